/*
 * Checks the animator as a state machine: parameters, conditions, triggers, exit times, blends,
 * clocks, layers and the reporting of faults. Tests take a controller from AnimationWorld or build
 * a small one, change parameters or call Play and CrossFade, step the world, and read back the
 * current state and its normalised time. Mistakes by the caller, such as a wrong parameter name,
 * are looked for in the log; faults in a controller are looked for in the world's errors. Neither
 * may throw or stop the animator.
 */
using Velmora.Engine.Animation;

namespace Velmora.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    private readonly AnimationWorld _w = new();

    /// <summary>
    /// Greater and Less are strict, so a value equal to the threshold stays in A. For Bool and
    /// Trigger rows a value of 0 means false or not set, and 1 means true or set.
    /// </summary>
    [Theory]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 1f, 1.5f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 1f, 1f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 1f, 0.5f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 1f, 1f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Equals, 2f, 2f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.NotEqual, 2f, 2f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 3f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 2f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Less, 2f, 1f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 4f, 4f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 4f, 5f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 4f, 5f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 4f, 4f, false)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, false)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 1f, false)]
    [InlineData(AnimatorParameterType.Trigger, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorParameterType.Trigger, AnimatorConditionMode.If, 0f, 0f, false)]
    public void ConditionDecidesTheTransition(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool taken)
    {
        var a = _w.Animator(AnimationWorld.OneCondition(type, mode, threshold));
        // A trigger takes no value, so the row with 0 simply leaves it alone.
        switch (type)
        {
            case AnimatorParameterType.Float: a.SetFloat("P", value); break;
            case AnimatorParameterType.Int: a.SetInteger("P", (int)value); break;
            case AnimatorParameterType.Bool: a.SetBool("P", value != 0); break;
            default: if (value != 0) a.SetTrigger("P"); break;
        }

        // One frame is enough because the transition has no duration.
        _w.World.Step(AnimationWorld.Frame);

        Assert.Equal(taken ? "B" : "A", a.CurrentStateName);
        Assert.Empty(_w.World.Errors);
    }

    [Fact]
    public void ParametersStartAtTheirDefaultsAndHoldWhatIsSet()
    {
        var a = _w.Animator(AnimationWorld.Locomotion());
        // Read before any step: the defaults must be there as soon as the controller is assigned.
        Assert.True(a.GetBool("Grounded"));
        Assert.Equal(0f, a.GetFloat("Speed"));

        a.SetFloat("Speed", 2.5f);
        a.SetInteger("Weapon", 3);
        a.SetBool("Grounded", false);

        Assert.Equal(2.5f, a.GetFloat("Speed"));
        Assert.Equal(3, a.GetInteger("Weapon"));
        Assert.False(a.GetBool("Grounded"));
    }

    [Fact]
    public void SpeedParameterWalksThroughTheStates()
    {
        var a = _w.Animator(AnimationWorld.Locomotion());
        Assert.Equal("Idle", a.CurrentStateName);
        var seen = new List<string>();
        // The speeds move to a neighbouring state each time: 1 passes 0.1, 5 passes 3, 2 falls
        // below 3 and 0 falls below 0.1. Six frames per value leave time for the change.
        foreach (float speed in new[] { 1f, 5f, 2f, 0f })
        {
            a.SetFloat("Speed", speed);
            _w.Run(0.1f);
            seen.Add(a.CurrentStateName);
        }
        Assert.Equal(["Walk", "Run", "Walk", "Idle"], seen);
    }

    [Fact]
    public void TriggerFiresItsTransitionOnceAndIsUsedUp()
    {
        var a = _w.Animator(AnimationWorld.Locomotion());
        a.SetTrigger("Punch");
        _w.World.Step(AnimationWorld.Frame);
        Assert.Equal("Punch", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Punch"));

        // Punch lasts 0.4 s, then exit time returns to Idle, where it stays.
        _w.Run(0.5f);
        Assert.Equal("Idle", a.CurrentStateName);
        // A trigger that had not been used up would start Punch again from Idle during this
        // second.
        _w.Run(1f);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void UnusedTriggerStaysSetUntilAStateUsesItOrItIsReset()
    {
        var a = _w.Animator(AnimationWorld.Locomotion());
        // Only Walk can jump; from Idle the trigger waits.
        a.SetTrigger("Jump");
        _w.Run(0.5f);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.True(a.IsTriggerSet("Jump"));

        // Speed brings the animator into Walk, where the waiting trigger is taken at once.
        a.SetFloat("Speed", 1f);
        _w.Run(0.1f);
        Assert.Equal("Jump", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Jump"));

        // With no speed, Jump ends after 0.5 s in Idle and stays there, so the next trigger is set
        // in a state that cannot use it. Once reset, it must not fire when Walk is entered.
        a.SetFloat("Speed", 0f);
        _w.Run(0.6f);
        a.SetTrigger("Jump");
        a.ResetTrigger("Jump");
        a.SetFloat("Speed", 1f);
        _w.Run(0.3f);
        Assert.Equal("Walk", a.CurrentStateName);
    }

    /// <summary>
    /// 0.45 s of 0.5 s is 0.9, short of the exit time of 1; 0.55 s is 1.1, past it. Without ground
    /// the second condition fails and Jump is held however long it lasts.
    /// </summary>
    [Theory]
    // seconds run, state: Jump lasts 0.5 s and leaves at exit time 1 when grounded
    [InlineData(0.45f, true, "Jump")]
    [InlineData(0.55f, true, "Idle")]
    [InlineData(2f, false, "Jump")]
    public void ExitTimeHoldsTheStateUntilItIsReached(float run, bool grounded, string expected)
    {
        var a = _w.Animator(AnimationWorld.Locomotion());
        a.SetBool("Grounded", grounded);
        // Idle has no transition to Jump, so the state is entered directly.
        a.Play("Jump");

        _w.Run(run);

        Assert.Equal(expected, a.CurrentStateName);
    }

    [Fact]
    public void ExitTimeBelowOneInALoopIsTestedAtThatPointOfEachCycle()
    {
        var c = new AnimatorController();
        c.AddBool("Stop");
        c.AddState("Loop", 1f).AddTransition("Done", 0).ExitTime(0.5f).When("Stop");
        c.AddState("Done");
        var a = _w.Animator(c);

        _w.Run(0.7f);
        a.SetBool("Stop", true);
        // Stop was set at 0.7 s, after the first pass of 0.5, and the run now stands at 1.2 s. If
        // the exit time meant "at or beyond 0.5", Loop would have been left already.
        _w.Run(0.5f);
        Assert.Equal("Loop", a.CurrentStateName);

        // The next pass of 0.5 in the cycle comes at 1.5 s.
        _w.Run(0.4f);
        Assert.Equal("Done", a.CurrentStateName);
    }

    [Fact]
    public void BlendKeepsTheOldStateCurrentUntilTheDurationHasPassed()
    {
        var c = new AnimatorController();
        c.AddTrigger("Go");
        c.AddState("A").AddTransition("B", 0.25f).When("Go");
        c.AddState("B");
        var a = _w.Animator(c);
        a.SetTrigger("Go");

        _w.Run(0.1f);
        Assert.True(a.IsInTransition(0));
        Assert.Equal("A", a.CurrentStateName);
        Assert.True(a.GetNextStateInfo(0).IsName("B"));
        // Six frames are 0.1 s of a 0.25 s blend, at most 0.4; the range leaves room for the frame
        // that starts it.
        Assert.InRange(a.GetTransitionProgress(0), 0.2f, 0.5f);

        _w.Run(0.2f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("B", a.CurrentStateName);
        // B's time counts from the start of the blend, so it stands near 0.3 after 0.3 s. Counted
        // from the end of the blend it would be about 0.05.
        Assert.InRange(a.NormalizedTime, 0.25f, 0.35f);
    }

    [Fact]
    public void AnyStateTransitionCutsInButDoesNotRestartItsOwnState()
    {
        var c = new AnimatorController();
        c.AddBool("Dead");
        c.AddState("Idle");
        c.AddState("Die", 1f, loop: false);
        c.BaseLayer.AddAnyStateTransition("Die", 0).When("Dead");
        var a = _w.Animator(c);

        a.SetBool("Dead", true);
        // Dead stays true for all 30 frames. Entering Die afresh each time would keep its time
        // near 0 instead of 0.5.
        _w.Run(0.5f);

        Assert.Equal("Die", a.CurrentStateName);
        Assert.InRange(a.NormalizedTime, 0.45f, 0.55f);
    }

    [Fact]
    public void PlayJumpsToAStateByShortOrFullName()
    {
        var a = _w.Animator(AnimationWorld.Locomotion());
        // The arguments are state, layer and normalised start time. No frame is stepped, so the
        // jump takes effect within the call and the time is still exactly 0.5.
        a.Play("Run", 0, 0.5f);
        var info = a.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Run"));
        Assert.True(info.IsName("Base Layer.Run"));
        Assert.False(info.IsName("Walk"));
        Assert.Equal(0.5f, info.normalizedTime);
        Assert.Equal(0.6f, info.length);
        Assert.Equal(Animator.StringToHash("Run"), info.shortNameHash);

        a.Play("Base Layer.Walk");
        Assert.Equal("Walk", a.CurrentStateName);
    }

    [Fact]
    public void PlayOfAMissingStateIsReportedOnceAndChangesNothing()
    {
        var a = _w.Animator(AnimationWorld.Locomotion());
        a.Play("Fly");
        a.Play("Fly");
        a.CrossFade("Fly", 0.2f);
        Assert.Equal("Idle", a.CurrentStateName);
        // The filter counts lines naming both the state and Play, so the two Play calls must share
        // one.
        Assert.Single(_w.World.Log.Lines, l => l.Contains("state 'Fly' does not exist") && l.Contains("Play"));
    }

    [Fact]
    public void CrossFadeBlendsIntoTheState()
    {
        var a = _w.Animator(AnimationWorld.Locomotion());
        // This meets Idle's condition for Walk as well, so a blend that still tested the old
        // state's transitions would be diverted.
        a.SetFloat("Speed", 5f);
        a.CrossFade("Run", 0.3f);
        Assert.True(a.IsInTransition(0));
        // While blending, the state being left takes no transitions of its own (Idle would go to Walk).
        _w.Run(0.2f);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.True(a.GetNextStateInfo(0).IsName("Run"));
        // 0.4 s in all is past the 0.3 s blend, and a speed of 5 keeps the animator in Run.
        _w.Run(0.2f);
        Assert.Equal("Run", a.CurrentStateName);
    }

    [Fact]
    public void SwappingTheControllerStartsItFromItsDefaults()
    {
        var locomotion = AnimationWorld.Locomotion();
        var a = _w.Animator(locomotion);
        a.SetFloat("Speed", 5f);
        _w.Run(0.2f);
        Assert.Equal("Run", a.CurrentStateName);

        var swim = new AnimatorController { name = "swim" };
        swim.AddFloat("Speed", 0.5f);
        swim.AddState("Float");
        swim.AddState("Stroke");
        // Overrides the first state added, which would otherwise be the start.
        swim.BaseLayer.defaultState = "Stroke";
        a.runtimeAnimatorController = swim;

        // Both controllers have a parameter called Speed; the 5 set under the old one must not
        // carry over.
        Assert.Equal("Stroke", a.CurrentStateName);
        Assert.Equal(0.5f, a.GetFloat("Speed"));

        // Going back is a fresh start too: neither Run nor the old speed is remembered.
        a.runtimeAnimatorController = locomotion;
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.Empty(_w.World.Errors);
    }

    [Fact]
    public void DisabledAnimatorDoesNotAdvanceAndRestartsWhenEnabledAgain()
    {
        var a = _w.Animator(AnimationWorld.Locomotion());
        _w.Run(0.5f);
        // Would lead to Walk on the next frame if the animator were still advancing.
        a.SetFloat("Speed", 1f);
        a.Enabled = false;
        float held = a.NormalizedTime;

        _w.Run(1f);

        Assert.Equal(held, a.NormalizedTime);
        Assert.Equal("Idle", a.CurrentStateName);

        // Enabling resets state, time and parameters without waiting for a frame.
        a.Enabled = true;
        Assert.Equal(0f, a.NormalizedTime);
        Assert.Equal(0f, a.GetFloat("Speed"));
    }

    [Fact]
    public void KeptStateSurvivesBeingDisabled()
    {
        var a = _w.Animator(AnimationWorld.Locomotion());
        // With this set, the same off and on as in the test above keeps both the state and its
        // exact time.
        a.keepAnimatorStateOnDisable = true;
        a.Play("Walk", 0, 0.4f);
        a.Enabled = false;
        a.Enabled = true;
        Assert.Equal("Walk", a.CurrentStateName);
        Assert.Equal(0.4f, a.NormalizedTime);
    }

    /// <summary>
    /// The result is animator speed × state speed × time scale / 2 s: for example 1 × 0.5 × 1 / 2 =
    /// 0.25. In unscaled mode the time scale drops out, so a scale of 0 still gives 0.5.
    /// </summary>
    [Theory]
    // animator speed, state speed, time scale, unscaled mode, expected normalised time after 1 s of a 2 s state
    [InlineData(1f, 1f, 1f, false, 0.5f)]
    [InlineData(2f, 1f, 1f, false, 1f)]
    [InlineData(1f, 0.5f, 1f, false, 0.25f)]
    [InlineData(1f, 1f, 0.5f, false, 0.25f)]
    [InlineData(1f, 1f, 0f, false, 0f)]
    [InlineData(1f, 1f, 0f, true, 0.5f)]
    public void TimeAdvancesBySpeedAndClock(float animatorSpeed, float stateSpeed, float timeScale, bool unscaled, float expected)
    {
        var c = new AnimatorController();
        c.AddState("Idle", 2f).speed = stateSpeed;
        var a = _w.Animator(c);
        a.speed = animatorSpeed;
        a.updateMode = unscaled ? AnimatorUpdateMode.UnscaledTime : AnimatorUpdateMode.Normal;
        _w.World.Time.TimeScale = timeScale;

        _w.Run(1f);

        Assert.Equal(expected, a.NormalizedTime, 2);
    }

    [Fact]
    public void SpeedParameterScalesTheCycle()
    {
        var c = new AnimatorController();
        c.AddFloat("MoveSpeed", 1f);
        c.AddState("Walk", 1f).speedParameter = "MoveSpeed";
        var a = _w.Animator(c);
        a.SetFloat("MoveSpeed", 1.5f);
        _w.Run(1f);
        // 1.5 cycles a second for 1 s. The normalised time keeps the whole cycle, while Phase is
        // the part within the current one, 0.5.
        Assert.Equal(1.5f, a.NormalizedTime, 2);
        Assert.InRange(a.GetCurrentStateInfo(0).Phase, 0.49f, 0.51f);
    }

    [Fact]
    public void UnknownParameterIsReportedOnceAndNeverThrows()
    {
        var a = _w.Animator(AnimationWorld.Locomotion());
        // Nine calls of three kinds use the unknown name and still give one log line. Reading it
        // returns 0.
        for (int i = 0; i < 3; i++)
        {
            a.SetFloat("Sped", 1f);
            a.SetTrigger("Sped");
            Assert.Equal(0f, a.GetFloat("Sped"));
        }
        // The wrong kind of value for a real parameter is caught too.
        a.SetBool("Speed", true);
        a.SetBool("Speed", true);

        Assert.Single(_w.World.Log.Lines, l => l.Contains("parameter 'Sped' does not exist"));
        Assert.Single(_w.World.Log.Lines, l => l.Contains("'Speed'") && l.Contains("is a Float, not a Bool"));
        Assert.Empty(_w.World.Errors);
    }

    [Fact]
    public void WithoutAControllerEverythingIsQuietlyEmpty()
    {
        // Without a controller the calls do nothing, and the state name is an empty string rather
        // than null.
        var a = _w.Animator(null);
        a.SetTrigger("Jump");
        a.Play("Idle");
        _w.Run(0.1f);
        Assert.Equal("", a.CurrentStateName);
        Assert.False(a.IsInTransition(0));
        Assert.Empty(_w.World.Errors);
    }

    [Fact]
    public void SecondLayerRunsOnItsOwn()
    {
        var c = AnimationWorld.Locomotion();
        var upper = c.AddLayer("Upper", 0.5f);
        upper.AddState("Relaxed");
        upper.AddState("Aim");
        var a = _w.Animator(c);

        // The second argument is the layer index; Aim exists in layer 1 alone. Speed meanwhile
        // drives the base layer, showing that neither layer disturbs the other.
        a.Play("Aim", 1);
        a.SetFloat("Speed", 1f);
        _w.Run(0.1f);

        Assert.Equal(2, a.layerCount);
        Assert.Equal(1, a.GetLayerIndex("Upper"));
        Assert.Equal(0.5f, a.GetLayerWeight(1));
        Assert.True(a.GetCurrentStateInfo(1).IsName("Upper.Aim"));
        Assert.Equal("Walk", a.CurrentStateName);
    }

    /// <summary>
    /// Each row pairs a fragment of the expected message with the change that causes it. The
    /// changes rely on layers[0].states[0] being Idle in the Locomotion controller.
    /// </summary>
    public static TheoryData<string, Action<AnimatorController>> Faults => new()
    {
        { "tests missing parameter 'Sped'", c => c.layers[0].states[0].AddTransition("Walk").When("Sped", AnimatorConditionMode.Greater, 1) },
        { "transition to missing state 'Fly'", c => c.layers[0].states[0].AddTransition("Fly").When("Jump") },
        { "tests Bool parameter 'Grounded' with Greater", c => c.layers[0].states[0].AddTransition("Walk").When("Grounded", AnimatorConditionMode.Greater) },
        { "tests Trigger parameter 'Jump' with IfNot", c => c.layers[0].states[0].AddTransition("Walk").When("Jump", AnimatorConditionMode.IfNot) },
        { "neither conditions nor an exit time", c => c.layers[0].states[0].AddTransition("Walk") },
        { "state 'Walk' is defined twice", c => c.AddState("Walk") },
        { "default state 'Swim' does not exist", c => c.layers[0].defaultState = "Swim" },
        { "parameter 'Speed' is defined twice", c => c.AddFloat("Speed") },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultyControllerIsReportedWhenAssignedAndTheRestStillRuns(string expected, Action<AnimatorController> breakIt)
    {
        // Built anew for each row, since breakIt changes the controller in place.
        var c = AnimationWorld.Locomotion();
        breakIt(c);

        var a = _w.Animator(c);
        a.SetFloat("Speed", 1f);
        _w.Run(0.1f);

        Assert.Single(_w.World.Errors, e => e.Contains(expected));
        // Reached through Idle's own transition on Speed, which each fault must leave working.
        Assert.Equal("Walk", a.CurrentStateName);
    }
}
