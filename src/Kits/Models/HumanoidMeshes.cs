using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Models;

/// <summary>
/// Body parts of the low-poly people. Limbs, torso, pelvis and head are unit shapes scaled by
/// their objects; hands, feet and headwear are at real size. Each part hangs from its joint at
/// the origin, so a part's object can sit on the joint pivot and turn with it.
/// </summary>
public static class HumanoidMeshes
{
    /// <summary>A limb segment from its joint (y = 0) down to y = −1, 1 thick, tapering slightly.</summary>
    public static Mesh Limb()
    {
        var b = new MeshBuilder { Tint = Color.White };
        var rings = new List<Vector3[]>
        {
            Octagon(0.04f, 0.38f, 0.38f),
            Octagon(-0.06f, 0.5f, 0.5f),
            Octagon(-0.9f, 0.42f, 0.42f),
            Octagon(-1.02f, 0.3f, 0.3f),
        };
        Loft.Build(b, rings);
        return b.Build("human/limb");
    }

    /// <summary>Chest and belly from the waist (y = 0) to the neck (y = 1), 1 wide at the chest, 1 deep.</summary>
    public static Mesh Torso()
    {
        var b = new MeshBuilder { Tint = Color.White };
        var rings = new List<Vector3[]>
        {
            Octagon(0f, 0.4f, 0.42f),
            Octagon(0.35f, 0.42f, 0.46f),
            Octagon(0.72f, 0.5f, 0.5f),
            Octagon(0.9f, 0.49f, 0.44f),
            Octagon(1.0f, 0.3f, 0.32f),
        };
        Loft.Build(b, rings);
        return b.Build("human/torso");
    }

    /// <summary>The hips block, hanging from the waist (y = 0) to y = −1, 1 wide and 1 deep.</summary>
    public static Mesh Pelvis()
    {
        var b = new MeshBuilder { Tint = Color.White };
        Loft.Build(b, [Octagon(0.1f, 0.44f, 0.44f), Octagon(-0.6f, 0.5f, 0.5f), Octagon(-1f, 0.42f, 0.4f)]);
        return b.Build("human/pelvis");
    }

    /// <summary>A head 1 tall centred on the origin with a nose and eyes on its +Z face.</summary>
    public static Mesh Head()
    {
        var b = new MeshBuilder { Tint = Color.White };
        Loft.Build(b,
        [
            Octagon(-0.5f, 0.2f, 0.26f, 0.06f),
            Octagon(-0.32f, 0.38f, 0.42f, 0.04f),
            Octagon(0.0f, 0.5f, 0.5f),
            Octagon(0.28f, 0.5f, 0.48f),
            Octagon(0.46f, 0.32f, 0.32f),
        ]);
        b.Tint = new Color(0.93f, 0.93f, 0.93f);
        MeshSolid.Block(b,
            new Vector3(-0.06f, -0.12f, 0.47f), new Vector3(0.06f, -0.12f, 0.47f), new Vector3(0.06f, -0.12f, 0.6f), new Vector3(-0.06f, -0.12f, 0.6f),
            new Vector3(-0.04f, 0.08f, 0.47f), new Vector3(0.04f, 0.08f, 0.47f), new Vector3(0.04f, 0.08f, 0.5f), new Vector3(-0.04f, 0.08f, 0.5f));
        b.Tint = new Color(0.12f, 0.12f, 0.14f);
        foreach (var x in (ReadOnlySpan<float>)[-0.2f, 0.2f])
            MeshSolid.Box(b, new Vector3(x - 0.07f, 0.06f, 0.47f), new Vector3(x + 0.07f, 0.14f, 0.51f), b.Tint);
        return b.Build("human/head");
    }

    /// <summary>Short hair for the unit head: a cap over the crown and the back, clear of the face.</summary>
    public static Mesh Hair()
    {
        var b = new MeshBuilder { Tint = Color.White };
        Loft.Build(b,
        [
            Ring(-0.2f, 0.5f, 0.05f, 0.52f),
            Ring(0.16f, 0.54f, 0.1f, 0.54f),
            Ring(0.3f, 0.53f, 0.52f, 0.53f),
            Ring(0.44f, 0.42f, 0.4f, 0.44f),
            Ring(0.55f, 0.22f, 0.2f, 0.26f),
        ]);
        return b.Build("human/hair");
    }

