using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Combat;

/// <summary>
/// A bomb that blows 2.8 s after it becomes active: the blast shows, guards fall, bodies, barriers
/// and a car are thrown from the bomb's position, and the camera shakes.
/// </summary>
public sealed class explosionscript : Component
{
    /// <summary>Seconds from activation to the blast.</summary>
    public const float Delay = 2.8f;

    /// <summary>Guards whose animators go off (they fall).</summary>
    public GameObject[] wardans = [];

    /// <summary>Objects whose rigid bodies (their own and their children's) are blown away.</summary>
    public GameObject[] wardans2 = [];

    /// <summary>The blast effect, shown at the blast.</summary>
    public GameObject? explosionparticle = null;

    /// <summary>Barriers pushed away.</summary>
    public GameObject[] barriers = [];

    /// <summary>The camera that shakes at the blast (its player camera).</summary>
    public GameObject? cameraref = null;

    /// <summary>A car pushed away.</summary>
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
        var centre = Transform.Position;
        foreach (var w in wardans2)
            if (w is not null)
                foreach (var rb in w.GetComponentsInChildren<Rigidbody>()) rb.AddExplosionForce(2000f, centre, 5f);
        foreach (var b in barriers) b?.GetComponent<Rigidbody>()?.AddExplosionForce(1000f, centre, 5f);
        Car?.GetComponent<Rigidbody>()?.AddExplosionForce(1000f, centre, 5f);
        if (cameraref?.GetComponentInChildren<CameraControl>() is { } cam) cam.AddShake(0.5f);
    }
}
