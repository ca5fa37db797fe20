using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Traffic;

/// <summary>
/// The meshes of one edge in its own frame: x to the right of A→B, z along it, origin at the
/// midpoint. The asphalt runs into the junctions at both ends; markings and pavements stop where
/// the crossing roads begin.
/// </summary>
internal static class RoadGeometry
{
    private const float SurfaceY = 0.02f, PaintY = 0.035f, LineWidth = 0.15f;
    private static readonly Color PavementTint = Color.Hex("#5a5c62");
    private static readonly Color KerbTint = Color.Hex("#8e9096");

    /// <summary>How far the asphalt reaches past each end: into a junction or bend, not past a dead end.</summary>
    public static float SurfaceReach(RoadGraph g, RoadEdge e, int node) => g.Nodes[node].Edges.Count >= 2 ? g.Nodes[node].Clearance : 0f;

    /// <summary>Where the pavement stops short of a node: the half width of the widest road crossing it there.</summary>
    public static float PavementTrim(RoadGraph g, RoadEdge e, int node, Func<RoadKind, RoadClass> classOf)
    {
        float trim = 0f;
        foreach (int other in g.Nodes[node].Edges)
        {
            if (other == e.Id) continue;
            var o = g.Edges[other];
            if (MathF.Abs(Vector3.Dot(o.Direction, e.Direction)) > 0.9f) continue;
            trim = MathF.Max(trim, classOf(o.Kind).width * 0.5f);
        }
        return trim;
    }

    public static Mesh Surface(RoadEdge e, RoadClass c, float reachA, float reachB)
    {
        var b = new MeshBuilder();
        float z0 = -e.Length * 0.5f - reachA, z1 = e.Length * 0.5f + reachB;
        b.Plane(new Vector3(0, SurfaceY, (z0 + z1) * 0.5f), new Vector2(c.width, z1 - z0));
        return b.Build($"road {e.Name} {e.Id}");
    }

    public static Mesh Markings(RoadEdge e, RoadClass c, float trimA, float trimB, bool stopA, bool stopB)
    {
        var b = new MeshBuilder();
        float z0 = -e.Length * 0.5f + trimA, z1 = e.Length * 0.5f - trimB;
        if (z1 - z0 < 1f) return b.Build($"markings {e.Name} {e.Id}");
        void Strip(float x, float from, float to, float width) =>
            b.Plane(new Vector3(x, PaintY, (from + to) * 0.5f), new Vector2(width, to - from));
        void Dashes(float x)
        {
            if (c.dashLength <= 0) { Strip(x, z0, z1, LineWidth); return; }
            for (float z = z0 + c.dashLength; z + c.dashLength < z1; z += c.dashLength * 3f) Strip(x, z, z + c.dashLength, LineWidth);
        }

        var lanes = c.laneOffsets;
        if (lanes.Length > 1)
        {
            // A divided road: a double solid centre line, dashed lane lines, solid edge lines.
            Strip(-0.18f, z0, z1, LineWidth);
            Strip(0.18f, z0, z1, LineWidth);
            for (int k = 0; k + 1 < lanes.Length; k++)
            {
                float x = (lanes[k] + lanes[k + 1]) * 0.5f;
                Dashes(x);
                Dashes(-x);
            }
            Strip(c.width * 0.5f - 0.35f, z0, z1, LineWidth);
            Strip(-c.width * 0.5f + 0.35f, z0, z1, LineWidth);
        }
        else Dashes(0f);

        // Stop lines across the lanes that arrive at a junction: +x arrives at B, −x at A.
        if (stopB) b.Plane(new Vector3(c.width * 0.25f, PaintY, z1 - 0.4f), new Vector2(c.width * 0.5f, 0.4f));
        if (stopA) b.Plane(new Vector3(-c.width * 0.25f, PaintY, z0 + 0.4f), new Vector2(c.width * 0.5f, 0.4f));
        return b.Build($"markings {e.Name} {e.Id}");
    }

    /// <summary>One straight run of raised pavement: side (−1 left of A→B, +1 right), extent along the edge, and where its kerb stands.</summary>
    public readonly record struct Piece(float Side, float From, float To, float Kerb);

    /// <summary>
    /// The pavement runs of an edge between its trims, with each lay-by (side, centre along the
    /// edge, length, depth) stepping its side's kerb back.
    /// </summary>
    public static List<Piece> PavementPieces(RoadEdge e, RoadClass c, float trimA, float trimB, IReadOnlyList<(float Side, float Centre, float Length, float Depth)> laybys)
    {
        var pieces = new List<Piece>();
        float z0 = -e.Length * 0.5f + trimA, z1 = e.Length * 0.5f - trimB, kerb = c.width * 0.5f;
        if (z1 - z0 < 0.5f) return pieces;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            float z = z0;
            foreach (var l in laybys.Where(l => l.Side == side).OrderBy(l => l.Centre))
            {
                float from = Math.Clamp(l.Centre - l.Length * 0.5f, z0, z1), to = Math.Clamp(l.Centre + l.Length * 0.5f, z0, z1);
                if (to - from < 0.5f) continue;
                if (from - z > 0.05f) pieces.Add(new Piece(side, z, from, kerb));
                pieces.Add(new Piece(side, from, to, kerb + l.Depth));
                z = to;
            }
            if (z1 - z > 0.05f) pieces.Add(new Piece(side, z, z1, kerb));
        }
        return pieces;
    }

    public static Mesh Pavements(RoadEdge e, RoadClass c, IReadOnlyList<Piece> pieces)
    {
        var b = new MeshBuilder();
        float h = c.kerbHeight, outer = c.width * 0.5f + c.pavement;
        foreach (var p in pieces)
        {
            float len = p.To - p.From, zc = (p.From + p.To) * 0.5f;
            b.Tint = PavementTint;
            b.Box(new Vector3(p.Side * (p.Kerb + 0.3f + outer) * 0.5f, h * 0.5f, zc), new Vector3(outer - p.Kerb - 0.3f, h, len));
            b.Tint = KerbTint;
            b.Box(new Vector3(p.Side * (p.Kerb + 0.15f), (h + 0.01f) * 0.5f, zc), new Vector3(0.3f, h + 0.01f, len));
        }
        return b.Build($"pavement {e.Name} {e.Id}");
    }

    /// <summary>Asphalt over the ground where a lay-by steps the kerb back.</summary>
    public static Mesh Bays(RoadEdge e, RoadClass c, IReadOnlyList<Piece> pieces)
    {
        var b = new MeshBuilder();
        float kerb = c.width * 0.5f;
        foreach (var p in pieces.Where(p => p.Kerb > kerb))
            b.Plane(new Vector3(p.Side * (kerb + p.Kerb) * 0.5f, SurfaceY, (p.From + p.To) * 0.5f), new Vector2(p.Kerb - kerb, p.To - p.From));
        return b.Build($"bays {e.Name} {e.Id}");
    }
}
