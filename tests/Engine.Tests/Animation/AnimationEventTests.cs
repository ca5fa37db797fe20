/*
 * Checks when animation events call the methods they name on a component beside the animator, with
 * which argument, and how faulty events are reported. Each test builds the Walking controller,
 * puts an animator and a probe on one object through AnimationWorld, runs some time and compares
 * the probe's record with the world's errors. Event times are fractions of the state's length, not
 * seconds.
 */
using Velmora.Engine.Animation;

namespace Velmora.Engine.Tests.Animation;

public sealed class AnimationEventTests
{
    private readonly AnimationWorld _w = new();

    private static AnimatorController Walking(params AnimationEvent[] events)
    {
        var c = new AnimatorController { name = "walker" };
        c.AddTrigger("Attack");
        var walk = c.AddState("Walk", 1f);
        walk.events.AddRange(events);
        var attack = c.AddState("Attack", 0.5f, loop: false);
        // At 0.6 of a 0.5 s state this falls 0.3 s into the attack. It is listed before the event
        // at 0, so the list is not in time order.
        attack.events.Add(new AnimationEvent { time = 0.6f, functionName = "Hit", parameter = AnimationEventParameter.Int, intParameter = 7 });
        attack.events.Add(new AnimationEvent { time = 0f, functionName = "Say", parameter = AnimationEventParameter.String, stringParameter = "hya" });
        walk.AddTransition("Attack", 0).When("Attack");
        attack.AddTransition("Walk", 0).ExitTime(1f);
        return c;
    }

    /// <summary>
    /// In 2.25 s the event at 0.5 is passed at 0.5 s and 1.5 s, giving two calls. An event at 0
    /// fires on entry and again when the loop wraps at 1 s, so 1.1 s also gives two.
    /// </summary>
    [Theory]
    // event time, seconds walked, expected calls (Walk loops every second)
    [InlineData(0.5f, 0.4f, 0)]
    [InlineData(0.5f, 0.6f, 1)]
    [InlineData(0.5f, 2.25f, 2)]
    [InlineData(0f, 0.1f, 1)]
    [InlineData(0f, 1.1f, 2)]
    public void EventCallsTheNamedOperationEachTimeTheStatePassesIt(float at, float walked, int calls)
    {
        var probe = new EventProbe();
        _w.Animator(Walking(new AnimationEvent { time = at, functionName = "Footstep" }), probe);

        _w.Run(walked);

        Assert.Equal(calls, probe.Steps);
        Assert.Empty(_w.World.Errors);
    }

    [Fact]
    public void EventsPassTheirArgumentAndFireOncePerPlayOfAOneShotState()
    {
        var probe = new EventProbe();
        var a = _w.Animator(Walking(), probe);

        a.SetTrigger("Attack");
        // The attack ends after 0.5 s; the rest of the second would show events repeating after
        // the return to Walk.
        _w.Run(1f);

        Assert.Equal([7], probe.Hits);
        Assert.Equal(["hya"], probe.Said);
        Assert.Equal("Walk", a.CurrentStateName);
    }

    [Fact]
    public void DisabledAnimatorFiresNoEvents()
    {
        var probe = new EventProbe();
        var a = _w.Animator(Walking(new AnimationEvent { time = 0.5f, functionName = "Footstep" }), probe);
        a.Enabled = false;
        _w.Run(2f);
        Assert.Equal(0, probe.Steps);
    }

    [Fact]
    public void EventWithNoOperationIsReportedByNameWhenTheControllerIsAssigned()
    {
        var probe = new EventProbe();
        var a = _w.Animator(null, probe);
        a.runtimeAnimatorController = Walking(new AnimationEvent { time = 0.5f, functionName = "Footstpe" });

        // No frame has been stepped, so assignment and this read alone must produce the error.
        _ = a.CurrentStateName;

        var error = Assert.Single(_w.World.Errors);
        Assert.Contains("'Footstpe'", error);
        Assert.Contains("Base Layer.Walk", error);
        Assert.Contains("'walker'", error);
        // The rest of the controller still runs.
        _w.Run(1.5f);
        Assert.Equal("Walk", a.CurrentStateName);
        Assert.Single(_w.World.Errors);
    }

    [Fact]
    public void HandlerThatThrowsIsReportedAndTheAnimatorGoesOn()
    {
        var bad = new ThrowingProbe();
        var a = _w.Animator(Walking(new AnimationEvent { time = 0.5f, functionName = "Footstep" }), bad);
        // Passes the event at 0.5 s and 1.5 s, hence two errors; the normalised time keeps
        // counting whole cycles and ends near 2.2.
        _w.Run(2.2f);
        Assert.Equal(2, _w.World.Errors.Count);
        Assert.All(_w.World.Errors, e => Assert.Contains("animation event Footstep", e));
        Assert.InRange(a.NormalizedTime, 2.1f, 2.3f);
    }

    /// <summary>
    /// Hit and Say are here because Attack names them: a missing method is itself reported and
    /// would upset the error count.
    /// </summary>
    private sealed class ThrowingProbe : Velmora.Engine.Core.Component
    {
        public void Footstep() => throw new InvalidOperationException("no feet");
        public void Hit(int strength) => _ = strength;
        public void Say(string line) => _ = line;
    }
}
