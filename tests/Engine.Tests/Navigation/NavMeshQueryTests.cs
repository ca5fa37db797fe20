/*
 * Checks what gets into a baked mesh and what can be asked of it: paths, raycasts, the closest
 * edge and the nearest point. Each test lays out its geometry in a NavScene, adds the surface and
 * then queries the mesh, mostly without agents. Expected values are worked out from the layout and
 * the 0.5 m agent radius, with slack because the mesh is made of cells. Raycast returns true when
 * the way is blocked, so a clear line is asserted as false.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Navigation;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Navigation;

public class NavMeshQueryTests
{
    /// <summary>
    /// Both lie at z = 2, on opposite sides of the wall and far from its open end, so the straight
    /// 16 m between them is blocked.
    /// </summary>
    private static readonly Vector3 West = new(2, 0, 2), East = new(18, 0, 2);

    /// <summary>A 20 × 20 m yard with a 3 m tall wall from z = 0 to 15 across its middle (x 9..10).</summary>
    private static NavScene WalledYard(float wallThickness = 1f)
    {
        var s = new NavScene();
        s.Ground(0, 0, 20, 20);
        // Centred on x = 9.5 whatever its thickness: 1 m gives 9 to 10, and 0.1 m gives 9.45 to
        // 9.55.
        s.Block("Wall", new Vector3(9.5f - wallThickness / 2, 0, 0), new Vector3(wallThickness, 3, 15));
        s.Surface();
        return s;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)] // thinner than a cell: still a wall
    public void Path_goes_round_the_end_of_a_wall_and_hugs_its_corner(float thickness)
    {
        var mesh = WalledYard(thickness).Mesh;
        var p = NavScene.Path(mesh, West, East);

        Assert.Equal(NavMeshPathStatus.PathComplete, p.status);
        // The ends are the exact points asked for, not the centres of their cells.
        Assert.Equal(West, p.GetCorner(0));
        Assert.Equal(East, p.GetCorner(p.CornerCount - 1));
        // Every leg is a straight walk on the mesh, so none cuts through the wall.
        for (int i = 1; i < p.CornerCount; i++)
            Assert.False(mesh.Raycast(p.GetCorner(i - 1), p.GetCorner(i), out _), $"leg {i} is blocked");
        // Round the wall's end (z = 15), close to its corners: a few corners, not one per cell.
        Assert.InRange(p.CornerCount, 3, 6);
        float top = p.corners.Max(c => c.Z);
        // The ideal turning point is 0.5 m beyond the wall's end, at z = 15.5.
        Assert.InRange(top, 15.2f, 16.5f);
        // The shortest way for a 0.5 m agent: round the two corners of the wall's end, 0.5 m off them.
        float off = thickness / 2 + 0.5f;
        // For a 1 m wall, off is 1, so the corners are (8.5, 15.5) and (10.5, 15.5). The legs are
        // about 14.98 + 2 + 15.44 = 32.4 m, and the path may be between 32.1 and 33.4 m long.
        Vector2 a = new(9.5f - off, 15.5f), b = new(9.5f + off, 15.5f);
        float shortest = Vector2.Distance(new(2, 2), a) + Vector2.Distance(a, b) + Vector2.Distance(b, new(18, 2));
        Assert.InRange(p.Length, shortest - 0.3f, shortest + 1f);
    }

    [Fact]
    public void No_path_into_an_enclosure_gives_a_partial_path_to_its_outside()
    {
        var s = new NavScene();
        s.Ground(0, 0, 30, 30);
        // A closed pen of walls around (20, 20).
        s.Block("N", new Vector3(16, 0, 24), new Vector3(8, 3, 0.5f));
        // The west and east walls run from z = 15.5 to 24.5, past both of the others, so the
        // corners are closed and the free inside is x and z from 16 to 24.
        s.Block("S", new Vector3(16, 0, 15.5f), new Vector3(8, 3, 0.5f));
        s.Block("W", new Vector3(15.5f, 0, 15.5f), new Vector3(0.5f, 3, 9f));
        s.Block("E", new Vector3(24, 0, 15.5f), new Vector3(0.5f, 3, 9f));
        s.Surface();
        var inside = new Vector3(20, 0, 20);

        var p = NavScene.Path(s.Mesh, new Vector3(3, 0, 3), inside);

        Assert.Equal(NavMeshPathStatus.PathPartial, p.status);
        var end = p.GetCorner(p.CornerCount - 1);
        Assert.False(end.X > 16 && end.X < 24 && end.Z > 16 && end.Z < 24, $"partial path ends inside the pen at {end}");
        // The outer faces are 4.5 m from the middle, and the agent's radius adds 0.5 m, so the
        // nearest reachable point is about 5 m away.
        Assert.InRange(NavScene.Flat(end, inside), 4f, 6f);

        // An agent sent there walks to that nearest point and stands, knowing it did not get in.
        var a = s.Agent("Soldier", new Vector3(3, 0, 3), speed: 6f);
        // An unreachable target is still accepted; only pathStatus tells that the agent will not
        // get there.
        Assert.True(a.SetDestination(inside));
        Assert.True(a.hasPath);
        Assert.Equal(NavMeshPathStatus.PathPartial, a.pathStatus);
        s.Seconds(8f);
        Assert.True(NavScene.Flat(a.Transform.Position, end) < 0.1f, $"stood at {a.Transform.Position}");
    }

    /// <summary>
    /// The theory passes names only, and this table turns them into scenes. The names in Climbs
    /// must match these keys exactly, or the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, Action<NavScene>> ClimbBuilders = new()
    {
        // Ten 0.3 m steps, 0.5 m deep, up to a 3 m floor.
        ["stairs of 0.3 m steps"] = s => Stairs(s, 0.3f, 10),
        ["stairs of 0.6 m steps"] = s => Stairs(s, 0.6f, 5),
        ["ramp at 25 degrees"] = s => Ramp(s, 25f),
        ["ramp at 60 degrees"] = s => Ramp(s, 60f),
        ["kerb of 0.35 m"] = s => s.Block("Kerb", new Vector3(10, 0, 0), new Vector3(10, 0.35f, 20)),
        ["ledge of 0.8 m"] = s => s.Block("Ledge", new Vector3(10, 0, 0), new Vector3(10, 0.8f, 20)),
    };

    /// <summary>
    /// The expected results follow from the limits set in the test, 0.4 m of step and 45 degrees of
    /// slope. Change one and the other must follow.
    /// </summary>
    public static TheoryData<string, bool> Climbs => new()
    {
        { "stairs of 0.3 m steps", true },
        { "stairs of 0.6 m steps", false },
        { "ramp at 25 degrees", true },
        { "ramp at 60 degrees", false },
        { "kerb of 0.35 m", true },
        { "ledge of 0.8 m", false },
    };

    /// <summary>
    /// Each step is a solid block from the ground up, 0.5 m deep. Both variants reach 3 m (10 × 0.3
    /// and 5 × 0.6), so only the rise of a single step decides whether the floor can be reached.
    /// </summary>
    private static void Stairs(NavScene s, float rise, int steps)
    {
        for (int i = 0; i < steps; i++)
            s.Block($"Step {i}", new Vector3(5 + i * 0.5f, 0, 8), new Vector3(0.5f, rise * (i + 1), 4));
        float top = rise * steps;
        s.Block("Upper floor", new Vector3(5 + steps * 0.5f, top - 0.3f, 2), new Vector3(8, 0.3f, 16));
    }

    private static void Ramp(NavScene s, float degrees)
    {
        const float rise = 3f;
        // At 25 degrees the ramp covers 3 / tan 25° = 6.4 m of ground, at 60 degrees only 1.7 m;
        // the upper floor starts where it ends.
        float rad = degrees * MathF.PI / 180f, run = rise / MathF.Tan(rad);
        var go = s.World.CreateObject("Ramp");
        // Tilted about z so it climbs along +x from x = 5 to the upper floor.
        go.Transform.Position = new Vector3(5 + run / 2, rise / 2 - 0.1f, 10);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rad);
        // The slope itself is rise / sin long, 7.1 m at 25 degrees. The extra 0.3 m makes the box
        // overlap ground and floor, so no gap opens at either end.
        go.AddComponent<BoxCollider>().size = new Vector3(rise / MathF.Sin(rad) + 0.3f, 0.2f, 4);
        s.Block("Upper floor", new Vector3(5 + run, rise - 0.3f, 2), new Vector3(8, 0.3f, 16));
    }

    [Theory]
    [MemberData(nameof(Climbs))]
    public void Stairs_ramps_and_steps_are_walkable_only_within_the_step_and_slope_limits(string name, bool reachable)
    {
        var s = new NavScene();
        s.Ground(0, 0, 30, 20);
        ClimbBuilders[name](s);
        s.Surface(x => { x.stepHeight = 0.4f; x.maxSlope = 45f; });
        // The far end of whatever was built: on top of it.
        var top = s.Mesh.SamplePosition(new Vector3(15, 10, 10), out var hit, 20f) ? hit.position : default;
        // Guards the test against itself: if the sample had found the ground, the path would be
        // complete for the wrong reason. The lowest obstacle, the 0.35 m kerb, is just above this
        // limit.
        Assert.True(top.Y > 0.3f, $"{name}: nothing walkable on top ({top})");

        var p = NavScene.Path(s.Mesh, new Vector3(1, 0, 10), top);

        // Where the climb is too steep the top is still on the mesh, so the result is a partial
        // path towards it and not a failed query.
        Assert.Equal(reachable ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial, p.status);
    }

    [Fact]
    public void A_mesh_collider_floor_is_walkable_where_it_lies()
    {
        var s = new NavScene();
        s.Ground(0, 0, 10, 20);
        // A 10 × 20 m deck of two triangles, 2 m up, beside the ground: reachable only by being on it.
        var deck = s.World.CreateObject("Deck");
        // The vertices are local, so the deck covers x 10 to 20 and z 0 to 20 in the world, right
        // beside the ground. The bake has to apply the transform to find it there.
        deck.Transform.Position = new Vector3(15, 2, 10);
        Vector3 a = new(-5, 0, -10), b = new(-5, 0, 10), c = new(5, 0, 10), d = new(5, 0, -10);
        // The two triangles share no vertices, hence six positions with six normals and six
        // colours.
        var positions = new[] { a, b, c, a, c, d };
        deck.AddComponent<MeshCollider>().mesh = new Velmora.Engine.Rendering.Mesh("deck", positions, Enumerable.Repeat(Vector3.UnitY, 6).ToArray(), Enumerable.Repeat(Velmora.Engine.Core.Color.White, 6).ToArray());
        s.Surface();

        Assert.True(s.Mesh.SamplePosition(new Vector3(15, 2.5f, 10), out var hit, 1f));
        Assert.InRange(hit.position.Y, 1.8f, 2.2f);
        Assert.False(s.Mesh.SamplePosition(new Vector3(15, 0.2f, 30), out _, 1f), "nothing walkable beyond the deck");
    }

    [Fact]
    public void A_street_under_an_upper_floor_stays_walkable_and_both_floors_are_found()
    {
        var s = new NavScene();
        s.Ground(0, 0, 20, 20);
        // A slab 3 m up on pillars; the street passes underneath.
        s.Block("Floor", new Vector3(5, 3, 5), new Vector3(10, 0.3f, 10));
        s.Block("Pillar", new Vector3(5, 0, 5), new Vector3(0.5f, 3, 0.5f));
        s.Surface();
        var mesh = s.Mesh;

        // Each sample starts 0.2 m above its own floor and may look only 1 m away, so neither can
        // find the other one.
        Assert.True(mesh.SamplePosition(new Vector3(10, 0.2f, 10), out var street, 1f));
        Assert.True(mesh.SamplePosition(new Vector3(10, 3.5f, 10), out var upper, 1f));

        Assert.Equal(0f, street.position.Y, 0.01f);
        Assert.Equal(3.3f, upper.position.Y, 0.01f);
        var p = NavScene.Path(mesh, new Vector3(1, 0, 10), new Vector3(19, 0, 10));
        Assert.Equal(NavMeshPathStatus.PathComplete, p.status);
        // Complete alone would not prove it: the height of the corners shows that the route runs
        // under the slab.
        Assert.All(p.corners, c => Assert.Equal(0f, c.Y, 0.01f));
    }

    [Fact]
    public void Raycast_stops_at_the_wall_and_runs_free_elsewhere()
    {
        var mesh = WalledYard().Mesh;

        Assert.True(mesh.Raycast(new Vector3(2, 0, 5), new Vector3(18, 0, 5), out var hit));
        // The ray stops where an agent's centre must, about 0.5 m before the wall's face at x = 9,
        // and the normal points back towards its start.
        Assert.InRange(hit.position.X, 8.0f, 9f);
        Assert.Equal(-1f, hit.normal.X);
        // This line passes beyond the wall's end at z = 15. With nothing in the way, the hit holds
        // the end of the ray.
        Assert.False(mesh.Raycast(new Vector3(2, 0, 17), new Vector3(18, 0, 18), out var free));
        Assert.Equal(18f, free.position.X, 0.01f);
    }

    [Fact]
    public void Closest_edge_is_the_wall_side_at_the_agent_radius()
    {
        var mesh = WalledYard().Mesh;

        Assert.True(mesh.FindClosestEdge(new Vector3(7, 0, 5), out var hit));

        // The edge is expected near x = 8.5, which is 1.5 m from the start; the borders of the
        // ground are further off.
        Assert.InRange(hit.position.X, 8.2f, 8.8f);
        Assert.Equal(5f, hit.position.Z, 0.2f);
        Assert.Equal(new Vector3(-1, 0, 0), hit.normal);
    }

    [Theory]
    [InlineData(0.5f, 1f, true)]   // 0.5 m above the ground
    [InlineData(3f, 1f, false)]    // 3 m up, asked within 1 m
    [InlineData(3f, 4f, true)]
    public void SamplePosition_finds_the_surface_only_within_the_distance(float height, float maxDistance, bool found)
    {
        var mesh = WalledYard().Mesh;

        Assert.Equal(found, mesh.SamplePosition(new Vector3(4, height, 4), out var hit, maxDistance));
        // Compared exactly: the point straight below is returned, with x and z unchanged.
        if (found) Assert.Equal(new Vector3(4, 0, 4), hit.position);
    }

    /// <summary>
    /// Gives the bake triangles without having a collider. The ramp rises 2 m over 6 m, a slope of
    /// about 18 degrees, and meets the roof along x = 11.
    /// </summary>
    private sealed class TriangleRamp : Component, INavMeshGeometrySource
    {
        public void CollectNavGeometry(NavGeometry geometry)
        {
            // A two-triangle ramp from the ground at x = 5 to 2 m up at x = 11, and a roof there.
            var a = new Vector3(5, 0, 8); var b = new Vector3(11, 2, 8); var c = new Vector3(11, 2, 12); var d = new Vector3(5, 0, 12);
            geometry.AddTriangles(new[] { a, b, c, d }, new[] { 0, 1, 2, 0, 2, 3 });
            geometry.AddTriangle(new Vector3(11, 2, 2), new Vector3(19, 2, 2), new Vector3(19, 2, 18));
            geometry.AddTriangle(new Vector3(11, 2, 2), new Vector3(19, 2, 18), new Vector3(11, 2, 18));
        }
    }

    [Fact]
    public void Triangle_geometry_from_a_component_is_baked_and_walked()
    {
        var s = new NavScene();
        s.Ground(0, 0, 20, 20);
        // Has to exist before the surface is added, since that is when its triangles are
        // collected.
        s.World.CreateObject("Ramp mesh").AddComponent<TriangleRamp>();
        s.Surface();

        // The sample lies on the diagonal that the two roof triangles share.
        Assert.True(s.Mesh.SamplePosition(new Vector3(15, 2, 10), out var roof, 0.5f));
        Assert.Equal(2f, roof.position.Y, 0.05f);
        Assert.Equal(NavMeshPathStatus.PathComplete, NavScene.Path(s.Mesh, new Vector3(1, 0, 10), roof.position).status);
    }

    [Theory]
    [InlineData("plain wall", true)]
    [InlineData("trigger", false)]
    [InlineData("rigid body", false)]
    [InlineData("player", false)]
    [InlineData("agent", false)]
    [InlineData("layer left out", false)]
    public void Only_static_solid_colliders_on_the_surface_layers_are_baked(string kind, bool blocks)
    {
        var s = new NavScene();
        s.Ground(0, 0, 20, 20);
        // This wall runs the full 20 m, so no way round it can blur the result: the ray is blocked
        // only if the wall was baked.
        var wall = s.Block("Wall", new Vector3(9, 0, 0), new Vector3(1, 3, 20));
        // The changes come before the surface, because the bake reads the objects as they are
        // then. A plain wall matches no case and stays as it is.
        switch (kind)
        {
            case "trigger": wall.GetComponent<BoxCollider>()!.isTrigger = true; break;
            case "rigid body": wall.AddComponent<Rigidbody>(); break;
            case "player": wall.Tag = "Player"; break;
            case "agent": wall.AddComponent<NavMeshAgent>(); break;
            case "layer left out": wall.Layer = 5; break;
        }
        // Includes all layers but number 5, which matters only to the row that moves the wall
        // there.
        s.Surface(x => x.layerMask = ~(1 << 5));

        Assert.Equal(blocks, s.Mesh.Raycast(new Vector3(2, 0, 10), new Vector3(18, 0, 10), out _));
    }
}
