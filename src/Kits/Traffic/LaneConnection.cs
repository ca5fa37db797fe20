namespace Velmora.Kits.Traffic;

/// <summary>A way through a node: from the end of one lane to the start of another.</summary>
public readonly record struct LaneConnection(int From, int To, int Node, TurnKind Turn);