    /// <summary>A peaked cap at real size for a head 0.25 tall: crown, band and a visor along +Z.</summary>
    public static Mesh Cap()
    {
        var b = new MeshBuilder { Tint = Color.White };
        MeshSolid.Frustum(b, new Vector3(0, 0f, -0.01f), new Vector3(0, 0.09f, -0.01f), 0.128f, 0.14f, 10);
        MeshSolid.Frustum(b, new Vector3(0, 0.09f, -0.01f), new Vector3(0, 0.11f, -0.01f), 0.15f, 0.13f, 10);
        MeshSolid.Block(b,
            new Vector3(-0.1f, 0.005f, 0.08f), new Vector3(0.1f, 0.005f, 0.08f), new Vector3(0.09f, -0.02f, 0.21f), new Vector3(-0.09f, -0.02f, 0.21f),
            new Vector3(-0.1f, 0.02f, 0.08f), new Vector3(0.1f, 0.02f, 0.08f), new Vector3(0.09f, -0.005f, 0.21f), new Vector3(-0.09f, -0.005f, 0.21f));
        b.Tint = Color.Hex("#d8b040");
        MeshSolid.Box(b, new Vector3(-0.025f, 0.04f, 0.12f), new Vector3(0.025f, 0.075f, 0.135f), b.Tint);
        return b.Build("human/cap");
    }

    /// <summary>A mitten hand hanging from the wrist (y = 0), palm facing in (−X for the right hand), with a thumb.</summary>
    public static Mesh Hand()
    {
        var b = new MeshBuilder { Tint = Color.White };
        MeshSolid.Block(b,
            new Vector3(-0.025f, 0f, -0.045f), new Vector3(0.025f, 0f, -0.045f), new Vector3(0.025f, 0f, 0.045f), new Vector3(-0.025f, 0f, 0.045f),
            new Vector3(-0.02f, -0.16f, -0.04f), new Vector3(0.02f, -0.16f, -0.04f), new Vector3(0.02f, -0.16f, 0.04f), new Vector3(-0.02f, -0.16f, 0.04f));
        MeshSolid.Bar(b, new Vector3(0f, -0.03f, 0.04f), new Vector3(0f, -0.09f, 0.075f), 0.03f, 0.03f, Vector3.UnitX);
        return b.Build("human/hand");
    }

    /// <summary>A shoe under the ankle (y = 0): sole at y = −0.09, toe along +Z.</summary>
    public static Mesh Foot()
    {
        var b = new MeshBuilder { Tint = Color.White };
        MeshSolid.Block(b,
            new Vector3(-0.055f, -0.09f, -0.07f), new Vector3(0.055f, -0.09f, -0.07f), new Vector3(0.06f, -0.09f, 0.2f), new Vector3(-0.06f, -0.09f, 0.2f),
            new Vector3(-0.05f, 0.03f, -0.06f), new Vector3(0.05f, 0.03f, -0.06f), new Vector3(0.05f, -0.02f, 0.19f), new Vector3(-0.05f, -0.02f, 0.19f));
        b.Tint = new Color(0.45f, 0.45f, 0.45f);
        MeshSolid.Box(b, new Vector3(-0.062f, -0.1f, -0.075f), new Vector3(0.062f, -0.075f, 0.205f), b.Tint);
        return b.Build("human/foot");
    }

    /// <summary>An eight-sided ring at height <paramref name="y"/> with half width and half depth, its back drawn in by <paramref name="backTuck"/>.</summary>
    private static Vector3[] Octagon(float y, float halfWidth, float halfDepth, float backTuck = 0f) =>
        Ring(y, halfWidth, halfDepth, halfDepth - backTuck);

    /// <summary>An eight-sided ring reaching <paramref name="front"/> forward (+Z) and <paramref name="back"/> backward.</summary>
    private static Vector3[] Ring(float y, float halfWidth, float front, float back)
    {
        const float c = 0.7f;
        return
        [
            new(-halfWidth * c, y, front), new(halfWidth * c, y, front),
            new(halfWidth, y, front * 0.35f), new(halfWidth, y, -back * 0.35f),
            new(halfWidth * c, y, -back), new(-halfWidth * c, y, -back),
            new(-halfWidth, y, -back * 0.35f), new(-halfWidth, y, front * 0.35f),
        ];
    }
}
