/*
 * Tests how the humanoid rig poses a person, by stepping a world and measuring where the joints
 * end up. Most tests spawn a fresh character, request a state with SetState, run some frames for
 * the blend, and then read joint positions or ShownState. Helpers convert positions into the
 * body's own frame, so the results do not depend on where the person stands or faces. Other tests
 * drive the gait by moving the transform, replace the animator controller, swap the outfit, and
 * measure memory use per frame.
 */
using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Game.Combat;

namespace Velmora.Game.Tests.Content;

public class HumanoidRigTests(ModelContent content) : IClassFixture<ModelContent>
{
    /// <summary>
    /// Returns the world with the rig because poses only advance when that world is stepped. Each
    /// call gives a test its own person, so states do not carry over.
    /// </summary>
    private (World World, HumanoidRig Rig) Spawn(string template = "characters/Prisoner")
    {
        var (world, root) = content.Spawn(template);
        return (world, root.GetComponent<HumanoidRig>()!);
    }

    /// <summary>
    /// Parent and child joints whose distance must stay fixed. The index into this array is also
    /// the index into the result of BoneLengths, which the failure message relies on.
    /// </summary>
    private static readonly (HumanoidJoint Parent, HumanoidJoint Child)[] Bones =
    [
        (HumanoidJoint.ShoulderL, HumanoidJoint.ElbowL), (HumanoidJoint.ElbowL, HumanoidJoint.WristL),
        (HumanoidJoint.ShoulderR, HumanoidJoint.ElbowR), (HumanoidJoint.ElbowR, HumanoidJoint.WristR),
        (HumanoidJoint.HipL, HumanoidJoint.KneeL), (HumanoidJoint.KneeL, HumanoidJoint.AnkleL),
        (HumanoidJoint.HipR, HumanoidJoint.KneeR), (HumanoidJoint.KneeR, HumanoidJoint.AnkleR),
        (HumanoidJoint.Spine, HumanoidJoint.Neck), (HumanoidJoint.Hips, HumanoidJoint.HipL),
    ];

    private static float[] BoneLengths(HumanoidRig rig) =>
        Bones.Select(b => Vector3.Distance(rig.Joint(b.Parent)!.Position, rig.Joint(b.Child)!.Position)).ToArray();

    /// <summary>How far forward (+Z, in the body's frame) a joint's limb points: its child's offset.</summary>
    private static float Reach(HumanoidRig rig, HumanoidJoint joint, HumanoidJoint child) =>
        rig.Transform.InverseTransformPoint(rig.Joint(child)!.Position).Z - rig.Transform.InverseTransformPoint(rig.Joint(joint)!.Position).Z;

    [Fact]
    public void Walking_swings_the_legs_and_arms_in_turn_and_standing_does_not()
    {
        var (world, rig) = Spawn();
        ModelContent.Run(world, 1f);
        // Each leg's reach is measured from its own hip, so the difference shows the swing of the
        // legs and not any shift of the body.
        float idleSpread = MathF.Abs(Reach(rig, HumanoidJoint.HipL, HumanoidJoint.KneeL) - Reach(rig, HumanoidJoint.HipR, HumanoidJoint.KneeR));
        Assert.True(idleSpread < 0.05f, $"standing, the knees are {idleSpread:0.00} m apart front to back");

        rig.SetState("Walk");
        // Lets the blend from idle finish before the stride is measured.
        ModelContent.Run(world, 0.5f);
        float leftAhead = 0f, rightAhead = 0f;
        for (int i = 0; i < 90; i++)
        {
            world.Step(ModelContent.Frame);
            // Positive when the left knee leads, negative when the right does; the two maxima
            // below collect each side separately.
            float d = Reach(rig, HumanoidJoint.HipL, HumanoidJoint.KneeL) - Reach(rig, HumanoidJoint.HipR, HumanoidJoint.KneeR);
            leftAhead = MathF.Max(leftAhead, d);
            rightAhead = MathF.Max(rightAhead, -d);
            // Opposite arm to leg: when the left knee leads, the left hand trails.
            if (d > 0.12f) Assert.True(Reach(rig, HumanoidJoint.ShoulderL, HumanoidJoint.WristL) < Reach(rig, HumanoidJoint.ShoulderR, HumanoidJoint.WristR));
        }
        // Both sides are required, since a pose frozen with one leg forward would satisfy only one
        // of them.
        Assert.True(leftAhead > 0.15f && rightAhead > 0.15f, $"a stride puts each knee in front in turn (left {leftAhead:0.00}, right {rightAhead:0.00})");
        Assert.Equal("Walk", rig.ShownState);
    }

