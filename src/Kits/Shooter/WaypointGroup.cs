using Velmora.Engine.Core;

namespace Velmora.Kits.Shooter;

/// <summary>
/// A patrol route: an ordered list of waypoints. Left empty in content, it takes its children in
/// order, so a route is written as an object with one child per stop.
/// </summary>
public sealed class WaypointGroup : Component
{
    /// <summary>The route's stops in order; empty takes the children.</summary>
    public Transform[] wayPoints = [];

    protected override void Awake()
    {
        if (wayPoints.Length > 0) return;
        var list = new Transform[Transform.ChildCount];
        for (int i = 0; i < list.Length; i++) list[i] = Transform.GetChild(i);
        wayPoints = list;
    }

    /// <summary>The 0-based index of <paramref name="waypoint"/> in the route, or −1.</summary>
    public int IndexOf(Transform? waypoint) => waypoint is null ? -1 : Array.IndexOf(wayPoints, waypoint);
}
