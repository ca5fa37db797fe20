using System.Numerics;

namespace Velmora.Kits.Traffic;

/// <summary>A stretch of one road between two nodes, with no junction along it.</summary>
public sealed class RoadEdge
{
    public int Id { get; init; }

    /// <summary>Index of the road in the network's list.</summary>
    public int Road { get; init; }

    public string Name { get; init; } = "";

    public RoadKind Kind { get; init; }

    public int A { get; init; }

    public int B { get; init; }

    /// <summary>Unit ground direction from A to B.</summary>
    public Vector3 Direction { get; init; }

    /// <summary>Centre-line length from node to node, in metres.</summary>
    public float Length { get; init; }

    public override string ToString() => $"{Name} edge {Id} ({A} -> {B})";
}
