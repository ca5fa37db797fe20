using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Models;

/// <summary>
/// Joins a row of cross-section rings into a closed solid: car bodies, cabins, torsos. Every ring
/// has the same number of points, listed the same way round; each ring must be convex so that its
/// end cap can be a fan.
/// </summary>
public static class Loft
{
    public static void Build(MeshBuilder b, IReadOnlyList<Vector3[]> rings, bool capStart = true, bool capEnd = true)
    {
        if (rings.Count < 2) throw new ArgumentException("a loft needs at least two rings");
        int k = rings[0].Length;
        foreach (var r in rings)
            if (r.Length != k) throw new ArgumentException("every ring of a loft needs the same number of points");

        for (int i = 0; i + 1 < rings.Count; i++)
        {
            var r0 = rings[i];
            var r1 = rings[i + 1];
            var interior = (Centroid(r0) + Centroid(r1)) / 2f;
            for (int j = 0; j < k; j++)
            {
                int n = (j + 1) % k;
                MeshSolid.Quad(b, interior, r0[j], r0[n], r1[n], r1[j]);
            }
        }
        if (capStart) Cap(b, rings[0], Centroid(rings[1]));
        if (capEnd) Cap(b, rings[^1], Centroid(rings[^2]));
    }

    private static void Cap(MeshBuilder b, Vector3[] ring, Vector3 inward)
    {
        var c = Centroid(ring);
        for (int j = 0; j < ring.Length; j++)
            MeshSolid.Triangle(b, inward, c, ring[j], ring[(j + 1) % ring.Length]);
    }

    public static Vector3 Centroid(Vector3[] ring)
    {
        var s = Vector3.Zero;
        foreach (var p in ring) s += p;
        return s / ring.Length;
    }
}
