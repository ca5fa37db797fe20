using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Game.Combat;

namespace Velmora.Game.Tests.Content;

public class HumanoidRigTests(ModelContent content) : IClassFixture<ModelContent>
{
    private (World World, HumanoidRig Rig) Spawn(string template = "characters/Prisoner")
    {
        var (world, root) = content.Spawn(template);
        return (world, root.GetComponent<HumanoidRig>()!);
    }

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
        float idleSpread = MathF.Abs(Reach(rig, HumanoidJoint.HipL, HumanoidJoint.KneeL) - Reach(rig, HumanoidJoint.HipR, HumanoidJoint.KneeR));
        Assert.True(idleSpread < 0.05f, $"standing, the knees are {idleSpread:0.00} m apart front to back");

        rig.SetState("Walk");
        ModelContent.Run(world, 0.5f);
        float leftAhead = 0f, rightAhead = 0f;
        for (int i = 0; i < 90; i++)
        {
            world.Step(ModelContent.Frame);
            float d = Reach(rig, HumanoidJoint.HipL, HumanoidJoint.KneeL) - Reach(rig, HumanoidJoint.HipR, HumanoidJoint.KneeR);
            leftAhead = MathF.Max(leftAhead, d);
            rightAhead = MathF.Max(rightAhead, -d);
            // Opposite arm to leg: when the left knee leads, the left hand trails.
            if (d > 0.12f) Assert.True(Reach(rig, HumanoidJoint.ShoulderL, HumanoidJoint.WristL) < Reach(rig, HumanoidJoint.ShoulderR, HumanoidJoint.WristR));
        }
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
    [InlineData("Punch")]
    [InlineData("Death")]
    public void Every_pose_only_turns_joints_so_no_limb_comes_apart(string state)
    {
        var (world, rig) = Spawn();
        var lengths = BoneLengths(rig);
        var restLocal = Enum.GetValues<HumanoidJoint>().Where(j => j != HumanoidJoint.Hips).ToDictionary(j => j, j => rig.Joint(j)!.LocalPosition);
        rig.SetState(state);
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
        ModelContent.Run(world, 0.5f);
        var idle = rig.Joint(joint)!.LocalRotation;
        rig.SetState(state);
        ModelContent.Run(world, 2f);
        float turned = MathUtil.Angle(idle, rig.Joint(joint)!.LocalRotation);
        Assert.True(turned >= atLeastDegrees, $"{state}: {joint} turned only {turned:0}°");
    }

    [Theory]
    [InlineData(0f, "Idle")]
    [InlineData(1.4f, "Walk")]
    [InlineData(4.5f, "Run")]
    public void With_locomotion_on_the_gait_follows_the_ground_speed(float speed, string expected)
    {
        var (world, rig) = Spawn();
        rig.locomotionFromSpeed = true;
        for (int i = 0; i < 90; i++)
        {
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
        var clips = HumanoidClips.Build(HumanoidClips.StandardJointPaths);
        var controller = new AnimatorController { name = "bench" };
        controller.AddBool("BackIdle");
        controller.AddState("Walk").Motion(clips["Walk"]);
        controller.AddState("Sit").Motion(clips["Sit"]);
        controller.BaseLayer.states[0].AddTransition("Sit", 0.2f).When("BackIdle");
        var animator = rig.animator!;
        animator.runtimeAnimatorController = controller;
        ModelContent.Run(world, 0.5f);
        Assert.Equal("Walk", rig.ShownState);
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
        rig.SetState("Sit");
        ModelContent.Run(world, 0.5f);
        rig.SetState("Dance");
        ModelContent.Run(world, 1f);
        Assert.Equal("Idle", rig.ShownState);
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
        world.Step(ModelContent.Frame);
        rig.GameObject.SetActive(true);
        ModelContent.Run(world, 1f);
        Assert.Equal("Sit", rig.ShownState);
        Assert.True(rig.Joint(HumanoidJoint.Hips)!.LocalPosition.Y < 0.7f, "sitting again");

        rig.SetState("Idle");
        rig.locomotionFromSpeed = true;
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
        var worn = rig.GameObject.GetComponentsInChildren<MeshRenderer>(true)
            .Where(r => r.material!.Name == shirt || r.material.Name == trousers).ToHashSet();
        Assert.Equal(worn, rig.shirt.Concat(rig.trousers).ToHashSet());

        var green = new Material("greenShirt", Color.Hex("#2e7d32"));
        var black = new Material("blackTrousers", Color.Hex("#111111"));
        rig.SetOutfit(green, black);
        Assert.All(rig.shirt, r => Assert.Same(green, r.material));
        Assert.All(rig.trousers, r => Assert.Same(black, r.material));
        Assert.Empty(world.Errors);
    }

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
        Frames(120);
        var empty = ModelContent.NewWorld();
        for (int i = 0; i < 120; i++) empty.Step(ModelContent.Frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) empty.Step(ModelContent.Frame);
        long engineOnly = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        Frames(300);
        long withRig = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(withRig - engineOnly < 2048, $"300 frames of a walking person allocated {withRig} bytes ({engineOnly} for an empty world)");
    }
}
