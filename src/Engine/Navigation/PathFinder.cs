using System.Numerics;

namespace Velmora.Engine.Navigation;

/// <summary>
/// A* over the cells of one mesh (eight directions; a diagonal only where both straight ways
/// round are open), with buffers reused between searches, then string-pulling of the cell chain
/// into straight segments between the corners it bends round.
/// </summary>
internal sealed class PathFinder
{
    /// <summary>Cells one search may close before it settles for the nearest cell found so far.</summary>
    internal const int MaxExpanded = 200_000;

    private const float Diagonal = 1.41421356f;

    private readonly NavMeshData _mesh;
    private readonly float[] _g;
    private readonly int[] _parent;
    // Per cell: 2 × search number when opened in that search, one more when closed.
    private readonly int[] _stamp;
    private int _search;
    private (float F, int Cell)[] _heap = new (float, int)[256];
    private int _heapCount;
    private readonly List<int> _cells = new();
    private readonly List<int> _turns = new();

    public PathFinder(NavMeshData mesh)
    {
        _mesh = mesh;
        int n = mesh.CellCount;
        _g = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
    }

    public long TotalExpanded { get; private set; }

    private float Heuristic(int cell, int gx, int gz)
    {
        int dx = Math.Abs(_mesh.CellX(cell) - gx), dz = Math.Abs(_mesh.CellZ(cell) - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        // A hair over the true distance breaks ties towards the goal, so open ground is crossed
        // without searching every equally good cell.
        return ((hi - lo) + Diagonal * lo) * 1.001f;
    }

    /// <summary>Searches from <paramref name="start"/> to <paramref name="goal"/>; the cell chain is kept for <see cref="StringPull"/>.</summary>
    public bool Find(int start, int goal, out int reached)
    {
        if (++_search >= int.MaxValue / 2 - 1) { Array.Clear(_stamp); _search = 1; }
        int open = _search * 2, closed = open + 1;
        int gx = _mesh.CellX(goal), gz = _mesh.CellZ(goal);
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = -1;
        _stamp[start] = open;
        Push(Heuristic(start, gx, gz), start);
        int best = start;
        float bestH = float.PositiveInfinity;
        int expanded = 0;
        bool found = false;
        while (_heapCount > 0)
        {
            var (_, cur) = Pop();
            if (_stamp[cur] == closed) continue;
            _stamp[cur] = closed;
            if (cur == goal) { found = true; best = cur; break; }
            float h = Heuristic(cur, gx, gz);
            if (h < bestH) { bestH = h; best = cur; }
            if (++expanded > MaxExpanded) break;
            float gc = _g[cur];
            for (int dir = 0; dir < 4; dir++)
            {
                int n = _mesh.Neighbour(cur, dir);
                if (n < 0) continue;
                Relax(cur, n, gc + 1f, open, closed, gx, gz);
                // The diagonal between this direction and the next one round.
                int dir2 = (dir + 1) & 3;
                int a = _mesh.Neighbour(n, dir2);
                if (a < 0) continue;
                int b = _mesh.Neighbour(cur, dir2);
                if (b < 0 || _mesh.Neighbour(b, dir) != a) continue;
                Relax(cur, a, gc + Diagonal, open, closed, gx, gz);
            }
        }
        TotalExpanded += expanded;
        reached = best;
        _cells.Clear();
        for (int c = best; c >= 0; c = _parent[c]) _cells.Add(c);
        _cells.Reverse();
        return found;
    }

    private void Relax(int from, int to, float g, int open, int closed, int gx, int gz)
    {
        int st = _stamp[to];
        if (st == closed) return;
        if (st == open && g >= _g[to]) return;
        _g[to] = g;
        _parent[to] = from;
        _stamp[to] = open;
        Push(g + Heuristic(to, gx, gz), to);
    }

    /// <summary>
    /// Turns the last cell chain into corners from <paramref name="start"/> to <paramref name="goal"/>:
    /// from each corner, the furthest bend of the chain still in straight walking reach becomes the next corner.
    /// </summary>
    public void StringPull(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        corners.Add(start);
        int count = _cells.Count;
        if (count == 0) { corners.Add(goal); return; }
        // Only the cells where the chain changes direction can be corners.
        _turns.Clear();
        for (int i = 1; i + 1 < count; i++)
        {
            int ax = _mesh.CellX(_cells[i]) - _mesh.CellX(_cells[i - 1]), az = _mesh.CellZ(_cells[i]) - _mesh.CellZ(_cells[i - 1]);
            int bx = _mesh.CellX(_cells[i + 1]) - _mesh.CellX(_cells[i]), bz = _mesh.CellZ(_cells[i + 1]) - _mesh.CellZ(_cells[i]);
            if (ax != bx || az != bz) _turns.Add(i);
        }
        _turns.Add(count - 1);

        int anchorCell = _cells[0];
        var anchor = start;
        int lastVisible = -1;
        for (int k = 0; k < _turns.Count; k++)
        {
            int idx = _turns[k];
            var p = idx == count - 1 ? goal : _mesh.CellCenter(_cells[idx]);
            if (Visible(anchorCell, anchor, p, _cells[idx])) { lastVisible = k; continue; }
            if (lastVisible < 0)
            {
                // Not even the first bend is in reach (start at a cell edge): keep every cell up to it.
                corners.Add(p);
                anchorCell = _cells[idx];
                anchor = p;
                continue;
            }
            int li = _turns[lastVisible];
            anchorCell = _cells[li];
            anchor = _mesh.CellCenter(anchorCell);
            corners.Add(anchor);
            lastVisible = -1;
            k--;
        }
        if (corners.Count == 1 || corners[^1] != goal) corners.Add(goal);
    }

    private bool Visible(int fromCell, Vector3 from, Vector3 to, int toCell) => _mesh.WalkReaches(fromCell, from, to, toCell);

    private void Push(float f, int cell)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heap[p].F <= f) break;
            _heap[i] = _heap[p];
            i = p;
        }
        _heap[i] = (f, cell);
    }

    private (float F, int Cell) Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int m = r < _heapCount && _heap[r].F < _heap[l].F ? r : l;
            if (_heap[m].F >= last.F) break;
            _heap[i] = _heap[m];
            i = m;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }
}
