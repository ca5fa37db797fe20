/*
 * Exercises Invoke, InvokeRepeating, IsInvoking and CancelInvoke on components: when a delayed
 * call fires, what cancels it, and which clock it follows. Each test schedules an operation by
 * name on a Recorder or a small private component, steps the world by fixed frames, and then looks
 * in the recorded calls. Ping entries carry a time stamp, so they are matched by prefix.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public class DelayedCallTests
{
    [Theory]
    [InlineData(1f / 60f, 6f)]
    [InlineData(0.02f, 6f)]
    [InlineData(0.01f, 6f)]
    [InlineData(1f / 30f, 0.5f)]
    public void Fires_on_the_frame_that_reaches_its_delay_whatever_the_frame_length(float frame, float delay)
    {
        var w = TestWorld.Create();
        var r = w.CreateObject("a").AddComponent<Recorder>();
        r.Invoke(nameof(Recorder.Ping), delay);
        // Rounding recovers the whole frame count where float division lands just beside it: 0.5 s
        // at 1/30 s gives 15, so 14 steps must stay silent and the 15th must fire.
        int frames = (int)MathF.Round(delay / frame);
        for (int i = 0; i < frames - 1; i++) w.Step(frame);
        Assert.DoesNotContain(r.Calls, c => c.StartsWith("Ping"));
        w.Step(frame);
        Assert.Contains(r.Calls, c => c.StartsWith("Ping"));
    }

    private sealed class Canceller : Component
    {
        public Recorder? victim;
        public void CancelVictim() => victim!.CancelInvoke();
    }

    private sealed class CancelOnDisable : Component
    {
        public int Ran;
        public void Load() => Ran++;
        protected internal override void OnDisable() => CancelInvoke();
    }

    [Fact]
    public void A_call_cancelled_by_an_earlier_call_of_the_same_frame_does_not_run()
    {
        var w = TestWorld.Create();
        var victim = w.CreateObject("v").AddComponent<Recorder>();
        var killer = w.CreateObject("k").AddComponent<Canceller>();
        killer.victim = victim;
        // Both calls fall due in the same frame, and the cancelling one is scheduled first. The
        // victim's call is therefore already due when it is cancelled, and must still be skipped.
        killer.Invoke(nameof(Canceller.CancelVictim), 0.5f);
        victim.Invoke(nameof(Recorder.Ping), 0.5f);
        w.Run(1f);
        Assert.DoesNotContain(victim.Calls, c => c.StartsWith("Ping"));

        // The same through deactivation: the object's OnDisable cancels its own pending load.
        var splash = w.CreateObject("splash").AddComponent<CancelOnDisable>();
        var hide = w.CreateObject("hide").AddComponent<HideOther>();
        hide.target = splash.GameObject;
        // Hide is scheduled before Load for the same frame, so OnDisable gets to cancel Load
        // before its turn comes.
        hide.Invoke(nameof(HideOther.Hide), 0.5f);
        splash.Invoke(nameof(CancelOnDisable.Load), 0.5f);
        w.Run(1f);
        Assert.Equal(0, splash.Ran);
    }

    private sealed class HideOther : Component
    {
        public GameObject? target;
        public void Hide() => target!.SetActive(false);
    }

    [Fact]
    public void Runs_once_at_its_due_frame_in_game_time()
    {
        var w = TestWorld.Create();
        var r = w.CreateObject("a").AddComponent<Recorder>();
        w.Step(TestWorld.Frame);
        r.Invoke(nameof(Recorder.Ping), 1f);
        // 0.98 s rounds to 59 frames, about 0.983 s after scheduling, which is short of the delay.
        // The next 0.05 s adds 3 frames and passes 1 s.
        w.Run(0.98f);
        Assert.DoesNotContain(r.Calls, c => c.StartsWith("Ping"));
        w.Run(0.05f);
        Assert.Single(r.Calls, c => c.StartsWith("Ping"));
        // Two more seconds show that the call does not repeat.
        w.Run(2f);
        Assert.Single(r.Calls, c => c.StartsWith("Ping"));
    }

    [Fact]
    public void Still_runs_after_the_object_is_deactivated_but_not_after_it_is_destroyed()
    {
        var w = TestWorld.Create();
        var kept = w.CreateObject("kept").AddComponent<Recorder>();
        var gone = w.CreateObject("gone").AddComponent<Recorder>();
        kept.Invoke(nameof(Recorder.Ping), 0.5f);
        gone.Invoke(nameof(Recorder.Ping), 0.5f);
        // Both calls are pending at this point; deactivation alone leaves one alive, while
        // destroying the object drops the other.
        kept.GameObject.SetActive(false);
        w.Destroy(gone.GameObject);
        w.Run(1f);
        Assert.Contains(kept.Calls, c => c.StartsWith("Ping"));
        Assert.DoesNotContain(gone.Calls, c => c.StartsWith("Ping"));
    }

    [Fact]
    public void Unknown_operation_fails_when_scheduled()
    {
        var w = TestWorld.Create();
        var r = w.CreateObject("a").AddComponent<Recorder>();
        // The misspelt name is deliberate: the lookup happens inside Invoke, so the error appears
        // at the caller and not a second later.
        var e = Assert.Throws<MissingMethodException>(() => r.Invoke("Pnig", 1f));
        Assert.Contains("Pnig", e.Message);
    }

    [Fact]
    public void Cancel_by_name_and_cancel_all()
    {
        var w = TestWorld.Create();
        var r = w.CreateObject("a").AddComponent<Recorder>();
        r.Invoke(nameof(Recorder.Ping), 0.2f);
        Assert.True(r.IsInvoking(nameof(Recorder.Ping)));
        // The first call is removed by name and the second by the overload without a name. The run
        // that follows passes both due times, so either one left behind would show up.
        r.CancelInvoke(nameof(Recorder.Ping));
        r.Invoke(nameof(Recorder.Ping), 0.3f);
        r.CancelInvoke();
        Assert.False(r.IsInvoking());
        w.Run(1f);
        Assert.DoesNotContain(r.Calls, c => c.StartsWith("Ping"));
    }

    [Fact]
    public void Frozen_time_holds_delayed_calls()
    {
        var w = TestWorld.Create();
        var r = w.CreateObject("a").AddComponent<Recorder>();
        r.Invoke(nameof(Recorder.Ping), 0.5f);
        // At scale 0 the 180 frames add no game time, so the whole 0.5 s is still to wait when the
        // scale returns to 1; 0.6 s then covers it.
        w.Time.TimeScale = 0f;
        w.Run(3f);
        Assert.DoesNotContain(r.Calls, c => c.StartsWith("Ping"));
        w.Time.TimeScale = 1f;
        w.Run(0.6f);
        Assert.Contains(r.Calls, c => c.StartsWith("Ping"));
    }

    [Fact]
    public void Repeating_call_runs_at_its_rate()
    {
        var w = TestWorld.Create();
        var r = w.CreateObject("a").AddComponent<Recorder>();
        r.InvokeRepeating(nameof(Recorder.Ping), 0.5f, 0.5f);
        // 2.01 s rounds to 121 frames, about 2.017 s. Calls fall due at 0.5, 1.0, 1.5 and 2.0 s,
        // which makes four, and the extra frame keeps the last one clear of float error.
        w.Run(2.01f);
        Assert.Equal(4, r.Calls.Count(c => c.StartsWith("Ping")));
    }
}
