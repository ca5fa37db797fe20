using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// A camera-facing strip along the path its object took in the last <see cref="time"/> seconds
/// of game time: bullet trails, tyre streaks, a thrown grenade's arc. Points are recorded after
/// the frame's updates into a fixed ring, so following an object allocates nothing.
/// </summary>
public sealed class TrailRenderer : Component
{
    /// <summary>Seconds a recorded point lasts before the trail's tail lets it go.</summary>
    public float time = 0.5f;

    /// <summary>A new point is recorded once the object is this far (metres) from the last one.</summary>
    public float minVertexDistance = 0.1f;

    /// <summary>Most points kept; older ones go first when it is full.</summary>
    public int maxPoints = 64;

    /// <summary>Width in metres at the head (the object) and at the tail.</summary>
    public float startWidth = 0.1f;
    public float endWidth = 0f;

    /// <summary>Colour at the head and at the tail.</summary>
    public Color startColor = Color.White;
    public Color endColor = Color.White.WithAlpha(0f);

    /// <summary>How the strip meets what is behind it.</summary>
    public EffectBlend blend = EffectBlend.Alpha;

    /// <summary>Keep recording; when false the trail only shrinks away.</summary>
    public bool emitting = true;

    private Vector3[] _points = [];
    private float[] _times = [];
    private int _first, _count;
    private bool _tracking;
    private Vector3 _last;

    /// <summary>Points recorded, oldest first (the live head, the object's position, is not among them).</summary>
    public int PointCount => _count;

    /// <summary>The recorded point at <paramref name="index"/>, 0 being the oldest.</summary>
    public Vector3 GetPosition(int index) => _points[(_first + index) % _points.Length];

    /// <summary>Game time at which point <paramref name="index"/> was recorded.</summary>
    public float GetTime(int index) => _times[(_first + index) % _times.Length];

    /// <summary>Forgets the path, as when a pooled bullet is fired again from elsewhere.</summary>
    public void Clear()
    {
        _first = _count = 0;
        _tracking = false;
    }

    protected internal override void OnEnable()
    {
        Clear();
        World.Render.Effects.Add(this);
    }

    protected internal override void OnDisable() => World.Render.Effects.Remove(this);

    protected internal override void LateUpdate()
    {
        int capacity = Math.Max(2, maxPoints);
        if (_points.Length != capacity)
        {
            _points = new Vector3[capacity];
            _times = new float[capacity];
            _first = _count = 0;
        }
        float now = Time.Now;
        while (_count > 0 && now - GetTime(0) >= time - (float)GameTime.Tolerance)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        if (!emitting) { _tracking = false; return; }
        var p = Transform.Position;
        if (_tracking && Vector3.DistanceSquared(p, _last) < minVertexDistance * minVertexDistance) return;
        _tracking = true;
        _last = p;
        if (_count == _points.Length)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        int at = (_first + _count) % _points.Length;
        _points[at] = p;
        _times[at] = now;
        _count++;
    }
}
