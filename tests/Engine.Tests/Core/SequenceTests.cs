/*
 * Covers coroutines started through StartCoroutine or by name through Invoke: waits in game and
 * real time, nesting, stopping, and waiting for another sequence. Tests start one of Recorder's
 * iterators or a local one, advance the world with Run, and check which step markers were reached.
 * Where a sequence must have ended, IsRunning on the returned handle is checked, or the absence of
 * its later markers.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public class SequenceTests
{
    [Fact]
    public void Game_waits_freeze_with_time_scale_zero_but_real_waits_do_not()
    {
        var w = TestWorld.Create();
        var r = w.CreateObject("a").AddComponent<Recorder>();
        w.Step(TestWorld.Frame);
        r.StartCoroutine(r.Waits(1f, 1f));
        w.Time.TimeScale = 0f;
        // Two seconds of frames pass with game time frozen, so the one-second game wait makes no
        // progress.
        w.Run(2f);
        Assert.DoesNotContain(r.Calls, c => c.StartsWith("seq:game"));
        w.Time.TimeScale = 1f;
        w.Run(1.05f);
        Assert.Contains(r.Calls, c => c.StartsWith("seq:game"));
        // The real wait runs even though game time is frozen again.
        w.Time.TimeScale = 0f;
        w.Run(1.1f);
        Assert.Contains(r.Calls, c => c.StartsWith("seq:real"));
    }

    [Fact]
    public void Deactivating_the_object_stops_its_sequences_and_reactivating_does_not_resume()
    {
        var w = TestWorld.Create();
        var r = w.CreateObject("a").AddComponent<Recorder>();
        var s = r.StartCoroutine(r.Waits(0.5f, 0.1f));
        // The sequence is 0.2 s into its 0.5 s wait when it is stopped. The later run of 1 s far
        // exceeds the remaining 0.3 s, so a resumed wait would be seen.
        w.Run(0.2f);
        r.GameObject.SetActive(false);
        Assert.False(s.IsRunning);
        r.GameObject.SetActive(true);
        w.Run(1f);
        Assert.DoesNotContain(r.Calls, c => c.StartsWith("seq:game"));
    }

    [Fact]
    public void Deactivating_a_parent_stops_a_childs_sequence()
    {
        var w = TestWorld.Create();
        var parent = w.CreateObject("p");
        var r = w.CreateObject("c", parent.Transform).AddComponent<Recorder>();
        var s = r.StartCoroutine(r.Waits(0.5f, 0.1f));
        parent.SetActive(false);
        Assert.False(s.IsRunning);
    }

    [Fact]
    public void Nested_sequence_is_waited_for_and_stop_all_ends_both()
    {
        var w = TestWorld.Create();
        var r = w.CreateObject("a").AddComponent<Recorder>();
        r.StartCoroutine(r.Outer());
        w.Run(0.3f);
        // Sequence markers contain a colon and hook names do not, so the filter leaves only the
        // markers.
        Assert.Equal(["outer:begin", "inner:begin"], r.Calls.Where(c => c.Contains(':')));
        // The total is now 0.6 s, past the inner wait of 0.5 s, so the inner sequence ends and the
        // outer one goes on after it.
        w.Run(0.3f);
        Assert.Contains("outer:end", r.Calls);
        Assert.True(r.Calls.IndexOf("inner:end") < r.Calls.IndexOf("outer:end"));

        var r2 = w.CreateObject("b").AddComponent<Recorder>();
        r2.StartCoroutine(r2.Outer());
        r2.StopAllCoroutines();
        w.Run(1f);
        Assert.DoesNotContain("inner:end", r2.Calls);
        Assert.DoesNotContain("outer:end", r2.Calls);
    }

    [Fact]
    public void A_sequence_can_wait_for_another_owners_sequence_and_resumes_when_it_is_stopped()
    {
        var w = TestWorld.Create();
        var r = w.CreateObject("a").AddComponent<Recorder>();
        var other = w.CreateObject("b").AddComponent<Recorder>();
        // A 10 s wait cannot end by itself during this test, so only StopCoroutine can release the
        // waiter.
        var slow = other.StartCoroutine(other.Waits(10f, 0f));
        IEnumerable<Wait> After()
        {
            r.Calls.Add("after:begin");
            yield return Wait.For(slow);
            r.Calls.Add($"after:end@{w.Time.Now:0.00}");
        }
        r.StartCoroutine(After());
        w.Run(1f);
        Assert.DoesNotContain(r.Calls, c => c.StartsWith("after:end"));
        other.StopCoroutine(slow);
        // Sixty frames have passed, so Now is 1.00. The next frame brings it to 61/60, printed as
        // 1.02; resuming one frame later would print 1.03.
        w.Run(0.1f);
        // Resumed on the first frame after the stop, not a wait later.
        Assert.Contains("after:end@1.02", r.Calls);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_sequence_that_waits_for_itself_is_stopped_and_reported()
    {
        var w = TestWorld.Create();
        var r = w.CreateObject("a").AddComponent<Recorder>();
        Sequence? self = null;
        IEnumerator<Wait> Loop()
        {
            // Waiting a frame first lets StartCoroutine return and assign self before the next
            // line reads it.
            yield return Wait.Frame;
            yield return Wait.For(self!);
            r.Calls.Add("never");
        }
        self = r.StartCoroutine(Loop());
        w.Run(0.1f);
        Assert.False(self.IsRunning);
        Assert.DoesNotContain("never", r.Calls);
        Assert.Contains(w.Errors, e => e.Contains("waited for itself"));
    }

    [Theory]
    [InlineData("Outer", "outer:end")]
    [InlineData("Blink", "blink:off")]
    public void A_sequence_called_by_name_runs_as_a_sequence(string operation, string last)
    {
        var w = TestWorld.Create();
        var r = w.CreateObject("a").AddComponent<Recorder>();
        // Outer needs 0.1 + 0.5 s and Blink 0.1 + 0.2 s, so both reach their last marker within
        // the second. Merely calling the method would create an iterator and record nothing.
        r.Invoke(operation, 0.1f);
        w.Run(1f);
        Assert.Contains(last, r.Calls);
        Assert.Empty(w.Errors);
    }
}
