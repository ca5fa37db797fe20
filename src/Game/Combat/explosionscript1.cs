using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Game.Combat;

/// <summary>
/// A bomb that blows 4 s after it becomes active. Unlike <see cref="explosionscript"/> each body
/// is pushed from its own position (a straight shove rather than a blast from one point), there is
/// no car, and <see cref="cameraref"/> is an object shown at the blast.
/// </summary>
public sealed class explosionscript1 : Component
{
    /// <summary>Seconds from activation to the blast.</summary>
    public const float Delay = 4f;

    /// <summary>Guards whose animators go off (they fall).</summary>
    public GameObject[] wardans = [];

    /// <summary>Objects whose rigid bodies (their own and their children's) are blown away.</summary>
    public GameObject[] wardans2 = [];

    /// <summary>The blast effect, shown at the blast.</summary>
    public GameObject? explosionparticle = null;

    /// <summary>Barriers pushed away.</summary>
    public GameObject[] barriers = [];

    /// <summary>Shown at the blast.</summary>
    public GameObject? cameraref = null;

    /// <summary>Not used by this bomb.</summary>
    public GameObject? Car = null;

    /// <summary>The bomb has gone off.</summary>
    [NonSerialized] public bool exploded;

    protected override void Start() => Invoke(nameof(explode), Delay);

    /// <summary>The blast.</summary>
    public void explode()
    {
        exploded = true;
        explosionparticle?.SetActive(true);
        Blast.AnimatorsOff(wardans);
        foreach (var w in wardans2)
        {
            if (w is null) continue;
            if (w.GetComponent<Rigidbody>() is { } own) own.AddExplosionForce(2000f, own.Transform.Position, 5f);
            foreach (var rb in w.GetComponentsInChildren<Rigidbody>()) rb.AddExplosionForce(2000f, rb.Transform.Position, 5f);
        }
        foreach (var b in barriers)
            if (b?.GetComponent<Rigidbody>() is { } rb) rb.AddExplosionForce(1000f, rb.Transform.Position, 5f);
        cameraref?.SetActive(true);
    }
}
