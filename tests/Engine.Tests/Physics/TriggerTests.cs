/*
 * Checks which trigger messages a physics scene sends, to whom and in which fixed step. Most tests
 * place a still trigger box and a moving sphere, run a few fixed steps, and compare the text lines
 * that ContactLog components wrote. Those listeners usually share one list, so a line such as
 * Zone:Enter:Player names the hearer, the event and the other object. Tests clear that list
 * between phases so that each assertion covers only the steps since the last clear. A few
 * listeners get a list of their own, where lines from the shared one would hide the answer.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public sealed class TriggerTests
{
    private readonly PhysicsScene _scene = new();
    /// <summary>
    /// The test framework builds a new instance of the class for each test case, so this list and
    /// the scene start empty every time.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>
    /// Points the new listener at the shared list. A ContactLog added without this helper needs its
    /// log set by hand if its lines are to stay apart.
    /// </summary>
    private ContactLog Listen(GameObject go)
    {
        var l = go.AddComponent<ContactLog>();
        l.log = _log;
        return l;
    }

    /// <summary>A kinematic sphere (the player) outside a static trigger box (the zone), both listening.</summary>
    private (GameObject Player, GameObject Zone) PlayerAndZone()
    {
        // The box reaches from -1 to 1 on each axis, so the player at x = -5 starts well clear of
        // it and each test decides when they meet.
        var zone = _scene.Box("Zone", Vector3.Zero, new Vector3(2f), trigger: true);
        Listen(zone);
        var player = _scene.Sphere("Player", new Vector3(-5, 0, 0));
        PhysicsScene.Body(player, kinematic: true);
        Listen(player);
        return (player, zone);
    }

    /// <summary>
    /// The colon closes the name, so asking for Zone would not also return the lines of an object
    /// called Zone1.
    /// </summary>
    private List<string> Of(string owner) => _log.Where(l => l.StartsWith(owner + ":", StringComparison.Ordinal)).ToList();

    /// <summary>The same events in any order: the two sides of a pair hear theirs in the same step.</summary>
    private void AssertLogIs(params string[] expected) =>
        Assert.Equal(expected.Order(StringComparer.Ordinal), _log.Order(StringComparer.Ordinal));

    [Fact]
    public void EnterOnceThenStayEachStepThenExitOnce()
    {
        var (player, _) = PlayerAndZone();
        // Steps while the two are apart show that merely having a trigger and a body sends
        // nothing.
        _scene.FixedStepsMore(3);
        Assert.Empty(_log);

        player.Transform.Position = Vector3.Zero;
        _scene.FixedStepsMore(1);
        AssertLogIs("Zone:Enter:Player", "Player:Enter:Zone");

        _log.Clear();
        // The enter was sent in the step before, so four more steps must give four stays on each
        // side. The total of 8 then rules out a repeated enter or an early exit.
        _scene.FixedStepsMore(4);
        Assert.Equal(4, Of("Zone").Count(l => l == "Zone:Stay:Player"));
        Assert.Equal(4, Of("Player").Count(l => l == "Player:Stay:Zone"));
        Assert.Equal(8, _log.Count);

        _log.Clear();
        player.Transform.Position = new Vector3(5, 0, 0);
        // The exit belongs to one of these three steps, and the exact comparison shows that the
        // others add neither a stay nor a second exit.
        _scene.FixedStepsMore(3);
        AssertLogIs("Zone:Exit:Player", "Player:Exit:Zone");
    }

    [Fact]
    public void TouchingFacesCountAsOverlapAndStepsWithoutAFixedStepSendNothing()
    {
        var (player, _) = PlayerAndZone();
        // Sphere surface exactly on the box face.
        player.Transform.Position = new Vector3(-1.5f, 0, 0);
        // A frame of one millisecond is too short to complete a fixed step, so the new position
        // goes unnoticed until the full step below.
        _scene.World.Step(0.001f);
        Assert.Empty(_log);
        _scene.FixedStepsMore(1);
        Assert.Contains("Zone:Enter:Player", _log);
    }

    public enum Mover { NoBody, Kinematic, Dynamic }

    /// <summary>
    /// A pair needs at least one trigger and at least one rigid body. The NoBody rows fail for want
    /// of a body even with two triggers, and the row with both flags false fails for want of a
    /// trigger.
    /// </summary>
    public static TheoryData<Mover, bool, bool, bool> Rules => new()
    {
        // mover body, mover is trigger, zone is trigger, events expected
        { Mover.NoBody, false, true, false },
        { Mover.NoBody, true, true, false },
        { Mover.NoBody, true, false, false },
        { Mover.Kinematic, false, true, true },
        { Mover.Kinematic, true, false, true },
        { Mover.Kinematic, true, true, true },
        { Mover.Kinematic, false, false, false },
        { Mover.Dynamic, false, true, true },
        { Mover.Dynamic, true, false, true },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void TriggerEventsNeedATriggerAndARigidBody(Mover mover, bool moverTrigger, bool zoneTrigger, bool expected)
    {
        var zone = _scene.Box("Zone", Vector3.Zero, new Vector3(2f), trigger: zoneTrigger);
        Listen(zone);
        // At x = 0.5 the sphere overlaps the box from the start, so an enter, if one is due, comes
        // in the first step.
        var m = _scene.Sphere("Player", new Vector3(0.5f, 0, 0), trigger: moverTrigger);
        // Without gravity a dynamic body is not pulled out of the box during the three steps.
        if (mover != Mover.NoBody) PhysicsScene.Body(m, kinematic: mover == Mover.Kinematic, gravity: false);
        Listen(m);
        _scene.FixedStepsMore(3);
        // ContactLog also writes collision lines, which solid pairs may cause. They are set aside
        // because only trigger messages are judged here.
        var triggerEvents = _log.Where(l => !l.Contains(":Collision:")).ToList();
        // Later steps append stays, so only the first two lines are compared, sorted because the
        // order within a pair is not fixed.
        if (expected)
            Assert.Equal(new[] { "Player:Enter:Zone", "Zone:Enter:Player" }, triggerEvents.Take(2).Order(StringComparer.Ordinal));
        else
            Assert.Empty(triggerEvents);
    }

    public enum Leave { DisableCollider, DeactivateObject, DestroyObject }

    [Theory]
    [InlineData(Leave.DisableCollider, true)]
    [InlineData(Leave.DeactivateObject, false)]
    [InlineData(Leave.DestroyObject, false)]
    public void AColliderThatLeavesSendsExitButNotIntoAGoneObject(Leave how, bool leaverHearsExit)
    {
        var (player, _) = PlayerAndZone();
        player.Transform.Position = Vector3.Zero;
        // The first step sends the enter and the second a stay, so the pair is settled before the
        // log is cleared.
        _scene.FixedStepsMore(2);
        Assert.Contains("Zone:Enter:Player", _log);
        _log.Clear();

        switch (how)
        {
            // Only the collider is switched off here. The object and its ContactLog stay active,
            // which is why this is the one case where the leaver hears its own exit.
            case Leave.DisableCollider: player.GetComponent<SphereCollider>()!.Enabled = false; break;
            case Leave.DeactivateObject: player.SetActive(false); break;
            default: _scene.World.Destroy(player); break;
        }
        // Three steps leave room for the possible extra stay and the exit, and would also reveal
        // anything sent after the exit.
        _scene.FixedStepsMore(3);

        // A destroyed object lingers until its frame ends, so the zone may hear one more stay first.
        var zoneHeard = Of("Zone");
        Assert.Equal("Zone:Exit:Player", zoneHeard.Last());
        Assert.All(zoneHeard.SkipLast(1), e => Assert.Equal("Zone:Stay:Player", e));
        Assert.Equal(leaverHearsExit ? new[] { "Player:Exit:Zone" } : Array.Empty<string>(), Of("Player"));
        Assert.Empty(_scene.World.Errors);
    }

    [Fact]
    public void AReenabledColliderEntersAgain()
    {
        var (player, _) = PlayerAndZone();
        player.Transform.Position = Vector3.Zero;
        _scene.FixedStepsMore(2);
        // Two steps without the player let the old pair end. If the pair were still remembered,
        // reactivating in the same place would give a stay instead of an enter.
        player.SetActive(false);
        _scene.FixedStepsMore(2);
        _log.Clear();
        player.SetActive(true);
        _scene.FixedStepsMore(1);
        AssertLogIs("Zone:Enter:Player", "Player:Enter:Zone");
    }

    [Fact]
    public void HooksReachTheColliderObjectAndItsRigidBodyObject()
    {
        var zone = _scene.Box("Zone", Vector3.Zero, new Vector3(2f), trigger: true);
        Listen(zone);
        var car = _scene.World.CreateObject("Car");
        // The car has a body but no collider, so whatever it hears must come through its child.
        PhysicsScene.Body(car, kinematic: true);
        Listen(car);
        var bumper = _scene.Sphere("Bumper", new Vector3(0, 0, 0));
        // With worldPositionStays false the bumper keeps its local position of zero and lands on
        // the car's origin, inside the zone.
        bumper.Transform.SetParent(car.Transform, worldPositionStays: false);
        Listen(bumper);

        _scene.FixedStepsMore(1);

        // The zone hears one enter, named after the object with the collider. The car gets its own
        // message as the holder of the body, and the zone gets no second one for it.
        AssertLogIs("Zone:Enter:Bumper", "Bumper:Enter:Zone", "Car:Enter:Zone");
        Assert.Same(car.GetComponent<Rigidbody>(), bumper.GetComponent<SphereCollider>()!.attachedRigidbody);
    }

    /// <summary>
    /// Fails only on enter, so a later stay on the same object adds no further error.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AThrowingHandlerIsReportedAndTheOthersStillRun()
    {
        var (player, zone) = PlayerAndZone();
        // Component order matters: the shared listener comes first, then the thrower, then the
        // late log. Only a listener added after the thrower can show that the exception did not
        // stop the rest.
        zone.AddComponent<Thrower>();
        // A log after the thrower on the same object must still hear the enter.
        var late = zone.AddComponent<ContactLog>();
        // A separate list, because the zone's first listener writes the very same text into the
        // shared one.
        late.log = new List<string>();
        player.Transform.Position = Vector3.Zero;

        _scene.FixedStepsMore(2);

        // Two steps ran but only the enter throws, so exactly one error is expected, carrying both
        // the hook's name and the exception's message.
        Assert.Single(_scene.World.Errors);
        Assert.Contains("OnTriggerEnter", _scene.World.Errors[0]);
        Assert.Contains("boom", _scene.World.Errors[0]);
        Assert.Equal(new[] { "Zone:Enter:Player", "Zone:Stay:Player" }, late.log);
        Assert.Contains("Player:Stay:Zone", _log);
    }

    /// <summary>
    /// Destroys its own object from inside the enter message and notes at once what the world still
    /// shows of it.
    /// </summary>
    private sealed class PickUp : Component
    {
        public bool stillInWorldAfterDestroy;
        public int enters;

        protected internal override void OnTriggerEnter(Collider other)
        {
            enters++;
            World.Destroy(GameObject);
            // Read right after Destroy, this proves the removal is put off: the object is still
            // listed and its collider still enabled while the handler runs.
            stillInWorldAfterDestroy = World.Objects.Contains(GameObject) && GameObject.GetComponent<BoxCollider>()!.Enabled;
        }
    }

    [Fact]
    public void AnObjectDestroyingItselfInItsEnterIsSafe()
    {
        var (player, zone) = PlayerAndZone();
        var pickUp = zone.AddComponent<PickUp>();
        // Added behind the pick-up, this listener must hear nothing, whereas the shared listener
        // in front of it has already logged the enter.
        var after = zone.AddComponent<ContactLog>();
        after.log = new List<string>();
        player.Transform.Position = Vector3.Zero;

        _scene.FixedStepsMore(1);

        Assert.Equal(1, pickUp.enters);
        Assert.True(pickUp.stillInWorldAfterDestroy);
        // By the time the helper returns, the put-off removal has been carried out.
        Assert.True(zone.IsGone);
        Assert.Empty(after.log);
        // The player still learns that the zone has gone, through an exit in a later step. The
        // zone itself hears nothing after its one enter.
        _scene.FixedStepsMore(2);
        Assert.Equal(new[] { "Player:Enter:Zone", "Player:Exit:Zone" }, Of("Player"));
        Assert.Equal(new[] { "Zone:Enter:Player" }, Of("Zone"));
        Assert.Empty(_scene.World.Errors);
    }

    [Fact]
    public void IgnoredLayerPairsSendNothingUntilRestored()
    {
        var (player, zone) = PlayerAndZone();
        zone.Layer = 9;
        player.Layer = 10;
        _scene.Physics.IgnoreLayerCollision(9, 10);
        // Set as (9, 10) and read as (10, 9): the order of the two layers makes no difference.
        Assert.True(_scene.Physics.GetIgnoreLayerCollision(10, 9));
        player.Transform.Position = Vector3.Zero;
        _scene.FixedStepsMore(2);
        Assert.Empty(_log);

        // The objects already overlap and nothing moves, so lifting the rule alone must turn the
        // overlap into a fresh enter in the next step.
        _scene.Physics.IgnoreLayerCollision(9, 10, ignore: false);
        _scene.FixedStepsMore(1);
        AssertLogIs("Zone:Enter:Player", "Player:Enter:Zone");
    }

    [Fact]
    public void AStaticTriggerMovedByItsParentIsSeenAtItsNewPlace()
    {
        var (player, zone) = PlayerAndZone();
        var holder = _scene.World.CreateObject("Holder");
        zone.Transform.SetParent(holder.Transform);
        player.Transform.Position = new Vector3(10, 0, 0);
        _scene.FixedStepsMore(2);
        Assert.Empty(_log);

        // Only the parent moves and the zone's local position stays the same. A collider place
        // remembered from earlier steps would miss the player waiting at x = 10.
        holder.Transform.Position = new Vector3(10, 0, 0);
        _scene.FixedStepsMore(1);
        AssertLogIs("Zone:Enter:Player", "Player:Enter:Zone");
    }

    [Fact]
    public void EveryStaticTriggerAlongAPathIsEnteredAndLeftOnce()
    {
        // Small, cell-straddling and huge zones: the static grid must hand each one to the mover.
        var zones = new List<ContactLog>();
        for (int i = 0; i < 60; i++)
        {
            // Sizes repeat as 0.5, 3 and 9. With centres 20 apart even the largest reaches only
            // 4.5 to each side, so no two of these zones overlap.
            float size = i % 3 == 0 ? 0.5f : i % 3 == 1 ? 3f : 9f;
            var zone = _scene.Box($"Zone{i}", new Vector3(i * 20f + 7.9f, 0, 0), new Vector3(size), trigger: true);
            var log = zone.AddComponent<ContactLog>();
            zones.Add(log);
        }
        // Spans x = 0 to 1200 and so encloses all sixty zones. The player is often inside two
        // triggers at once, and each pair must keep its own enter and exit.
        var everywhere = _scene.Box("Region", new Vector3(600, 0, 0), new Vector3(1200, 50, 50), trigger: true);
        var regionLog = everywhere.AddComponent<ContactLog>();
        var player = _scene.Sphere("Player", new Vector3(-20, 0, 0), 0.25f);
        var body = PhysicsScene.Body(player, kinematic: true);

        // Moves of 0.2 are shorter than the smallest zone, 0.5 wide, so the sphere cannot jump
        // over one. The path begins before the region and ends at about 1240, past its far side,
        // so every exit falls within the run.
        for (float x = -20f; x <= 1240f; x += 0.2f)
        {
            body.MovePosition(new Vector3(x, 0, 0));
            _scene.FixedStepsMore(1);
        }

        Assert.All(zones, z => Assert.Equal(new[] { $"{z.Name}:Enter:Player", $"{z.Name}:Exit:Player" },
            z.log.Where(l => !l.Contains(":Stay:"))));
        Assert.Equal(new[] { "Region:Enter:Player", "Region:Exit:Player" }, regionLog.log.Where(l => !l.Contains(":Stay:")));
    }
}
