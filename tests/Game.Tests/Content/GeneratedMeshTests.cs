/*
 * Checks the geometry of the generated models, with no world or renderer involved. Meshes come
 * from the ModelMeshes factories by name and are tested for outward faces and matching normals,
 * while flat ground effects must face up. The car tests work on the CarShapes dimensions instead,
 * comparing body outline, wheels, arches, doors and roof.
 */
using System.Numerics;
using Velmora.Engine.Rendering;
using Velmora.Kits.Models;

namespace Velmora.Game.Tests.Content;

public class GeneratedMeshTests
{
    /// <summary>Meshes that are closed solids (or unions of them), so their faces must all point outwards.</summary>
    public static TheoryData<string> Solids()
    {
        var data = new TheoryData<string>();
        // Effects and light beams are left out because the volume test only has a meaning for
        // closed solids.
        foreach (var (name, _) in ModelMeshes.Factories())
            if (!name.StartsWith("fx/", StringComparison.Ordinal) && !name.EndsWith("-beams", StringComparison.Ordinal)) data.Add(name);
        return data;
    }

    /// <summary>
    /// Holds the factories, not meshes: each lookup followed by a call builds one. A duplicate name
    /// makes ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<string, Func<Mesh>> Built = ModelMeshes.Factories().ToDictionary(f => f.Name, f => f.Factory);

    /// <summary>
    /// Signed volume by the divergence theorem with the builder's front-face rule; positive when
    /// the faces point out, negative for a mesh built inside out (which the renderer culls away).
    /// </summary>
    private static float SignedVolume(Mesh m)
    {
        double v = 0;
        var p = m.Positions;
        // Positions are read as consecutive triples, one per triangle. Each term is six times the
        // volume of the tetrahedron from the origin to that triangle. For a unit cube with a
        // corner at the origin, the three far faces give two terms of 1 each, and 6 / 6 = 1.
        for (int i = 0; i < p.Length; i += 3)
            v += Vector3.Dot(p[i], Vector3.Cross(p[i + 1] - p[i], p[i + 2] - p[i]));
        return (float)(v / 6.0);
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solid_meshes_face_outwards_and_their_normals_agree(string name)
    {
        var mesh = Built[name]();
        Assert.Equal(name, mesh.Name);
        Assert.True(mesh.VertexCount > 0);
        Assert.True(SignedVolume(mesh) > 0f, $"{name} is inside out (signed volume {SignedVolume(mesh):0.0000})");
        var p = mesh.Positions;
        for (int i = 0; i < p.Length; i += 3)
        {
            var n = Vector3.Cross(p[i + 1] - p[i], p[i + 2] - p[i]);
            // Slivers have no reliable direction once normalised, so they are skipped.
            if (n.LengthSquared() < 1e-12f) continue;
            // Only the normal of the triangle's first corner is compared; 0.99 allows about 8
            // degrees of difference.
            Assert.True(Vector3.Dot(Vector3.Normalize(n), mesh.Normals[i]) > 0.99f, $"{name}: triangle {i / 3} is lit from the wrong side");
        }
    }

    [Theory]
    [InlineData("fx/pool")]
    [InlineData("fx/ring")]
    public void Ground_decals_face_up(string name)
    {
        var mesh = Built[name]();
        Assert.All(mesh.Normals, n => Assert.True(n.Y > 0.99f, $"{name} has a face pointing {n}"));
    }

    public static TheoryData<string> Shapes()
    {
        var data = new TheoryData<string>();
        foreach (var s in CarShapes.All) data.Add(s.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_wheel_fits_its_arch_and_the_body_clears_it(string shapeName)
    {
        var s = CarShapes.Find(shapeName)!;
        foreach (var axle in new[] { s.FrontAxle, s.RearAxle })
        {
            // Above the tyre at the axle, and a little either side, the underside is cut away.
            foreach (var dz in new[] { -0.6f, -0.3f, 0f, 0.3f, 0.6f })
            {
                float z = axle + dz * s.WheelRadius;
                // The tyre is a circle resting on height 0 with its centre one radius up. At dz =
                // 0 its top is 2 radii high; at dz = 0.6 the root gives 0.8, so 1.8 radii.
                float tyreTop = s.WheelRadius + MathF.Sqrt(s.WheelRadius * s.WheelRadius - MathF.Pow(dz * s.WheelRadius, 2));
                Assert.True(s.BottomAt(z) > tyreTop + 0.02f, $"{shapeName}: the body cuts into the tyre at z={z:0.00}");
                Assert.True(s.TopAt(z) > s.BottomAt(z) + 0.05f, $"{shapeName}: no body left over the wheel at z={z:0.00}");
            }
        }
        Assert.True(s.WheelX + s.WheelWidth / 2f <= s.HalfWidth + 0.03f, $"{shapeName}: the wheels stick out of the body");
        // Forward is larger z, so the doors must fit between the rear edge of the front arch and
        // the front edge of the rear one.
        Assert.True(s.DoorFront < s.FrontAxle - s.ArchRadius && s.DoorRear > s.RearAxle + s.ArchRadius, $"{shapeName}: a door overlaps a wheel arch");
        Assert.True(s.RoofHeight > s.TopAt(0f) + 0.25f, $"{shapeName}: the cabin has no headroom");
    }
}
