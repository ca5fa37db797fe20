/*
 * Checks how a RigidSkin gathers the mesh renderers below its object and merges them into pieces.
 * Part and Figure build the object trees, a world step lets the skin do its gathering, and the
 * tests then compare its parts and pieces with what each renderer says about its own skin and
 * index. The cases cover which renderers qualify, when one goes back to drawing alone, how parts
 * are split into pieces, and what copies of a template share.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Core;

namespace Velmora.Engine.Tests.Rendering;

public sealed class RigidSkinTests
{
    private readonly World _world = TestWorld.Create();
    private readonly Material _cloth = new("cloth", Color.Grey);
    private readonly Mesh _box = MeshLibrary.Get("box");

    /// <summary>
    /// Without a material or mesh of its own a part gets the shared cloth and box, so by default it
    /// is opaque, moving and fit to be gathered.
    /// </summary>
    private MeshRenderer Part(GameObject parent, string name, Material? material = null, Mesh? mesh = null, bool isStatic = false)
    {
        var go = _world.CreateObject(name, parent.Transform);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh ?? _box;
        r.material = material ?? _cloth;
        r.isStatic = isStatic;
        return r;
    }

    private (RigidSkin Skin, GameObject Root) Figure(int parts)
    {
        var root = _world.CreateObject("figure");
        var skin = root.AddComponent<RigidSkin>();
        var parent = root;
        for (int i = 0; i < parts; i++)
        {
            // Nested like a limb chain, so the gathering goes deep as well as wide.
            var r = Part(parent, $"part{i}");
            r.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
            // Each third part becomes the parent of the next three: parts 0 to 2 hang on the root,
            // 3 to 5 on part 2, and 6 to 8 on part 5.
            if (i % 3 == 2) parent = r.GameObject;
        }
        return (skin, root);
    }

    [Fact]
    public void Gathers_the_opaque_moving_parts_and_leaves_the_rest_to_draw_alone()
    {
        var root = _world.CreateObject("car");
        var skin = root.AddComponent<RigidSkin>();
        var body = Part(root, "body");
        var glass = Part(root, "glass", new Material("glass", Color.White.WithAlpha(0.5f)));
        var sign = Part(root, "sign", isStatic: true);
        var mirrored = Part(root, "mirrored");
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
        var lamps = _world.CreateObject("lamps", root.Transform);
        var lamp = Part(lamps, "lamp");
        // The lamp's parent is inactive before the first gathering, yet the lamp is expected among
        // the parts, so being hidden does not exclude a renderer.
        lamps.SetActive(false);
        var inner = _world.CreateObject("trailer", root.Transform);
        inner.AddComponent<RigidSkin>();
        var trailerBox = Part(inner, "box");
        _world.Step(TestWorld.Frame);

        // Three renderers are left out, each for one reason: a transparent material, the static
        // flag, or a negative scale that mirrors it.
        Assert.Equal([body, lamp], skin.Parts);
        Assert.True(skin.Draws(body));
        Assert.True(skin.Draws(lamp));
        foreach (var alone in new[] { glass, sign, mirrored })
        {
            Assert.False(skin.Draws(alone));
            Assert.Null(alone.skin);
        }
        // The nested skin owns its own subtree.
        Assert.NotSame(skin, trailerBox.skin);
        Assert.NotNull(trailerBox.skin);
        Assert.Equal(2 * _box.VertexCount, skin.Pieces.Sum(p => p.Mesh.VertexCount));
    }

    [Fact]
    public void A_part_whose_material_turns_transparent_or_whose_mesh_is_swapped_draws_alone_again()
    {
        var (skin, _) = Figure(3);
        _world.Step(TestWorld.Frame);
        var a = skin.Parts[0];
        var b = skin.Parts[1];
        var c = skin.Parts[2];
        // Re-dressing with another opaque material stays in the skin.
        a.material = new Material("shirt", Color.Red);
        // No world step separates a change from its check, here or below, so Draws has to answer
        // from the present material, mesh and enabled state.
        Assert.True(skin.Draws(a));
        a.material = new Material("ghost", Color.Red.WithAlpha(0.3f));
        Assert.False(skin.Draws(a));
        b.mesh = MeshLibrary.Get("sphere");
        Assert.False(skin.Draws(b));
        Assert.True(skin.Draws(c));
        skin.Enabled = false;
        Assert.False(skin.Draws(c));
        skin.Enabled = true;
        Assert.True(skin.Draws(c));
        _world.Destroy(skin);
        _world.Step(TestWorld.Frame);
        // Destroying the skin must also release its renderers: the reference is cleared and the
        // index returns to -1.
        Assert.Null(c.skin);
        Assert.Equal(-1, c.skinPart);
    }

    /// <summary>
    /// Pieces are filled in order up to 32 parts and the last takes the remainder, so 70 parts give
    /// 32, 32 and 6.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1 })]
    [InlineData(20, new[] { 20 })]
    [InlineData(32, new[] { 32 })]
    [InlineData(40, new[] { 32, 8 })]
    [InlineData(70, new[] { 32, 32, 6 })]
    public void Parts_are_merged_into_pieces_of_at_most_the_palette_size(int parts, int[] pieceSizes)
    {
        var (skin, _) = Figure(parts);
        _world.Step(TestWorld.Frame);
        Assert.Equal(pieceSizes, skin.Pieces.Select(p => p.PartCount));
        int first = 0;
        foreach (var piece in skin.Pieces)
        {
            Assert.Equal(first, piece.FirstPart);
            Assert.Equal(piece.PartCount * _box.VertexCount, piece.Mesh.VertexCount);
            // Vertices run part by part, each naming its own part.
            for (int v = 0; v < piece.Mesh.VertexCount; v++)
                Assert.Equal(v / _box.VertexCount, piece.PartOfVertex[v]);
            first += piece.PartCount;
        }
        for (int i = 0; i < skin.Parts.Count; i++) Assert.Equal(i, skin.Parts[i].skinPart);
    }

    [Fact]
    public void A_piece_never_passes_the_vertex_limit()
    {
        var big = new MeshBuilder();
        big.Sphere(Vector3.Zero, 1f, 60, 90);
        var mesh = big.Build("big");
        // Each mesh holds more than a third of the limit, so three cannot share a piece and four
        // parts need at least two. Four is far below the 32-part limit, which leaves vertices as
        // the only cause of a split.
        Assert.True(mesh.VertexCount > RigidSkin.MaxVertices / 3);
        var root = _world.CreateObject("statue");
        var skin = root.AddComponent<RigidSkin>();
        for (int i = 0; i < 4; i++) Part(root, $"p{i}", mesh: mesh);
        _world.Step(TestWorld.Frame);
        Assert.True(skin.Pieces.Count >= 2);
        Assert.All(skin.Pieces, p => Assert.True(p.Mesh.VertexCount <= RigidSkin.MaxVertices));
        Assert.Equal(4, skin.Pieces.Sum(p => p.PartCount));
    }

    [Fact]
    public void Copies_of_one_template_share_their_merged_mesh()
    {
        var proto = _world.CreatePrototype("guard");
        proto.AddComponent<RigidSkin>();
        for (int i = 0; i < 5; i++)
        {
            var go = _world.CreatePrototype($"limb{i}", proto.Transform);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = i % 2 == 0 ? _box : MeshLibrary.Get("cylinder");
            r.material = _cloth;
        }
        var a = _world.Instantiate(proto).GetComponent<RigidSkin>()!;
        var b = _world.Instantiate(proto).GetComponent<RigidSkin>()!;
        _world.Step(TestWorld.Frame);
        Assert.Equal(5, a.Parts.Count);
        // The piece must be the same object for both copies and not merely an equal one, while the
        // renderers in Parts belong to each copy alone.
        Assert.Same(a.Pieces[0], b.Pieces[0]);
        Assert.Empty(a.Parts.Intersect(b.Parts));
        Assert.Contains(a, _world.Render.Effects.Skins);
    }

    [Fact]
    public void The_bounds_radius_holds_every_part()
    {
        var (skin, root) = Figure(9);
        root.Transform.Position = new Vector3(10, 0, 0);
        _world.Step(TestWorld.Frame);
        // The 0.87 is just over half the diagonal of a unit box, √3 / 2 ≈ 0.866, so it covers a
        // corner in whatever direction it points. The deepest parts sit 0.9 above the root, which
        // calls for a radius of at least 1.77. Moving the root to x = 10 shows that the radius is
        // measured from the root.
        foreach (var p in skin.Parts)
            Assert.True(Vector3.Distance(p.Transform.Position, root.Transform.Position) + 0.87f <= skin.BoundsRadius);
    }
}
