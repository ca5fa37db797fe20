/*
 * Plays out soldier behaviour in a simulated world: choosing targets, patrolling, searching,
 * speaking, obeying the player, freezing and spawning. Each test builds its own SoldierRig, places
 * soldiers through Soldier or Observer with a callback that sets their AI fields, then advances
 * time with Seconds or Frames and reads the AI's public state. Where the moment of a change
 * matters, the test steps one frame at a time and samples in between. Route builds waypoint
 * groups, and AudioClipTracker turns changes in the AI's voice fields into a timed list.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Game.Combat;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Tests.Combat;

public sealed class BehaviourTests
{
    [Fact]
    public void Soldiers_of_factions_two_and_three_pick_each_other_and_trade_shots()
    {
        var rig = new SoldierRig();
        rig.Player.Transform.Position = new Vector3(-35, 0.05f, -35); // out of everyone's way
        rig.Frames(2);
        // Red at z 0 and Blue at z -10 are turned towards each other, so neither has to search
        // before it can see the other.
        var red = rig.Soldier(new Vector3(10, 0, 0), yaw: 180f, faction: 2, configure: a => a.standWatch = true, name: "Red");
        var blue = rig.Soldier(new Vector3(10, 0, -10), yaw: 0f, faction: 3, configure: a => a.standWatch = true, name: "Blue");
        rig.Seconds(5f);
        Assert.Same(blue, red.TargetAIComponent);
        Assert.Same(red, blue.TargetAIComponent);
        Assert.True(red.GetComponent<NPCAttack>()!.shotsFired > 0);
        Assert.True(blue.GetComponent<NPCAttack>()!.shotsFired > 0);
        // One hit on either side is enough; which of them lands it is left open.
        Assert.True(red.GetComponent<CharacterDamage>()!.hitPoints < 100f || blue.GetComponent<CharacterDamage>()!.hitPoints < 100f);
    }

    [Fact]
    public void An_ally_is_never_given_the_player_and_turns_on_the_player_only_after_being_shot()
    {
        var rig = new SoldierRig();
        var ally = rig.Soldier(new Vector3(0, 0, 6), faction: 1, configure: a => a.standWatch = true);
        rig.Seconds(3f);
        Assert.Null(ally.target);
        // Asks the registry directly as well, so the empty target above cannot be put down to the
        // ally simply not having looked yet.
        Assert.Equal(TargetChoiceKind.None, rig.Registry.FindClosestTarget(ally, ally.Transform.Position, 30f, 1).Kind);
        // Enough to outlast three seconds of fire, and a known starting value for the check that
        // the player was hit.
        rig.Player.hitPoints = 1000f;
        var from = rig.Player.Transform;
        // The player's transform is handed over as the source of the damage, which is what lets
        // the ally blame the player.
        ally.GetComponent<CharacterDamage>()!.ApplyDamage(10f, Vector3.UnitZ, from.Position, from, true, false);
        Assert.True(ally.playerAttacked);
        Assert.Same(rig.Player.Transform, ally.target);
        rig.Seconds(3f);
        Assert.True(ally.GetComponent<NPCAttack>()!.shotsFired > 0);
        Assert.True(rig.Player.hitPoints < 1000f);
    }

    /// <summary>
    /// The end points are not repeated when the walk turns: with four waypoints, 3 is followed by
    /// 2, and 0 by 1.
    /// </summary>
    public static TheoryData<int, int[]> Routes => new()
    {
        { 2, [0, 1, 0, 1, 0, 1] },
        { 4, [0, 1, 2, 3, 2, 1, 0, 1, 2, 3] },
    };

    /// <summary>
    /// Calls PickNextWaypoint by hand and feeds each result into the next call, so the order is
    /// checked without waiting for anyone to walk.
    /// </summary>
    [Theory, MemberData(nameof(Routes))]
    public void A_route_is_walked_back_and_forth(int count, int[] order)
    {
        var rig = new SoldierRig();
        var guard = rig.Observer(new Vector3(0, 0, 10), configure: a => a.waypointGroup = Route(rig, count));
        var w = guard.waypointGroup!.wayPoints;
        var at = w[0];
        var seen = new List<int> { 0 };
        for (int i = 1; i < order.Length; i++)
        {
            at = guard.PickNextWaypoint(at, Array.IndexOf(w, at));
            seen.Add(Array.IndexOf(w, at));
        }
        Assert.Equal(order, seen);
    }

    /// <summary>
    /// Lines the waypoints up along z, starting at -20: a count of 3 gives -20, -12 and -4. The
    /// children are created before the WaypointGroup is added, so the component finds them in place
    /// from the start.
    /// </summary>
    private static WaypointGroup Route(SoldierRig rig, int count, float spacing = 8f)
    {
        var go = rig.World.CreateObject("Route");
        for (int i = 0; i < count; i++)
            rig.World.CreateObject($"WP{i}", go.Transform).Transform.Position = new Vector3(20, 0, -20 + i * spacing);
        return go.AddComponent<WaypointGroup>();
    }

    [Fact]
    public void A_patrol_once_guard_walks_to_the_last_waypoint_and_stands_watch_there()
    {
        var rig = new SoldierRig();
        rig.Player.Transform.Position = new Vector3(-35, 0.05f, -35);
        rig.Frames(2);
        var route = Route(rig, 3);
        var guard = rig.Soldier(new Vector3(20, 0, -30), configure: a =>
        {
            a.waypointGroup = route;
            a.patrolOnce = true;
            a.walkSpeed = 3f;
            a.runSpeed = 5f;
        });
        var visited = new HashSet<int>();
        // Samples the current waypoint on every frame for 25 simulated seconds, so that a waypoint
        // held only briefly is not missed.
        for (int i = 0; i < 60 * 25; i++)
        {
            rig.Frames(1);
            if (guard.curWayPoint is { } wp) visited.Add(route.IndexOf(wp));
        }
        // Order sorts the set, so this proves that all three waypoints were targeted, not the
        // sequence in which they were.
        Assert.Equal([0, 1, 2], visited.Order());
        var last = route.wayPoints[2].Position;
        // On finishing the route the guard takes the last waypoint as its start position, the
        // place it then watches from.
        Assert.Equal(last, guard.startPosition);
        // The guard counts as arrived within pickNextDestDist of a destination, so it need not
        // stand on the exact point; the half unit is slack.
        Assert.True(Vector3.Distance(guard.Transform.Position, last) < guard.pickNextDestDist + 0.5f);
        // It stays there: no turning back along the route.
        rig.Seconds(5f);
        Assert.True(Vector3.Distance(guard.Transform.Position, last) < guard.pickNextDestDist + 0.5f);
    }

    [Fact]
    public void A_guard_that_loses_the_player_searches_for_six_seconds_then_gives_up()
    {
        var rig = new SoldierRig();
        // The player stands in a closed box: heard, never seen.
        rig.Wall(new Vector3(0, 1.5f, 2), new Vector3(4, 3, 0.4f));
        rig.Wall(new Vector3(0, 1.5f, -2), new Vector3(4, 3, 0.4f));
        rig.Wall(new Vector3(2, 1.5f, 0), new Vector3(0.4f, 3, 4));
        rig.Wall(new Vector3(-2, 1.5f, 0), new Vector3(0.4f, 3, 4));
        rig.Player.Transform.Position = new Vector3(0, 0.05f, 0);
        var guard = rig.Soldier(new Vector3(0, 0, 20), yaw: 0f, configure: a => a.standWatch = true);
        rig.Seconds(2f);
        // Marks the gun as fired at this moment without a real shot, which gives the guard
        // something to hear.
        rig.Shooter.Mp5.shootStartTime = rig.Now;
        // NaN stands for "has not happened yet" in both times, since 0 could be mistaken for a
        // real moment.
        float heardAt = float.NaN;
        float droppedAt = float.NaN;
        // Stops as soon as the guard has given up, or after 12 simulated seconds, in which case
        // the NaN checks below fail with a readable message.
        for (int i = 0; i < 60 * 12 && float.IsNaN(droppedAt); i++)
        {
            rig.Frames(1);
            if (float.IsNaN(heardAt) && guard.heardPlayer) heardAt = rig.Now;
            if (!float.IsNaN(heardAt) && !guard.heardPlayer) droppedAt = rig.Now;
        }
        Assert.False(float.IsNaN(heardAt), "the guard heard the shot");
        Assert.False(float.IsNaN(droppedAt), "the guard gave up");
        // The lower bound catches a search cut short; the upper one leaves 0.7 seconds for the AI
        // to notice that the time is up.
        Assert.InRange(droppedAt - heardAt, 6f, 6.7f);
        Assert.Null(guard.target);
    }

    [Fact]
    public void The_alert_plays_once_per_attack_and_taunts_only_follow_it()
    {
        var rig = new SoldierRig();
        var alert = SoldierRig.Clip("alert");
        var taunt = SoldierRig.Clip("taunt");
        var guard = rig.Soldier(new Vector3(0, 0, 12), configure: a =>
        {
            a.standWatch = true;
            a.alertSnds = [alert];
            a.tauntSnds = [taunt];
            // A chance of 1 takes luck out of the taunts. With a delay of 2 seconds, eight seconds
            // have room for the alert and at least two taunts.
            a.tauntChance = 1f;
            a.tauntDelay = 2f;
        });
        var lines = new List<(string, float)>();
        AudioClipTracker(rig, guard, lines, 60 * 8);
        Assert.True(lines.Count >= 3, string.Join(", ", lines));
        Assert.Equal("alert", lines[0].Item1);
        Assert.All(lines.Skip(1), l => Assert.Equal("taunt", l.Item1));
        // Allows a thousandth of a second for rounding in the frame times.
        for (int i = 1; i < lines.Count; i++) Assert.True(lines[i].Item2 - lines[i - 1].Item2 > 2f - 1e-3f, "taunts keep their delay");
    }

    /// <summary>
    /// Records a line when either the taunt time or the clip changes. The clip alone would miss the
    /// same taunt said twice in a row, and the time alone would miss a change of clip that leaves
    /// it untouched. Times are those of the frame on which the change was seen, and a change to no
    /// clip is not recorded.
    /// </summary>
    private static void AudioClipTracker(SoldierRig rig, AI guard, List<(string, float)> lines, int frames)
    {
        Velmora.Engine.Audio.AudioClip? last = null;
        float lastTime = guard.lastTauntTime;
        for (int i = 0; i < frames; i++)
        {
            rig.Frames(1);
            if (guard.lastTauntTime != lastTime || guard.lastVoiceLine != last)
            {
                if (guard.lastVoiceLine is { } clip) lines.Add((clip.Name, rig.Now));
                last = guard.lastVoiceLine;
                lastTime = guard.lastTauntTime;
            }
        }
    }

    /// <summary>
    /// The first two rows sit on either side of the threshold; the third has enough uses but too
    /// long a gap between them.
    /// </summary>
    public static TheoryData<int, float, bool> JokeCases => new()
    {
        { 33, 0.3f, false },
        { 34, 0.3f, true },
        { 34, 0.6f, false }, // too slow: the count keeps restarting
    };

    [Theory, MemberData(nameof(JokeCases))]
    public void Rapid_use_of_an_ally_tells_a_joke_on_the_thirty_fourth_use(int uses, float gap, bool joke)
    {
        var rig = new SoldierRig();
        var jokeClip = SoldierRig.Clip("joke", 2f);
        var ally = rig.Observer(new Vector3(0, 0, 2), faction: 1, configure: a =>
        {
            a.followOnUse = true;
            a.jokeFx = jokeClip;
            a.followFx1 = SoldierRig.Clip("follow");
            a.stayFx1 = SoldierRig.Clip("stay");
        });
        rig.Seconds(1f);
        bool told = false;
        for (int i = 0; i < uses; i++)
        {
            ally.CommandNPC();
            // Checked right after each command and accumulated, because a later command can
            // replace the last voice line.
            told |= ally.lastVoiceLine == jokeClip;
            rig.Seconds(gap);
        }
        Assert.Equal(joke, told);
        // Telling the joke starts the count again from zero.
        if (joke) Assert.Equal(0, ally.jokeCount);
    }

    [Fact]
    public void Use_toggles_an_ally_between_following_and_staying_at_most_twice_a_second()
    {
        var rig = new SoldierRig();
        var follow = SoldierRig.Clip("follow");
        var stay = SoldierRig.Clip("stay");
        var ally = rig.Soldier(new Vector3(0, 0, 3), faction: 1, configure: a =>
        {
            a.standWatch = true;
            a.followOnUse = true;
            // Both follow slots hold the same clip, as do both stay slots, so the checks hold
            // whichever slot is used.
            a.followFx1 = follow;
            a.followFx2 = follow;
            a.stayFx1 = stay;
            a.stayFx2 = stay;
            a.runSpeed = 5f;
            a.walkSpeed = 2f;
        });
        rig.Seconds(1.2f);
        ally.CommandNPC();
        Assert.True(ally.followPlayer);
        Assert.Same(follow, ally.lastVoiceLine);
        // Had this call been accepted, it would have toggled followPlayer back to false.
        ally.CommandNPC(); // inside the half-second lock
        Assert.True(ally.followPlayer);
        // The player walks off; the ally follows.
        rig.Player.Transform.Position = new Vector3(0, 0.05f, -20);
        rig.Seconds(8f);
        Assert.True(Vector3.Distance(ally.Transform.Position, rig.Player.Transform.Position) < 2 * ally.pickNextDestDist + 0.5f);
        ally.CommandNPC();
        Assert.False(ally.followPlayer);
        Assert.Same(stay, ally.lastVoiceLine);
        // An ally told to stay takes the spot where it stands as its new start position.
        Assert.Equal(ally.Transform.Position, ally.startPosition);
    }

    [Fact]
    public void A_frozen_soldier_stands_stops_firing_and_no_longer_reacts()
    {
        var rig = new SoldierRig();
        var guard = rig.Soldier(new Vector3(0, 0, 10), configure: a => a.standWatch = true);
        var flash = rig.World.CreateObject("Flash", guard.Transform);
        guard.GetComponent<NPCAttack>()!.muzzleFlash = flash;
        rig.Seconds(4f);
        int shots = guard.GetComponent<NPCAttack>()!.shotsFired;
        // The soldier must have been firing before the freeze, or an unchanged shot count
        // afterwards would mean nothing.
        Assert.True(shots > 0);
        guard.StopWalk();
        // StopWalk changes several things at once: the fire rate, the scale of the muzzle flash,
        // the run speed, the agent and the animation state.
        Assert.Equal(100f, guard.GetComponent<NPCAttack>()!.fireRate);
        Assert.Equal(Vector3.Zero, flash.Transform.LocalScale);
        Assert.Equal(0f, guard.runSpeed);
        Assert.True(guard.agent!.isStopped);
        Assert.Equal(0, guard.AnimState);
        var at = guard.Transform.Position;
        // Moves the player and fakes a shot, two things a working guard would react to, so that
        // standing still really shows the freeze.
        rig.Player.Transform.Position = new Vector3(10, 0.05f, 30);
        rig.Shooter.Mp5.shootStartTime = rig.Now;
        rig.Seconds(4f);
        Assert.Equal(shots, guard.GetComponent<NPCAttack>()!.shotsFired);
        Assert.Equal(at, guard.Transform.Position);
    }

    [Fact]
    public void A_soldier_off_the_navigation_mesh_says_so_and_stays_idle()
    {
        var rig = new SoldierRig();
        // Far outside the ground the other tests use, so the soldier has no mesh to stand on.
        var lost = rig.Soldier(new Vector3(300, 0, 300), configure: a => a.standWatch = true);
        rig.Seconds(2f);
        Assert.Contains(rig.World.Log.Lines, l => l.Contains("NPC can't find Navmesh"));
        Assert.Equal(0f, lost.spawnTime);
    }

    [Fact]
    public void A_move_trigger_sends_a_guard_running_to_its_post_once_the_player_walks_in()
    {
        var rig = new SoldierRig();
        var guard = rig.Soldier(new Vector3(-20, 0, 20), yaw: 0f, configure: a =>
        {
            a.standWatch = true;
            a.factionNum = 1; // an ally, so the order is all that moves it
            a.runSpeed = 5f;
        });
        var post = rig.World.CreateObject("Post");
        post.Transform.Position = new Vector3(-5, 0, 20);
        var zone = rig.World.CreateObject("Zone");
        zone.Transform.Position = new Vector3(0, 1, 6);
        var box = zone.AddComponent<BoxCollider>();
        // Centred on z 6 with a depth of 4, the zone covers z 4 to 8.
        box.size = new Vector3(4, 2, 4);
        box.isTrigger = true;
        var trigger = zone.AddComponent<NPCMoveTrigger>();
        trigger.npcsToMove = [guard.GameObject];
        trigger.destination = post.Transform;
        rig.Seconds(2f);
        // Two seconds with the player outside show that the trigger waits and does not go off on
        // its own.
        Assert.False(trigger.triggered);
        rig.Player.Transform.Position = new Vector3(0, 0.05f, 6);
        rig.Frames(3);
        Assert.True(trigger.triggered);
        Assert.True(guard.orderedMove);
        // The post is 15 units away, about 3 seconds at a run speed of 5, so six seconds leave
        // time to set off and settle.
        rig.Seconds(6f);
        Assert.True(Vector3.Distance(guard.Transform.Position, post.Transform.Position) < guard.pickNextDestDist + 0.3f, $"{guard.Transform.Position}");
    }

    [Fact]
    public void A_police_man_never_moves_or_starts_anything_but_can_be_killed_and_counted()
    {
        var rig = new SoldierRig();
        var cop = rig.Soldier(new Vector3(0, 0, 8), configure: a => a.MyPoliceMan = true);
        var at = cop.Transform.Position;
        rig.Seconds(5f);
        // A police man gets no navigation agent, which is why his position can be compared
        // exactly.
        Assert.Null(cop.agent);
        Assert.Equal(at, cop.Transform.Position);
        Assert.Equal(0, cop.GetComponent<NPCAttack>()!.shotsFired);
        var from = rig.Player.Transform;
        // Far more than a soldier's hit points, so a single call kills, and the kill must reach
        // the world's sniper counter.
        cop.GetComponent<CharacterDamage>()!.ApplyDamage(500f, Vector3.UnitZ, from.Position, from, true, false);
        Assert.Equal(1, KillCounters.Of(rig.World).SniperMode);
    }

    /// <summary>
    /// Chances of 1 and 0 make the random draw certain, so the test cannot fail by luck.
    /// </summary>
    public static TheoryData<float, bool> SpawnChances => new() { { 1f, true }, { 0f, false } };

    [Theory, MemberData(nameof(SpawnChances))]
    public void The_spawn_chance_decides_whether_a_soldier_exists(float chance, bool exists)
    {
        var rig = new SoldierRig();
        var s = rig.Soldier(new Vector3(5, 0, 10), configure: a => a.randomSpawnChance = chance);
        rig.Frames(2);
        // A removed soldier may be flagged as destroyed or as gone; either one counts as not
        // existing.
        Assert.Equal(exists, !s.GameObject.IsDestroyed && !s.GameObject.IsGone);
    }
}
