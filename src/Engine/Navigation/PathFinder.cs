using System.Runtime.CompilerServices;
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
    internal const int MaxExpanded = 65_536;

    private const float Diagonal = 1.41421356f;

    private readonly NavMeshData _mesh;
    // Per cell, side by side so a visit touches one cache line: cost so far, the cell it was
    // reached from, and 2 × search number when opened in that search (one more when closed).
    private struct Node
    {
        public float G;
        public int Parent;
        public int Stamp;
    }

    private readonly Node[] _nodes;
    private int _search;
    private readonly List<int> _cells = new();
    private readonly List<int> _turns = new();

    public PathFinder(NavMeshData mesh)
    {
        _mesh = mesh;
        int n = mesh.CellCount;
        _nodes = new Node[n];
    }

    public long TotalExpanded { get; private set; }

    private float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return ((hi - lo) + Diagonal * lo) * _weight;
    }

    private float _weight = 1f;

    /// <summary>Searches from <paramref name="start"/> to <paramref name="goal"/>; the cell chain is kept for <see cref="StringPull"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Find(int start, int goal, out int reached)
    {
        if (++_search >= int.MaxValue / 2 - 1) { Array.Clear(_nodes); _search = 1; }
        int open = _search * 2, closed = open + 1;
        _weight = MathF.Max(1.001f, _mesh.PathHeuristicWeight);
        int width = _mesh.Width;
        int gx = _mesh.CellX(goal), gz = _mesh.CellZ(goal);
        var columnStart = _mesh.ColumnStart;
        var links = _mesh.Links;
        var spanColumn = _mesh.SpanColumn;
        // Column steps of the four directions (-x, +z, +x, -z).
        Span<int> step = stackalloc int[4] { -1, width, 1, -width };
        ClearQueue();
        _nodes[start] = new Node { G = 0f, Parent = -1, Stamp = open };
        Push(Heuristic(_mesh.CellX(start), _mesh.CellZ(start), gx, gz), start);
        int best = start;
        float bestH = float.PositiveInfinity;
        int expanded = 0;
        bool found = false;
        while (_queued > 0)
        {
            int cur = Pop();
            ref var node = ref _nodes[cur];
            if (node.Stamp == closed) continue;
            node.Stamp = closed;
            if (cur == goal) { found = true; best = cur; break; }
            int col = spanColumn[cur];
            int cz = col / width, cx = col - cz * width;
            float h = Heuristic(cx, cz, gx, gz);
            if (h < bestH) { bestH = h; best = cur; }
            if (++expanded > MaxExpanded) break;
            float gc = node.G;
            uint curLinks = links[cur];
            for (int dir = 0; dir < 4; dir++)
            {
                int l = (int)((curLinks >> (dir * 8)) & 0xff);
                if (l == NavMeshData.NoLink) continue;
                int ncol = col + step[dir];
                int n = columnStart[ncol] + l;
                int nx = cx + NavMeshData.Dx[dir], nz = cz + NavMeshData.Dz[dir];
                Relax(cur, n, gc + 1f, open, closed, Heuristic(nx, nz, gx, gz));
                // The diagonal between this direction and the next one round, open both ways round.
                int dir2 = (dir + 1) & 3;
                int la = (int)((links[n] >> (dir2 * 8)) & 0xff);
                if (la == NavMeshData.NoLink) continue;
                int lb = (int)((curLinks >> (dir2 * 8)) & 0xff);
                if (lb == NavMeshData.NoLink) continue;
                int dcol = ncol + step[dir2];
                int a = columnStart[dcol] + la;
                int b = columnStart[col + step[dir2]] + lb;
                int lba = (int)((links[b] >> (dir * 8)) & 0xff);
                if (lba == NavMeshData.NoLink || columnStart[dcol] + lba != a) continue;
                Relax(cur, a, gc + Diagonal, open, closed, Heuristic(nx + NavMeshData.Dx[dir2], nz + NavMeshData.Dz[dir2], gx, gz));
            }
        }
        TotalExpanded += expanded;
        reached = best;
        _cells.Clear();
        for (int c = best; c >= 0; c = _nodes[c].Parent) _cells.Add(c);
        _cells.Reverse();
        return found;
    }

    private void Relax(int from, int to, float g, int open, int closed, float h)
    {
        ref var node = ref _nodes[to];
        if (node.Stamp == closed) return;
        if (node.Stamp == open && g >= node.G) return;
        node.G = g;
        node.Parent = from;
        node.Stamp = open;
        Push(g + h, to);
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

    // The open list is a bucket queue: cells filed by their estimate in steps of a quarter cell,
    // taken lowest bucket first (in any order within a bucket). Estimates only grow a little at a
    // time, so filing and taking are constant-time, where a heap costs a dozen moves each.
    private const float BucketsPerCell = 4f;
    private int[][] _buckets = new int[64][];
    private int[] _bucketCount = new int[64];
    private int _minBucket, _maxBucket, _queued;

    private void ClearQueue()
    {
        for (int b = _minBucket; b <= _maxBucket && b < _bucketCount.Length; b++) _bucketCount[b] = 0;
        _minBucket = int.MaxValue;
        _maxBucket = -1;
        _queued = 0;
    }

    private void Push(float f, int cell)
    {
        int b = (int)(f * BucketsPerCell);
        if (b < 0) b = 0;
        if (b >= _buckets.Length)
        {
            int size = Math.Max(b + 1, _buckets.Length * 2);
            Array.Resize(ref _buckets, size);
            Array.Resize(ref _bucketCount, size);
        }
        var list = _buckets[b] ??= new int[16];
        int n = _bucketCount[b];
        if (n == list.Length) { Array.Resize(ref list, n * 2); _buckets[b] = list; }
        list[n] = cell;
        _bucketCount[b] = n + 1;
        if (b < _minBucket) _minBucket = b;
        if (b > _maxBucket) _maxBucket = b;
        _queued++;
    }

    private int Pop()
    {
        while (_bucketCount[_minBucket] == 0) _minBucket++;
        int n = --_bucketCount[_minBucket];
        _queued--;
        return _buckets[_minBucket][n];
    }
}
