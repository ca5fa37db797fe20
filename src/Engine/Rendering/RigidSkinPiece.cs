namespace Velmora.Engine.Rendering;

/// <summary>
/// Up to <see cref="RigidSkin.MaxParts"/> rigid parts merged into one mesh, drawn in one call.
/// Each vertex keeps its part's own mesh coordinates and names its part in
/// <see cref="PartOfVertex"/>; the vertex shader places it with that part's matrix.
/// </summary>
public sealed class RigidSkinPiece
{
    internal RigidSkinPiece(Mesh mesh, byte[] partOfVertex, int firstPart, int partCount)
    {
        Mesh = mesh;
        PartOfVertex = partOfVertex;
        FirstPart = firstPart;
        PartCount = partCount;
    }

    /// <summary>The parts' triangles, each in its own part's coordinates (not in one space).</summary>
    public Mesh Mesh { get; }

    /// <summary>For each vertex, its part's index within this piece (0 to <see cref="PartCount"/> − 1).</summary>
    public byte[] PartOfVertex { get; }

    /// <summary>Index in <see cref="RigidSkin.Parts"/> of this piece's first part.</summary>
    public int FirstPart { get; }

    public int PartCount { get; }
}
