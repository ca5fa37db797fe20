/*
 * Finds nearby colliders through a dictionary from packed cell coordinates to lists of colliders.
 * Insert turns a collider's Shape bounds into an inclusive cell range and stores it on the
 * collider; Remove and Update rely on that range, so it must stay untouched while the collider is
 * filed. Query gathers candidates from the large list and the cells, marking each with the
 * caller's stamp. Emptied lists are kept for later cells to reuse.
 */
using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// Colliders without a rigid body filed by the grid cells their bounds cover, so a moving
/// collider only meets the static ones near it. Colliders too big for the grid (floors, terrain)
/// are kept in a short list that every query sees.
/// </summary>
internal sealed class StaticGrid
{
    private const int MaxCellsPerCollider = 64;
    private const int MaxCellsPerQuery = 512;
    private const int CellLimit = 1 << 20;

    private readonly Dictionary<long, List<Collider>> _cells = new();
    private readonly List<Collider> _large = new();
    private readonly Stack<List<Collider>> _spareLists = new();
    private readonly float _inverseCellSize;

    public StaticGrid(float cellSize) => _inverseCellSize = 1f / cellSize;

    public int Count { get; private set; }

    public void Insert(Collider c)
    {
        // The range is stored because Remove must walk these same cells even after the bounds have
        // moved. InGrid is not checked, so inserting a filed collider again would list and count
        // it twice.
        Cells(c.Shape.Min, c.Shape.Max, out c.CellMinX, out c.CellMinY, out c.CellMinZ, out c.CellMaxX, out c.CellMaxY, out c.CellMaxZ);
        c.InGrid = true;
        c.GridStale = false;
        Count++;
        double cells = CellCount(c.CellMinX, c.CellMinY, c.CellMinZ, c.CellMaxX, c.CellMaxY, c.CellMaxZ);
        if (cells > MaxCellsPerCollider)
        {
            c.InLargeList = true;
            _large.Add(c);
            return;
        }
        c.InLargeList = false;
        for (int x = c.CellMinX; x <= c.CellMaxX; x++)
            for (int y = c.CellMinY; y <= c.CellMaxY; y++)
                for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
                {
                    long key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var list))
                    {
                        list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Collider>();
                        _cells[key] = list;
                    }
                    list.Add(c);
                }
    }

    public void Remove(Collider c)
    {
        if (!c.InGrid) return;
        c.InGrid = false;
        Count--;
        if (c.InLargeList)
        {
            _large.Remove(c);
            c.InLargeList = false;
            return;
        }
        for (int x = c.CellMinX; x <= c.CellMaxX; x++)
            for (int y = c.CellMinY; y <= c.CellMaxY; y++)
                for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
                {
                    long key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var list)) continue;
                    list.Remove(c);
                    if (list.Count == 0)
                    {
                        // The list leaves the dictionary before it becomes spare; otherwise its
                        // old cell and a new one would share it.
                        _cells.Remove(key);
                        _spareLists.Push(list);
                    }
                }
    }

    /// <summary>Re-files a collider whose shape changed, when it now covers other cells.</summary>
    public void Update(Collider c)
    {
        c.GridStale = false;
        Cells(c.Shape.Min, c.Shape.Max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        if (x0 == c.CellMinX && y0 == c.CellMinY && z0 == c.CellMinZ && x1 == c.CellMaxX && y1 == c.CellMaxY && z1 == c.CellMaxZ) return;
        Remove(c);
        Insert(c);
    }

    /// <summary>Adds each filed collider whose cells meet the box once (stamped with <paramref name="stamp"/>).</summary>
    public void Query(Vector3 min, Vector3 max, int stamp, List<Collider> result)
    {
        // Bounds are not compared, so results are candidates, not confirmed overlaps. Each query
        // needs a fresh stamp, or colliders marked by an earlier one are skipped.
        foreach (var c in _large)
            if (c.QueryStamp != stamp) { c.QueryStamp = stamp; result.Add(c); }
        Cells(min, max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        if (CellCount(x0, y0, z0, x1, y1, z1) > MaxCellsPerQuery)
        {
            // A huge query box: walking the filled cells beats walking the empty ones.
            foreach (var list in _cells.Values)
                foreach (var c in list)
                    if (c.QueryStamp != stamp) { c.QueryStamp = stamp; result.Add(c); }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_cells.TryGetValue(Key(x, y, z), out var list)) continue;
                    foreach (var c in list)
                        if (c.QueryStamp != stamp) { c.QueryStamp = stamp; result.Add(c); }
                }
    }

    private void Cells(Vector3 min, Vector3 max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        x0 = Cell(min.X); y0 = Cell(min.Y); z0 = Cell(min.Z);
        x1 = Cell(max.X); y1 = Cell(max.Y); z1 = Cell(max.Z);
    }

    private int Cell(float v)
    {
        // Floor rather than a plain cast keeps negatives apart: with cells of size 2, -1 scales to
        // -0.5 and lands in cell -1, not 0.
        float c = MathF.Floor(v * _inverseCellSize);
        // The negated test also catches NaN, which fails every comparison, and sends it to the
        // lower limit before the cast to int.
        if (!(c > -CellLimit)) return -CellLimit;
        if (c > CellLimit) return CellLimit;
        return (int)c;
    }

    /// <summary>
    /// Both ends count, so 2 to 4 is 3 cells. The leading cast makes the whole product double,
    /// because clamped ranges can still overflow an int.
    /// </summary>
    private static double CellCount(int x0, int y0, int z0, int x1, int y1, int z1) =>
        (double)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);

    /// <summary>
    /// Masking to 21 bits turns -1 into 0x1FFFFF, so the sign bits of a negative coordinate cannot
    /// spill into the other two fields.
    /// </summary>
    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);
}
