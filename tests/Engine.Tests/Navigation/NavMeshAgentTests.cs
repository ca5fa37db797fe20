/*
 * Runs navigation agents frame by frame over small baked scenes and checks where they end up and
 * what they report on the way. A test lays the ground and blocks, then adds the surface, then
 * places agents and gives them destinations; Yard does the first two steps for most tests.
 * WalkUntilArrived or a plain frame loop moves time on, with checks after each frame where the
 * route matters as well as its end. Positions are in metres, and the loops count 60 frames to the
 * second.
 */
using System.Numerics;
using Velmora.Engine.Navigation;

namespace Velmora.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// The wall fills x 9 to 10 and z 0 to 15 of a 20 by 20 m ground, so the only way across is the
    /// gap from z = 15 to 20. The surface comes last because it is baked from what already stands
    /// in the scene.
    /// </summary>
    private static NavScene Yard(bool wall = true)
    {
        var s = new NavScene();
        s.Ground(0, 0, 20, 20);
        if (wall) s.Block("Wall", new Vector3(9, 0, 0), new Vector3(1, 3, 15));
        s.Surface();
        return s;
    }

    /// <summary>Runs frames until the agent stands still near its destination or time runs out; checks every frame.</summary>
    private static void WalkUntilArrived(NavScene s, NavMeshAgent a, float seconds, Action? everyFrame = null)
    {
        // Running out of time is not a failure here: the loop just ends, so callers must check the
        // final position themselves.
        int frames = (int)(seconds / NavScene.Frame);
        for (int i = 0; i < frames; i++)
        {
            s.Frames(1);
            everyFrame?.Invoke();
            // An agent that has only just been sent off is also at rest, so the first eleven
            // frames never count as arrival. After that it must be both still and within 5 cm of
            // its stopping distance.
            if (i > 10 && a.velocity.Length() < 1e-3f && a.remainingDistance <= a.stoppingDistance + 0.05f) return;
        }
    }

    [Fact]
    public void Agent_walks_round_the_wall_to_its_destination_without_entering_it()
    {
        var s = Yard();
        var a = s.Agent("Soldier", new Vector3(2, 0, 2), speed: 5f);
        Assert.True(a.SetDestination(new Vector3(18, 0, 2)));
        // The path is there as soon as SetDestination returns, with no frame in between, as long
        // as the frame's path budget is not used up.
        Assert.True(a.hasPath);

        WalkUntilArrived(s, a, 20f, () =>
        {
            var p = a.Transform.Position;
            // A body of 0.5 m radius has to keep its centre out of x 8.5 to 10.5 below z = 15.5.
            // The limits are drawn in by 0.1 m to allow for small overlaps.
            Assert.False(p.X > 8.6f && p.X < 10.4f && p.Z < 15.4f, $"inside the wall's reach at {p}");
            Assert.Equal(0f, p.Y, 0.01f);
        });

        Assert.True(NavScene.Flat(a.Transform.Position, new Vector3(18, 0, 2)) < 0.1f, $"stopped at {a.Transform.Position}");
        Assert.Empty(s.World.Errors);
    }

    [Fact]
    public void Agent_climbs_stairs_to_the_upper_floor_and_never_sinks_below_the_surface()
    {
        var s = new NavScene();
        s.Ground(0, 0, 30, 20);
        // Step i starts at x = 5 + 0.5i and is 0.3(i + 1) high, so the tenth ends at x = 10 with
        // its top at 3.0 m, level with the upper floor (2.7 + 0.3).
        for (int i = 0; i < 10; i++) s.Block($"Step {i}", new Vector3(5 + i * 0.5f, 0, 8), new Vector3(0.5f, 0.3f * (i + 1), 4));
        s.Block("Upper floor", new Vector3(10, 2.7f, 2), new Vector3(8, 0.3f, 16));
        s.Surface();
        var a = s.Agent("Soldier", new Vector3(1, 0, 10));
        a.SetDestination(new Vector3(15, 3, 10));

        WalkUntilArrived(s, a, 20f, () =>
        {
            var p = a.Transform.Position;
            // On the stairs the height follows the step tops (blended), never under the treads.
            if (p.X > 5 && p.X < 10) Assert.InRange(p.Y, 0.3f * MathF.Floor((p.X - 5) / 0.5f) - 0.2f, 3.05f);
            Assert.InRange(p.Y, -0.01f, 3.05f);
        });

        Assert.Equal(3f, a.Transform.Position.Y, 0.05f);
        Assert.True(NavScene.Flat(a.Transform.Position, new Vector3(15, 3, 10)) < 0.1f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(4f)]
    public void Agent_stops_at_its_stopping_distance(float stoppingDistance)
    {
        var s = Yard(wall: false);
        var a = s.Agent("Brawler", new Vector3(2, 0, 10), speed: 6f);
        // From 6 m/s this brakes within 6² / (2 × 20) = 0.9 m, well inside the 14 m walk.
        a.acceleration = 20f;
        a.stoppingDistance = stoppingDistance;
        var target = new Vector3(16, 0, 10);
        a.SetDestination(target);

        WalkUntilArrived(s, a, 10f);

        float d = NavScene.Flat(a.Transform.Position, target);
        // For 4 m the agent must stand 3.95 to 4.15 m away. Stopping a little short is allowed
        // more room than coming too close.
        Assert.InRange(d, stoppingDistance - 0.05f, stoppingDistance + 0.15f);
        // Arriving does not clear the path, so hasPath cannot be used to tell that an agent is
        // done.
        Assert.True(a.hasPath);
        Assert.Equal(0f, a.velocity.Length(), 0.01f);
    }

    [Fact]
    public void Agents_crossing_head_on_keep_apart_and_both_arrive()
    {
        var s = Yard(wall: false);
        // All three start 7 m from (10, 0, 10) at the same speed, so without avoidance they would
        // meet there at the same moment.
        var a = s.Agent("A", new Vector3(3, 0, 10), speed: 4f);
        var b = s.Agent("B", new Vector3(17, 0, 10), speed: 4f);
        var c = s.Agent("C", new Vector3(10, 0, 3), speed: 4f);
        a.SetDestination(new Vector3(17, 0, 10));
        b.SetDestination(new Vector3(3, 0, 10));
        c.SetDestination(new Vector3(10, 0, 17));
        float closest = float.PositiveInfinity;

        for (int i = 0; i < 60 * 10; i++)
        {
            s.Frames(1);
            // Keeps the smallest gap seen over the three pairs and all frames, since the end
            // positions alone would not show that two agents had passed through each other.
            closest = MathF.Min(closest, MathF.Min(NavScene.Flat(a.Transform.Position, b.Transform.Position),
                MathF.Min(NavScene.Flat(a.Transform.Position, c.Transform.Position), NavScene.Flat(b.Transform.Position, c.Transform.Position))));
        }

        // Two radii of 0.5 m: the bodies may touch but not pass through each other.
        Assert.True(closest >= 0.95f, $"agents came within {closest:0.00} m");
        // The tolerance is wider than in the single-agent tests, and the 10 s leave ample time for
        // a 14 m walk that takes 3.5 s undisturbed.
        Assert.True(NavScene.Flat(a.Transform.Position, new Vector3(17, 0, 10)) < 0.6f, $"A ended at {a.Transform.Position}");
        Assert.True(NavScene.Flat(b.Transform.Position, new Vector3(3, 0, 10)) < 0.6f, $"B ended at {b.Transform.Position}");
        Assert.True(NavScene.Flat(c.Transform.Position, new Vector3(10, 0, 17)) < 0.6f, $"C ended at {c.Transform.Position}");
    }

    [Theory]
    [InlineData("far off to the side", 40f, 0f, 10f)]
    [InlineData("high in the air", 10f, 8f, 10f)]
    [InlineData("inside the wall", 9.5f, 0f, 5f)]
    public void Agent_placed_off_the_mesh_reports_it_and_stays_put(string where, float x, float y, float z)
    {
        var s = Yard();
        var start = new Vector3(x, y, z);
        var a = s.Agent(where, start);

        Assert.False(a.isOnNavMesh);
        // The destination itself is a good point on the mesh, so the refusal comes from where the
        // agent stands.
        Assert.False(a.SetDestination(new Vector3(2, 0, 2)));
        s.Seconds(1f);

        // Compared exactly: an agent without a mesh is neither snapped to the ground nor dropped,
        // even from 8 m up.
        Assert.Equal(start, a.Transform.Position);
        Assert.False(a.hasPath);
    }

    /// <summary>
    /// In the last row x = 8.7 is only 0.3 m from the wall's face at x = 9, closer than the body's
    /// radius, so the agent must be moved back to about 8.4. The second row has to come down 1.5 m.
    /// </summary>
    [Theory]
    [InlineData("on the ground", 4f, 0f, 4f, 4f)]
    [InlineData("a spawn point at chest height", 4f, 1.5f, 4f, 4f)]
    [InlineData("just beside the wall", 8.7f, 0f, 5f, 8.4f)]
    public void Agent_placed_near_the_mesh_is_put_on_it_and_walks(string where, float x, float y, float z, float expectX)
    {
        var s = Yard();
        var a = s.Agent(where, new Vector3(x, y, z));

        Assert.True(a.isOnNavMesh);
        Assert.True(a.SetDestination(new Vector3(2, 0, 18)));
        s.Frames(1);

        Assert.Equal(0f, a.Transform.Position.Y, 0.01f);
        // Read after a single frame, so this measures the placement and not the walk. The range is
        // wider towards lower x, where the destination lies.
        Assert.InRange(a.Transform.Position.X, expectX - 0.5f, expectX + 0.1f);
        s.Seconds(8f);
        Assert.True(NavScene.Flat(a.Transform.Position, new Vector3(2, 0, 18)) < 0.1f);
    }

    [Fact]
    public void Without_a_navigation_surface_no_agent_is_on_a_mesh()
    {
        var s = new NavScene();
        s.Ground(0, 0, 20, 20);
        var a = s.Agent("Soldier", new Vector3(5, 0, 5));

        Assert.False(a.isOnNavMesh);
        Assert.Null(s.Nav.Mesh);
    }

    [Fact]
    public void A_surface_enabled_after_the_agent_in_the_same_load_is_still_found()
    {
        var s = new NavScene();
        // The test counts on Suspend holding back enabling until Resume. The agent is added before
        // the surface, so it would find no mesh if components were simply enabled one after the
        // other.
        s.World.Lifecycle.Suspend();
        s.Ground(0, 0, 20, 20);
        var a = s.Agent("Soldier", new Vector3(5, 0, 5));
        var probe = a.GameObject.AddComponent<OnNavMeshProbe>();
        s.Surface();
        s.World.Lifecycle.Resume();

        Assert.True(probe.OnMeshWhenEnabled);
    }

    /// <summary>
    /// Notes the agent's state at the moment of enabling. Asking after Resume would not show
    /// whether game code in OnEnable could already rely on it.
    /// </summary>
    private sealed class OnNavMeshProbe : Velmora.Engine.Core.Component
    {
        public bool OnMeshWhenEnabled;
        protected internal override void OnEnable() => OnMeshWhenEnabled = GetComponent<NavMeshAgent>()!.isOnNavMesh;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stop_holds_the_agent_on_its_path_and_Resume_carries_on(bool useMethods)
    {
        var s = Yard(wall: false);
        var a = s.Agent("Soldier", new Vector3(2, 0, 10), speed: 5f);
        // At 60 m/s² a speed of 5 m/s is gone in about 0.08 s and 0.21 m, so the 0.2 s wait below
        // is enough before the position is taken as held.
        a.acceleration = 60f;
        var target = new Vector3(18, 0, 10);
        a.SetDestination(target);
        s.Seconds(1f);
        float before = a.remainingDistance;

        if (useMethods) a.Stop(); else a.isStopped = true;
        s.Seconds(0.2f);
        var held = a.Transform.Position;
        s.Seconds(1f);

        Assert.True(a.isStopped);
        // Stopping keeps the path, which is why the agent can go on later without a new
        // SetDestination.
        Assert.True(a.hasPath);
        Assert.Equal(held, a.Transform.Position);
        Assert.Equal(Vector3.Zero, a.velocity);
        Assert.InRange(before - a.remainingDistance, 0f, 1f); // braked within a step, not on to the end

        if (useMethods) a.Resume(); else a.isStopped = false;
        WalkUntilArrived(s, a, 10f);

        Assert.False(a.isStopped);
        Assert.True(NavScene.Flat(a.Transform.Position, target) < 0.1f);
    }

    [Fact]
    public void Warp_moves_at_once_onto_the_mesh_and_refuses_a_point_off_it()
    {
        var s = Yard();
        var a = s.Agent("Soldier", new Vector3(2, 0, 2));
        a.SetDestination(new Vector3(18, 0, 2));

        Assert.True(a.Warp(new Vector3(15, 0.5f, 18)));
        // Height is taken from the mesh (0.5 becomes 0) while x and z stay as asked. The path set
        // before the warp is dropped.
        Assert.Equal(new Vector3(15, 0, 18), a.Transform.Position);
        Assert.False(a.hasPath);
        Assert.False(a.Warp(new Vector3(50, 0, 50)));
    }

    [Fact]
    public void A_transform_moved_by_game_code_puts_the_agent_where_it_was_moved()
    {
        var s = Yard(wall: false);
        var a = s.Agent("Soldier", new Vector3(2, 0, 10));
        a.SetDestination(new Vector3(18, 0, 10));
        s.Seconds(0.5f);

        a.Transform.Position = new Vector3(10, 0, 15);
        s.Frames(1);

        // The agent has to take over the position written from outside. If it wrote its own back
        // instead, it would still be near z = 10, some 5 m away.
        Assert.True(NavScene.Flat(a.Transform.Position, new Vector3(10, 0, 15)) < 0.2f);
        Assert.True(a.isOnNavMesh);
    }

    [Fact]
    public void With_updatePosition_off_only_nextPosition_moves()
    {
        var s = Yard(wall: false);
        var a = s.Agent("Soldier", new Vector3(2, 0, 10));
        a.updatePosition = false;
        a.SetDestination(new Vector3(18, 0, 10));

        s.Seconds(1f);

        Assert.Equal(new Vector3(2, 0, 10), a.Transform.Position);
        // The simulation goes on without touching the transform, so game code can read
        // nextPosition and desiredVelocity and do the moving itself.
        Assert.True(a.nextPosition.X > 4f);
        Assert.True(a.desiredVelocity.X > 0f);
    }

    [Fact]
    public void A_disabled_agent_is_not_on_the_mesh_and_does_not_move()
    {
        var s = Yard(wall: false);
        var a = s.Agent("Soldier", new Vector3(2, 0, 10));
        a.SetDestination(new Vector3(18, 0, 10));
        s.Frames(2);

        a.Enabled = false;
        // Taken after disabling, so that what is compared is only the second in which the agent is
        // off.
        var at = a.Transform.Position;
        s.Seconds(1f);

        Assert.False(a.isOnNavMesh);
        Assert.Equal(at, a.Transform.Position);
        Assert.Equal(Vector3.Zero, a.velocity);
    }

    [Fact]
    public void Requests_beyond_the_frame_budget_wait_for_the_next_frame()
    {
        var s = Yard();
        s.Nav.PathBudgetPerFrame = 2;
        var agents = Enumerable.Range(0, 5).Select(i => s.Agent($"A{i}", new Vector3(2, 0, 2 + i))).ToList();
        s.Frames(1);

        foreach (var a in agents) a.SetDestination(new Vector3(18, 0, 2));

        // The five requests fall between two frames and share one budget: two are planned inside
        // SetDestination and three wait. The next two frames plan two and then one, which is why
        // Frames(2) is enough below.
        Assert.Equal(2, agents.Count(a => a.hasPath));
        Assert.All(agents.Where(a => !a.hasPath), a => Assert.True(a.pathPending));
        // A waiting agent reports an infinite distance, so a check like the one in
        // WalkUntilArrived does not take it for arrived.
        Assert.Equal(float.PositiveInfinity, agents[4].remainingDistance);
        s.Frames(2);
        Assert.All(agents, a => Assert.True(a.hasPath && !a.pathPending));
    }

    [Fact]
    public void A_destination_set_every_frame_moves_the_path_end_or_replans_a_few_times_a_second_at_most()
    {
        var s = Yard();
        var a = s.Agent("Brawler", new Vector3(2, 0, 2), speed: 5f);
        long start = s.Nav.PathRequests;

        // A target sliding along behind the wall stays in straight reach of the path's last corner.
        for (int i = 0; i < 120; i++)
        {
            a.SetDestination(new Vector3(14 + i * 0.03f, 0, 5));
            s.Frames(1);
        }
        long sliding = s.Nav.PathRequests - start;
        // The target moves 3 cm a frame, from x = 14 to 17.57, and 120 calls may cost one search;
        // after that only the end of the path is moved.
        Assert.Equal(1, sliding);
        // The end keeps up to within a twentieth of the distance still to go.
        var last = new Vector3(14 + 119 * 0.03f, 0, 5);
        // With 10 m still to go, for example, the path's end may lag 0.05 × 10 + 0.06 = 0.56 m
        // behind the target, and less as the agent comes closer.
        Assert.True(NavScene.Flat(a.destination, last) <= 0.05f * Vector3.Distance(a.Transform.Position, last) + 0.06f);

        // A target hopping from one side of the wall to the other every 10 frames needs new paths.
        start = s.Nav.PathRequests;
        // Integer division gives twelve stretches of ten frames, so the side changes twelve times
        // in 2 s. At most nine searches means that some changes must wait, and at least four that
        // replanning does happen.
        for (int i = 0; i < 120; i++)
        {
            a.SetDestination((i / 10) % 2 == 0 ? new Vector3(5, 0, 5) : new Vector3(14, 0, 5));
            s.Frames(1);
        }
        long hopping = s.Nav.PathRequests - start;
        Assert.InRange(hopping, 4, 9);
    }

    [Fact]
    public void A_copy_of_a_template_agent_is_placed_where_it_is_spawned_and_walks_on_its_own()
    {
        var s = Yard(wall: false);
        var template = s.World.CreatePrototype("Soldier template");
        template.AddComponent<NavMeshAgent>().speed = 4f;

        // Each copy has to find the mesh at its own spawn point, and the two separate targets show
        // that no path or position is shared with the template or the other copy.
        var one = s.World.Instantiate(template, new Vector3(3, 0, 3), Quaternion.Identity).GetComponent<NavMeshAgent>()!;
        var two = s.World.Instantiate(template, new Vector3(3, 0, 17), Quaternion.Identity).GetComponent<NavMeshAgent>()!;
        one.SetDestination(new Vector3(17, 0, 3));
        two.SetDestination(new Vector3(17, 0, 17));
        s.Seconds(6f);

        Assert.True(NavScene.Flat(one.Transform.Position, new Vector3(17, 0, 3)) < 0.1f);
        Assert.True(NavScene.Flat(two.Transform.Position, new Vector3(17, 0, 17)) < 0.1f);
    }

    [Fact]
    public void Agents_on_different_floors_do_not_steer_round_each_other()
    {
        var s = new NavScene();
        s.Ground(0, 0, 20, 20);
        s.Block("Floor", new Vector3(5, 3, 5), new Vector3(10, 0.3f, 10));
        s.Surface();
        // The slab's top is at 3.3 m, and this agent stands right over the middle of the walker's
        // line. Seen from above the two coincide, so only their difference in height can keep the
        // walker from steering aside.
        var above = s.Agent("Above", new Vector3(10, 3.3f, 10));
        var below = s.Agent("Below", new Vector3(2, 0, 10));
        below.SetDestination(new Vector3(18, 0, 10));
        float widest = 0f;

        for (int i = 0; i < 60 * 6; i++)
        {
            s.Frames(1);
            // Tracks the largest sideways step off the line z = 10, because a swerve would be over
            // again by the end of the walk.
            widest = MathF.Max(widest, MathF.Abs(below.Transform.Position.Z - 10f));
        }

        Assert.True(widest < 0.01f, $"the walker below swerved {widest:0.00} m");
        Assert.True(Vector3.Distance(new Vector3(10, 3.3f, 10), above.Transform.Position) < 1e-3f);
        Assert.True(NavScene.Flat(below.Transform.Position, new Vector3(18, 0, 10)) < 0.1f);
    }

    [Fact]
    public void A_standing_agent_holds_its_ground_while_another_walks_past_it()
    {
        var s = Yard(wall: false);
        var guard = s.Agent("Guard", new Vector3(10, 0, 10));
        // The walker's line passes 0.8 m from the guard, less than the 1 m two bodies need, so it
        // must give way by about 0.2 m.
        var walker = s.Agent("Walker", new Vector3(2, 0, 10.8f));
        walker.SetDestination(new Vector3(18, 0, 10.8f));
        float closest = float.PositiveInfinity;

        for (int i = 0; i < 60 * 6; i++)
        {
            s.Frames(1);
            closest = MathF.Min(closest, NavScene.Flat(guard.Transform.Position, walker.Transform.Position));
        }

        Assert.True(closest >= 0.95f, $"came within {closest:0.00} m");
        Assert.True(NavScene.Flat(guard.Transform.Position, new Vector3(10, 0, 10)) < 0.15f, $"the guard was pushed to {guard.Transform.Position}");
        Assert.True(NavScene.Flat(walker.Transform.Position, new Vector3(18, 0, 10.8f)) < 0.1f);
    }

    [Fact]
    public void A_chaser_told_the_target_every_frame_ends_at_the_target_where_it_stopped()
    {
        var s = Yard();
        var a = s.Agent("Brawler", new Vector3(2, 0, 2), speed: 5f);
        a.stoppingDistance = 2f;
        var target = new Vector3(16, 0, 18);

        // The target runs along the far side for 3 s, then stands; the chaser is told every frame.
        for (int i = 0; i < 60 * 8; i++)
        {
            // The target runs at 3 m/s from x = 16 to 7.05 and then stands for 5 s, which leaves a
            // chaser at 5 m/s time to catch up.
            if (i < 180) target = new Vector3(16 - i * 0.05f, 0, 18);
            a.SetDestination(target);
            s.Frames(1);
        }

        // The range sits tightly around the stopping distance of 2 m, so a path end that still
        // lagged behind the standing target would show here.
        Assert.InRange(NavScene.Flat(a.Transform.Position, target), 1.9f, 2.2f);
    }
}
