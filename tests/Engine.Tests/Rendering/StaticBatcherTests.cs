/*
 * Checks how StaticBatcher merges static mesh renderers into shared world-space meshes and keeps
 * them up to date. Add places box renderers in the world, and each test calls Update on the
 * batcher itself, first to form the batches and often again after a change. Update's return value
 * says whether batches changed. The tests then read the batches, the batched flag on the renderers
 * and the rebuild counter to see that only the affected members and groups were touched.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

public sealed class StaticBatcherTests
{
    private readonly World _world = new(PlatformLog.Memory(), new MemoryPrefStore(), new FakePlatform());
    private readonly StaticBatcher _batcher = new();
    private readonly Mesh _box = MeshLibrary.Get("box");

    /// <summary>
    /// The renderer is static and unscaled unless the caller says otherwise. Nothing is merged
    /// here: changes made to the returned renderer before the next Update still count towards its
    /// batch.
    /// </summary>
    private MeshRenderer Add(string name, Material material, Vector3 position, bool isStatic = true, Vector3? scale = null)
    {
        var go = _world.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale ?? Vector3.One;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = _box;
        r.material = material;
        r.isStatic = isStatic;
        return r;
    }

    [Fact]
    public void Merges_static_renderers_of_one_material_in_world_space()
    {
        var stone = new Material("stone", Color.Grey);
        var a = Add("a", stone, new Vector3(0, 0, 0));
        var b = Add("b", stone, new Vector3(10, 0, 0), scale: new Vector3(2, 4, 2));
        b.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var moving = Add("car", stone, new Vector3(-5, 0, 0), isStatic: false);

        Assert.True(_batcher.Update(_world.Render));

        var batch = Assert.Single(_batcher.Batches);
        Assert.Same(stone, batch.Material);
        Assert.Equal(2 * _box.VertexCount, batch.Mesh.VertexCount);
        Assert.Equal(2, batch.MemberCount);
        Assert.True(a.batched && b.batched);
        Assert.False(moving.batched);
        // The unit box spans ±0.5; b is scaled to 2×4×2 around x = 10, so the merged bounds reach 11 and 2.
        Assert.Equal(new Vector3(-0.5f, -2f, -1f), batch.BoundsMin, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(11f, 2f, 1f), batch.BoundsMax, new Vec3Tolerance(1e-4f));
        // b's +Z face (two triangles) turned by 90° of yaw faces +X.
        var n = batch.Mesh.Normals;
        // The second block of vertices belongs to b, since members are merged in the order they
        // were added. Two triangles with three unshared vertices each make the expected 6.
        int plusX = Enumerable.Range(_box.VertexCount, _box.VertexCount).Count(i => Vector3.Distance(n[i], Vector3.UnitX) < 1e-4f);
        Assert.Equal(6, plusX);
    }

    [Fact]
    public void Members_on_different_layers_get_their_own_batches_and_a_layer_change_moves_one()
    {
        var stone = new Material("stone", Color.Grey);
        // All four share one material, so the layer alone decides how they are grouped.
        var rs = Enumerable.Range(0, 4).Select(i => Add($"s{i}", stone, new Vector3(i * 3, 0, 0))).ToList();
        rs[2].GameObject.Layer = 5;
        rs[3].GameObject.Layer = 5;
        _batcher.Update(_world.Render);

        // A camera that skips layer 5 must be able to skip those two without the other two.
        Assert.Equal([(0, 2), (5, 2)], _batcher.Batches.Select(b => (b.Layer, b.MemberCount)).OrderBy(x => x.Layer));

        rs[1].GameObject.Layer = 5;
        Assert.True(_batcher.Update(_world.Render));
        // Layer 0 is left with one member, too few to batch: it is drawn on its own again.
        var batch = Assert.Single(_batcher.Batches);
        Assert.Equal((5, 3), (batch.Layer, batch.MemberCount));
        Assert.False(rs[0].batched);
    }

    [Fact]
    public void A_disabled_or_destroyed_member_leaves_its_batch_on_the_next_update()
    {
        var brick = new Material("brick", Color.Red);
        var rs = Enumerable.Range(0, 4).Select(i => Add($"b{i}", brick, new Vector3(i * 3, 0, 0))).ToList();
        _batcher.Update(_world.Render);
        // The old mesh is kept to show below that a rebuild makes a new one and lists the replaced
        // one among the retired meshes.
        var before = Assert.Single(_batcher.Batches).Mesh;

        // Disabling and destroying are two ways of leaving, and one Update must handle both. The
        // two boxes that remain are just enough to keep a batch.
        rs[1].Enabled = false;
        _world.Destroy(rs[2].GameObject);
        _world.Step(0.016f);
        Assert.True(_batcher.Update(_world.Render));

        var batch = Assert.Single(_batcher.Batches);
        Assert.Equal(2 * _box.VertexCount, batch.Mesh.VertexCount);
        Assert.False(rs[1].batched);
        Assert.True(rs[0].batched && rs[3].batched);
        Assert.Contains(before, _batcher.RetiredMeshes);
        // Nothing of the removed boxes (x = 3 and 6) is left in the merged mesh.
        Assert.DoesNotContain(batch.Mesh.Positions, p => p.X > 2 && p.X < 7);
    }

    [Fact]
    public void A_group_beyond_the_vertex_limit_is_split_into_chunks()
    {
        var glass = new Material("glass", Color.Blue);
        // The integer division gives the number of whole boxes that fit in one batch. Twice that
        // fills two batches, and the 7 extra boxes must go into a third.
        int count = StaticBatcher.MaxVerticesPerBatch / _box.VertexCount * 2 + 7;
        // Boxes are laid out in rows of 60, two units apart: number 61 stands at x = 2, z = 2.
        for (int i = 0; i < count; i++) Add($"g{i}", glass, new Vector3(i % 60 * 2, 0, i / 60 * 2));

        _batcher.Update(_world.Render);

        Assert.Equal(3, _batcher.Batches.Count);
        Assert.All(_batcher.Batches, b => Assert.True(b.Mesh.VertexCount <= StaticBatcher.MaxVerticesPerBatch));
        Assert.Equal(count * _box.VertexCount, _batcher.Batches.Sum(b => b.Mesh.VertexCount));
    }

    [Fact]
    public void Only_the_group_that_changed_is_rebuilt()
    {
        var stone = new Material("stone", Color.Grey);
        var wood = new Material("wood", Color.Yellow);
        for (int i = 0; i < 3; i++) { Add($"s{i}", stone, new Vector3(i, 0, 0)); Add($"w{i}", wood, new Vector3(i, 0, 5)); }
        _batcher.Update(_world.Render);
        // The first Update has already built both groups, so the later checks compare against this
        // count and not against zero.
        int rebuilds = _batcher.GroupRebuilds;

        Add("bullet", stone, new Vector3(0, 2, 0), isStatic: false);
        // A moving renderer belongs to no batch, so adding one must neither report a change nor
        // cost a rebuild, even though it uses the stone material.
        Assert.False(_batcher.Update(_world.Render));
        Assert.Equal(rebuilds, _batcher.GroupRebuilds);

        Add("crate", wood, new Vector3(9, 0, 5));
        Assert.True(_batcher.Update(_world.Render));
        // Exactly one more rebuild means that the wood group was merged again, now with 3 + 1
        // boxes, and the stone group was left as it was.
        Assert.Equal(rebuilds + 1, _batcher.GroupRebuilds);
        Assert.Equal(4 * _box.VertexCount, _batcher.Batches.Single(b => b.Material == wood).Mesh.VertexCount);
    }

    [Fact]
    public void A_static_renderer_that_keeps_moving_is_drawn_on_its_own()
    {
        var stone = new Material("stone", Color.Grey);
        var still = Add("still", stone, Vector3.Zero);
        Add("still2", stone, new Vector3(3, 0, 0));
        var mover = Add("door", stone, new Vector3(6, 0, 0));
        _batcher.Update(_world.Render);

        // Update runs after each move, so the batcher sees every one as a separate change.
        // Counting starts at 1 because y = 0 is where the door already stands and would be no
        // move.
        for (int i = 1; i <= StaticBatcher.MovesBeforeUnbatching; i++)
        {
            mover.Transform.Position = new Vector3(6, i, 0);
            _batcher.Update(_world.Render);
        }

        Assert.False(mover.batched);
        Assert.True(still.batched);
        // Only the door leaves; the other two boxes are still enough for a batch.
        Assert.Equal(2 * _box.VertexCount, Assert.Single(_batcher.Batches).Mesh.VertexCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Merged_faces_keep_their_winding_under_mirroring_scales(float sx)
    {
        var stone = new Material("stone", Color.Grey);
        // A scale of -1 on one axis mirrors the box and reverses the turn of its triangles. Unless
        // the merge swaps two corners of each, the cross product below points against the normal.
        // The case with 1 guards against swapping when there is no mirroring.
        Add("a", stone, Vector3.Zero, scale: new Vector3(sx, 1, 1));
        Add("b", stone, new Vector3(4, 0, 0));
        _batcher.Update(_world.Render);

        var m = Assert.Single(_batcher.Batches).Mesh;
        // The merged mesh has no shared corners, so each run of three vertices is one triangle.
        for (int i = 0; i < m.VertexCount; i += 3)
        {
            // Clockwise front faces in this left-handed frame: (b - a) × (c - a) points along the normal.
            var wound = Vector3.Cross(m.Positions[i + 1] - m.Positions[i], m.Positions[i + 2] - m.Positions[i]);
            Assert.True(Vector3.Dot(wound, m.Normals[i]) > 0, $"triangle {i / 3} is inside out");
        }
    }

    private sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within eps of each other count as equal and must therefore have equal hash
        /// codes. A constant meets that rule, whereas hashing the coordinates would not.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
