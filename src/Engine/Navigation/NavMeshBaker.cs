/*
 * Turns collision shapes into a walkable grid in two stages. First a rasterizer visits each shape
 * in turn and records, for the columns it covers, a vertical interval and whether its top is
 * gentle enough to stand on. Then those intervals are grouped by column, sorted from the bottom up
 * and merged, and the tops with enough headroom become the floor and ceiling arrays from which the
 * mesh data builds links, erodes edges and builds islands. The two stages share one growing array
 * of solids, which the second releases once it has its own sorted copy, so rasterizing must be
 * finished by then.
 */
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Velmora.Engine.Navigation;

/// <summary>
/// Bakes a <see cref="NavMeshData"/> from <see cref="NavGeometry"/>: every grid column gets the
/// solid intervals of the shapes over it; the top of a solid with a gentle enough surface and
/// headroom above it is a walkable cell; neighbouring cells link when the rise between them is a
/// step the agent can take and the agent fits through; cells nearer than the agent radius to an
/// edge are dropped.
/// </summary>
public static class NavMeshBaker
{
    /// <summary>Largest grid side, in cells; bigger areas need a coarser cell size.</summary>
    public const int MaxCellsPerSide = 8192;

    /// <summary>
    /// Solids with a vertical gap no larger than this count as touching, so rounding between
    /// stacked shapes does not open a false slit between them.
    /// </summary>
    private const float MergeGap = 1e-3f;

    /// <summary>
    /// The vertical interval one shape fills over one grid column.
    /// </summary>
    private struct Solid
    {
        /// <summary>
        /// Index of the column, z * width + x; the counting sort relies on it lying within the
        /// grid.
        /// </summary>
        public int Column;
        public float Min, Max;
        /// <summary>
        /// Speaks only of the surface at Max; the underside at Min is never stood on.
        /// </summary>
        public bool Walkable;
    }

    public static NavMeshData Bake(NavGeometry geometry, NavMeshBuildSettings settings)
    {
        var s = settings.Sanitised();
        // The hash covers the settings as passed in, not the sanitised copy, so a later comparison
        // has to hash the same raw settings.
        ulong hash = geometry.Hash(settings);
        // Without shapes there are no bounds to size a grid from, so this has to come before Min
        // and Max are read.
        if (geometry.Count == 0) return NavMeshData.Empty(s, hash);

        float cs = s.CellSize;
        // The origin snaps down to a multiple of the cell size and then backs off one cell, which
        // leaves an empty border round the geometry. With cells of 0.25 and Min.X 0.3 it is 1 *
        // 0.25 - 0.25 = 0; with Max.X 1.0 the width is then 4 + 1 = 5 cells, one past the
        // geometry.
        float originX = MathF.Floor(geometry.Min.X / cs) * cs - cs;
        float originZ = MathF.Floor(geometry.Min.Z / cs) * cs - cs;
        int width = (int)MathF.Ceiling((geometry.Max.X - originX) / cs) + 1;
        int depth = (int)MathF.Ceiling((geometry.Max.Z - originZ) / cs) + 1;
        // Checked before anything is allocated per column; at the limit width * depth is
        // 67,108,864, which still fits an int.
        if (width > MaxCellsPerSide || depth > MaxCellsPerSide)
            throw new InvalidOperationException($"navigation area of {width}x{depth} cells is larger than {MaxCellsPerSide} per side; use a coarser cell size");

        // The slope limit becomes the smallest vertical part a unit surface normal may have: 45
        // degrees gives about 0.707, and flatter surfaces give more.
        var raster = new Rasterizer(originX, originZ, cs, width, depth, MathF.Cos(s.MaxSlope * MathF.PI / 180f));
        foreach (var b in geometry.Boxes) raster.Box(b.Center, b.Rotation, b.Half);
        foreach (var sp in geometry.Spheres) raster.Sphere(sp.Center, sp.Radius);
        foreach (var c in geometry.Capsules) raster.Capsule(c.A, c.B, c.Radius);
        // Three consecutive points form a triangle; one or two left over at the end are ignored.
        for (int i = 0; i + 2 < geometry.Triangles.Count; i += 3)
            raster.Triangle(geometry.Triangles[i], geometry.Triangles[i + 1], geometry.Triangles[i + 2]);

        var (columnStart, floor, ceiling) = BuildWalkable(raster, width * depth, s.AgentHeight, s.StepHeight);
        var data = new NavMeshData(s, hash, originX, originZ, width, depth, columnStart, floor, ceiling, links: null);
        // The order matters: erosion removes cells near edges, so islands are built last, from
        // what is left.
        data.BuildLinks();
        data.Erode(s.AgentRadius);
        data.BuildIslands();
        return data;
    }

