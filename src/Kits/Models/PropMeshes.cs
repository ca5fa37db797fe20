using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Models;

/// <summary>
/// Set dressing at real size, with its colours baked in, for a white lit material. Parts that
/// glow (lamp heads, lit windows) are separate meshes for emissive materials.
/// </summary>
public static class PropMeshes
{
    private static readonly Color Steel = Color.Hex("#3b3f46");
    private static readonly Color SteelLight = Color.Hex("#5a6069");
    private static readonly Color Concrete = Color.Hex("#8d9096");
    private static readonly Color ConcreteDark = Color.Hex("#6b6e74");
    private static readonly Color ConcreteLight = Color.Hex("#a4a7ac");
    private static readonly Color Wire = Color.Hex("#a3a9b2");
    private static readonly Color Wood = Color.Hex("#8b6a40");
    private static readonly Color WoodDark = Color.Hex("#5f4627");
    private static readonly Color Roof = Color.Hex("#30333a");
    private static readonly Color WindowDark = Color.Hex("#1a2030");
    private static readonly Color Yellow = Color.Hex("#e0b020");

    /// <summary>A street lamp 7 m tall whose arm reaches 1.2 m along +Z; its head is the <see cref="LampHead"/> at (0, 6.78, 1.15).</summary>
    public static Mesh LampPost()
    {
        var b = new MeshBuilder();
        MeshSolid.Box(b, new Vector3(-0.22f, 0, -0.22f), new Vector3(0.22f, 0.35f, 0.22f), ConcreteDark);
        b.Tint = Steel;
        MeshSolid.Frustum(b, new Vector3(0, 0.35f, 0), new Vector3(0, 7f, 0), 0.09f, 0.06f, 8);
        MeshSolid.Bar(b, new Vector3(0, 6.9f, 0), new Vector3(0, 6.95f, 1.2f), 0.08f, 0.08f, Vector3.UnitX);
        MeshSolid.Bar(b, new Vector3(0, 6.3f, 0), new Vector3(0, 6.9f, 0.7f), 0.05f, 0.05f, Vector3.UnitX);
        MeshSolid.Box(b, new Vector3(-0.2f, 6.86f, 0.85f), new Vector3(0.2f, 7.0f, 1.45f), SteelLight);
        return b.Build("prop/lamp-post");
    }

    /// <summary>The lit face under a lamp's housing.</summary>
    public static Mesh LampHead()
    {
        var b = new MeshBuilder();
        MeshSolid.Box(b, new Vector3(-0.17f, -0.05f, -0.27f), new Vector3(0.17f, 0.05f, 0.27f), Color.White);
        return b.Build("prop/lamp-head");
    }

    /// <summary>A wall-mounted flood lamp housing (lit face: <see cref="LampHead"/> scaled down).</summary>
    public static Mesh WallLamp()
    {
        var b = new MeshBuilder();
        b.Tint = Steel;
        MeshSolid.Bar(b, new Vector3(0, 0, 0), new Vector3(0, 0, -0.5f), 0.06f, 0.06f, Vector3.UnitX);
        MeshSolid.Box(b, new Vector3(-0.2f, -0.08f, -0.75f), new Vector3(0.2f, 0.1f, -0.4f), SteelLight);
        return b.Build("prop/wall-lamp");
    }

