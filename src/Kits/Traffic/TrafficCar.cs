using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Kits.Cars;

namespace Velmora.Kits.Traffic;

/// <summary>
/// One car of a <see cref="TrafficSystem"/>, on the root of the car. Its root is tagged
/// <see cref="ParentTag"/> and carries a kinematic <see cref="Rigidbody"/> (the body that the
/// player's car pushes); three levels down, at Traffic/Hull/Detector, the object tagged
/// <see cref="DetectorTag"/> carries the car's solid box (what weapons and rams hit; a damage
/// component goes there, as it deactivates the root three levels up). The system drives it
/// along the lanes; a hard hit from a moving body, or <see cref="Knock"/>, lets physics throw it
/// aside, and the system takes it back once it has lain a while.
/// </summary>
public sealed class TrafficCar : Component
{
    public const string ParentTag = "trafficparent";
    public const string DetectorTag = "trafficdetector";

    internal TrafficSystem? System;
    internal int Index;
    internal int Lane = -1;
    internal float S;
    internal JunctionCurve? Curve;
    internal JunctionCurve? Next;
    internal bool Committed;
    internal float SpeedValue;
    internal float Cruise = 1f;
    internal float WantSpeed;
    internal float KnockedFor = -1f;
    internal bool WasHidden;
    internal bool Parked;
    internal float Heading;
    internal Vector3 PositionLocal;
    internal Vector3 DirectionLocal = Vector3.UnitZ;

    /// <summary>The body physics throws the car with; kinematic while the car drives.</summary>
    public Rigidbody? Body { get; internal set; }

    /// <summary>The car's solid box, on <see cref="Detector"/>.</summary>
    public BoxCollider? Box { get; internal set; }

    /// <summary>The wheels, lamps and brake lamps of the car's model.</summary>
    public CarRig? Rig { get; internal set; }

    /// <summary>The object tagged <see cref="DetectorTag"/>, holding the solid box.</summary>
    public GameObject? Detector { get; internal set; }

    /// <summary>On a lane or in a junction, driven by the system.</summary>
    public bool OnRoad => Lane >= 0 && KnockedFor < 0f;

    /// <summary>Thrown by a hit; physics moves it until the system takes it back.</summary>
    public bool IsKnocked => KnockedFor >= 0f;

    /// <summary>The lane the car drives on or, inside a junction, is heading to.</summary>
    public int CurrentLane => Curve is null ? Lane : Curve.Connection.To;

    /// <summary>Inside a junction, on its way from one lane to the next.</summary>
    public bool InJunction => Curve is not null;

    /// <summary>Metres along the lane (or, in a junction, along the way through it) of the car's centre.</summary>
    public float DistanceAlong => S;

    /// <summary>Forward speed, metres per second.</summary>
    public float Speed => SpeedValue;

    /// <summary>Allowed into the junction ahead (or already in it).</summary>
    public bool HasRightOfWay => Committed || Curve is not null;

    /// <summary>Ground direction of travel, world space.</summary>
    public Vector3 Direction => Transform.TransformDirection(Vector3.UnitZ);

    /// <summary>Lets physics take the car and gives it <paramref name="impulse"/> (world axes, N·s); the system drives it no more until it takes it back.</summary>
    public void Knock(Vector3 impulse)
    {
        System?.Release(this);
        Body?.AddForce(impulse, ForceMode.Impulse);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (System is null || IsKnocked) return;
        var other = collision.Rigidbody;
        if (other is null || other.isKinematic) return;
        float speed = collision.RelativeVelocity.Length();
        if (speed < System.knockSpeed) return;
        // Thrown along the blow and a little up, harder the faster the hit.
        var push = collision.RelativeVelocity;
        var along = new Vector3(push.X, 0f, push.Z);
        if (along.LengthSquared() > 1e-6f) along = Vector3.Normalize(along);
        float mass = Body?.mass ?? 1f;
        Knock((along * 0.6f + Vector3.UnitY * 0.25f) * speed * mass);
    }
}
