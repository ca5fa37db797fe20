using System.Numerics;

namespace Velmora.Engine.Navigation;

public sealed partial class NavMeshData
{
    /// <summary>Furthest an edge search looks, in metres.</summary>
    private const float EdgeSearchDistance = 64f;

    private PathFinder? _pathFinder;

    /// <summary>
    /// How strongly path searches head for the goal: 1 finds the shortest path; more searches far
    /// fewer cells for a path at most that factor longer (in a town a few percent at most, and the
    /// straightening removes most of it). Just over 1 at least, so equally good cells are not all searched.
    /// </summary>
    public float PathHeuristicWeight { get; set; } = 1.5f;

    /// <summary>Cells searched by the last path requests (a cost figure for benchmarks and budgets).</summary>
    public long NodesExpanded => _pathFinder?.TotalExpanded ?? 0;

    // --- sampling ---------------------------------------------------------------------------

    /// <summary>The point of the mesh nearest to <paramref name="sourcePosition"/>, if one lies within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance)
    {
        int s = FindNearest(sourcePosition, maxDistance, -1, out var point);
        hit = default;
        if (s < 0) { hit.position = sourcePosition; hit.distance = float.PositiveInfinity; return false; }
        hit.position = point;
        hit.normal = Vector3.UnitY;
        hit.distance = Vector3.Distance(point, sourcePosition);
        hit.hit = true;
        return true;
    }

