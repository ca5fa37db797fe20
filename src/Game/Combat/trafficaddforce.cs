using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Kits.Cars;
using Velmora.Kits.Traffic;

namespace Velmora.Game.Combat;

/// <summary>
/// On the player's car: a traffic car it rams is thrown up and forwards, harder the faster the
/// player drives. A driving traffic car is kinematic and would lose the push, so it is first
/// handed to physics and shoved along the blow.
/// </summary>
public sealed class trafficaddforce : Component
{
    private CarController? _car;

    protected override void Awake() => _car = GetComponent<CarController>();

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Transform;
        if (!other.GameObject.CompareTag("trafficparent") && !other.GameObject.CompareTag("trafficdetector")) return;
        var body = collision.Rigidbody ?? other.GameObject.GetComponent<Rigidbody>();
        if (body is null) return;
        float kmh = (_car ??= GetComponent<CarController>())?.speed ?? 0f;
        if (other.GameObject.GetComponentInParent<TrafficCar>() is { IsKnocked: false } traffic)
            traffic.Knock(ThrowFor(-collision.RelativeVelocity, body.mass)); // ours relative to it
        var push = PushFor(kmh);
        if (push != Vector3.Zero) body.AddForce(push);
    }

    /// <summary>Blows harder than this (m/s) throw no farther: a head-on at full nitro sends the car aside, not over the houses.</summary>
    public const float MaxThrowSpeed = 25f;

    /// <summary>Impulse (N·s) that throws a rammed car of <paramref name="mass"/> kg along the blow (the rammer's velocity relative to it) and a little up.</summary>
    public static Vector3 ThrowFor(Vector3 relativeVelocity, float mass)
    {
        float speed = MathF.Min(relativeVelocity.Length(), MaxThrowSpeed);
        var along = new Vector3(relativeVelocity.X, 0f, relativeVelocity.Z);
        if (along.LengthSquared() > 1e-6f) along = Vector3.Normalize(along);
        return (along * 0.6f + Vector3.UnitY * 0.25f) * speed * mass;
    }

    /// <summary>The push (world axes) at a speed in km/h: lift 1200 below 50, 2000 between 50 and 100, 3000 above; none at exactly 50 or 100.</summary>
    public static Vector3 PushFor(float kmh) => kmh switch
    {
        < 50f => new Vector3(0f, 1200f, 1200f),
        > 50f and < 100f => new Vector3(0f, 2000f, 1200f),
        > 100f => new Vector3(0f, 3000f, 1200f),
        _ => Vector3.Zero,
    };
}