    [Theory]
    [InlineData("Idle")]
    [InlineData("Walk")]
    [InlineData("Run")]
    [InlineData("Sit")]
    [InlineData("Wave")]
    [InlineData("Aim")]
    [InlineData("Shoot")]
    [InlineData("Punch")]
    [InlineData("Punch2")]
    [InlineData("Punch3")]
    [InlineData("Hit")]
    [InlineData("Death")]
    public void Every_pose_only_turns_joints_so_no_limb_comes_apart(string state)
    {
        var (world, rig) = Spawn();
        var lengths = BoneLengths(rig);
        // Hips are left out because poses do move them: sitting lowers them. The other joints may
        // only rotate, so their local positions must stay as they were at rest.
        var restLocal = Enum.GetValues<HumanoidJoint>().Where(j => j != HumanoidJoint.Hips).ToDictionary(j => j, j => rig.Joint(j)!.LocalPosition);
        rig.SetState(state);
        // Lengths are checked after every step and not just at the end, so a limb that stretches
        // during the blend or halfway through a clip is caught too.
        for (int i = 0; i < 150; i++)
        {
            world.Step(ModelContent.Frame);
            var now = BoneLengths(rig);
            for (int b = 0; b < lengths.Length; b++)
                Assert.True(MathF.Abs(now[b] - lengths[b]) < 1e-3f, $"{state}: {Bones[b].Parent}→{Bones[b].Child} changed length");
        }
        foreach (var (joint, local) in restLocal)
            Assert.True(Vector3.Distance(rig.Joint(joint)!.LocalPosition, local) < 1e-5f, $"{state}: {joint} moved off its socket");
        Assert.Equal(state, rig.ShownState);
    }

    [Theory]
    [InlineData("Sit", HumanoidJoint.HipL, 70f)]
    [InlineData("Wave", HumanoidJoint.ShoulderR, 120f)]
    [InlineData("Aim", HumanoidJoint.ShoulderR, 75f)]
    [InlineData("Death", HumanoidJoint.Hips, 70f)]
    public void Held_poses_move_the_joint_that_makes_them(string state, HumanoidJoint joint, float atLeastDegrees)
    {
        var (world, rig) = Spawn();
        // Settles into idle first, so the angle is measured from the idle pose and not from the
        // unposed model.
        ModelContent.Run(world, 0.5f);
        var idle = rig.Joint(joint)!.LocalRotation;
        rig.SetState(state);
        ModelContent.Run(world, 2f);
        // One angle between the two rotations, whatever the axis, so the limit says how far the
        // joint turned but not which way.
        float turned = MathUtil.Angle(idle, rig.Joint(joint)!.LocalRotation);
        Assert.True(turned >= atLeastDegrees, $"{state}: {joint} turned only {turned:0}°");
    }

    /// <summary>A joint's place in the body's own frame (forward +Z, up +Y, right +X).</summary>
    private static Vector3 InBody(HumanoidRig rig, HumanoidJoint joint) => rig.Transform.InverseTransformPoint(rig.Joint(joint)!.Position);

    /// <summary>Where the fist is when it is farthest from where it rests at idle, within <paramref name="seconds"/>.</summary>
    private static (Vector3 Peak, float Distance) FarthestFromIdle(World world, HumanoidRig rig, HumanoidJoint wrist, Vector3 idle, float seconds)
    {
        // Starting from idle with distance 0 means that a hand which never moves returns the idle
        // point itself, and the caller's distance check fails.
        var peak = idle;
        float best = 0f;
        for (int i = 0; i < (int)(seconds / ModelContent.Frame); i++)
        {
            world.Step(ModelContent.Frame);
            var p = InBody(rig, wrist);
            float d = Vector3.Distance(p, idle);
            if (d > best) (peak, best) = (p, d);
        }
        return (peak, best);
    }

    [Theory]
    [InlineData("Shoot", HumanoidJoint.WristR)]
    [InlineData("Punch", HumanoidJoint.WristR)]
    [InlineData("Punch2", HumanoidJoint.WristL)]
    [InlineData("Punch3", HumanoidJoint.WristR)]
    public void Fire_and_punch_poses_take_the_working_hand_far_from_where_it_rests(string state, HumanoidJoint wrist)
    {
        var (world, rig) = Spawn();
        ModelContent.Run(world, 1f);
        // Taken after a second of idling, as the reference for both the distance and the forward
        // check.
        var idle = InBody(rig, wrist);
        rig.SetState(state);
        var (peak, distance) = FarthestFromIdle(world, rig, wrist, idle, 1f);
        Assert.True(distance >= 0.3f, $"{state}: {wrist} went only {distance:0.00} m from idle");
        // Distance alone would accept a hand swung backwards or sideways, so the farthest point
        // must also lie in front of idle.
        Assert.True(peak.Z > idle.Z + 0.15f, $"{state}: the hand comes up in front (idle {idle}, farthest {peak})");
    }