    /// <summary>Sorts the solids by column, merges touching ones and keeps the walkable tops with headroom.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static (int[] ColumnStart, float[] Floor, float[] Ceiling) BuildWalkable(Rasterizer r, int columns, float agentHeight, float step)
    {
        int n = r.Count;
        var solids = r.Solids;
        // Counting sort by column. Counts go one slot to the right, so the running sum turns them
        // into start offsets: solids in columns 2, 0, 2 of three give 0, 1, 1, 3, and column c
        // owns start[c] up to but not including start[c + 1].
        var start = new int[columns + 1];
        for (int i = 0; i < n; i++) start[solids[i].Column + 1]++;
        for (int c = 0; c < columns; c++) start[c + 1] += start[c];
        var sorted = new Solid[n];
        // The write positions advance as solids are placed, so they need a copy; start is read
        // again below for the column bounds.
        var fill = (int[])start.Clone();
        for (int i = 0; i < n; i++) sorted[fill[solids[i].Column]++] = solids[i];
        // No shape may be added after this, as Add would index into an empty array.
        r.Release();

        var colStart = new int[columns + 1];
        // Each solid yields at most one cell, so n entries are enough; the arrays are trimmed at
        // the end.
        var floors = new float[n];
        var ceilings = new float[n];
        int count = 0;
        var merged = new Solid[NavMeshData.MaxSpansPerColumn + 1];
        for (int c = 0; c < columns; c++)
        {
            // Written before any early exit, so an empty column still gets a valid, empty range.
            colStart[c] = count;
            int a = start[c], b = start[c + 1];
            if (a == b) continue;
            if (b - a == 1)
            {
                // Open ground: one solid, nothing above it.
                if (sorted[a].Walkable) { floors[count] = sorted[a].Max; ceilings[count] = float.PositiveInfinity; count++; }
                continue;
            }
            // Few solids share a column; insertion sort by their bottoms.
            for (int i = a + 1; i < b; i++)
            {
                var v = sorted[i];
                int j = i - 1;
                while (j >= a && sorted[j].Min > v.Min) { sorted[j + 1] = sorted[j]; j--; }
                sorted[j + 1] = v;
            }
            int m = 0;
            var cur = sorted[a];
            for (int i = a + 1; i < b; i++)
            {
                // cur is the merged solid so far. With a step of 0.4, a crate from 0.1 to 1.0 on a
                // floor topped at 0.1 merges with it, and since the tops differ by 0.9 the crate
                // alone decides whether the result is walkable. A solid ending more than a step
                // below cur.Max changes nothing.
                var nx = sorted[i];
                if (nx.Min <= cur.Max + MergeGap)
                {
                    // Tops within a step of each other walk as one (a ramp's sloped end poking just
                    // above the floor it meets); otherwise the higher top decides.
                    if (MathF.Abs(nx.Max - cur.Max) <= step) cur.Walkable |= nx.Walkable;
                    else if (nx.Max > cur.Max) cur.Walkable = nx.Walkable;
                    cur.Max = MathF.Max(cur.Max, nx.Max);
                }
                else
                {
                    // The last slot stays free for the topmost solid, so the store after the loop
                    // cannot overrun the buffer.
                    if (m < merged.Length - 1) merged[m++] = cur;
                    cur = nx;
                }
            }
            merged[m++] = cur;
            for (int i = 0; i < m; i++)
            {
                if (!merged[i].Walkable) continue;
                float top = merged[i].Max;
                // Headroom runs to the underside of the next merged solid, whether or not that one
                // is walkable. A floor at 0 under a bridge starting at 1.8 is rejected for an
                // agent 2 high, while the bridge's own top is open to the sky.
                float ceil = i + 1 < m ? merged[i + 1].Min : float.PositiveInfinity;
                if (ceil - top < agentHeight) continue;
                // Cells are added from the bottom up, so the lowest ones are kept when a column is
                // full.
                if (count - colStart[c] >= NavMeshData.MaxSpansPerColumn) break;
                floors[count] = top;
                ceilings[count] = ceil;
                count++;
            }
        }
        // The closing entry lets the last column find its end in colStart[c + 1] like the others.
        colStart[columns] = count;
        Array.Resize(ref floors, count);
        Array.Resize(ref ceilings, count);
        return (colStart, floors, ceilings);
    }

