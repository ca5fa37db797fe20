namespace Velmora.Engine.Navigation;

/// <summary>How far a computed path gets.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the requested end.</summary>
    PathComplete,
    /// <summary>The end cannot be reached; the path leads to the reachable point nearest to it.</summary>
    PathPartial,
    /// <summary>No path: the start or the end is not near the mesh.</summary>
    PathInvalid,
}
