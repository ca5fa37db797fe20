using System.Numerics;

namespace Velmora.Kits.Traffic;

/// <summary>A point of the road graph: a junction, a bend, a change of road or a dead end.</summary>
public sealed class RoadNode
{
    internal readonly List<int> EdgeList = new();

    public int Id { get; init; }

    /// <summary>Where the centre lines meet, on the ground (y 0).</summary>
    public Vector3 Position { get; init; }

    /// <summary>The edges that end here.</summary>
    public IReadOnlyList<int> Edges => EdgeList;

    /// <summary>Three or more ways: traffic takes turns here.</summary>
    public bool IsJunction => EdgeList.Count >= 3;

    /// <summary>A junction where two main roads cross, run by signals.</summary>
    public bool Signalled { get; internal set; }

    /// <summary>Half the widest roadway meeting here: lanes and markings stop this far from the centre.</summary>
    public float Clearance { get; internal set; }

    public override string ToString() => $"node {Id} ({Position.X:0.#}, {Position.Z:0.#})";
}
