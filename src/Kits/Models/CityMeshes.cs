using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Models;

/// <summary>
/// The city's buildings at real size, standing on y 0 and centred on x and z: a body with its
/// colours baked in (for a white lit material) with dark window bands, and a separate mesh of
/// the lit windows ("city/&lt;style&gt;-windows", for an emissive material). About a third of the
/// windows are lit, picked by a fixed hash so every run shows the same city.
/// </summary>
public static class CityMeshes
{
    private sealed record Style(string Name, float Width, float Height, float Depth, float Floor, float Column,
        string Body, string Band, string Roof, float Lit, int Seed, bool Gable = false, float Ground = 0f);

    private static readonly Style[] Styles =
    [
        new("tower-glass", 30, 84, 30, 3.5f, 3f, "#4a5668", "#1a2232", "#2c323c", 0.33f, 11),
        new("tower-office", 36, 54, 28, 3.6f, 3.6f, "#8a8478", "#242630", "#4a4a4c", 0.36f, 23),
        new("block-brick", 40, 18, 18, 3f, 3.3f, "#7a4a3a", "#201a1c", "#3c3634", 0.38f, 37),
        new("shop-row", 24, 8, 14, 4f, 4f, "#9a9486", "#1c1e24", "#3a3a3e", 0.5f, 41, Ground: 3.2f),
        new("house", 14, 6, 10, 3f, 3.5f, "#b8ac94", "#1e1c20", "#5a3a30", 0.45f, 53, Gable: true),
        new("warehouse", 60, 12, 40, 6f, 6f, "#5e6670", "#262a30", "#3e4248", 0.18f, 67),
        new("shed", 30, 8, 20, 4f, 5f, "#6a5e50", "#242226", "#3a3634", 0.2f, 71),
    ];

    /// <summary>Every building mesh's name with the function that builds it.</summary>
    public static IEnumerable<(string Name, Func<Mesh> Factory)> Factories()
    {
        foreach (var s in Styles)
        {
            var style = s;
            yield return ($"city/{s.Name}", () => Body(style));
            yield return ($"city/{s.Name}-windows", () => Windows(style));
        }
        yield return ("city/lamp-post", LampPost);
        yield return ("city/glow", Glow);
        yield return ("city/pool", Pool);
    }

    /// <summary>
    /// A street lamp's halo for a city of hundreds: two nested eight-sided diamonds (outer radius
    /// 0.5). Software GL pays for every blended triangle, and at road distance a diamond reads
    /// as the same soft blob as a sphere.
    /// </summary>
    public static Mesh Glow()
    {
        var b = new MeshBuilder { Tint = Color.White };
        foreach (var r in (ReadOnlySpan<float>)[0.3f, 0.5f])
        {
            Vector3 top = new(0, r, 0), bottom = new(0, -r, 0);
            Vector3[] ring = [new(r, 0, 0), new(0, 0, r), new(-r, 0, 0), new(0, 0, -r)];
            for (int i = 0; i < 4; i++)
            {
                var a = ring[i];
                var c = ring[(i + 1) % 4];
                MeshSolid.Triangle(b, Vector3.Zero, top, a, c);
                MeshSolid.Triangle(b, Vector3.Zero, bottom, a, c);
            }
        }
        return b.Build("city/glow");
    }

    /// <summary>
    /// The street lamp's post for the city: the same 7-m post and 1.2-m arm as the close-up one
    /// (head at (0, 6.78, 1.15)) in a third of the triangles, a square pole without caps.
    /// </summary>
    public static Mesh LampPost()
    {
        var b = new MeshBuilder();
        var steel = Color.Hex("#3b3f46");
        MeshSolid.Box(b, new Vector3(-0.2f, 0, -0.2f), new Vector3(0.2f, 0.35f, 0.2f), Color.Hex("#6b6e74"));
        b.Tint = steel;
        foreach (var (a, c) in new[] { (new Vector3(-0.08f, 0, -0.08f), new Vector3(0.08f, 0, -0.08f)), (new Vector3(0.08f, 0, -0.08f), new Vector3(0.08f, 0, 0.08f)),
                                       (new Vector3(0.08f, 0, 0.08f), new Vector3(-0.08f, 0, 0.08f)), (new Vector3(-0.08f, 0, 0.08f), new Vector3(-0.08f, 0, -0.08f)) })
        {
            var up = new Vector3(0, 7f, 0);
            var lift = new Vector3(0, 0.35f, 0);
            MeshSolid.Quad(b, up * 0.5f, a + lift, c + lift, c * 0.7f + up, a * 0.7f + up);
        }
        MeshSolid.Bar(b, new Vector3(0, 6.9f, 0), new Vector3(0, 6.95f, 1.2f), 0.08f, 0.08f, Vector3.UnitX);
        MeshSolid.Box(b, new Vector3(-0.2f, 6.86f, 0.85f), new Vector3(0.2f, 7.0f, 1.45f), Color.Hex("#5a6069"));
        return b.Build("city/lamp-post");
    }

    /// <summary>The pool of lamp light on the ground: one 12-sided disc and a smaller bright core (outer radius 0.5).</summary>
    public static Mesh Pool()
    {
        var b = new MeshBuilder { Tint = Color.White };
        const int sides = 12;
        int layer = 0;
        foreach (var r in (ReadOnlySpan<float>)[0.5f, 0.25f])
        {
            float y = 0.004f * layer++;
            for (int i = 0; i < sides; i++)
            {
                float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
                MeshSolid.Triangle(b, new Vector3(0, -1, 0), new Vector3(0, y, 0),
                    new Vector3(MathF.Sin(a0) * r, y, MathF.Cos(a0) * r), new Vector3(MathF.Sin(a1) * r, y, MathF.Cos(a1) * r));
            }
        }
        return b.Build("city/pool");
    }

