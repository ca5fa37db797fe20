using System.Numerics;

namespace Velmora.Engine.Navigation;

/// <summary>The answer of a navigation-mesh query: a point on the mesh, or where a walk along it was stopped.</summary>
public struct NavMeshHit
{
    /// <summary>The point on the mesh (the nearest one, or where the walk was stopped).</summary>
    public Vector3 position;

    /// <summary>For a blocked walk, the horizontal direction back into the walkable side; otherwise up.</summary>
    public Vector3 normal;

    /// <summary>Distance from the query's start to <see cref="position"/>.</summary>
    public float distance;

    /// <summary>For a ray: stopped by an edge; for a sample or an edge search: something was found.</summary>
    public bool hit;
}
