/*
 * Plays the shooting mode's scene through Scenario, which steps frames, clicks canvas paths and
 * reads prefs, and checks what the shootingmanager on /GameManager does with kills, pause, death,
 * coins and the player's look. Kills come from KillOne, which fells an extra target, or from
 * AimAtNearestSoldier, which steers the player's own weapon at living soldiers. The success, pause
 * and failure panels come with a TimeScale of 0, so a test has to click a panel's button before
 * game time goes on.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Combat;
using Velmora.Game.Modes;
using Velmora.Game.State;
using Velmora.Game.Tests.Flow;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Tests.Modes;

/// <summary>The shooting mode as content builds it: the yard, the waves, the panels.</summary>
public sealed class DirUdozidTests
{
    /// <summary>
    /// Looks the manager up afresh on each call. After a scene reload a manager held from before
    /// belongs to the old scene, so call this again.
    /// </summary>
    private static shootingmanager Manager(Scenario s) => s.Get<shootingmanager>("/GameManager");

    private static string Label(Scenario s, string path) => s.Get<Text>(path).text;

    // A target that counts as a soldier when it falls, standing out of the way.
    private static void KillOne(Scenario s)
    {
        var go = s.World.CreateObject("Extra");
        go.Transform.Position = new Vector3(-28, 0, -28);
        var d = go.AddComponent<CharacterDamage>();
        d.removeBodyTime = 0.5f;
        d.ApplyDamage(1000f, Vector3.UnitZ, Vector3.Zero, null, true, false);
    }

    /// <summary>
    /// Waves need 2, 4 and 6 kills. Three kills in wave one leave one over, so wave two asks for 4
    /// - 1 = 3; three more use that up exactly, so wave three asks for the full 6. The total is not
    /// reduced by the carrying over and reads 3, then 6.
    /// </summary>
    [Fact]
    public void Waves_ask_for_two_four_and_six_kills_and_extra_kills_carry_over()
    {
        using var s = Scenario.Start(SceneNames.DirUdozid);
        s.Frames(3);
        var m = Manager(s);
        s.Step("wave 1 opens with two soldiers in the yard", () =>
        {
            Assert.Equal("Enemies to Kill: 2", Label(s, "/ModeCanvas/Play/ToKill"));
            s.Advance(1f);
            Assert.Equal(2, s.Get<WaveSpawner>("/GameManager").Alive());
        });
        s.Step("three kills land before the panel opens", () =>
        {
            KillOne(s);
            KillOne(s);
            // The panel opens with a delay after the second kill: still closed at 1.5 s, open by
            // 2.1 s. The third kill has to land inside that gap to be counted as an extra.
            s.Advance(1.5f);
            Assert.False(s.IsActive("/ModeCanvas/Success"));
            KillOne(s);
            s.Advance(0.6f);
            Assert.True(s.IsActive("/ModeCanvas/Success"));
            Assert.False(s.IsActive("/ModeCanvas/Play"));
            Assert.Equal(0f, s.World.Time.TimeScale);
            // Both counters have already moved on when the panel opens, before Next is clicked:
            // the level is the coming wave, and enemycount is the kill carried into it.
            Assert.Equal(2, m.levelcount);
            Assert.Equal(1, m.enemycount);
        });
        s.Step("next wave: three to kill, the total keeps counting", () =>
        {
            s.Click("/ModeCanvas/Success/Box/Next");
            s.Frames(2);
            Assert.Equal(1f, s.World.Time.TimeScale);
            Assert.Equal("Enemies to Kill: 3", Label(s, "/ModeCanvas/Play/ToKill"));
            Assert.Equal("Total Enemies Killed: 3", Label(s, "/ModeCanvas/Play/Total"));
            for (int i = 0; i < 3; i++) KillOne(s);
            s.Advance(2.1f);
            Assert.Equal(3, m.levelcount);
            Assert.Equal(0, m.enemycount);
            s.Click("/ModeCanvas/Success/Box/Next");
            s.Frames(2);
            Assert.Equal("Enemies to Kill: 6", Label(s, "/ModeCanvas/Play/ToKill"));
            Assert.Equal("Total Enemies Killed: 6", Label(s, "/ModeCanvas/Play/Total"));
            s.NoErrors();
        });
    }

    [Fact]
    public void Escape_pauses_and_resume_goes_on()
    {
        using var s = Scenario.Start(SceneNames.DirUdozid);
        s.Frames(3);
        s.Tap(Key.Escape);
        Assert.True(s.IsActive("/ModeCanvas/Pause"));
        Assert.False(s.IsActive("/ModeCanvas/Play"));
        Assert.False(s.IsActive("/Ambience"));
        Assert.Equal(0f, s.World.Time.TimeScale);
        // The click must get through while TimeScale is 0, so the panel's buttons cannot depend on
        // game time passing.
        s.Click("/ModeCanvas/Pause/Box/Resume");
        s.Frames(1);
        Assert.False(s.IsActive("/ModeCanvas/Pause"));
        Assert.True(s.IsActive("/ModeCanvas/Play"));
        Assert.Equal(1f, s.World.Time.TimeScale);
    }

    [Fact]
    public void The_player_s_death_opens_the_failure_panel_and_restart_starts_again_at_wave_one()
    {
        using var s = Scenario.Start(SceneNames.DirUdozid);
        s.Frames(3);
        // Gives the run a kill, so that the total of 0 after the restart shows a fresh count and
        // not one that never rose.
        KillOne(s);
        s.Step("the player dies; the fade hands over to the failure panel", () =>
        {
            s.Get<FPSPlayer>("/Player").ApplyDamage(1000f);
            s.Advance(2.5f);
            Assert.True(s.IsActive("/ModeCanvas/Fail"));
            Assert.Equal(0f, s.World.Time.TimeScale);
        });
        s.Step("restart reloads the yard by its build index", () =>
        {
            s.Click("/ModeCanvas/Fail/Box/Restart");
            s.Frames(3);
            Assert.Equal(SceneNames.DirUdozid, s.Scene);
            Assert.Equal(1f, s.World.Time.TimeScale);
            Assert.Equal(0, Manager(s).totalenemycount);
            Assert.False(s.IsActive("/ModeCanvas/Fail"));
        });
        s.Step("home goes to the mode menu", () =>
        {
            s.Get<FPSPlayer>("/Player").ApplyDamage(1000f);
            s.Advance(2.5f);
            s.Click("/ModeCanvas/Fail/Box/Home");
            s.Frames(3);
            Assert.Equal(SceneNames.Main_Menu, s.Scene);
        });
    }

    [Fact]
    public void The_coin_video_pays_a_thousand_and_asks_for_the_next_one()
    {
        using var s = Scenario.Start(SceneNames.DirUdozid);
        var ads = s.World.CreateObject("Ads").AddComponent<FakeMediation>();
        s.Frames(2);
        var m = Manager(s);
        // The fake is put in by hand after start-up and marked as loaded before FreeCoins asks for
        // a video. EarnReward then stands for the video having been watched, and the coins are
        // checked a frame later.
        m.mediation = ads;
        ads.RewardedLoaded = true;
        m.FreeCoins();
        s.Frames(2);
        ads.EarnReward();
        s.Frames(1);
        Assert.Equal(1000, s.Prefs.GetInt(PrefKeys.Money));
        Assert.True(s.IsActive("/ModeCanvas/Reward"));
        Assert.Contains("LoadRewardedVideo", ads.Calls);
    }

    public static TheoryData<int, string, string> Looks => new()
    {
        { 0, "#5d6878", "#3f8f4e" },
        { 1, "#1d1e22", "#2f63c4" },
        { 2, "#4d6a3c", "#e8e6df" },
        { 3, "#cf5f17", "#e8731a" },
        { 4, "#cf5f17", "#e8731a" },
        { 7, "#cf5f17", "#e8731a" }, // unknown: the template's own look stays
    };

    [Theory, MemberData(nameof(Looks))]
    public void The_player_wears_the_look_of_the_chosen_prisoner(int prisoner, string trousers, string shirt)
    {
        // The choice is stored as text before the scene starts, since the player has to be dressed
        // by the first frame.
        using var s = Scenario.Start(SceneNames.DirUdozid, overrides: (PrefKeys.MyPlayerPrison, prisoner.ToString()));
        s.Frames(1);
        var m = Manager(s);
        Assert.Equal(Color.Hex(trousers), m.pent!.Color);
        Assert.Equal(Color.Hex(shirt), m.shirt!.Color);
    }

    [Fact]
    public void The_crowd_brings_fifty_soldiers_and_twenty_brawlers_who_fire_and_punch_in_their_poses()
    {
        using var s = Scenario.Start(SceneNames.DirUdozid);
        s.Frames(2);
        s.Object("/Crowd").SetActive(true);
        var player = s.Get<FPSPlayer>("/Player");
        // Enough health to outlast the crowd: a death would bring the failure panel, set TimeScale
        // to 0 and stop the fight being watched. The maximum is raised too, so that health does
        // not exceed it.
        player.hitPoints = player.maximumHitPoints = 100000f;
        s.Frames(1);
        var brawlers = s.World.FindObjectsOfType<FightingPed_AA>();
        var soldiers = s.World.FindObjectsOfType<AI>();
        Assert.Equal(20, brawlers.Count);
        // At least, not exactly: soldiers of the running wave use the same AI component and may be
        // counted too.
        Assert.True(soldiers.Count >= 50);

        // Every frame: a punch thrown last frame shows the pose of its variant, and a soldier
        // that has been firing for a few frames shows the firing pose.
        var punchesBefore = brawlers.ToDictionary(b => b, b => b.punches);
        // Brawlers whose punch counter changed in the last stepped frame. A counter going from 4
        // to 5 in frame 10 puts the brawler here, the pose is checked after frame 11, and the list
        // is emptied before new punches are noted.
        var thrown = new List<FightingPed_AA>();
        var variantsShown = new List<int>();
        var firingFrames = soldiers.ToDictionary(a => a, _ => 0);
        int firingSeen = 0;
        for (int frame = 0; frame < 12 * 60; frame++)
        {
            s.Frames(1);
            foreach (var b in thrown)
            {
                var rig = b.GetComponent<HumanoidRig>()!;
                string expected = b.temphitnumber switch { 1 => "Punch", 2 => "Punch2", 3 => "Punch3", _ => "?" };
                Assert.Equal(expected, rig.ShownState);
                variantsShown.Add(b.temphitnumber);
            }
            thrown.Clear();
            foreach (var b in brawlers)
            {
                if (b.punches != punchesBefore[b]) thrown.Add(b);
                punchesBefore[b] = b.punches;
            }
            foreach (var ai in soldiers)
            {
                // The factions shoot each other too: a flinch or a fall puts the firing pose off.
                var anim = ai.GetComponent<SoldierAnimation>()!;
                bool firing = ai.AnimState == 3 && anim.AskedState == anim.shootState && ai.IsActiveAndEnabled && !ai.GetComponent<CharacterDamage>()!.dead;
                // Counts firing frames in a row; any frame that fails the test sets it back to 0.
                // The pose is checked from the third frame on, which gives the animation two
                // frames to take over.
                firingFrames[ai] = firing ? firingFrames[ai] + 1 : 0;
                if (firingFrames[ai] < 3) continue;
                Assert.Equal("Shoot", ai.GetComponentInChildren<HumanoidRig>()!.ShownState);
                firingSeen++;
            }
        }
        // The checks in the loop run only when someone punches or fires, so these three make sure
        // that it happened. A variant outside 1 to 3 has failed already, so three distinct numbers
        // mean each was seen.
        Assert.True(brawlers.Sum(b => b.punches) > 0, "somebody punched");
        Assert.True(variantsShown.Distinct().Count() == 3, $"every variant is thrown and shown: {string.Join(", ", variantsShown.Order())}");
        Assert.True(firingSeen > 0, "somebody fired");
        s.NoErrors();
    }

    [Fact]
    public void A_scripted_player_clears_two_waves_in_the_yard()
    {
        using var s = Scenario.Start(SceneNames.DirUdozid);
        s.Frames(3);
        var m = Manager(s);
        var player = s.Get<FPSPlayer>("/Player");
        player.hitPoints = player.maximumHitPoints = 100000f;
        var weapons = s.Get<PlayerWeapons>("/Player/Head/MainCamera/Weapons");
        weapons.WeaponAt(4)!.ammo = 100000;
        int waves = 0;
        // This is called again and again until it returns true or 240 s pass. Each call moves the
        // world on itself, which is why AimAtNearestSoldier steps a frame in both its branches.
        s.Until("two waves are cleared", () =>
        {
            if (s.IsActive("/ModeCanvas/Success"))
            {
                waves++;
                s.World.Input.SetButton(0, false);
                s.Frames(2); // the panel's dimmer frees the cursor on the next frame
                s.Click("/ModeCanvas/Success/Box/Next");
                s.Frames(1);
                return waves >= 2;
            }
            AimAtNearestSoldier(s, player);
            return false;
        }, seconds: 240);
        // The level starts at 1, so two cleared waves make 3. Even with kills carried over, the
        // two waves need 2 + 4 = 6 in all; extras can only push the total above that.
        Assert.Equal(3, m.levelcount);
        Assert.True(m.totalenemycount >= 6, $"total {m.totalenemycount}");
        Assert.True(player.hitPoints < 100000f, $"the soldiers shot back (after {s.World.Time.Now:0.0} s)");
        s.NoErrors();
    }

    // Faces the torso of the nearest living soldier it can see within 22 m and fires; waits otherwise.
    private static void AimAtNearestSoldier(Scenario s, FPSPlayer player)
    {
        var input = s.World.Input;
        var (eye, _) = player.AimRay();
        Vector3? best = null;
        float bestD = float.MaxValue;
        foreach (var ai in s.World.FindObjectsOfType<AI>())
        {
            if (!ai.IsActiveAndEnabled) continue;
            var chest = ai.Transform.Position + Vector3.UnitY * 1.25f;
            var to = chest - eye;
            float d = to.Length();
            if (d > 22f || d >= bestD) continue;
            // The ray ends at the chest. A first hit on anything but this soldier's own colliders
            // is cover in the way; no hit at all counts as a clear view.
            if (s.World.Physics.Raycast(eye, to / d, out var hit, d, ShooterLayers.ShotMask) && !hit.Collider.Transform.IsChildOf(ai.Transform)) continue;
            best = chest;
            bestD = d;
        }
        if (best is not { } p)
        {
            input.SetButton(0, false);
            s.Frames(1);
            return;
        }
        var dir = p - eye;
        // Yaw is measured from +Z towards +X and pitch upwards from the horizontal. For dir (3,
        // -0.5, 4) the flat length is 5, so yaw is about 36.9 degrees and pitch about -5.7.
        float yaw = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
        float pitch = MathF.Atan2(dir.Y, new Vector2(dir.X, dir.Z).Length()) * MathUtil.Rad2Deg;
        player.GetComponent<SmoothMouseLook>()!.ResetTo(yaw, pitch);
        input.SetButton(0, true);
        s.Frames(1);
    }
}