    /// <summary>The size of a style's body (width x, height y, depth z), for colliders.</summary>
    public static Vector3 SizeOf(string style)
    {
        var s = Styles.First(x => x.Name == style);
        return new Vector3(s.Width, s.Height, s.Depth);
    }

    private static Mesh Body(Style s)
    {
        var b = new MeshBuilder();
        float hw = s.Width / 2, hd = s.Depth / 2;
        MeshSolid.Box(b, new Vector3(-hw, 0, -hd), new Vector3(hw, s.Height, hd), Color.Hex(s.Body));
        if (s.Gable)
        {
            b.Tint = Color.Hex(s.Roof);
            b.TaperedBox(new Vector3(0, s.Height + 1.6f, 0), new Vector3(s.Width + 0.8f, 3.2f, s.Depth + 0.8f), new Vector2(s.Width + 0.8f, 0.2f), 0f);
        }
        else
        {
            // A parapet and a plant room break the flat roof's silhouette.
            MeshSolid.Box(b, new Vector3(-hw - 0.2f, s.Height, -hd - 0.2f), new Vector3(hw + 0.2f, s.Height + 0.8f, hd + 0.2f), Color.Hex(s.Roof));
            if (s.Height > 20) MeshSolid.Box(b, new Vector3(-hw * 0.4f, s.Height + 0.8f, -hd * 0.3f), new Vector3(hw * 0.3f, s.Height + 4.5f, hd * 0.4f), Color.Hex(s.Roof));
        }
        // Dark glass in a band along every floor; the lit windows sit just in front of it.
        b.Tint = Color.Hex(s.Band);
        foreach (var f in FaceList(s))
        {
            var inset = f.Centre - f.Normal * 0.03f;
            if (s.Ground > 0) Quad(b, inset, f.Right, f.Normal, 0f, f.Length - 2f, 0.6f, s.Ground);
            foreach (var (y, top) in Rows(s)) Quad(b, inset, f.Right, f.Normal, 0f, f.Length - 1.2f, y, top);
        }
        return b.Build($"city/{s.Name}");
    }

    /// <summary>
    /// The lit windows. Neighbours lit in one row share a quad (a lit stretch of floor), which
    /// keeps the triangle count, the cost that matters under software GL, near half.
    /// </summary>
    private static Mesh Windows(Style s)
    {
        var b = new MeshBuilder();
        int n = 0;
        foreach (var f in FaceList(s))
        {
            if (s.Ground > 0 && Hash(s.Seed, n++) < 0.85f) Quad(b, f.Centre, f.Right, f.Normal, 0f, f.Length - 2f, 0.6f, s.Ground);
            foreach (var (y, top) in Rows(s))
            {
                int columns = Math.Max(1, (int)((f.Length - 1.2f) / s.Column));
                float pitch = (f.Length - 1.2f) / columns, left = -(f.Length - 1.2f) / 2;
                int run = -1;
                for (int c = 0; c <= columns; c++)
                {
                    bool lit = c < columns && Hash(s.Seed, n++) < s.Lit;
                    if (lit && run < 0) run = c;
                    if (lit || run < 0) continue;
                    // Columns run .. c-1 are lit: one quad from the first one's left jamb to the last one's right.
                    float from = left + pitch * (run + 0.15f), to = left + pitch * (c - 0.15f);
                    Quad(b, f.Centre, f.Right, f.Normal, (from + to) / 2, to - from, y + 0.1f, top - 0.1f);
                    run = -1;
                }
            }
        }
        return b.Build($"city/{s.Name}-windows");
    }

    private static void Quad(MeshBuilder b, Vector3 centre, Vector3 right, Vector3 normal, float along, float width, float y0, float y1)
    {
        var a = centre + right * along + normal * 0.06f;
        b.Quad(a - right * width / 2 + Vector3.UnitY * y0, a - right * width / 2 + Vector3.UnitY * y1,
               a + right * width / 2 + Vector3.UnitY * y1, a + right * width / 2 + Vector3.UnitY * y0);
    }

    private static (Vector3 Centre, Vector3 Right, Vector3 Normal, float Length)[] FaceList(Style s)
    {
        float hw = s.Width / 2, hd = s.Depth / 2;
        return
        [
            (new(0, 0, -hd), Vector3.UnitX, -Vector3.UnitZ, s.Width),
            (new(0, 0, hd), -Vector3.UnitX, Vector3.UnitZ, s.Width),
            (new(-hw, 0, 0), -Vector3.UnitZ, -Vector3.UnitX, s.Depth),
            (new(hw, 0, 0), Vector3.UnitZ, Vector3.UnitX, s.Depth),
        ];
    }

    /// <summary>Bottom and top of each row of windows above the ground floor.</summary>
    private static IEnumerable<(float Bottom, float Top)> Rows(Style s)
    {
        float start = s.Ground > 0 ? s.Ground + 0.6f : 1f;
        for (float y = start; y + s.Floor * 0.6f < s.Height - 0.5f; y += s.Floor) yield return (y, y + s.Floor * 0.55f);
    }

    /// <summary>A fixed pseudo-random number in [0, 1) for window <paramref name="i"/> of a style.</summary>
    private static float Hash(int seed, int i)
    {
        uint h = (uint)(seed * 73856093) ^ (uint)(i * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xffffff) / (float)0x1000000;
    }
}
