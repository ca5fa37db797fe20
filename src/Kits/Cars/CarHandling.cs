using Velmora.Engine.Core;

namespace Velmora.Kits.Cars;

/// <summary>
/// A car's driving figures, set per garage car in its template. Only data: a car that merely
/// stands in a cutscene carries them too and nothing reads them; the <see cref="CarController"/>
/// of a drivable car takes everything from here when it wakes.
/// </summary>
public sealed class CarHandling : Component
{
    /// <summary>Mass in kilograms.</summary>
    public float mass = 1300f;

    /// <summary>Peak engine torque in newton-metres (the top of the torque curve).</summary>
    public float maxEngineTorque = 300f;

    /// <summary>Revs where the limiter cuts in.</summary>
    public float maxEngineRpm = 6500f;

    /// <summary>Revs at idle.</summary>
    public float minEngineRpm = 900f;

    /// <summary>Speed in km/h the top gear reaches at the limiter: the car's top speed.</summary>
    public float topSpeed = 180f;

    /// <summary>Forward gears.</summary>
    public int gears = 5;

    /// <summary>Tyre friction coefficient at the peak of the slip curve (1 is a road tyre, more is stickier).</summary>
    public float grip = 1.1f;

    /// <summary>Share of the drive on the front axle: 0 rear-wheel drive, 1 front-wheel drive, 0.5 four-wheel drive.</summary>
    public float frontDrive = 0f;

    /// <summary>Front wheel angle at full lock when standing, degrees.</summary>
    public float maxSteerAngle = 34f;

    /// <summary>Front wheel angle at full lock at top speed, degrees; steering eases between the two.</summary>
    public float highSpeedSteerAngle = 8f;

    /// <summary>Suspension travel in metres.</summary>
    public float suspensionDistance = 0.26f;

    /// <summary>Bounce frequency of the sprung body, hertz; the spring rate follows from it and the mass.</summary>
    public float springFrequency = 1.7f;

    /// <summary>Share of critical damping of the suspension.</summary>
    public float dampingRatio = 0.6f;

    /// <summary>Anti-roll bar stiffness as a share of one wheel's spring rate.</summary>
    public float antiRoll = 0.9f;

    /// <summary>Downforce in newtons per (m/s)² of speed.</summary>
    public float downforce = 1.4f;

    /// <summary>Height of the centre of mass above the ground, metres; low keeps the car on its wheels.</summary>
    public float centerOfMassHeight = 0.38f;

    /// <summary>Drag coefficient times frontal area, m².</summary>
    public float dragArea = 0.7f;

    /// <summary>Share of rear sideways grip left under the handbrake.</summary>
    public float handbrakeGrip = 0.42f;
}