    /// <summary>
    /// Both fists in the guard and at the moment the striking one is farthest out from it along
    /// <paramref name="line"/> (body frame). The person is in another punch's guard first, so the
    /// blend in starts from the same guard.
    /// </summary>
    private (Vector3 GuardR, Vector3 GuardL, Vector3 R, Vector3 L) Strike(string state, HumanoidJoint fist, Vector3 line)
    {
        var (world, rig) = Spawn();
        // Punch is entered from Punch3, and the other two from Punch, so the state really changes
        // in every case.
        rig.SetState(state == "Punch" ? "Punch3" : "Punch");
        ModelContent.Run(world, 1.5f);
        var guardR = InBody(rig, HumanoidJoint.WristR);
        var guardL = InBody(rig, HumanoidJoint.WristL);
        // Measures the striking fist against its own guard position; the other fist is only
        // recorded.
        var guard = fist == HumanoidJoint.WristR ? guardR : guardL;
        rig.SetState(state);
        Vector3 right = guardR, left = guardL;
        // Starts at the lowest float so that the first frame is always taken, even if the fist
        // initially draws back and the projection is negative.
        float best = float.MinValue;
        for (int i = 0; i < 45; i++)
        {
            world.Step(ModelContent.Frame);
            // The dot product keeps only the movement along the line: with the line (0, 0, 1), a
            // move of (0.1, 0.2, 0.3) counts as 0.3.
            float d = Vector3.Dot(InBody(rig, fist) - guard, line);
            // Both fists are stored from the same frame, so the guard hand is judged at the moment
            // of the strike.
            if (d > best) (best, right, left) = (d, InBody(rig, HumanoidJoint.WristR), InBody(rig, HumanoidJoint.WristL));
        }
        return (guardR, guardL, right, left);
    }

    // Each punch by the fist that throws it and the way it goes: forward, across, up.
    public static TheoryData<string, HumanoidJoint, Vector3> Punches => new()
    {
        { "Punch", HumanoidJoint.WristR, Vector3.UnitZ },
        { "Punch2", HumanoidJoint.WristL, Vector3.UnitX },
        { "Punch3", HumanoidJoint.WristR, Vector3.UnitY },
    };

    [Theory, MemberData(nameof(Punches))]
    public void Each_punch_leaves_the_guard_its_own_way(string state, HumanoidJoint fist, Vector3 line)
    {
        var (guardR, guardL, r, l) = Strike(state, fist, line);
        // Put into each failure message so that one run shows all four positions.
        string where = $"guard R {guardR} L {guardL}, strike R {r} L {l}";
        // The other hand stays up by the face.
        var (other, otherGuard) = fist == HumanoidJoint.WristR ? (l, guardL) : (r, guardR);
        // Only height is compared, so the guarding hand may drift forward or sideways with the
        // body's turn.
        Assert.True(MathF.Abs(other.Y - otherGuard.Y) < 0.15f, $"{state}: the other hand guards: {where}");
        switch (state)
        {
            case "Punch":
                // The straight right: the fist shoots forward.
                Assert.True(r.Z > guardR.Z + 0.15f, $"the straight goes out: {where}");
                break;
            case "Punch2":
                // The hook: the left fist swings round across towards the body's right.
                Assert.True(l.X > guardL.X + 0.15f, $"the hook crosses: {where}");
                break;
            case "Punch3":
                // The uppercut: the right fist drives up and forward.
                Assert.True(r.Y > guardR.Y + 0.08f && r.Z > guardR.Z + 0.03f, $"the uppercut rises: {where}");
                break;
        }
    }

