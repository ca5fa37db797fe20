using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Models;

/// <summary>
/// A wheel at unit size: 1 across (radius 0.5) and 1 wide, its axle along X. Scale the wheel
/// object by (tyre width, diameter, diameter). The rim's spokes show the wheel turning.
/// </summary>
public static class WheelMeshes
{
    private const int Sides = 18;

    /// <summary>The tyre: a rounded band with dark sidewalls.</summary>
    public static Mesh Tyre()
    {
        var b = new MeshBuilder();
        var rings = new List<Vector3[]>();
        foreach (var (x, r) in (ReadOnlySpan<(float, float)>)[(-0.5f, 0.36f), (-0.42f, 0.5f), (0.42f, 0.5f), (0.5f, 0.36f)])
        {
            var ring = new Vector3[Sides];
            for (int i = 0; i < Sides; i++)
            {
                float a = MathF.Tau * i / Sides;
                ring[i] = new Vector3(x, MathF.Cos(a) * r, MathF.Sin(a) * r);
            }
            rings.Add(ring);
        }
        Loft.Build(b, rings);
        return b.Build("car/tyre");
    }

    /// <summary>Rim on both faces: an outer ring, five spokes and a hub cap.</summary>
    public static Mesh Rim()
    {
        var b = new MeshBuilder { Tint = Color.White };
        for (int side = -1; side <= 1; side += 2)
        {
            float xIn = side * 0.44f, xOut = side * 0.515f;
            var inner = new Vector3(side * 0.3f, 0, 0);
            // Outer ring as a band of quads.
            for (int i = 0; i < Sides; i++)
            {
                float a0 = MathF.Tau * i / Sides, a1 = MathF.Tau * (i + 1) / Sides;
                Vector3 P(float x, float r, float a) => new(x, MathF.Cos(a) * r, MathF.Sin(a) * r);
                const float r0 = 0.27f, r1 = 0.34f;
                MeshSolid.Quad(b, inner, P(xOut, r0, a0), P(xOut, r1, a0), P(xOut, r1, a1), P(xOut, r0, a1));
                MeshSolid.Quad(b, P(side * 0.48f, 0.6f, (a0 + a1) / 2f), P(xOut, r0, a0), P(xOut, r0, a1), P(xIn, r0, a1), P(xIn, r0, a0));
            }
            for (int k = 0; k < 5; k++)
            {
                float a = MathF.Tau * k / 5f;
                var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
                var x = new Vector3(side * 0.5f, 0, 0);
                MeshSolid.Bar(b, x + dir * 0.06f, x + dir * 0.29f, 0.075f, 0.03f, Vector3.Cross(dir, Vector3.UnitX));
            }
            MeshSolid.Prism(b, new Vector3(side * 0.5f, 0, 0), Vector3.UnitX, 0.085f, 0.05f, 8);
        }
        return b.Build("car/rim");
    }
}
