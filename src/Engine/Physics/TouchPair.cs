using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// Two solid colliders in contact, kept from step to step: it tells a first touch (which raises
/// the collision hook) from a lasting one, and it carries each contact's final push into the
/// next step so resting and stacked bodies start from the answer they had (warm starting).
/// </summary>
internal sealed class TouchPair
{
    /// <summary>Contacts this close (in the first collider's frame) are taken to be the same point as last step.</summary>
    private const float MatchDistance = 0.05f;

    public required Collider A, B;
    public int Stamp;

    private Cached[] _previous = new Cached[8];
    private Cached[] _current = new Cached[8];
    private int _previousCount, _currentCount;

    private struct Cached
    {
        public Vector3 Local;
        public float Normal;
        public Vector3 Friction;
    }

    /// <summary>Starts this step's contact list; last step's becomes the one to match against.</summary>
    public void Begin(int count)
    {
        (_previous, _current) = (_current, _previous);
        _previousCount = _currentCount;
        if (_current.Length < count) _current = new Cached[Math.Max(count, _current.Length * 2)];
        _currentCount = count;
    }

    /// <summary>Records contact <paramref name="slot"/> of this step and returns the push the nearest contact of last step ended with.</summary>
    public void Match(int slot, Vector3 local, out float normalImpulse, out Vector3 frictionImpulse)
    {
        normalImpulse = 0f;
        frictionImpulse = Vector3.Zero;
        float best = MatchDistance * MatchDistance;
        for (int i = 0; i < _previousCount; i++)
        {
            float d = Vector3.DistanceSquared(_previous[i].Local, local);
            if (d >= best) continue;
            best = d;
            normalImpulse = _previous[i].Normal;
            frictionImpulse = _previous[i].Friction;
        }
        _current[slot] = new Cached { Local = local };
    }

    public void Store(int slot, float normalImpulse, Vector3 frictionImpulse)
    {
        _current[slot].Normal = normalImpulse;
        _current[slot].Friction = frictionImpulse;
    }
}
