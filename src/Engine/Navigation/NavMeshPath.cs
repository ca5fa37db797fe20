using System.Numerics;

namespace Velmora.Engine.Navigation;

/// <summary>A path on the navigation mesh as straight segments between corner points, start and end included.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> Corners = new();

    /// <summary>Whether the path reaches its end.</summary>
    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corner points.</summary>
    public Vector3[] corners => Corners.ToArray();

    public int CornerCount => Corners.Count;

    public Vector3 GetCorner(int index) => Corners[index];

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float len = 0f;
            for (int i = 1; i < Corners.Count; i++) len += Vector3.Distance(Corners[i - 1], Corners[i]);
            return len;
        }
    }

    public void ClearCorners()
    {
        Corners.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }
}