    [Fact]
    public void The_three_punches_land_in_three_different_places()
    {
        // Each punch is measured in its own world, so the order of the rows has no influence.
        var peaks = Punches.Select(row => (State: (string)row[0], Hit: Strike((string)row[0], (HumanoidJoint)row[1], (Vector3)row[2]))).ToArray();
        for (int a = 0; a < peaks.Length; a++)
            for (int b = a + 1; b < peaks.Length; b++)
            {
                // Adds the gaps of both fists, so punches thrown by different hands differ even
                // where one hand ends up in a similar place. With three punches, three pairs are
                // compared.
                float apart = Vector3.Distance(peaks[a].Hit.R, peaks[b].Hit.R) + Vector3.Distance(peaks[a].Hit.L, peaks[b].Hit.L);
                Assert.True(apart > 0.2f, $"{peaks[a].State} and {peaks[b].State} look alike: the fists land {apart:0.00} m apart");
            }
    }

    [Fact]
    public void Firing_kicks_the_rifle_hand_back_every_quarter_second_while_aiming_holds_it_still()
    {
        // Travel of the rifle hand along the body's forward line over one second, and how often it
        // passes the middle of that travel going forward.
        (float Range, int Kicks) Sway(string state)
        {
            var (world, rig) = Spawn();
            rig.SetState(state);
            // Leaves the blend out of the sample, since raising the arm would count as travel and
            // spoil the range.
            ModelContent.Run(world, 1f);
            var z = new float[60];
            for (int i = 0; i < z.Length; i++)
            {
                world.Step(ModelContent.Frame);
                z[i] = InBody(rig, HumanoidJoint.WristR).Z;
            }
            // The middle comes from the sampled travel itself, so counting does not depend on how
            // high or far out the hand is held.
            float min = z.Min(), max = z.Max(), mid = (min + max) / 2f;
            int kicks = 0;
            for (int i = 1; i < z.Length; i++)
                if (z[i - 1] < mid && z[i] >= mid) kicks++;
            return (max - min, kicks);
        }
        var aim = Sway("Aim");
        var shoot = Sway("Shoot");
        Assert.True(aim.Range < 0.01f, $"aiming sways the hand {aim.Range:0.000} m");
        Assert.True(shoot.Range > 0.03f, $"firing kicks the hand only {shoot.Range:0.000} m");
        // Four kicks fit in a second at one per quarter; one either way is allowed because the
        // sample may begin at any point of the cycle.
        Assert.InRange(shoot.Kicks, 3, 5);
    }

    [Theory]
    [InlineData(0f, "Idle")]
    [InlineData(1.4f, "Walk")]
    [InlineData(4.5f, "Run")]
    public void With_locomotion_on_the_gait_follows_the_ground_speed(float speed, string expected)
    {
        var (world, rig) = Spawn();
        // No state is set here: the rig has to work out the gait from how far its transform moves
        // between steps.
        rig.locomotionFromSpeed = true;
        for (int i = 0; i < 90; i++)
        {
            // Moves before the step, so the rig sees the new position in that same frame. The
            // distance per frame is the speed times the frame time, which keeps the ground speed
            // constant.
            rig.Transform.Position += new Vector3(0, 0, speed * ModelContent.Frame);
            world.Step(ModelContent.Frame);
        }
        Assert.Equal(expected, rig.ShownState);
    }

