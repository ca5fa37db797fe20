using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Kits.Cars;

namespace Velmora.Game.Combat;

/// <summary>On the player's car: a traffic car it rams is thrown up and forwards, harder the faster the player drives.</summary>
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
        var push = PushFor((_car ??= GetComponent<CarController>())?.speed ?? 0f);
        if (push != Vector3.Zero) body.AddForce(push);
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
