using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>Static renderers of one material and layer merged into one world-space mesh, drawn in one call.</summary>
public sealed class StaticBatch
{
    internal StaticBatch(Material material, Mesh mesh, int memberCount, int layer)
    {
        Layer = layer;
        Material = material;
        Mesh = mesh;
        MemberCount = memberCount;
    }

    public Material Material { get; }

    /// <summary>Vertices already in world space: draw with the identity transform.</summary>
    public Mesh Mesh { get; }

    public int MemberCount { get; }

    /// <summary>The object layer its members share, for cameras' culling masks.</summary>
    public int Layer { get; }

    public Vector3 BoundsMin => Mesh.BoundsMin;
    public Vector3 BoundsMax => Mesh.BoundsMax;
}