    [Fact]
    public void A_controller_of_its_own_poses_the_person_with_the_shared_clips_and_its_parameters()
    {
        var (world, rig) = Spawn();
        ModelContent.Run(world, 0.3f);
        // The clips are built for the standard joint paths, which lets a controller made outside
        // the rig move the same joints.
        var clips = HumanoidClips.Build(HumanoidClips.StandardJointPaths);
        var controller = new AnimatorController { name = "bench" };
        controller.AddBool("BackIdle");
        controller.AddState("Walk").Motion(clips["Walk"]);
        controller.AddState("Sit").Motion(clips["Sit"]);
        // Index 0 is Walk, the first state added. The transition to Sit waits for BackIdle, so the
        // person keeps walking until the parameter is set.
        controller.BaseLayer.states[0].AddTransition("Sit", 0.2f).When("BackIdle");
        var animator = rig.animator!;
        animator.runtimeAnimatorController = controller;
        ModelContent.Run(world, 0.5f);
        Assert.Equal("Walk", rig.ShownState);
        // The hip height shows that the clip really moves the body, where ShownState alone would
        // only prove that the name changed.
        Assert.True(rig.Joint(HumanoidJoint.Hips)!.LocalPosition.Y > 0.9f, "walking keeps the hips up");
        animator.SetBool("BackIdle", true);
        ModelContent.Run(world, 0.5f);
        Assert.Equal("Sit", rig.ShownState);
        Assert.True(rig.Joint(HumanoidJoint.Hips)!.LocalPosition.Y < 0.7f, "sitting lowers the hips");
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void An_unknown_state_is_logged_once_and_the_person_stands_idle()
    {
        var (world, rig) = Spawn();
        // Sitting first makes the later Idle meaningful: a rig that ignored the unknown name would
        // still show Sit.
        rig.SetState("Sit");
        ModelContent.Run(world, 0.5f);
        rig.SetState("Dance");
        ModelContent.Run(world, 1f);
        Assert.Equal("Idle", rig.ShownState);
        // The unknown state stays requested for a full second of frames, so a message logged on
        // each frame would make Single fail.
        Assert.Single(world.Log.Lines, l => l.Contains("no pose for state 'Dance'"));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Shown_away_and_back_the_person_takes_up_the_state_and_the_gait_again()
    {
        var (world, rig) = Spawn();
        rig.SetState("Sit");
        ModelContent.Run(world, 1f);
        rig.GameObject.SetActive(false);
        // One step while hidden lets the world run a frame without the person before it is shown
        // again.
        world.Step(ModelContent.Frame);
        rig.GameObject.SetActive(true);
        ModelContent.Run(world, 1f);
        Assert.Equal("Sit", rig.ShownState);
        Assert.True(rig.Joint(HumanoidJoint.Hips)!.LocalPosition.Y < 0.7f, "sitting again");

        rig.SetState("Idle");
        rig.locomotionFromSpeed = true;
        // This time it goes off and on with no step between, so the gait must also recover from a
        // switch within one frame.
        rig.GameObject.SetActive(false);
        rig.GameObject.SetActive(true);
        for (int i = 0; i < 60; i++)
        {
            rig.Transform.Position += new Vector3(0, 0, 1.4f * ModelContent.Frame);
            world.Step(ModelContent.Frame);
        }
        Assert.Equal("Walk", rig.ShownState);
    }

    [Theory]
    [InlineData("characters/Prisoner", "prisonOrangeShirt", "prisonOrangeTrousers")]
    [InlineData("characters/Guard", "guardNavyShirt", "guardNavyTrousers")]
    public void Shirt_and_trousers_are_listed_for_the_story_to_swap(string template, string shirt, string trousers)
    {
        var (world, rig) = Spawn(template);
        Assert.NotEmpty(rig.shirt);
        Assert.NotEmpty(rig.trousers);
        Assert.All(rig.shirt, r => Assert.Equal(shirt, r.material!.Name));
        Assert.All(rig.trousers, r => Assert.Equal(trousers, r.material!.Name));
        // Passing true includes renderers on inactive objects, so hidden clothing counts as well.
        var worn = rig.GameObject.GetComponentsInChildren<MeshRenderer>(true)
            .Where(r => r.material!.Name == shirt || r.material.Name == trousers).ToHashSet();
        // Compared as sets, so the lists must hold every renderer wearing either material and no
        // other, in any order.
        Assert.Equal(worn, rig.shirt.Concat(rig.trousers).ToHashSet());

        var green = new Material("greenShirt", Color.Hex("#2e7d32"));
        var black = new Material("blackTrousers", Color.Hex("#111111"));
        rig.SetOutfit(green, black);
        // Same checks for the very instance handed in; a copy with equal values would fail.
        Assert.All(rig.shirt, r => Assert.Same(green, r.material));
        Assert.All(rig.trousers, r => Assert.Same(black, r.material));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Compares the memory allocated by a walking person with that of an empty world over the same
    /// number of frames, so the cost of the engine's own loop is not charged to the rig.
    /// </summary>
    [Fact]
    public void Posing_a_walking_person_allocates_nothing_per_frame()
    {
        var (world, rig) = Spawn();
        rig.locomotionFromSpeed = true;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                rig.Transform.Position += new Vector3(0, 0, 1.4f * ModelContent.Frame);
                world.Step(ModelContent.Frame);
            }
        }
        // Warms up first, so compilation, caches and the blend into walking are over before
        // anything is counted.
        Frames(120);
        var empty = ModelContent.NewWorld();
        for (int i = 0; i < 120; i++) empty.Step(ModelContent.Frame);
        // The counter covers this thread only, so tests running in parallel do not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) empty.Step(ModelContent.Frame);
        long engineOnly = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        long withRig = GC.GetAllocatedBytesForCurrentThread() - before;
        // 2048 bytes over 300 frames is under 7 per frame, less than any object takes, so a single
        // allocation on each frame fails while a rare one-off is tolerated.
        Assert.True(withRig - engineOnly < 2048, $"300 frames of a walking person allocated {withRig} bytes ({engineOnly} for an empty world)");
    }
}