    /// <summary>Turns shapes into per-column solid intervals sampled at the cell centres.</summary>
    private sealed class Rasterizer
    {
        private readonly float _ox, _oz, _cs;
        private readonly int _w, _d;
        /// <summary>
        /// Smallest vertical part of a unit normal that still counts as walkable.
        /// </summary>
        private readonly float _walkableNy;
        public Solid[] Solids = new Solid[1024];
        public int Count;

        public Rasterizer(float ox, float oz, float cs, int w, int d, float walkableNy)
        {
            // The small allowance keeps a slope exactly at the limit from being rejected by
            // rounding.
            _ox = ox; _oz = oz; _cs = cs; _w = w; _d = d; _walkableNy = walkableNy - 1e-4f;
        }

        public void Release() => Solids = Array.Empty<Solid>();

        private void Add(int x, int z, float min, float max, bool walkable)
        {
            if (Count == Solids.Length) Array.Resize(ref Solids, Solids.Length * 2);
            Solids[Count++] = new Solid { Column = z * _w + x, Min = min, Max = max, Walkable = walkable };
        }

        /// <summary>
        /// Clamps to the grid and gives inclusive bounds. With origin 0 and cells of 0.5, the range
        /// 0.3 to 1.3 gives cells 1 to 2, whose centres are 0.75 and 1.25. If no centre falls
        /// inside, the first index exceeds the last and the callers' loops do not run.
        /// </summary>
        private (int X0, int Z0, int X1, int Z1) CellRange(float minX, float minZ, float maxX, float maxZ)
        {
            // Cells whose centres fall inside the range.
            int x0 = Math.Max(0, (int)MathF.Ceiling((minX - _ox) / _cs - 0.5f));
            int z0 = Math.Max(0, (int)MathF.Ceiling((minZ - _oz) / _cs - 0.5f));
            int x1 = Math.Min(_w - 1, (int)MathF.Floor((maxX - _ox) / _cs - 0.5f));
            int z1 = Math.Min(_d - 1, (int)MathF.Floor((maxZ - _oz) / _cs - 0.5f));
            return (x0, z0, x1, z1);
        }

        private float CenterX(int x) => _ox + (x + 0.5f) * _cs;
        private float CenterZ(int z) => _oz + (z + 0.5f) * _cs;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Box(Vector3 center, Quaternion rotation, Vector3 half)
        {
            Span<Vector3> axes = stackalloc Vector3[3];
            axes[0] = Vector3.Transform(Vector3.UnitX, rotation);
            axes[1] = Vector3.Transform(Vector3.UnitY, rotation);
            axes[2] = Vector3.Transform(Vector3.UnitZ, rotation);
            // A box thinner than a cell would slip between the sample points; every horizontal
            // extent grows by half a cell so even a thin wall covers a row of centres.
            Span<float> h = stackalloc float[3];
            var e = Vector3.Zero;
            for (int i = 0; i < 3; i++)
            {
                // Length of the axis's horizontal part. For an upright box it is 1 for the side
                // axes and 0 for the vertical one, so the walls thicken but the top stays at its
                // true height.
                float horizontal = MathF.Sqrt(MathF.Max(0f, 1f - axes[i].Y * axes[i].Y));
                h[i] = half[i] + 0.5f * _cs * horizontal;
                // Summing the absolute axis extents gives the half size of the world-aligned
                // bounds of the rotated box.
                e += Vector3.Abs(axes[i] * h[i]);
            }
            var (x0, z0, x1, z1) = CellRange(center.X - e.X, center.Z - e.Z, center.X + e.X, center.Z + e.Z);
            for (int z = z0; z <= z1; z++)
            {
                float pz = CenterZ(z) - center.Z;
                for (int x = x0; x <= x1; x++)
                {
                    float px = CenterX(x) - center.X;
                    // The column's vertical line is cut against the three pairs of parallel faces;
                    // the overlap of the three ranges is the part inside the box, as heights
                    // relative to its centre.
                    float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
                    int topAxis = -1;
                    bool inside = true;
                    for (int i = 0; i < 3 && inside; i++)
                    {
                        // The vertical line (px, t, pz) in the box's axis i.
                        float o = px * axes[i].X + pz * axes[i].Z;
                        float dir = axes[i].Y;
                        // The line runs parallel to this pair of faces, so it is either between
                        // them along its whole length or misses the box; dividing by dir would
                        // blow up.
                        if (MathF.Abs(dir) < 1e-6f)
                        {
                            if (MathF.Abs(o) > h[i]) inside = false;
                            continue;
                        }
                        float t1 = (-h[i] - o) / dir, t2 = (h[i] - o) / dir;
                        if (t1 > t2) (t1, t2) = (t2, t1);
                        if (t1 > tmin) tmin = t1;
                        // The pair that ends the range lowest holds the face the line leaves
                        // through, so its axis is the normal of the top surface. A ramp tilted 30
                        // degrees has a vertical part of about 0.866 there, which passes a 45
                        // degree limit.
                        if (t2 < tmax) { tmax = t2; topAxis = i; }
                        if (tmin > tmax) inside = false;
                    }
                    if (!inside || topAxis < 0) continue;
                    Add(x, z, center.Y + tmin, center.Y + tmax, MathF.Abs(axes[topAxis].Y) >= _walkableNy);
                }
            }
        }

