using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Game.Tests.Content;
using Velmora.Kits.Cars;

namespace Velmora.Game.Tests.Vehicles;

/// <summary>
/// A headless world with a flat floor (top at y = 0) and one drivable garage car standing on it
/// at the origin, heading +Z, settled on its springs. Frames are 1/60 s; physics steps 0.02 s.
/// </summary>
internal sealed class DrivingTrack
{
    public const float Frame = 1f / 60f;

    public DrivingTrack(ModelContent content, string template = "cars/Sedan", float floorSize = 3000f)
    {
        World = ModelContent.NewWorld();
        if (floorSize > 0f)
        {
            var floor = World.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(floorSize, 1f, floorSize);
        }
        CarObject = content.Library.Instantiate(World, template);
        Car = CarController.MakeDrivable(CarObject);
        if (floorSize <= 0f) Car.Rigid.useGravity = false;
        World.Step(Frame);
        if (floorSize > 0f) Seconds(1f);
    }

    /// <summary>The car in empty space with gravity off: nothing touches it but the air.</summary>
    public static DrivingTrack Floating(ModelContent content, string template = "cars/Sedan") => new(content, template, 0f);

    /// <summary>Runs frames until <paramref name="steps"/> more fixed steps have run.</summary>
    public void FixedSteps(int steps)
    {
        double dt = World.Time.FixedDeltaTime;
        double target = World.Time.FixedTimeAsDouble + steps * dt - dt * 0.5;
        while (World.Time.FixedTimeAsDouble < target) World.Step(Frame);
    }

    /// <summary>Small pads whose tops are level with the car's wheel bottoms, under the wheels flagged (FR, FL, RR, RL).</summary>
    public List<GameObject> PadsUnder(bool[] wheels)
    {
        var pads = new List<GameObject>();
        for (int i = 0; i < 4; i++)
        {
            if (!wheels[i]) continue;
            var w = Car.Wheels[i];
            var at = T.TransformPoint(w.RestLocalPosition) - Vector3.UnitY * (w.radius + 0.25f);
            pads.Add(Block("Pad" + i, at, new Vector3(0.5f, 0.5f, 0.5f)));
        }
        return pads;
    }

    public World World { get; }
    public GameObject CarObject { get; }
    public CarController Car { get; }
    public Rigidbody Body => Car.Rigid;
    public Transform T => CarObject.Transform;

    public void Seconds(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or the time runs out; returns the seconds taken.</summary>
    public float Until(Func<bool> done, float maxSeconds)
    {
        float t = 0f;
        while (t < maxSeconds && !done())
        {
            World.Step(Frame);
            t += Frame;
        }
        return t;
    }

    /// <summary>Holds the pedals and steering for the frames to come.</summary>
    public void Drive(float gas = 0f, float brake = 0f, float steer = 0f, float handbrake = 0f)
    {
        Car.gasInput = gas;
        Car.brakeInput = brake;
        Car.steerInput = steer;
        Car.handbrakeInput = handbrake;
    }

    /// <summary>Sets the car moving at <paramref name="kmh"/> along its heading.</summary>
    public void Launch(float kmh)
    {
        Body.velocity = T.Forward * (kmh / 3.6f);
        Body.angularVelocity = Vector3.Zero;
    }

    /// <summary>A static box (a kerb, a ramp, a wall) whose bottom is on the floor unless placed otherwise.</summary>
    public GameObject Block(string name, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var go = World.CreateObject(name);
        go.Transform.Position = center;
        if (rotation is { } r) go.Transform.Rotation = r;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    public float Upright => T.Up.Y;
}