    /// <summary>
    /// A prison wall section 6 m long (along X, centred), 6 m tall and 0.6 m thick: cast panels in
    /// alternating shades, a pilaster at each end, a plinth and a capping.
    /// </summary>
    public static Mesh WallSection()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 4; i++)
        {
            float x0 = -3f + i * 1.5f;
            var shade = i % 2 == 0 ? Concrete : Color.Lerp(Concrete, ConcreteDark, 0.35f);
            MeshSolid.Box(b, new Vector3(x0 + 0.02f, 0.4f, -0.3f), new Vector3(x0 + 1.48f, 5.7f, 0.3f), shade);
        }
        MeshSolid.Box(b, new Vector3(-3f, 0f, -0.36f), new Vector3(3f, 0.4f, 0.36f), ConcreteDark);
        MeshSolid.Box(b, new Vector3(-3f, 5.7f, -0.38f), new Vector3(3f, 6.0f, 0.38f), ConcreteLight);
        foreach (var x in (ReadOnlySpan<float>)[-3f, 3f])
            MeshSolid.Box(b, new Vector3(x - 0.25f, 0f, -0.42f), new Vector3(x + 0.25f, 6.05f, 0.42f), ConcreteLight);
        return b.Build("prop/wall-6m");
    }

    /// <summary>
    /// Razor wire for 6 m of wall top: a coil along X on angled brackets, centred, standing on y = 0.
    /// </summary>
    public static Mesh RazorWire()
    {
        var b = new MeshBuilder { Tint = Wire };
        const float length = 6f, radius = 0.32f, loops = 14f;
        const int steps = 14 * 10;
        var centre = new Vector3(0, 0.55f, 0);
        Vector3 At(int i)
        {
            float t = i / (float)steps;
            float a = t * loops * MathF.Tau;
            return centre + new Vector3(-length / 2f + t * length, MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        for (int i = 0; i < steps; i++)
            MeshSolid.Bar(b, At(i), At(i + 1), 0.025f, 0.025f, Vector3.UnitX);
        b.Tint = Steel;
        for (float x = -2.5f; x <= 2.6f; x += 2.5f)
        {
            MeshSolid.Bar(b, new Vector3(x, 0, 0), new Vector3(x, 0.95f, -0.35f), 0.05f, 0.05f, Vector3.UnitX);
            MeshSolid.Bar(b, new Vector3(x, 0, 0), new Vector3(x, 0.95f, 0.35f), 0.05f, 0.05f, Vector3.UnitX);
        }
        return b.Build("prop/razor-wire");
    }

    /// <summary>
    /// A guard tower 11 m tall: a concrete shaft, a cabin with a window band at 7.4–8.6 m, a walkway
    /// with railings and a flat roof. Its window glass is <see cref="TowerWindows"/>.
    /// </summary>
    public static Mesh GuardTower()
    {
        var b = new MeshBuilder();
        MeshSolid.Box(b, new Vector3(-1.3f, 0f, -1.3f), new Vector3(1.3f, 6.8f, 1.3f), Concrete);
        for (int i = 1; i < 7; i++)
            MeshSolid.Box(b, new Vector3(-1.33f, i - 0.03f, -1.33f), new Vector3(1.33f, i + 0.03f, 1.33f), ConcreteDark);
        // Walkway slab and railing.
        MeshSolid.Box(b, new Vector3(-2.3f, 6.8f, -2.3f), new Vector3(2.3f, 7.05f, 2.3f), ConcreteLight);
        foreach (var (x, z) in (ReadOnlySpan<(float, float)>)[(-2.25f, -2.25f), (2.25f, -2.25f), (2.25f, 2.25f), (-2.25f, 2.25f)])
            MeshSolid.Box(b, new Vector3(x - 0.05f, 7.05f, z - 0.05f), new Vector3(x + 0.05f, 8.1f, z + 0.05f), Steel);
        for (int side = 0; side < 4; side++)
        {
            var rot = Matrix4x4.CreateRotationY(side * MathF.PI / 2f);
            b.Placement = rot;
            MeshSolid.Box(b, new Vector3(-2.3f, 8.05f, -2.3f), new Vector3(2.3f, 8.12f, -2.22f), Steel);
            MeshSolid.Box(b, new Vector3(-2.3f, 7.55f, -2.29f), new Vector3(2.3f, 7.6f, -2.24f), Steel);
            // Cabin walls: solid below and above the window band.
            MeshSolid.Box(b, new Vector3(-1.8f, 7.05f, -1.8f), new Vector3(1.8f, 7.45f, -1.65f), ConcreteLight);
            MeshSolid.Box(b, new Vector3(-1.8f, 8.65f, -1.8f), new Vector3(1.8f, 9.2f, -1.65f), ConcreteLight);
            MeshSolid.Box(b, new Vector3(-1.8f, 7.45f, -1.8f), new Vector3(-1.6f, 8.65f, -1.6f), ConcreteLight);
            MeshSolid.Box(b, new Vector3(-0.06f, 7.45f, -1.78f), new Vector3(0.06f, 8.65f, -1.68f), Steel);
        }
        b.Placement = Matrix4x4.Identity;
        MeshSolid.Box(b, new Vector3(-1.7f, 7.05f, -1.7f), new Vector3(1.7f, 7.1f, 1.7f), WindowDark);
        // Overhanging roof with a low parapet.
        MeshSolid.Box(b, new Vector3(-2.5f, 9.2f, -2.5f), new Vector3(2.5f, 9.45f, 2.5f), Roof);
        MeshSolid.Box(b, new Vector3(-0.5f, 9.45f, -0.5f), new Vector3(0.5f, 9.75f, 0.5f), Steel);
        b.Tint = Steel;
        MeshSolid.Frustum(b, new Vector3(1.6f, 9.45f, 1.6f), new Vector3(1.6f, 11f, 1.6f), 0.04f, 0.02f, 6);
        return b.Build("prop/guard-tower");
    }

    /// <summary>The tower cabin's window band (for a warm emissive material).</summary>
    public static Mesh TowerWindows()
    {
        var b = new MeshBuilder { Tint = Color.White };
        b.Box(new Vector3(0, 8.05f, 0), new Vector3(3.3f, 1.2f, 3.3f));
        return b.Build("prop/tower-windows");
    }

    /// <summary>A cell block 24 m wide (X), 12 m deep and 13 m tall, for behind the wall; its lit windows are <see cref="BlockWindows"/>.</summary>
    public static Mesh CellBlock()
    {
        var b = new MeshBuilder();
        MeshSolid.Box(b, new Vector3(-12f, 0f, -6f), new Vector3(12f, 13f, 6f), ConcreteDark);
        MeshSolid.Box(b, new Vector3(-12.2f, 13f, -6.2f), new Vector3(12.2f, 13.4f, 6.2f), Roof);
        foreach (var (x, y, lit) in BlockWindowGrid())
            if (!lit) MeshSolid.Box(b, new Vector3(x - 0.35f, y - 0.5f, -6.04f), new Vector3(x + 0.35f, y + 0.5f, -5.98f), WindowDark);
        for (float x = -10f; x <= 10.1f; x += 5f)
            MeshSolid.Box(b, new Vector3(x - 0.5f, 13.4f, -1f), new Vector3(x + 0.5f, 14.2f, 1f), Steel);
        return b.Build("prop/cell-block");
    }

    /// <summary>The cell block's lit windows on its front (−Z) face.</summary>
    public static Mesh BlockWindows()
    {
        var b = new MeshBuilder();
        foreach (var (x, y, lit) in BlockWindowGrid())
            if (lit) MeshSolid.Box(b, new Vector3(x - 0.35f, y - 0.5f, -6.05f), new Vector3(x + 0.35f, y + 0.5f, -5.98f), Color.White);
        return b.Build("prop/cell-block-windows");
    }

    private static IEnumerable<(float X, float Y, bool Lit)> BlockWindowGrid()
    {
        // A fixed pattern: the same windows are lit every run.
        uint seed = 2166136261;
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 14; col++)
            {
                seed = (seed ^ (uint)(row * 31 + col)) * 16777619;
                yield return (-10.4f + col * 1.6f, 2.5f + row * 3f, (seed >> 27) % 3 == 0);
            }
    }

    /// <summary>A wooden crate, 1 m on a side, standing on y = 0, with darker edge boards.</summary>
    public static Mesh Crate()
    {
        var b = new MeshBuilder();
        MeshSolid.Box(b, new Vector3(-0.47f, 0.03f, -0.47f), new Vector3(0.47f, 0.97f, 0.47f), Wood);
        const float e = 0.5f, t = 0.07f;
        foreach (var sx in (ReadOnlySpan<float>)[-1f, 1f])
            foreach (var sz in (ReadOnlySpan<float>)[-1f, 1f])
            {
                float x0 = sx > 0 ? e - t : -e, z0 = sz > 0 ? e - t : -e;
                MeshSolid.Box(b, new Vector3(x0, 0, z0), new Vector3(x0 + t, 1f, z0 + t), WoodDark);
            }
        foreach (var y in (ReadOnlySpan<float>)[0f, 0.93f])
        {
            MeshSolid.Box(b, new Vector3(-e, y, -e), new Vector3(e, y + 0.07f, -e + t), WoodDark);
            MeshSolid.Box(b, new Vector3(-e, y, e - t), new Vector3(e, y + 0.07f, e), WoodDark);
            MeshSolid.Box(b, new Vector3(-e, y, -e), new Vector3(-e + t, y + 0.07f, e), WoodDark);
            MeshSolid.Box(b, new Vector3(e - t, y, -e), new Vector3(e, y + 0.07f, e), WoodDark);
        }
        // A diagonal brace on two faces.
        b.Tint = WoodDark;
        MeshSolid.Bar(b, new Vector3(-0.42f, 0.08f, -0.5f), new Vector3(0.42f, 0.92f, -0.5f), 0.09f, 0.03f, Vector3.UnitZ);
        MeshSolid.Bar(b, new Vector3(-0.42f, 0.08f, 0.5f), new Vector3(0.42f, 0.92f, 0.5f), 0.09f, 0.03f, Vector3.UnitZ);
        return b.Build("prop/crate");
    }

    /// <summary>An oil drum, 0.9 m tall, with two raised hoops.</summary>
    public static Mesh Drum()
    {
        var b = new MeshBuilder();
        b.Tint = Color.Hex("#3e5f86");
        MeshSolid.Frustum(b, Vector3.Zero, new Vector3(0, 0.9f, 0), 0.29f, 0.29f, 12);
        b.Tint = Color.Hex("#2f4a6a");
        foreach (var y in (ReadOnlySpan<float>)[0.3f, 0.6f])
            MeshSolid.Frustum(b, new Vector3(0, y - 0.025f, 0), new Vector3(0, y + 0.025f, 0), 0.305f, 0.305f, 12);
        return b.Build("prop/drum");
    }

    /// <summary>A sliding gate 6 m wide (X, from 0 to 6) and 3.4 m tall: frame, bars and a warning stripe.</summary>
    public static Mesh Gate()
    {
        var b = new MeshBuilder();
        MeshSolid.Box(b, new Vector3(0f, 0.05f, -0.06f), new Vector3(6f, 0.2f, 0.06f), Steel);
        MeshSolid.Box(b, new Vector3(0f, 3.25f, -0.06f), new Vector3(6f, 3.4f, 0.06f), Steel);
        MeshSolid.Box(b, new Vector3(0f, 1.6f, -0.05f), new Vector3(6f, 1.72f, 0.05f), Steel);
        MeshSolid.Box(b, new Vector3(0f, 0.05f, -0.07f), new Vector3(0.14f, 3.4f, 0.07f), SteelLight);
        MeshSolid.Box(b, new Vector3(5.86f, 0.05f, -0.07f), new Vector3(6f, 3.4f, 0.07f), SteelLight);
        for (float x = 0.4f; x < 5.8f; x += 0.3f)
            MeshSolid.Box(b, new Vector3(x - 0.025f, 0.2f, -0.025f), new Vector3(x + 0.025f, 3.25f, 0.025f), Steel);
        for (int i = 0; i < 10; i++)
            MeshSolid.Box(b, new Vector3(0.14f + i * 0.572f, 1.6f, -0.065f), new Vector3(0.14f + i * 0.572f + 0.29f, 1.72f, 0.065f), Yellow);
        return b.Build("prop/gate");
    }

    /// <summary>A round showroom turntable 5.6 m across and 0.14 m high, with a bright rim.</summary>
    public static Mesh Turntable()
    {
        var b = new MeshBuilder();
        b.Tint = Color.Hex("#24272d");
        MeshSolid.Frustum(b, Vector3.Zero, new Vector3(0, 0.14f, 0), 2.8f, 2.75f, 36);
        b.Tint = Color.Hex("#2b2f35");
        for (int i = 0; i < 12; i++)
        {
            float a = MathF.Tau * i / 12f;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            MeshSolid.Bar(b, new Vector3(0, 0.142f, 0) + d * 0.4f, new Vector3(0, 0.142f, 0) + d * 2.6f, 0.05f, 0.004f, new Vector3(d.Z, 0, -d.X));
        }
        return b.Build("prop/turntable");
    }

    /// <summary>A short post with a reflective yellow band, 0.9 m tall.</summary>
    public static Mesh Bollard()
    {
        var b = new MeshBuilder();
        b.Tint = SteelLight;
        MeshSolid.Frustum(b, Vector3.Zero, new Vector3(0, 0.9f, 0), 0.1f, 0.1f, 10);
        b.Tint = Yellow;
        MeshSolid.Frustum(b, new Vector3(0, 0.62f, 0), new Vector3(0, 0.78f, 0), 0.108f, 0.108f, 10);
        return b.Build("prop/bollard");
    }

    /// <summary>A dark pine about 7 m tall, in stacked tiers.</summary>
    public static Mesh Pine()
    {
        var b = new MeshBuilder();
        b.Tint = Color.Hex("#3a2a1c");
        MeshSolid.Frustum(b, Vector3.Zero, new Vector3(0, 1.4f, 0), 0.2f, 0.15f, 6);
        b.Tint = Color.Hex("#1f3a2c");
        MeshSolid.Frustum(b, new Vector3(0, 1.1f, 0), new Vector3(0, 4.2f, 0), 2.1f, 0f, 8);
        b.Tint = Color.Hex("#24432f");
        MeshSolid.Frustum(b, new Vector3(0, 2.9f, 0), new Vector3(0, 5.8f, 0), 1.6f, 0f, 8, 0.3f);
        b.Tint = Color.Hex("#294a34");
        MeshSolid.Frustum(b, new Vector3(0, 4.5f, 0), new Vector3(0, 7.2f, 0), 1.05f, 0f, 8, 0.6f);
        return b.Build("prop/pine");
    }

    /// <summary>A boom barrier: a post at the origin and a 5 m arm along +X, in red and white.</summary>
    public static Mesh Barrier()
    {
        var b = new MeshBuilder();
        MeshSolid.Box(b, new Vector3(-0.25f, 0f, -0.25f), new Vector3(0.25f, 1.1f, 0.25f), Color.Hex("#c8c8c0"));
        for (int i = 0; i < 10; i++)
        {
            var c = i % 2 == 0 ? Color.Hex("#c8282c") : Color.Hex("#ececec");
            MeshSolid.Box(b, new Vector3(0.25f + i * 0.5f, 0.95f, -0.05f), new Vector3(0.75f + i * 0.5f, 1.07f, 0.05f), c);
        }
        return b.Build("prop/barrier");
    }

    /// <summary>A roller shutter door 4 m wide and 3.4 m tall (X centred, on y = 0) with ribbed slats and a frame.</summary>
    public static Mesh Shutter()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 17; i++)
        {
            var c = i % 2 == 0 ? Color.Hex("#7d838c") : Color.Hex("#6c727b");
            MeshSolid.Box(b, new Vector3(-2f, i * 0.2f, -0.04f), new Vector3(2f, i * 0.2f + 0.2f, 0f), c);
        }
        MeshSolid.Box(b, new Vector3(-2.2f, 0f, -0.1f), new Vector3(-2f, 3.6f, 0.05f), Steel);
        MeshSolid.Box(b, new Vector3(2f, 0f, -0.1f), new Vector3(2.2f, 3.6f, 0.05f), Steel);
        MeshSolid.Box(b, new Vector3(-2.2f, 3.4f, -0.25f), new Vector3(2.2f, 3.8f, 0.05f), Steel);
        return b.Build("prop/shutter");
    }
}