    /// <summary>The cell nearest to <paramref name="p"/> within <paramref name="maxDistance"/> (on one island when given), or -1.</summary>
    internal int FindNearest(Vector3 p, float maxDistance, int island, out Vector3 point)
    {
        point = p;
        if (Floor.Length == 0 || !(maxDistance >= 0f)) return -1;
        float gx = (p.X - OriginX) / CellSize, gz = (p.Z - OriginZ) / CellSize;
        int cx = (int)MathF.Floor(gx), cz = (int)MathF.Floor(gz);
        int maxRing = (int)MathF.Min(MathF.Ceiling(maxDistance / CellSize) + 1, Math.Max(Width, Depth));
        int best = -1;
        float bestD2 = maxDistance * maxDistance;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // Nothing on this ring can be nearer than (ring - 1) cells.
            float ringMin = (ring - 1) * CellSize;
            if (ring > 1 && ringMin * ringMin > bestD2) break;
            for (int dz = -ring; dz <= ring; dz++)
            {
                int z = cz + dz;
                if (z < 0 || z >= Depth) continue;
                int stepX = (dz == -ring || dz == ring) ? 1 : 2 * ring;
                for (int dx = -ring; dx <= ring; dx += Math.Max(1, stepX))
                {
                    int x = cx + dx;
                    if (x < 0 || x >= Width) continue;
                    int col = z * Width + x;
                    float x0 = OriginX + x * CellSize, z0 = OriginZ + z * CellSize;
                    float px = Math.Clamp(p.X, x0, x0 + CellSize), pz = Math.Clamp(p.Z, z0, z0 + CellSize);
                    for (int s = ColumnStart[col]; s < ColumnStart[col + 1]; s++)
                    {
                        if (island >= 0 && Island[s] != island) continue;
                        var q = new Vector3(px, HeightAt(s, px, pz), pz);
                        float d2 = Vector3.DistanceSquared(q, p);
                        if (d2 <= bestD2) { bestD2 = d2; best = s; point = q; }
                    }
                }
            }
        }
        return best;
    }

    /// <summary>The cell of column (x, z) whose floor is nearest to <paramref name="y"/>, or -1.</summary>
    internal int SpanAt(float x, float z, float y, float tolerance)
    {
        int cx = (int)MathF.Floor((x - OriginX) / CellSize), cz = (int)MathF.Floor((z - OriginZ) / CellSize);
        if (cx < 0 || cz < 0 || cx >= Width || cz >= Depth) return -1;
        int col = cz * Width + cx, best = -1;
        float bestDy = tolerance;
        for (int s = ColumnStart[col]; s < ColumnStart[col + 1]; s++)
        {
            float dy = MathF.Abs(Floor[s] - y);
            if (dy <= bestDy) { bestDy = dy; best = s; }
        }
        return best;
    }

    /// <summary>Surface height inside a cell, blended towards the joined neighbours so ramps and stairs are walked smoothly.</summary>
    internal float HeightAt(int span, float x, float z)
    {
        float fx = (x - OriginX) / CellSize - CellX(span) - 0.5f;
        float fz = (z - OriginZ) / CellSize - CellZ(span) - 0.5f;
        float h = Floor[span];
        int nx = Neighbour(span, fx > 0 ? 2 : 0);
        int nz = Neighbour(span, fz > 0 ? 1 : 3);
        float y = h;
        if (nx >= 0) y += (Floor[nx] - h) * MathF.Min(MathF.Abs(fx), 0.5f);
        if (nz >= 0) y += (Floor[nz] - h) * MathF.Min(MathF.Abs(fz), 0.5f);
        return y;
    }

    // --- walking along the surface ------------------------------------------------------------

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> (inside cell <paramref name="span"/>) towards
    /// <paramref name="to"/> over joined cells. Returns the cell reached; <paramref name="blocked"/> tells
    /// whether an edge stopped the walk, and then <paramref name="end"/> is just before it.
    /// </summary>
    internal int WalkLine(int span, Vector3 from, Vector3 to, out Vector3 end, out bool blocked, out Vector3 normal)
    {
        float gx0 = (from.X - OriginX) / CellSize, gz0 = (from.Z - OriginZ) / CellSize;
        float dx = (to.X - from.X) / CellSize, dz = (to.Z - from.Z) / CellSize;
        int cx = CellX(span), cz = CellZ(span);
        int stepX = Math.Sign(dx), stepZ = Math.Sign(dz);
        int dirX = stepX > 0 ? 2 : 0, dirZ = stepZ > 0 ? 1 : 3;
        float tDeltaX = dx != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = dz != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tMaxX = dx > 0 ? (cx + 1 - gx0) / dx : dx < 0 ? (gx0 - cx) / -dx : float.PositiveInfinity;
        float tMaxZ = dz > 0 ? (cz + 1 - gz0) / dz : dz < 0 ? (gz0 - cz) / -dz : float.PositiveInfinity;
        int cur = span;
        blocked = false;
        normal = Vector3.UnitY;
        float tStop = 1f;
        int guard = Width + Depth + 4;
        while (MathF.Min(tMaxX, tMaxZ) < 1f && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a corner: both ways round must be open, so walks never squeeze between two blocks.
                int a = Neighbour(cur, dirX), b = Neighbour(cur, dirZ);
                int ab = a >= 0 ? Neighbour(a, dirZ) : -1, ba = b >= 0 ? Neighbour(b, dirX) : -1;
                if (ab < 0 || ab != ba)
                {
                    blocked = true; tStop = tMaxX;
                    normal = a < 0 ? new Vector3(-stepX, 0, 0) : new Vector3(0, 0, -stepZ);
                    break;
                }
                cur = ab;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                int n = Neighbour(cur, dirX);
                if (n < 0) { blocked = true; tStop = tMaxX; normal = new Vector3(-stepX, 0, 0); break; }
                cur = n;
                tMaxX += tDeltaX;
            }
            else
            {
                int n = Neighbour(cur, dirZ);
                if (n < 0) { blocked = true; tStop = tMaxZ; normal = new Vector3(0, 0, -stepZ); break; }
                cur = n;
                tMaxZ += tDeltaZ;
            }
        }
        if (blocked)
        {
            // Stop a hair before the edge so the point stays inside the last cell.
            float len = MathF.Sqrt(dx * dx + dz * dz) * CellSize;
            float t = MathF.Max(0f, tStop - (len > 0 ? 1e-3f / len : 0f));
            end = from + (to - from) * t;
        }
        else end = to;
        end.Y = HeightAt(cur, end.X, end.Z);
        return cur;
    }

    /// <summary>Whether a straight walk from a point of one cell reaches a point of another without meeting an edge.</summary>
    internal bool WalkReaches(int fromCell, Vector3 from, Vector3 to, int toCell)
    {
        int end = WalkLine(fromCell, from, to, out _, out bool blocked, out _);
        if (blocked) return false;
        if (end == toCell) return true;
        // A point exactly on a cell border may be filed in the cell on either side of it.
        int dx = Math.Abs(CellX(end) - CellX(toCell)), dz = Math.Abs(CellZ(end) - CellZ(toCell));
        return dx <= 1 && dz <= 1 && MathF.Abs(Floor[end] - Floor[toCell]) <= Settings.StepHeight;
    }

    /// <summary>Moves from a point in cell <paramref name="span"/> towards <paramref name="to"/>, sliding along edges it meets.</summary>
    internal Vector3 MoveAlongSurface(int span, Vector3 from, Vector3 to, out int endSpan)
    {
        var target = to;
        var pos = from;
        endSpan = span;
        for (int i = 0; i < 3; i++)
        {
            endSpan = WalkLine(endSpan, pos, target, out pos, out bool blocked, out var n);
            if (!blocked) break;
            var rest = target - pos;
            rest.Y = 0;
            rest -= n * Vector3.Dot(rest, n);
            if (rest.LengthSquared() < 1e-8f) break;
            target = pos + rest;
        }
        return pos;
    }

    /// <summary>
    /// Walks the mesh surface in a straight line from <paramref name="sourcePosition"/> to
    /// <paramref name="targetPosition"/>; true when an edge (a wall, a drop, a step too high) stops it first.
    /// </summary>
    public bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit)
    {
        hit = default;
        int s = FindNearest(sourcePosition, Settings.AgentHeight, -1, out var start);
        if (s < 0) { hit.position = sourcePosition; hit.hit = true; return true; }
        WalkLine(s, start, targetPosition, out var end, out bool blocked, out var n);
        hit.position = end;
        hit.normal = blocked ? n : Vector3.UnitY;
        hit.distance = Vector3.Distance(new Vector3(start.X, 0, start.Z), new Vector3(end.X, 0, end.Z));
        hit.hit = blocked;
        return blocked;
    }

    /// <summary>The edge of the mesh (a wall, a drop) nearest to <paramref name="sourcePosition"/>.</summary>
    public bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit)
    {
        hit = default;
        int start = FindNearest(sourcePosition, Settings.AgentHeight, -1, out var p);
        if (start < 0) return false;
        int cx = CellX(start), cz = CellZ(start);
        int maxRing = (int)(EdgeSearchDistance / CellSize);
        float bestD2 = float.PositiveInfinity;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            float ringMin = (ring - 1) * CellSize;
            if (ring > 1 && ringMin * ringMin > bestD2) break;
            for (int dz = -ring; dz <= ring; dz++)
            {
                int z = cz + dz;
                if (z < 0 || z >= Depth) continue;
                int stepX = (dz == -ring || dz == ring) ? 1 : 2 * ring;
                for (int dx = -ring; dx <= ring; dx += Math.Max(1, stepX))
                {
                    int x = cx + dx;
                    if (x < 0 || x >= Width) continue;
                    int col = z * Width + x;
                    for (int s = ColumnStart[col]; s < ColumnStart[col + 1]; s++)
                    {
                        if (Island[s] != Island[start]) continue;
                        for (int dir = 0; dir < 4; dir++)
                        {
                            if (LinkOf(s, dir) != NoLink) continue;
                            // The open side of the cell: the point of that side nearest to the query.
                            var c = CellCenter(s);
                            float half = CellSize * 0.5f;
                            float ex = Dx[dir] != 0 ? c.X + Dx[dir] * half : Math.Clamp(p.X, c.X - half, c.X + half);
                            float ez = Dz[dir] != 0 ? c.Z + Dz[dir] * half : Math.Clamp(p.Z, c.Z - half, c.Z + half);
                            var e = new Vector3(ex, Floor[s], ez);
                            float d2 = Vector3.DistanceSquared(e, p);
                            if (d2 < bestD2)
                            {
                                bestD2 = d2;
                                hit.position = e;
                                hit.normal = new Vector3(-Dx[dir], 0, -Dz[dir]);
                                hit.distance = MathF.Sqrt(d2);
                                hit.hit = true;
                            }
                        }
                    }
                }
            }
        }
        return hit.hit;
    }

    // --- paths --------------------------------------------------------------------------------

    /// <summary>How far the ends of a path may lie from the mesh.</summary>
    internal float EndpointSnapDistance => Settings.AgentHeight + Settings.AgentRadius + 2f * CellSize;

    /// <summary>
    /// A path from <paramref name="sourcePosition"/> to <paramref name="targetPosition"/>. When the
    /// target cannot be reached the path leads to the reachable point nearest to it (partial);
    /// false when either end is not near the mesh.
    /// </summary>
    public bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, NavMeshPath path)
    {
        int s = FindNearest(sourcePosition, EndpointSnapDistance, -1, out var start);
        if (s < 0) { path.ClearCorners(); return false; }
        return CalculatePath(s, start, targetPosition, path);
    }

    /// <summary>A path from a known cell (an agent's), as <see cref="CalculatePath(Vector3, Vector3, NavMeshPath)"/>.</summary>
    internal bool CalculatePath(int startSpan, Vector3 start, Vector3 targetPosition, NavMeshPath path)
    {
        path.ClearCorners();
        int g = FindNearest(targetPosition, EndpointSnapDistance, -1, out var goal);
        if (g < 0) return false;
        bool reachable = Island[g] == Island[startSpan];
        if (!reachable)
        {
            // Lead to the nearest point of the start's own area instead.
            g = FindNearest(targetPosition, MathF.Max(Width, Depth) * CellSize, Island[startSpan], out goal);
            if (g < 0) return false;
        }
        path.status = reachable ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        // Most requests (a chase after someone in sight) are one straight walk: no search at all.
        if (WalkReaches(startSpan, start, goal, g))
        {
            path.Corners.Add(start);
            path.Corners.Add(goal);
            return true;
        }
        _pathFinder ??= new PathFinder(this);
        bool complete = _pathFinder.Find(startSpan, g, out int reached);
        if (!complete) goal = CellCenter(reached);
        _pathFinder.StringPull(start, goal, path.Corners);
        path.status = reachable && complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }
}
