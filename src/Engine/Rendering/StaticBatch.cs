using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>Static renderers of one material merged into one world-space mesh, drawn in one call.</summary>
public sealed class StaticBatch
{
    internal StaticBatch(Material material, Mesh mesh, int memberCount)
    {
        Material = material;
        Mesh = mesh;
        MemberCount = memberCount;
    }

    public Material Material { get; }

    /// <summary>Vertices already in world space: draw with the identity transform.</summary>
    public Mesh Mesh { get; }

    public int MemberCount { get; }

    public Vector3 BoundsMin => Mesh.BoundsMin;
    public Vector3 BoundsMax => Mesh.BoundsMax;
}
