using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Models;

/// <summary>
/// Shapes for glows and effects, meant for unlit (often translucent) materials. Layered shapes
/// are listed inner first, so each outer layer blends over the one inside it.
/// </summary>
public static class FxMeshes
{
    /// <summary>Exhaust flame pointing back (−Z) from its origin: a hot blue-white core inside an orange plume.</summary>
    public static Mesh Flame()
    {
        var b = new MeshBuilder();
        b.Tint = Color.Hex("#d8ecff");
        MeshSolid.Frustum(b, Vector3.Zero, new Vector3(0, 0, -0.45f), 0.06f, 0f, 10);
        b.Tint = Color.Hex("#ffa23a");
        MeshSolid.Frustum(b, new Vector3(0, 0, 0.02f), new Vector3(0, 0, -0.95f), 0.12f, 0f, 10);
        return b.Build("fx/flame");
    }

    /// <summary>A floating diamond pointing down at what it marks; 0.85 tall.</summary>
    public static Mesh Marker()
    {
        var b = new MeshBuilder { Tint = Color.White };
        var top = new Vector3(0, 0.35f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        const int sides = 6;
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var p0 = new Vector3(MathF.Sin(a0) * 0.3f, 0, MathF.Cos(a0) * 0.3f);
            var p1 = new Vector3(MathF.Sin(a1) * 0.3f, 0, MathF.Cos(a1) * 0.3f);
            MeshSolid.Triangle(b, Vector3.Zero, top, p0, p1);
            MeshSolid.Triangle(b, Vector3.Zero, bottom, p0, p1);
        }
        return b.Build("fx/marker");
    }

    /// <summary>A halo of three nested spheres (outer radius 0.5); with a faint material the core reads brightest.</summary>
    public static Mesh Glow()
    {
        var b = new MeshBuilder { Tint = Color.White };
        foreach (var r in (ReadOnlySpan<float>)[0.22f, 0.34f, 0.5f]) b.Sphere(Vector3.Zero, r, 6, 12);
        return b.Build("fx/glow");
    }

    /// <summary>A pool of lamp light on the ground: three stacked discs (outer radius 0.5), outer first.</summary>
    public static Mesh LightPool()
    {
        var b = new MeshBuilder { Tint = Color.White };
        const int sides = 24;
        int layer = 0;
        foreach (var r in (ReadOnlySpan<float>)[0.5f, 0.34f, 0.2f])
        {
            float y = 0.004f * layer++;
            for (int i = 0; i < sides; i++)
            {
                float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
                MeshSolid.Triangle(b, new Vector3(0, -1, 0), new Vector3(0, y, 0),
                    new Vector3(MathF.Sin(a0) * r, y, MathF.Cos(a0) * r), new Vector3(MathF.Sin(a1) * r, y, MathF.Cos(a1) * r));
            }
        }
        return b.Build("fx/pool");
    }

    /// <summary>
    /// A searchlight or spotlight beam: an open cone from its apex at the origin along +Z to
    /// radius 0.5 at z = 1, seen from inside and out, with a narrower core.
    /// </summary>
    public static Mesh Beam()
    {
        var b = new MeshBuilder { Tint = Color.White };
        foreach (var r in (ReadOnlySpan<float>)[0.22f, 0.5f])
        {
            const int sides = 16;
            for (int i = 0; i < sides; i++)
            {
                float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
                var p0 = new Vector3(MathF.Cos(a0) * r, MathF.Sin(a0) * r, 1f);
                var p1 = new Vector3(MathF.Cos(a1) * r, MathF.Sin(a1) * r, 1f);
                var start0 = new Vector3(MathF.Cos(a0) * 0.02f, MathF.Sin(a0) * 0.02f, 0f);
                var start1 = new Vector3(MathF.Cos(a1) * 0.02f, MathF.Sin(a1) * 0.02f, 0f);
                var centre = (start0 + start1 + p0 + p1) / 4f;
                var onAxis = new Vector3(0, 0, centre.Z);
                MeshSolid.Quad(b, onAxis, start0, start1, p1, p0);
                // The same face wound the other way, so the beam shows from inside too.
                MeshSolid.Quad(b, centre * 2f - onAxis, start0, start1, p1, p0);
            }
        }
        return b.Build("fx/beam");
    }

    /// <summary>A flat ring (outer radius 0.5, inner 0.4) for trigger zones and pick-up spots.</summary>
    public static Mesh Ring()
    {
        var b = new MeshBuilder { Tint = Color.White };
        const int sides = 32;
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            Vector3 P(float r, float a, float y) => new(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
            MeshSolid.Quad(b, new Vector3(0, -1, 0), P(0.4f, a0, 0.01f), P(0.5f, a0, 0.01f), P(0.5f, a1, 0.01f), P(0.4f, a1, 0.01f));
        }
        return b.Build("fx/ring");
    }
}
