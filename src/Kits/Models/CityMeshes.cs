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

    /// <summary>The pool of lamp light on the ground: two stacked 16-sided discs (outer radius 0.5).</summary>
    public static Mesh Pool()
    {
        var b = new MeshBuilder { Tint = Color.White };
        const int sides = 16;
        int layer = 0;
        foreach (var r in (ReadOnlySpan<float>)[0.5f, 0.27f])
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
        var band = Color.Hex(s.Band);
        Faces(s, (centre, right, normal, width, y0, y1) =>
        {
            b.Tint = band;
            var a = centre + normal * 0.03f;
            b.Quad(a - right * width / 2 + Vector3.UnitY * y0, a - right * width / 2 + Vector3.UnitY * y1,
                   a + right * width / 2 + Vector3.UnitY * y1, a + right * width / 2 + Vector3.UnitY * y0);
        }, perWindow: false);
        return b.Build($"city/{s.Name}");
    }

    private static Mesh Windows(Style s)
    {
        var b = new MeshBuilder();
        int n = 0;
        Faces(s, (centre, right, normal, width, y0, y1) =>
        {
            if (Hash(s.Seed, n++) >= s.Lit) return;
            var a = centre + normal * 0.06f;
            b.Quad(a - right * width / 2 + Vector3.UnitY * y0, a - right * width / 2 + Vector3.UnitY * y1,
                   a + right * width / 2 + Vector3.UnitY * y1, a + right * width / 2 + Vector3.UnitY * y0);
        }, perWindow: true);
        return b.Build($"city/{s.Name}-windows");
    }

    /// <summary>
    /// Calls <paramref name="emit"/> for each window band (one per floor and face) or each window,
    /// with the centre of its face column at y 0, the face's right and outward directions, its
    /// width and its bottom and top heights. Quads come out clockwise seen from outside.
    /// </summary>
    private static void Faces(Style s, Action<Vector3, Vector3, Vector3, float, float, float> emit, bool perWindow)
    {
        float hw = s.Width / 2, hd = s.Depth / 2;
        var faces = new (Vector3 Centre, Vector3 Right, Vector3 Normal, float Length)[]
        {
            (new(0, 0, -hd), Vector3.UnitX, -Vector3.UnitZ, s.Width),
            (new(0, 0, hd), -Vector3.UnitX, Vector3.UnitZ, s.Width),
            (new(-hw, 0, 0), -Vector3.UnitZ, -Vector3.UnitX, s.Depth),
            (new(hw, 0, 0), Vector3.UnitZ, Vector3.UnitX, s.Depth),
        };
        foreach (var f in faces)
        {
            // Shops have a tall lit front on the ground floor; the rest have rows of windows.
            if (s.Ground > 0)
                emit(f.Centre, f.Right, f.Normal, f.Length - 2f, 0.6f, s.Ground);
            float start = s.Ground > 0 ? s.Ground + 0.6f : 1f;
            for (float y = start; y + s.Floor * 0.6f < s.Height - 0.5f; y += s.Floor)
            {
                float top = y + s.Floor * 0.55f;
                if (!perWindow)
                {
                    emit(f.Centre, f.Right, f.Normal, f.Length - 1.2f, y, top);
                    continue;
                }
                int columns = Math.Max(1, (int)((f.Length - 1.2f) / s.Column));
                float pitch = (f.Length - 1.2f) / columns;
                for (int c = 0; c < columns; c++)
                {
                    float along = -(f.Length - 1.2f) / 2 + pitch * (c + 0.5f);
                    emit(f.Centre + f.Right * along, f.Right, f.Normal, pitch * 0.7f, y + 0.1f, top - 0.1f);
                }
            }
        }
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
