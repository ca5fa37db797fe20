/*
 * Checks the transforms an animator writes: what a clip sets, what falls back to the rest pose,
 * and how blends, layers, gaits and cycle offsets change the result. Most tests build a controller
 * with Arm, hang it on a Body/Arm/Hand hierarchy with Rig, step the shared world and measure the
 * arm with Pitch. A parameter set between steps is acted on during the next step, after that
 * step's time has been added, which is why several runs are one frame longer than the time they
 * test.
 */
using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Animation;

/// <summary>The animator posing its object with its states' clips: blends, rest poses, gait pacing, layers, frame order.</summary>
public sealed class AnimatorPoseTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no objects, logs or errors
    /// carry over.
    /// </summary>
    private readonly AnimationWorld _w = new();

    /// <summary>An arm: raised to 90° about X in "Up", hanging in "Down"; its hand slides out in "Up" only.</summary>
    private static AnimatorController Arm(float blend, bool additive = false)
    {
        // Both keys hold the same value, so the pose does not depend on the time within the clip
        // and the arm's angle shows the blend weight directly. The "down" clip has no curve for
        // the hand, which is what makes the return to rest testable.
        var up = new AnimationClip { name = "up", additive = additive }
            .Rotation("Arm", (0f, new Vector3(90f, 0, 0)), (1f, new Vector3(90f, 0, 0)))
            .Position("Arm/Hand", (0f, new Vector3(0, 0, 1f)), (1f, new Vector3(0, 0, 1f)));
        var down = new AnimationClip { name = "down", additive = additive }
            .Rotation("Arm", (0f, Vector3.Zero), (1f, Vector3.Zero));
        var c = new AnimatorController { name = "arm" };
        c.AddBool("Raise");
        c.AddState("Down").Motion(down).AddTransition("Up", blend).When("Raise");
        c.AddState("Up").Motion(up).AddTransition("Down", blend).When("Raise", AnimatorConditionMode.IfNot);
        return c;
    }

    /// <summary>
    /// The clip paths are relative to the object with the animator, so "Arm/Hand" needs exactly
    /// these names and parents. The local pose is set before the animator is added, because the
    /// pose found before its first move becomes the rest pose.
    /// </summary>
    private (Animator Animator, Transform Arm, Transform Hand) Rig(AnimatorController c, Quaternion? armRest = null)
    {
        var root = _w.World.CreateObject("Body");
        var arm = _w.World.CreateObject("Arm", root.Transform).Transform;
        var hand = _w.World.CreateObject("Hand", arm).Transform;
        arm.LocalRotation = armRest ?? Quaternion.Identity;
        hand.LocalPosition = new Vector3(0, -0.5f, 0);
        var a = root.AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        return (a, arm, hand);
    }

    /// <summary>
    /// The unsigned angle from no rotation, in degrees. It equals the pitch here because the arm
    /// clips turn about X alone; it would not tell +90° from -90°.
    /// </summary>
    private static float Pitch(Transform t) => MathUtil.Angle(Quaternion.Identity, t.LocalRotation);

    [Fact]
    public void A_transition_blends_the_two_clips_eased_and_values_one_clip_lacks_return_to_rest()
    {
        var (a, arm, hand) = Rig(Arm(blend: 0.5f));
        _w.World.Step(AnimationWorld.Frame);
        Assert.Equal(0f, Pitch(arm), 2);
        Assert.Equal(new Vector3(0, -0.5f, 0), hand.LocalPosition);

        a.SetBool("Raise", true);
        // The extra frame only starts the blend; the 15 after it cover 0.25 s of its 0.5 s.
        _w.Run(0.25f + AnimationWorld.Frame);
        // Half-way through the blend in time; eased, so half-way in angle too (smoothstep(0.5) = 0.5) …
        Assert.InRange(Pitch(arm), 40f, 50f);
        // … but early on it lags a straight line.
        var early = Rig(Arm(blend: 0.5f));
        _w.World.Step(AnimationWorld.Frame);
        early.Animator.SetBool("Raise", true);
        _w.Run(0.1f + AnimationWorld.Frame);
        // After 0.1 s of 0.5 s a straight line would be at 0.2 × 90 = 18°. Smoothstep gives 0.2² ×
        // (3 - 0.4) = 0.104, about 9.4°, well under the limit of 17°.
        Assert.InRange(Pitch(early.Arm), 5f, 0.2f * 90f - 1f);

        _w.Run(0.5f);
        Assert.Equal(90f, Pitch(arm), 1);
        Assert.Equal(new Vector3(0, 0, 1f), hand.LocalPosition);

        a.SetBool("Raise", false);
        _w.Run(1f);
        Assert.Equal(0f, Pitch(arm), 1);
        Assert.True(Vector3.Distance(new Vector3(0, -0.5f, 0), hand.LocalPosition) < 1e-4f, $"the hand went back to rest, not to {hand.LocalPosition}");
        Assert.Empty(_w.World.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cutting_into_a_blend_swings_back_from_the_pose_reached_not_from_either_end(bool byCrossFade)
    {
        // A door: from any state to Open while "Raise" holds, back to Down when it does not.
        var ctrl = Arm(blend: 0.5f);
        // With the states' own transitions gone, the any-state pair alone decides, and it may cut
        // into a blend that is still running.
        foreach (var st in ctrl.BaseLayer.states) st.transitions.Clear();
        ctrl.BaseLayer.AddAnyStateTransition("Up", 0.5f).When("Raise");
        ctrl.BaseLayer.AddAnyStateTransition("Down", 0.5f).When("Raise", AnimatorConditionMode.IfNot);
        var (a, arm, _) = Rig(ctrl);
        _w.World.Step(AnimationWorld.Frame);
        a.SetBool("Raise", true);
        _w.Run(0.25f);
        float reached = Pitch(arm);
        Assert.InRange(reached, 30f, 60f);

        if (byCrossFade) a.CrossFade("Down", 0.5f);
        // Cleared in the CrossFade case too, otherwise the any-state transition to Up would still
        // hold and pull the arm back.
        a.SetBool("Raise", false);
        float last = reached;
        // 40 frames are about 0.67 s, enough for the 0.5 s blend to finish.
        for (int i = 0; i < 40; i++)
        {
            _w.World.Step(AnimationWorld.Frame);
            float now = Pitch(arm);
            // Smoothstep is steepest at 1.5 times the average rate, so even a full 90° swing over
            // 30 frames moves at most 4.5° a frame. Restarting from 0° or 90° would jump by some
            // 40° and fail.
            Assert.True(MathF.Abs(now - last) < 6f, $"frame {i}: jumped from {last:0.0}° to {now:0.0}°");
            // One more frame of opening (the request is seen after this frame's advance), never on to the end.
            Assert.True(now <= reached + 5f, $"frame {i}: swung on up to {now:0.0}°");
            last = now;
        }
        Assert.Equal(0f, Pitch(arm), 1);
    }

    [Fact]
    public void Additive_clips_turn_on_top_of_the_rest_pose_and_a_controller_swap_does_not_drift_it()
    {
        var rest = MathUtil.Euler(0, 0, 30f);
        var (a, arm, hand) = Rig(Arm(blend: 0f, additive: true), rest);
        a.SetBool("Raise", true);
        _w.Run(0.1f);
        // The clip's turn is applied after the rest rotation, in the arm's own turned axes. For
        // the hand the offsets add up: (0, -0.5, 0) + (0, 0, 1).
        Assert.True(MathUtil.Angle(rest * MathUtil.Euler(90f, 0, 0), arm.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(0, -0.5f, 1f), hand.LocalPosition);

        // Swapped while posed: the rest is still the pose before the animator first moved it.
        a.runtimeAnimatorController = Arm(blend: 0f, additive: true);
        // The new controller starts with Raise false, so its Down clip adds nothing and the bare
        // rest pose shows. Had the swap recorded the raised pose as rest, the arm would stay
        // turned and the hand would stay at z = 1.
        _w.Run(0.1f);
        Assert.True(MathUtil.Angle(rest, arm.LocalRotation) < 0.01f, $"arm at {arm.LocalEulerAngles}");
        Assert.Equal(new Vector3(0, -0.5f, 0), hand.LocalPosition);
    }

    [Fact]
    public void A_controller_without_clips_leaves_the_transforms_alone()
    {
        var (_, arm, _) = Rig(AnimationWorld.Locomotion());
        // Set after the controller is assigned, so an animator that restored a recorded pose
        // without having clips would undo it.
        arm.LocalRotation = MathUtil.Euler(10f, 0, 0);
        _w.Run(0.5f);
        Assert.Equal(10f, Pitch(arm), 2);
    }

    /// <summary>A gait whose cycle is 1 s standing and 2 m of ground moving; an event marks each half cycle.</summary>
    private (Animator Animator, EventProbe Probe) Walker(string groundParameter = "")
    {
        // The empty path means the animator's own object. The zero keys turn nothing and serve to
        // make the clip 1 s long.
        var step = new AnimationClip { name = "walk", strideLength = 2f }
            .Rotation("", (0f, Vector3.Zero), (1f, new Vector3(0, 0, 0)));
        var c = new AnimatorController { name = "walker" };
        c.AddFloat("speed");
        c.AddState("Walk").Motion(step).AddEvent(0.25f, "Footstep").AddEvent(0.75f, "Footstep");
        var probe = new EventProbe();
        var go = _w.World.CreateObject("Walker");
        go.AddComponent(probe);
        var a = go.AddComponent<Animator>();
        a.groundSpeedParameter = groundParameter;
        a.runtimeAnimatorController = c;
        return (a, probe);
    }

    /// <summary>
    /// Moving, cycles are distance over stride: 1 m/s for 3 s is 3 m, and 3 / 2 = 1.5. Standing,
    /// the animator's speed of 3 applies, so the 1.5 s are cut to 0.5 s to give the same 1.5
    /// cycles.
    /// </summary>
    [Theory]
    // metres per second moved, seconds, expected cycles
    [InlineData(0f, 1.5f, 1.5f)]
    [InlineData(1f, 3f, 1.5f)]
    [InlineData(4f, 1f, 2f)]
    public void A_gait_advances_with_the_ground_covered_while_moving_and_by_time_while_standing(float metresPerSecond, float seconds, float cycles)
    {
        var (a, probe) = Walker();
        a.speed = 3f; // ignored while moving, applies standing
        if (metresPerSecond == 0f) seconds /= 3f;
        _w.World.Step(AnimationWorld.Frame);
        float start = a.NormalizedTime;
        int frames = (int)MathF.Round(seconds / AnimationWorld.Frame);
        for (int i = 0; i < frames; i++)
        {
            // The rise of 0.3 m/s must not count as ground: in the row with no forward speed the
            // gait still has to run by time.
            a.Transform.Position += new Vector3(metresPerSecond * AnimationWorld.Frame, 0.3f * AnimationWorld.Frame, 0);
            _w.World.Step(AnimationWorld.Frame);
        }
        Assert.Equal(cycles, a.NormalizedTime - start, 2);
        Assert.Equal((int)(cycles * 2), probe.Steps);
    }

    [Fact]
    public void The_ground_speed_parameter_follows_the_movement_and_ignores_height_and_teleports_on_reactivation()
    {
        var (a, _) = Walker();
        _w.World.Step(AnimationWorld.Frame);
        // Named after the controller was bound: still fed.
        a.groundSpeedParameter = "speed";
        for (int i = 0; i < 60; i++)
        {
            a.Transform.Position += new Vector3(0, 5f * AnimationWorld.Frame, 2.5f * AnimationWorld.Frame);
            _w.World.Step(AnimationWorld.Frame);
        }
        // The object climbs at 5 m/s while moving 2.5 m/s along Z, and just the horizontal part
        // may show.
        Assert.Equal(2.5f, a.GetFloat("speed"), 1);
        Assert.Equal(a.GroundSpeed, a.GetFloat("speed"));

        a.keepAnimatorStateOnDisable = true;
        a.GameObject.SetActive(false);
        // Taken as one frame's step, 500 m would read as 30000 m/s.
        a.Transform.Position += new Vector3(500f, 0, 0);
        a.GameObject.SetActive(true);
        _w.World.Step(AnimationWorld.Frame);
        Assert.True(a.GetFloat("speed") < 3f, $"a move while away is no step ({a.GetFloat("speed")} m/s)");
    }

    [Fact]
    public void A_ground_speed_parameter_that_is_not_a_float_is_reported_once()
    {
        var c = new AnimatorController { name = "c" };
        c.AddBool("speed");
        c.AddState("A");
        var a = _w.World.CreateObject("x").AddComponent<Animator>();
        a.groundSpeedParameter = "speed";
        a.runtimeAnimatorController = c;
        // Twelve frames would each try to feed the parameter, yet the log may hold one line.
        _w.Run(0.2f);
        Assert.Single(_w.World.Log.Lines, l => l.Contains("ground speed parameter 'speed' is not a float"));
    }

    [Fact]
    public void Keep_cycle_starts_the_next_state_where_the_last_one_had_got_to_and_cycle_offset_shifts_the_pose()
    {
        var spin = new AnimationClip { name = "spin" }.Rotation("", (0f, Vector3.Zero), (1f, new Vector3(0, 360f, 0)));
        var c = new AnimatorController { name = "spin" };
        c.AddBool("Fast");
        c.AddState("Slow", 1f).Motion(spin).AddTransition("Fast", 0f).When("Fast").KeepCycle();
        c.AddState("Fast", 1f).Motion(spin);
        var a = _w.World.CreateObject("Top").AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        _w.Run(1.3f);
        a.SetBool("Fast", true);
        _w.World.Step(AnimationWorld.Frame);
        Assert.Equal("Fast", a.CurrentStateName);
        // Slow had reached phase 0.3 and one more frame makes about 0.317. Without KeepCycle, Fast
        // would begin near 0.
        Assert.InRange(a.GetCurrentStateInfo(0).Phase, 0.3f, 0.34f);

        var b = _w.World.CreateObject("Top2").AddComponent<Animator>();
        b.cycleOffset = 0.25f;
        b.runtimeAnimatorController = c;
        _w.World.Step(AnimationWorld.Frame);
        // A quarter of the 360° turn is 90°, and the one frame stepped adds 360 / 60 = 6°. The
        // controller is shared with the first animator, but state and parameters are not: this one
        // is still in Slow.
        Assert.Equal(90f + 6f, MathUtil.Angle(Quaternion.Identity, b.Transform.LocalRotation), 0);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    public void An_upper_layer_overrides_the_base_by_its_weight(float weight, float pitch)
    {
        var (a, arm, _) = Rig(Arm(blend: 0f));
        var ctrl = a.runtimeAnimatorController!;
        var layer = ctrl.AddLayer("Wave", weight);
        layer.AddState("Raised").Motion(ctrl.BaseLayer.FindState("Up")!.motion!);
        // The layer was added after the controller was assigned, so the animator must bind again
        // to take it in. The base stays in Down at 0°, which leaves weight × 90° as the result.
        a.Rebind();
        _w.Run(0.1f);
        Assert.Equal(pitch, Pitch(arm), 1);
    }

    [Fact]
    public void Parameters_set_in_update_pose_the_same_frame_and_late_update_sees_the_pose()
    {
        var (a, arm, _) = Rig(Arm(blend: 0f));
        var driver = new PoseReader { animator = a, arm = arm };
        a.GameObject.AddComponent(driver);
        _w.World.Step(AnimationWorld.Frame);
        driver.raise = true;
        // Within this one step the driver's Update sets Raise, the animator takes the cut and
        // poses the arm, and LateUpdate reads it. An animator running before Update would leave 0°
        // here.
        _w.World.Step(AnimationWorld.Frame);
        Assert.Equal(90f, driver.PitchSeenLate, 1);
    }

    [Fact]
    public void A_clip_path_with_no_child_is_logged_once_and_the_rest_is_still_posed()
    {
        var clip = new AnimationClip { name = "lost" }
            .Rotation("Tail", (0f, Vector3.Zero), (1f, new Vector3(0, 90f, 0)))
            .Rotation("Arm", (0f, new Vector3(30f, 0, 0)), (1f, new Vector3(30f, 0, 0)));
        var c = new AnimatorController { name = "c" };
        c.AddState("A").Motion(clip);
        var (_, arm, _) = Rig(c);
        // Sixty frames meet the missing child, which gives one log line and no entry in the
        // world's errors.
        _w.Run(1f);
        Assert.Single(_w.World.Log.Lines, l => l.Contains("no child 'Tail'"));
        Assert.Equal(30f, Pitch(arm), 1);
        Assert.Empty(_w.World.Errors);
    }

    /// <summary>
    /// Smooth is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625, or 15.625 of 100. Past the
    /// last key the curve holds its end value.
    /// </summary>
    [Theory]
    [InlineData(KeyInterpolation.Linear, 0.25f, 25f)]
    [InlineData(KeyInterpolation.Smooth, 0.25f, 15.625f)]
    [InlineData(KeyInterpolation.Smooth, 0.5f, 50f)]
    [InlineData(KeyInterpolation.Smooth, 1.5f, 100f)]
    public void Curves_go_straight_or_ease_between_keys(KeyInterpolation how, float time, float expected)
    {
        var clip = new AnimationClip().Add("", AnimatedProperty.LocalPosition, how, (0f, Vector3.Zero), (1f, new Vector3(100f, 0, 0)));
        Assert.Equal(expected, clip.curves[0].Evaluate(time).X, 3);
    }

    /// <summary>
    /// Records the pose at the point in the frame where game code would read it. Both references
    /// must be set before the first step, as neither callback tests for null.
    /// </summary>
    private sealed class PoseReader : Component
    {
        public Animator? animator;
        public Transform? arm;
        public bool raise;
        public float PitchSeenLate;

        protected internal override void Update() => animator!.SetBool("Raise", raise);
        protected internal override void LateUpdate() => PitchSeenLate = Pitch(arm!);
    }
}
