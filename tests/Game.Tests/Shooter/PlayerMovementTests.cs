/*
 * Checks how the player looks, moves, leans and gives orders, how the camera follows, and that a
 * steady frame adds no allocations. Tests work on a fresh ShooterRig: they set keys or
 * lookOverride, step frames, then read transforms and public fields. Because movement, lean and
 * blends build up over time, the number of frames stepped before a check is part of the test. The
 * allocation test also steps a bare world as its yardstick.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Tests.Shooter;

public sealed class PlayerMovementTests
{
    /// <summary>
    /// The rows ask for a yaw above the range, below it, inside it and on a free circle, where 270
    /// becomes 270 - 360 = -90.
    /// </summary>
    public static TheoryData<float, float, float, float, float> LookLimits => new()
    {
        // minimumX, maximumX, yaw asked, expected yaw, expected pitch (pitch asked is always +200)
        { -30f, 45f, 100f, 45f, 85f },
        { -30f, 45f, -100f, -30f, 85f },
        { -30f, 45f, 20f, 20f, 85f },
        // A full circle leaves the yaw free (wrapped into -180..180).
        { -360f, 360f, 270f, -90f, 85f },
    };

    [Theory, MemberData(nameof(LookLimits))]
    public void Look_is_held_to_its_limits(float min, float max, float yaw, float expectYaw, float expectPitch)
    {
        var rig = new ShooterRig();
        rig.Look.minimumX = min;
        rig.Look.maximumX = max;
        // Several frames of small moves, the way a mouse gives them.
        for (int i = 0; i < 10; i++)
        {
            // Ten frames add up to the full yaw and to 200 degrees of pitch. Asked for 100 with a
            // maximum of 45, the yaw meets its limit in the fifth frame and must stay there.
            rig.Look.lookOverride = new Vector2(yaw / 10f, 20f);
            rig.Frames(1);
        }
        rig.Look.lookOverride = null;
        Assert.Equal(expectYaw, rig.Look.rotationX, 3);
        Assert.Equal(expectPitch, rig.Look.rotationY, 3);
        // The body turns with the yaw, the head pitches.
        Assert.Equal(MathUtil.Wrap360(expectYaw), MathUtil.ToEuler(rig.Player.Transform.Rotation).Y, 1);
        // The sine of 85 degrees is about 0.996, so the limit itself passes 0.99 while a slightly
        // lower pitch such as 80 degrees would not.
        Assert.True(rig.Player.AimRay().Direction.Y > 0.99f, "looking straight up at the pitch limit");
    }

    [Fact]
    public void Smoothed_look_follows_across_the_wrap_the_short_way()
    {
        var rig = new ShooterRig();
        rig.Look.smoothTime = 0.05f;
        // Twenty frames of 10 degrees make 200, which crosses 180, where a wrapped yaw jumps to
        // the negative side.
        for (int i = 0; i < 20; i++) { rig.Look.lookOverride = new Vector2(10f, 0f); rig.Frames(1); }
        rig.Look.lookOverride = null;
        var yaws = new List<float>();
        // Half a second is ten times the smoothTime, long enough for the view to catch up.
        for (int i = 0; i < 30; i++) { rig.Frames(1); yaws.Add(MathUtil.ToEuler(rig.Player.Transform.Rotation).Y); }
        // 200 degrees to the right: the view settles there without swinging back through 0.
        Assert.Equal(200f, yaws[^1], 1);
        // A view that took the long way round would pass through angles below 150. The small
        // margin above 200 leaves room for rounding but not for a visible overshoot.
        Assert.All(yaws, y => Assert.InRange(y, 150f, 201f));
    }

    [Fact]
    public void Look_limits_count_from_where_the_player_was_placed()
    {
        var rig = new ShooterRig();
        var spot = rig.World.CreateObject("Spot");
        spot.Transform.Position = new Vector3(3, 0.05f, 3);
        // Placed facing 90 degrees, so a limit counted from zero and one counted from the placing
        // give different answers.
        spot.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        rig.Player.MovePlayer(spot.Transform);
        float placedAt = rig.World.Time.Now;
        rig.Look.minimumX = -10f;
        rig.Look.maximumX = 10f;
        // Asks for 50 degrees in a single frame with a limit of 10 either way.
        rig.Look.lookOverride = new Vector2(50f, 0f);
        rig.Frames(1);
        // 90 from the placing plus the allowed 10 gives 100.
        Assert.Equal(100f, MathUtil.ToEuler(rig.Player.Transform.Rotation).Y, 1);
        // Height is left out of the comparison, since the player may still settle onto the floor
        // during the frame.
        Assert.Equal(new Vector2(3, 3), new Vector2(rig.Player.Transform.Position.X, rig.Player.Transform.Position.Z));
        // MovePlayer must stamp dropTime with the world time of the placing, not of the frame that
        // follows.
        Assert.Equal(placedAt, rig.Player.dropTime, 4);
    }

    /// <summary>
    /// Keys pressed and the ground speed expected from them. Sprint with S stays at the walking 4.
    /// </summary>
    public static TheoryData<Key[], float> Speeds => new()
    {
        { [Key.W], 4f },
        { [Key.W, Key.LeftShift], 7f },
        // Sprint only forwards.
        { [Key.S, Key.LeftShift], 4f },
        { [Key.W, Key.C], 2f },
        { [Key.W, Key.Z], 1f },
    };

    [Theory, MemberData(nameof(Speeds))]
    public void Walk_sprint_crouch_and_prone_speeds(Key[] keys, float expected)
    {
        var rig = new ShooterRig();
        rig.Seconds(0.3f); // settle on the floor
        foreach (var k in keys)
        {
            // Crouch and prone toggle on a press; the rest are held.
            if (k is Key.C or Key.Z) rig.Tap(k);
            else rig.World.Input.SetKey(k, true);
        }
        // Long enough to reach full speed. Even at 7 m/s the player covers about 10 m, well inside
        // the floor's 40 m to each side.
        rig.Seconds(1.5f);
        var v = rig.Player.Velocity;
        Assert.Equal(expected, new Vector2(v.X, v.Z).Length(), 1);
        // The row with speed 7 is the sprint row, so the expected speed doubles as the expected
        // flag.
        Assert.Equal(expected == 7f, rig.Player.sprintActive);
    }

    [Fact]
    public void Crouching_lowers_the_eyes_and_standing_up_needs_headroom()
    {
        var rig = new ShooterRig();
        rig.Seconds(0.3f);
        // Taken after settling and before the crouch, as the height the later drop is measured
        // from.
        float standing = rig.Player.cameraPivot!.LocalPosition.Y;
        rig.Tap(Key.C);
        rig.Seconds(0.5f);
        Assert.True(rig.Player.crouched);
        Assert.Equal(rig.Player.crouchingHeight, rig.Player.CurrentHeight, 3);
        Assert.True(rig.Player.cameraPivot.LocalPosition.Y < standing - 0.5f);
        // A low ceiling over the head: C does not stand up.
        rig.Box("Ceiling", rig.Player.Transform.Position + new Vector3(0, 1.45f, 0), new Vector3(3, 0.2f, 3));
        // The ceiling's underside is 1.35 m above the player's position (1.45 less half of 0.2),
        // which leaves room to crouch but not to stand.
        rig.Tap(Key.C);
        rig.Seconds(0.5f);
        Assert.True(rig.Player.crouched);
    }

    [Fact]
    public void Jump_only_from_the_ground()
    {
        var rig = new ShooterRig(start: new Vector3(0, 3f, 0));
        rig.Frames(3);
        Assert.False(rig.Player.IsGrounded);
        // In free fall the vertical speed keeps getting more negative, so a jump that wrongly took
        // effect would show as a higher value.
        float before = rig.Player.Velocity.Y;
        rig.Tap(Key.Space);
        Assert.True(rig.Player.Velocity.Y < before, "a jump in the air does nothing: still falling faster");
        rig.Seconds(1.5f);
        Assert.True(rig.Player.IsGrounded);
        // The resting height is read after landing, so the rise and the return are measured from
        // the same point.
        float y0 = rig.Player.Transform.Position.Y;
        rig.Tap(Key.Space);
        // With the two frames of the tap, 12 frames or 0.2 s pass, early enough to catch the
        // player still in the air.
        rig.Frames(10);
        Assert.True(rig.Player.Transform.Position.Y > y0 + 0.4f, "a jump from the ground rises");
        rig.Seconds(1.5f);
        Assert.Equal(y0, rig.Player.Transform.Position.Y, 1);
    }

    [Theory]
    [InlineData(Key.Q, -1f)]
    [InlineData(Key.E, 1f)]
    public void Lean_moves_the_head_and_the_lean_collider_sideways(Key key, float side)
    {
        var rig = new ShooterRig();
        rig.Seconds(0.3f);
        // Captured before the lean, so the shifts below are measured along a fixed direction and
        // come out negative for a lean to the left.
        var right = rig.Player.Transform.Right;
        var collider0 = rig.Player.leanCol!.Transform.Position;
        var head0 = rig.Player.cameraPivot!.Position;
        rig.World.Input.SetKey(key, true);
        rig.Seconds(0.6f);
        Assert.Equal(side, rig.Player.leanAmt, 3);
        Assert.Equal(side * rig.Player.leanDistance, Vector3.Dot(rig.Player.leanCol.Transform.Position - collider0, right), 2);
        // Checked to one decimal where the collider gets two, so the head may differ a little more
        // from the full distance.
        Assert.Equal(side * rig.Player.leanDistance, Vector3.Dot(rig.Player.cameraPivot.Position - head0, right), 1);
        Assert.Equal(ShooterLayers.PlayerLean, rig.Player.leanCol.GameObject.Layer);
        // Letting go straightens up.
        rig.World.Input.SetKey(key, false);
        rig.Seconds(0.6f);
        Assert.Equal(0f, rig.Player.leanAmt, 3);
    }

    [Fact]
    public void A_wall_beside_the_head_cuts_the_lean_short()
    {
        var rig = new ShooterRig();
        rig.Seconds(0.3f);
        // The wall is 3 m tall and centred 1 m up, so it covers the head's height as the lean
        // moves towards it.
        rig.Box("Wall", rig.Player.Transform.Position + rig.Player.Transform.Right * 0.75f + Vector3.UnitY, new Vector3(0.2f, 3f, 3f));
        rig.World.Input.SetKey(Key.E, true);
        rig.Seconds(0.6f);
        // The wall's face is 0.65 m away; the head stops a quarter metre short of it.
        Assert.InRange(rig.Player.leanAmt * rig.Player.leanDistance, 0.3f, 0.41f);
    }

    private sealed class Soldier : Component, ICommandable
    {
        /// <summary>
        /// A count and not a flag, so one press that gave two orders would fail.
        /// </summary>
        public int orders;
        public void CommandNPC() => orders++;
    }

    [Theory]
    [InlineData(2f, 1)]
    [InlineData(4f, 0)]
    public void Use_orders_the_soldier_in_front_within_reach(float distance, int expected)
    {
        var rig = new ShooterRig();
        var dummy = rig.Dummy(distance);
        var soldier = dummy.GameObject.AddComponent<Soldier>();
        // A single press: 2 m is within reach and gives one order, 4 m is beyond it and gives
        // none.
        rig.Tap(Key.F);
        Assert.Equal(expected, soldier.orders);
    }

    [Fact]
    public void Third_person_swings_behind_the_player_eased()
    {
        var rig = new ShooterRig();
        Assert.Same(rig.Camera, CameraControl.Current(rig.World));
        rig.Tap(Key.V);
        Assert.True(rig.Camera.thirdPerson);
        var blends = new List<float>();
        // The tap has already run two frames, so the first sample is the third frame after the
        // press, and the 30 samples cover half a second.
        for (int i = 0; i < 30; i++) { rig.Frames(1); blends.Add(rig.Camera.ThirdPersonBlend); }
        Assert.True(blends[0] is > 0f and < 0.2f, $"starts gently: {blends[0]}");
        // The blend may pause but must not go back, which rules out a swing past the end and a
        // return.
        for (int i = 1; i < blends.Count; i++) Assert.True(blends[i] >= blends[i - 1]);
        Assert.Equal(1f, blends[^1], 3);
        var local = rig.Camera.Transform.LocalPosition;
        // Negative local Z is behind the head, at the full set distance once the blend is
        // complete.
        Assert.Equal(-rig.Camera.thirdPersonDistance, local.Z, 2);
        Assert.True(rig.Weapons.hideViewModels);
        rig.Camera.ToggleThirdPerson();
        rig.Seconds(0.5f);
        // Compared exactly: back in first person the camera must sit on the head with no remainder
        // of the blend.
        Assert.Equal(Vector3.Zero, rig.Camera.Transform.LocalPosition);
        Assert.False(rig.Weapons.hideViewModels);
    }

    [Fact]
    public void The_third_person_view_stays_out_of_a_wall_behind()
    {
        var rig = new ShooterRig();
        // Centred 1.2 m behind the player and 0.2 m thick, so the near face is 1.1 m away.
        rig.Box("Wall", rig.Player.Transform.Position - rig.Player.Transform.Forward * 1.2f + Vector3.UnitY, new Vector3(4f, 4f, 0.2f));
        rig.Camera.thirdPerson = true;
        rig.Seconds(0.6f);
        Assert.True(rig.Camera.Transform.LocalPosition.Length() < 1.2f, $"pulled in: {rig.Camera.Transform.LocalPosition}");
    }

    [Fact]
    public void The_head_bobs_while_walking_and_dips_on_a_landing()
    {
        var rig = new ShooterRig(start: new Vector3(0, 2.5f, 0));
        var head = rig.Player.cameraPivot!;
        // The pivot's height in the player's own space when nothing moves it, used as the rest
        // line for dip and bob.
        float eye = rig.Player.standingHeight - rig.Player.eyeBelowTop;
        var heights = new List<float>();
        // These 90 frames take in the fall, the landing and the recovery, so the lowest value is
        // the dip and the last one the rest height.
        for (int i = 0; i < 90; i++) { rig.Frames(1); heights.Add(head.LocalPosition.Y); }
        // The fall ends in a dip below eye height that springs back.
        Assert.True(heights.Min() < eye - 0.05f, $"lowest {heights.Min()}");
        Assert.Equal(eye, heights[^1], 2);
        // Standing still: no bob. Walking: the head rises and falls around eye height.
        rig.World.Input.SetKey(Key.W, true);
        // Half a second of walking comes first, so the samples hold a steady bob and not its
        // start.
        rig.Seconds(0.5f);
        var walking = new List<float>();
        for (int i = 0; i < 60; i++) { rig.Frames(1); walking.Add(head.LocalPosition.Y); }
        // The gap from lowest to highest is held against bobAmount, so that value is the whole
        // travel and not the swing to one side. The extra 1 % is for rounding.
        Assert.InRange(walking.Max() - walking.Min(), rig.Player.bobAmount * 0.5f, rig.Player.bobAmount * 1.01f);
    }

    /// <summary>
    /// The least allocated over three windows of 60 frames: a steady per-frame allocation shows in
    /// every window, while one-off work the runtime does on a busy machine shows in one at most.
    /// </summary>
    private static long AllocatedOver60Frames(World world)
    {
        // Warm-up frames, so that first-time work such as compiling methods or growing lists falls
        // outside the windows.
        for (int i = 0; i < 30; i++) world.Step(ShooterRig.Frame);
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            // Counts this thread's allocations alone, so tests running on other threads do not
            // disturb it. The world must therefore be stepped on the calling thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) world.Step(ShooterRig.Frame);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    [Fact]
    public void A_steady_frame_of_the_look_camera_weapons_and_hud_allocates_nothing()
    {
        // The bare engine frame is the baseline; the body's own movement is left out because the
        // engine's character controller allocates on each move by itself.
        var bare = new World(Velmora.Engine.Platform.PlatformLog.Memory(), new Velmora.Engine.Persistence.MemoryPrefStore(), new Velmora.Engine.Platform.FakePlatform());
        InputMapFile.LoadInto(Velmora.Game.State.GameBootstrap.FindContentDirectory(), bare);
        bare.Actions.Enable("onFoot");
        // What the engine allocates per window without any shooter component.
        long baseline = AllocatedOver60Frames(bare);

        var rig = new ShooterRig();
        var canvas = rig.World.CreateObject("Hud");
        canvas.AddComponent<Velmora.Engine.UI.Canvas>();
        var text = rig.World.CreateObject("Ammo", canvas.Transform);
        text.AddComponent<Velmora.Engine.UI.RectTransform>();
        var hud = canvas.AddComponent<ShooterHud>();
        hud.ammoText = text.AddComponent<Velmora.Engine.UI.Text>();
        rig.Player.Enabled = false;
        // Left set during the measurement, so the look has a turn to work on in every frame and is
        // not measured idle.
        rig.Look.lookOverride = new Vector2(0.5f, 0f);
        // Compared with the baseline and not with zero, so the engine's own cost is not charged to
        // the shooter parts.
        Assert.Equal(baseline, AllocatedOver60Frames(rig.World));
    }
}