        public void Sphere(Vector3 c, float radius)
        {
            // Only the footprint grows by half a cell; heights use the true radius. Centres in the
            // extra ring therefore get a zero-height interval at the sphere's middle.
            float r = radius + 0.5f * _cs;
            var (x0, z0, x1, z1) = CellRange(c.X - r, c.Z - r, c.X + r, c.Z + r);
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = CenterX(x) - c.X, dz = CenterZ(z) - c.Z;
                float d2 = dx * dx + dz * dz;
                if (d2 > r * r) continue;
                float hy = MathF.Sqrt(MathF.Max(0f, radius * radius - d2));
                // hy / radius is the vertical part of the normal at the top point: radius 1 at 0.6
                // from the centre gives 0.8. The radius test guards the division.
                Add(x, z, c.Y - hy, c.Y + hy, radius > 0f && hy / radius >= _walkableNy);
            }
        }

        public void Capsule(Vector3 a, Vector3 b, float radius)
        {
            // The grown radius sets the footprint and the heights alike, and pads the search range
            // so that both its ends lie outside the capsule or on its surface.
            float r = radius + 0.5f * _cs;
            var min = Vector3.Min(a, b) - new Vector3(r);
            var max = Vector3.Max(a, b) + new Vector3(r);
            var (x0, z0, x1, z1) = CellRange(min.X, min.Z, max.X, max.Z);
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float px = CenterX(x), pz = CenterZ(z);
                // Distance to the axis is convex along the vertical line: find its lowest point,
                // then the two heights where it reaches the radius.
                float lo = min.Y, hi = max.Y;
                // Ternary search: each round drops the third that cannot hold the minimum, so 40
                // rounds shrink the range to about a ten-millionth of its size. On a flat stretch,
                // as beside an upright axis, it settles on one of the equally near points.
                for (int it = 0; it < 40; it++)
                {
                    float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
                    if (Dist2(a, b, new Vector3(px, m1, pz)) < Dist2(a, b, new Vector3(px, m2, pz))) hi = m2; else lo = m1;
                }
                float yMid = (lo + hi) * 0.5f;
                // If even the nearest height is outside the radius, the line misses the capsule.
                // Passing this test also gives Boundary the inside point it needs.
                if (Dist2(a, b, new Vector3(px, yMid, pz)) > r * r) continue;
                float top = Boundary(a, b, px, pz, yMid, max.Y, r);
                float bottom = Boundary(a, b, px, pz, yMid, min.Y, r);
                var p = new Vector3(px, top, pz);
                // The surface normal points from the nearest point of the axis to the top point.
                var n = p - ClosestOnSegment(a, b, p);
                float len = n.Length();
                bool walk = len > 1e-6f && n.Y / len >= _walkableNy;
                Add(x, z, bottom, top, walk);
            }
        }

        /// <summary>
        /// Bisects between a height within r of the axis and one beyond it, and works upwards or
        /// downwards depending on which is larger. It returns the inner end, so the result is never
        /// outside the radius.
        /// </summary>
        private static float Boundary(Vector3 a, Vector3 b, float px, float pz, float inside, float outside, float r)
        {
            for (int it = 0; it < 30; it++)
            {
                float m = (inside + outside) * 0.5f;
                if (Dist2(a, b, new Vector3(px, m, pz)) <= r * r) inside = m; else outside = m;
            }
            return inside;
        }

        private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
        {
            var ab = b - a;
            float len2 = ab.LengthSquared();
            // A segment of almost no length would divide by zero; t = 0 makes such a capsule
            // behave as a sphere round a.
            float t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
            return a + ab * t;
        }

        private static float Dist2(Vector3 a, Vector3 b, Vector3 p) => Vector3.DistanceSquared(p, ClosestOnSegment(a, b, p));

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            // Triangles with almost no area have no usable normal and are dropped.
            if (len < 1e-9f) return;
            // The absolute value makes the winding order irrelevant, so a triangle facing down
            // counts like one facing up.
            bool walkable = MathF.Abs(n.Y) / len >= _walkableNy;
            float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
            // Every cell the triangle touches, not only those whose centre it covers, so steep walls count.
            int x0 = Math.Max(0, (int)MathF.Floor((minX - _ox) / _cs));
            int z0 = Math.Max(0, (int)MathF.Floor((minZ - _oz) / _cs));
            int x1 = Math.Min(_w - 1, (int)MathF.Floor((maxX - _ox) / _cs));
            int z1 = Math.Min(_d - 1, (int)MathF.Floor((maxZ - _oz) / _cs));
            // Each of the four cuts adds at most one corner to the convex polygon, so 3 + 4 = 7 is
            // the most these buffers hold.
            Span<Vector3> bufA = stackalloc Vector3[12];
            Span<Vector3> bufB = stackalloc Vector3[12];
            for (int z = z0; z <= z1; z++)
            {
                float cz0 = _oz + z * _cs, cz1 = cz0 + _cs;
                for (int x = x0; x <= x1; x++)
                {
                    float cx0 = _ox + x * _cs, cx1 = cx0 + _cs;
                    bufA[0] = a; bufA[1] = b; bufA[2] = c;
                    int count = 3;
                    // Cuts the triangle to the cell's square, swapping buffers each time; after an
                    // even number of cuts the result is back in bufA. An empty polygon passes
                    // through the remaining cuts as empty.
                    count = Clip(bufA, count, bufB, 0, cx0, +1);
                    count = Clip(bufB, count, bufA, 0, cx1, -1);
                    count = Clip(bufA, count, bufB, 2, cz0, +1);
                    count = Clip(bufB, count, bufA, 2, cz1, -1);
                    if (count == 0) continue;
                    // The interval spans the heights of the piece inside this cell, so on a slope
                    // the floor is the highest point there, not the height at the centre.
                    float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
                    for (int i = 0; i < count; i++) { lo = MathF.Min(lo, bufA[i].Y); hi = MathF.Max(hi, bufA[i].Y); }
                    Add(x, z, lo, hi, walkable);
                }
            }
        }

        /// <summary>Keeps the part of a polygon on one side of an axis-aligned plane (side +1: coordinate ≥ value).</summary>
        private static int Clip(Span<Vector3> src, int count, Span<Vector3> dst, int axis, float value, int side)
        {
            // dst must not be the same buffer as src, because corners are written while src is
            // still being read.
            int outCount = 0;
            for (int i = 0; i < count; i++)
            {
                var p = src[i];
                var q = src[(i + 1) % count];
                float dp = (p[axis] - value) * side, dq = (q[axis] - value) * side;
                if (dp >= 0f) dst[outCount++] = p;
                // The edge crosses the plane, so the signs differ and dp - dq cannot be zero. From
                // coordinate 0 to 4 with value 1 and side +1, dp is -1 and dq is 3, so t = 0.25
                // and the new corner lies at 1.
                if ((dp >= 0f) != (dq >= 0f))
                {
                    float t = dp / (dp - dq);
                    dst[outCount++] = p + (q - p) * t;
                }
            }
            return outCount;
        }
    }
}
