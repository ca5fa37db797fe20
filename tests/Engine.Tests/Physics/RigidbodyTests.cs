/*
 * Checks rigid-body motion against numbers worked out by hand: forces, gravity, drag, explosions,
 * contact, friction, collisions, kinematic moves and mass properties. A test places shapes through
 * its PhysicsScene field, gives them a body with PhysicsScene.Body, steps the simulation and reads
 * the result back from the body. Values read before a step pin down what must happen at once;
 * values read after it pin down what stepping does. xUnit builds a new instance of the class for
 * each case, so no scene carries over.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    /// <summary>
    /// Step length behind the expected values. It has to match the step FixedStepsMore advances by,
    /// or formulas such as g·dt·n drift from the simulation.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly PhysicsScene _scene = new();

    private static void Near(Vector3 expected, Vector3 actual, float tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The push is 4 on a mass of 2. Force gives 4 / 2 · 0.02 = 0.04 and Acceleration, which
    /// ignores mass, 4 · 0.02 = 0.08, both only after a step. Impulse gives 4 / 2 = 2 and
    /// VelocityChange 4 straight away.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0f, 0.04f)]
    [InlineData(ForceMode.Acceleration, 0f, 0.08f)]
    [InlineData(ForceMode.Impulse, 2f, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f, 4f)]
    public void ForceModesScaleByMassAndStepAsDocumented(ForceMode mode, float rightAway, float afterSteps)
    {
        var rb = PhysicsScene.Body(_scene.Sphere("Ball", Vector3.Zero), gravity: false, mass: 2f);
        _scene.FixedStepsMore(1);

        rb.AddForce(new Vector3(4, 0, 0), mode);
        Assert.Equal(rightAway, rb.velocity.X, 5);
        // Forces act for one step only; the velocity they gave stays.
        _scene.FixedStepsMore(3);
        Assert.Equal(afterSteps, rb.velocity.X, 5);
    }

    [Fact]
    public void FreeFallFollowsSemiImplicitEuler()
    {
        var rb = PhysicsScene.Body(_scene.Sphere("Ball", new Vector3(0, 100, 0)));
        rb.angularDrag = 0f;
        const int n = 50;
        _scene.FixedStepsMore(n);
        float g = 9.81f;
        // After 50 steps the speed is 9.81 m/s and the drop about 5.003 m. Moving by the old speed
        // first would sum to n(n-1)/2 and drop only about 4.807 m, well outside the tolerance.
        Assert.Equal(-g * Dt * n, rb.velocity.Y, 3);
        // Each step adds g·dt to the speed, then moves by the new speed: y drops by g·dt²·n(n+1)/2.
        Assert.Equal(100f - g * Dt * Dt * n * (n + 1) / 2f, rb.Transform.Position.Y, 3);

        // New gravity replaces the old pull during a run: the Y speed must hold while Z gains 2 ·
        // 0.02 · 10 = 0.4.
        _scene.Physics.Gravity = new Vector3(0, 0, 2f);
        float vy = rb.velocity.Y;
        _scene.FixedStepsMore(10);
        Assert.Equal(vy, rb.velocity.Y, 4);
        Assert.Equal(0.4f, rb.velocity.Z, 4);
    }

    [Fact]
    public void DragSlowsTowardsAStandstill()
    {
        var rb = PhysicsScene.Body(_scene.Sphere("Puck", Vector3.Zero), gravity: false);
        rb.drag = 2f;
        rb.velocity = new Vector3(10, 0, 0);
        _scene.FixedStepsMore(50);
        // Each step divides the speed by 1 + drag · dt, so 50 steps leave 10 / 1.04^50, about
        // 1.407. The continuous law e^-2 would give 1.353 and fail.
        Assert.Equal(10f * MathF.Pow(1f / (1f + 2f * Dt), 50), rb.velocity.X, 4);
    }

    /// <summary>
    /// The blast has strength 10 at the origin and fades as 1 - distance / radius: at 2 of 10 it
    /// gives 8, at 9.9 it gives 0.1, past the radius nothing. Radius 0 turns the fading off, so a
    /// body at 50 gets the full 10. Impulse divides by the mass, 5 / 2 = 2.5.
    /// </summary>
    public static TheoryData<float, float, float, float, ForceMode, Vector3> Explosions => new()
    {
        // body x, radius, upwards modifier, mass, mode, expected velocity right after
        { 2f, 10f, 0f, 1f, ForceMode.VelocityChange, new Vector3(8f, 0, 0) },
        { 5f, 10f, 0f, 1f, ForceMode.VelocityChange, new Vector3(5f, 0, 0) },
        { 9.9f, 10f, 0f, 1f, ForceMode.VelocityChange, new Vector3(0.1f, 0, 0) },
        { 11f, 10f, 0f, 1f, ForceMode.VelocityChange, Vector3.Zero },
        { 50f, 0f, 0f, 1f, ForceMode.VelocityChange, new Vector3(10f, 0, 0) },
        { 5f, 10f, 0f, 2f, ForceMode.Impulse, new Vector3(2.5f, 0, 0) },
        { 5f, 10f, 0f, 2f, ForceMode.VelocityChange, new Vector3(5f, 0, 0) },
        // The blast point moves 2 below: the push tilts up along (5, 2), the falloff still uses the true distance 5.
        { 5f, 10f, 2f, 1f, ForceMode.VelocityChange, Vector3.Normalize(new Vector3(5f, 2f, 0)) * 5f },
    };

    [Theory]
    [MemberData(nameof(Explosions))]
    public void ExplosionPushesAwayFromTheBlastAndFallsOffLinearly(float x, float radius, float upwards, float mass, ForceMode mode, Vector3 expected)
    {
        var rb = PhysicsScene.Body(_scene.Sphere("Crate", new Vector3(x, 0, 0)), gravity: false, mass: mass);
        rb.AddExplosionForce(10f, Vector3.Zero, radius, upwards, mode);
        Near(expected, rb.velocity, 1e-4f);
        // The push runs along a line through the sphere's centre, so it adds no spin, even when
        // the upwards modifier lowers the blast point.
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
    }

    [Fact]
    public void ExplosionForceModeActsOverTheNextStepAndKinematicBodiesIgnoreIt()
    {
        var rb = PhysicsScene.Body(_scene.Sphere("Crate", new Vector3(0, 0, 5)), gravity: false);
        var wall = PhysicsScene.Body(_scene.Sphere("Wall", new Vector3(0, 0, -5)), kinematic: true);
        _scene.FixedStepsMore(1);
        // Without a mode the blast acts as a Force, so the velocity stays zero until the step. At
        // 5 of 10 half the strength remains: 100 · 0.5 · 0.02 = 1.
        rb.AddExplosionForce(100f, Vector3.Zero, 10f);
        wall.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.VelocityChange);
        Assert.Equal(Vector3.Zero, rb.velocity);
        _scene.FixedStepsMore(1);
        Near(new Vector3(0, 0, 100f * 0.5f * Dt), rb.velocity, 1e-4f);
        Assert.Equal(Vector3.Zero, wall.velocity);
    }

    [Fact]
    public void ForceAtAPointPushesAndTurnsAboutTheCentreOfMass()
    {
        // A solid sphere of mass 1 and radius 0.5 has inertia 0.4·m·r² = 0.1.
        var rb = PhysicsScene.Body(_scene.Sphere("Ball", Vector3.Zero), gravity: false);
        _scene.FixedStepsMore(1);
        // The lever arm (0, 0.5, 0) crossed with the impulse (0, 0, 1) is 0.5 about X; divided by
        // the inertia 0.1 that makes 5 rad/s. The linear velocity is the same as for a central
        // push.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(0, 0.5f, 0), ForceMode.Impulse);
        Near(new Vector3(0, 0, 1), rb.velocity, 1e-5f);
        Near(new Vector3(5f, 0, 0), rb.angularVelocity, 1e-3f);
        Near(new Vector3(0, 0, 1) + Vector3.Cross(new Vector3(5, 0, 0), new Vector3(0, 0.5f, 0)),
            rb.GetPointVelocity(new Vector3(0, 0.5f, 0)), 1e-3f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(20f, 0f, 10f)]
    [InlineData(40f, 30f, 0f)]
    public void ABoxDroppedOnAFloorComesToRestFlatOnIt(float pitch, float yaw, float roll)
    {
        _scene.Floor();
        var box = _scene.Box("Crate", new Vector3(0, 2f, 0), rotation: MathUtil.Euler(pitch, yaw, roll));
        var rb = PhysicsScene.Body(box);

        _scene.Seconds(4f);

        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.51f);
        Assert.True(rb.velocity.Length() < 0.02f, $"still moving at {rb.velocity}");
        Assert.True(rb.angularVelocity.Length() < 0.05f, $"still turning at {rb.angularVelocity}");
        var t = box.Transform;
        // The box may settle on another face than the one it started on, so the axis closest to
        // vertical counts. Above 0.999 it leans by less than about 2.6 degrees.
        float flat = MathF.Max(MathF.Abs(t.Up.Y), MathF.Max(MathF.Abs(t.Right.Y), MathF.Abs(t.Forward.Y)));
        Assert.True(flat > 0.999f, $"resting on an edge: {t.Rotation}");
        Assert.True(MathF.Abs(t.Position.X) < 1f && MathF.Abs(t.Position.Z) < 1f, $"slid to {t.Position}");
    }

    [Fact]
    public void StackedBoxesRestOnEachOther()
    {
        _scene.Floor();
        var lower = PhysicsScene.Body(_scene.Box("Lower", new Vector3(0, 0.5f, 0)));
        // Starts 0.1 above its resting height of 1.5 and 0.2 off centre; its centre of mass is
        // still over the lower box, so it must not tip.
        var upper = PhysicsScene.Body(_scene.Box("Upper", new Vector3(0.2f, 1.6f, 0)));
        _scene.Seconds(3f);
        Assert.InRange(lower.Transform.Position.Y, 0.48f, 0.51f);
        Assert.InRange(upper.Transform.Position.Y, 1.46f, 1.51f);
        Assert.Equal(0.2f, upper.Transform.Position.X, 1);
        Assert.True(upper.velocity.Length() < 0.02f && lower.velocity.Length() < 0.02f);
    }

    /// <summary>
    /// A solid sphere rolling without slipping puts part of the pull into spin and keeps 5/7 of the
    /// sliding acceleration: at 20 degrees about 2.397 instead of 3.355 m/s².
    /// </summary>
    [Theory]
    // friction, expected acceleration along the slope as a share of g·sin(angle), rolling
    [InlineData(0.6f, 5f / 7f, true)]
    [InlineData(0f, 1f, false)]
    public void ASphereOnASlopeRollsOrSlides(float friction, float share, bool rolls)
    {
        float angle = 20f * MathUtil.Deg2Rad;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        var floor = _scene.Floor(rotation: tilt);
        floor.GetComponent<BoxCollider>()!.friction = friction;
        var normal = Vector3.Transform(Vector3.UnitY, tilt);
        // A positive turn about Z lifts the +X side, so downhill is the turned -X axis.
        var down = Vector3.Transform(-Vector3.UnitX, tilt);
        var ball = _scene.Sphere("Ball", normal * 0.5f);
        ball.GetComponent<SphereCollider>()!.friction = friction;
        var rb = PhysicsScene.Body(ball);
        rb.angularDrag = 0f;

        // These ten steps let the contact settle before measuring; the next 50 span 1 s and give
        // the mean acceleration.
        _scene.FixedStepsMore(10);
        float v1 = Vector3.Dot(rb.velocity, down);
        _scene.FixedStepsMore(50);
        float v2 = Vector3.Dot(rb.velocity, down);

        float accel = (v2 - v1) / (50 * Dt);
        Assert.Equal(share * 9.81f * MathF.Sin(angle), accel, 0.05f * accel);
        Assert.Equal(0.5f, Vector3.Dot(ball.Transform.Position, normal), 0.01f);
        // Surface speed, spin times the radius 0.5. Rolling makes it equal to the speed along the
        // slope; without friction nothing turns the ball.
        float spin = rb.angularVelocity.Length() * 0.5f;
        if (rolls) Assert.Equal(v2, spin, 0.03f * v2);
        else Assert.True(spin < 0.01f, $"spinning at {rb.angularVelocity}");
    }

    /// <summary>
    /// Momentum is 4 in both cases. Without bounce the balls move on together at 4 / (1 + 3) = 1;
    /// with full bounce the light one returns at 4 · (1 - 3) / 4 = -2 and the heavy one leaves at
    /// 2.
    /// </summary>
    [Theory]
    // bounciness, expected velocities of a 1 kg ball hitting a resting 3 kg ball at 4 m/s
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, -2f, 2f)]
    public void BodiesHittingEachOtherKeepTheirMomentum(float bounciness, float expectedA, float expectedB)
    {
        var a = _scene.Sphere("A", new Vector3(-2, 0, 0));
        var b = _scene.Sphere("B", new Vector3(0, 0, 0));
        foreach (var c in new[] { a, b })
        {
            c.GetComponent<SphereCollider>()!.bounciness = bounciness;
            c.GetComponent<SphereCollider>()!.friction = 0f;
        }
        var ra = PhysicsScene.Body(a, gravity: false, mass: 1f);
        var rbB = PhysicsScene.Body(b, gravity: false, mass: 3f);
        ra.velocity = new Vector3(4, 0, 0);

        _scene.Seconds(1f);

        Assert.Equal(4f, ra.velocity.X * 1f + rbB.velocity.X * 3f, 3);
        Assert.Equal(expectedA, ra.velocity.X, 2);
        Assert.Equal(expectedB, rbB.velocity.X, 2);
    }

    [Fact]
    public void CollisionEnterReachesBothSidesOnceWithTheContact()
    {
        var floor = _scene.Floor();
        var floorLog = floor.AddComponent<ContactLog>();
        var ball = _scene.Sphere("Ball", new Vector3(0, 2.5f, 0));
        var rb = PhysicsScene.Body(ball);
        var ballLog = ball.AddComponent<ContactLog>();

        // The fall takes about 0.64 s and the ball then lies on the floor, so a log of one entry
        // also proves that lasting contact enters only once.
        _scene.Seconds(2f);

        Assert.Equal(new[] { "Ball:Collision:Floor" }, ballLog.log);
        Assert.Equal(new[] { "Floor:Collision:Ball" }, floorLog.log);
        var hit = ballLog.collisions[0];
        Assert.Same(floor, hit.GameObject);
        Assert.Null(hit.Rigidbody);
        // Falling 2 m to a centre height of 0.5 gives about 6.26 m/s. It reads positive for the
        // falling ball, so it is the other side's velocity minus the receiver's own.
        Assert.InRange(hit.RelativeVelocity.Y, 0.9f * MathF.Sqrt(2 * 9.81f * 2f), 1.1f * MathF.Sqrt(2 * 9.81f * 2f));
        Near(Vector3.UnitY, hit.GetContact(0).Normal, 1e-4f);
        Assert.InRange(hit.GetContact(0).Point.Y, -0.07f, 0.01f);
        var seen = floorLog.collisions[0];
        Assert.Same(rb, seen.Rigidbody);
        Assert.Same(ball, seen.GameObject);
        Near(-Vector3.UnitY, seen.GetContact(0).Normal, 1e-4f);
        Assert.Equal(-hit.RelativeVelocity.Y, seen.RelativeVelocity.Y, 4);
        Assert.Empty(_scene.World.Errors);
    }

    [Fact]
    public void AKinematicBodyPushesDynamicOnesAndFollowsItsMovesExactly()
    {
        var pusher = _scene.Box("Pusher", new Vector3(-2, 0, 0));
        var kin = PhysicsScene.Body(pusher, kinematic: true);
        var ball = _scene.Sphere("Ball", new Vector3(0, 0, 0));
        var rb = PhysicsScene.Body(ball, gravity: false);
        ball.GetComponent<SphereCollider>()!.friction = 0f;

        for (int i = 1; i <= 40; i++)
        {
            // The target is reached in the step that follows, so it is set anew before each one.
            // Moving 0.05 per 0.02 s makes the 2.5 m/s checked below.
            kin.MovePosition(new Vector3(-2 + 0.05f * i, 0, 0));
            _scene.FixedStepsMore(1);
            Assert.Equal(-2 + 0.05f * i, pusher.Transform.Position.X, 4);
        }

        Assert.Equal(0f, pusher.Transform.Position.Y, 5);
        Assert.Equal(2.5f, kin.velocity.X, 3);
        Assert.True(rb.velocity.X > 2f, $"ball moves at {rb.velocity}");
        // Box and ball touch with their centres 1 apart; 0.95 allows a slight overlap but no
        // passing through.
        Assert.True(ball.Transform.Position.X > pusher.Transform.Position.X + 0.95f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFloorThatIsSwitchedOffHoldsNothing(bool deactivateObject)
    {
        var floor = _scene.Floor();
        var rb = PhysicsScene.Body(_scene.Box("Crate", new Vector3(0, 0.5f, 0)));
        _scene.Seconds(0.5f);
        // Shows first that the floor holds the crate, so the later fall must come from switching
        // it off.
        Assert.InRange(rb.Transform.Position.Y, 0.48f, 0.51f);
        if (deactivateObject) floor.SetActive(false);
        else floor.GetComponent<BoxCollider>()!.Enabled = false;
        _scene.Seconds(1f);
        Assert.True(rb.Transform.Position.Y < -2f);
    }

    [Fact]
    public void FrozenRotationKeepsABodyAsItWasTurned()
    {
        _scene.Floor();
        var turn = MathUtil.Euler(0, 0, 30);
        var box = _scene.Box("Crate", new Vector3(0, 2f, 0), rotation: turn);
        var rb = PhysicsScene.Body(box);
        rb.freezeRotation = true;
        rb.AddTorque(new Vector3(0, 0, 50), ForceMode.VelocityChange);

        _scene.Seconds(2f);

        Assert.True(MathUtil.Angle(turn, box.Transform.Rotation) < 0.01f);
        // Resting on its lowest corner: half the box's extent along world Y.
        float lowest = 0.5f * (MathF.Cos(MathF.PI / 6) + MathF.Sin(MathF.PI / 6));
        Assert.InRange(box.Transform.Position.Y, lowest - 0.02f, lowest + 0.01f);
    }

    [Fact]
    public void CollidersFindTheirBodyOnTheObjectOrAParentAndLoseItWhenItGoes()
    {
        var car = _scene.World.CreateObject("Car");
        var wheel = _scene.Sphere("Wheel", Vector3.Zero);
        var loose = _scene.Sphere("Loose", new Vector3(5, 0, 0));
        var wheelCollider = wheel.GetComponent<SphereCollider>()!;
        Assert.Null(wheelCollider.attachedRigidbody);

        var rb = PhysicsScene.Body(car, kinematic: true);
        // The body was added before the wheel got its parent, so the collider has to follow the
        // current hierarchy to find it.
        wheel.Transform.SetParent(car.Transform);
        Assert.Same(rb, wheelCollider.attachedRigidbody);
        Assert.Null(loose.GetComponent<SphereCollider>()!.attachedRigidbody);

        _scene.World.Destroy(rb);
        _scene.Frames(1);
        Assert.Null(wheelCollider.attachedRigidbody);
    }
}

public sealed class MassPropertiesTests
{
    private readonly PhysicsScene _scene = new();

    [Fact]
    public void InertiaComesFromTheSolidCollidersAndTheMass()
    {
        // With mass 12 the factor m/12 is 1, so sides 1, 2 and 3 give an inertia of 13, 10 and 5.
        var box = _scene.Box("Crate", Vector3.Zero, new Vector3(1f, 2f, 3f));
        var rb = PhysicsScene.Body(box, gravity: false, mass: 12f);
        // A solid box: m/12 (b² + c²) about each axis; a trigger adds nothing.
        var zone = _scene.Box("Zone", Vector3.Zero, new Vector3(10f), trigger: true);
        // Parenting puts the zone under the body; if triggers counted, a cube of side 10 would
        // swamp the crate's inertia.
        zone.Transform.SetParent(box.Transform);
        var expected = new Vector3(4 + 9, 1 + 9, 1 + 4);
        var actual = rb.inertiaTensor;
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void AMovedCentreOfMassIsWhereForcesTurnTheBodyAbout()
    {
        var car = _scene.Box("Car", new Vector3(0, 5f, 0), new Vector3(2f, 1f, 4f));
        var rb = PhysicsScene.Body(car, gravity: false, mass: 1000f);
        rb.centerOfMass = new Vector3(0, -0.4f, 0.5f);
        _scene.FixedStepsMore(1);
        Assert.Equal(new Vector3(0, 4.6f, 0.5f), rb.worldCenterOfMass);

        // Pushed through the centre of mass it does not turn.
        rb.AddForceAtPosition(new Vector3(0, 0, 2000f), rb.worldCenterOfMass, ForceMode.Impulse);
        _scene.FixedStepsMore(10);
        Assert.True(rb.angularVelocity.Length() < 1e-4f, $"turning at {rb.angularVelocity}");
        Assert.Equal(2f, rb.velocity.Z, 3);

        // Spun about its centre of mass, that point stays on its straight path.
        rb.velocity = Vector3.Zero;
        // 3 rad/s over 25 steps is about 86 degrees before any angular drag; the 30 degree check
        // below rules out a body that hardly turned.
        rb.AddTorque(new Vector3(0, 3f, 0), ForceMode.VelocityChange);
        var com = rb.worldCenterOfMass;
        _scene.FixedStepsMore(25);
        // Had the body turned about its object's origin instead, this point would have swung round
        // a circle of radius 0.5.
        Assert.True(Vector3.Distance(com, rb.worldCenterOfMass) < 1e-3f, $"centre of mass wandered from {com} to {rb.worldCenterOfMass}");
        Assert.True(MathUtil.Angle(Quaternion.Identity, car.Transform.Rotation) > 30f);
        // The point velocity of the nose follows from the spin about the centre of mass.
        var nose = car.Transform.TransformPoint(new Vector3(0, 0, 2f));
        var expected = Vector3.Cross(rb.angularVelocity, nose - rb.worldCenterOfMass);
        Assert.True(Vector3.Distance(expected, rb.GetPointVelocity(nose)) < 1e-3f);
    }
}
