using System.Runtime.CompilerServices;
using System.Numerics;

namespace Velmora.Engine.Navigation;

/// <summary>
/// A baked navigation mesh: a grid of columns over the walkable area, each holding the walkable
/// cells stacked in it (a street and the upper floor above it are two cells of one column), and
/// for every cell the neighbour it joins in each of the four directions. Queries work on this
/// grid; paths are straightened so they run corner to corner.
/// </summary>
public sealed partial class NavMeshData
{
    /// <summary>Raised when the bake or the file layout changes, so stored bakes are rebuilt.</summary>
    public const int FormatVersion = 1;

    internal const int MaxSpansPerColumn = 255;
    internal const byte NoLink = 0xff;
    internal static readonly int[] Dx = { -1, 0, 1, 0 };
    internal static readonly int[] Dz = { 0, 1, 0, -1 };

    internal readonly int[] ColumnStart;
    internal float[] Floor;
    internal float[] Ceiling;
    internal uint[] Links;
    internal int[] SpanColumn;
    internal int[] Island = Array.Empty<int>();

    internal NavMeshData(NavMeshBuildSettings settings, ulong hash, float originX, float originZ, int width, int depth,
        int[] columnStart, float[] floor, float[] ceiling, uint[]? links)
    {
        Settings = settings;
        Hash = hash;
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        CellSize = settings.CellSize;
        ColumnStart = columnStart;
        Floor = floor;
        Ceiling = ceiling;
        Links = links ?? new uint[floor.Length];
        SpanColumn = ColumnsOfSpans(columnStart, floor.Length);
    }

    internal static NavMeshData Empty(NavMeshBuildSettings settings, ulong hash) =>
        new(settings, hash, 0f, 0f, 0, 0, new int[1], Array.Empty<float>(), Array.Empty<float>(), null);

    public NavMeshBuildSettings Settings { get; }

    /// <summary>Fingerprint of the geometry and settings this was baked from.</summary>
    public ulong Hash { get; }

    public float OriginX { get; }
    public float OriginZ { get; }
    public int Width { get; }
    public int Depth { get; }
    public float CellSize { get; }

    /// <summary>Number of walkable cells.</summary>
    public int CellCount => Floor.Length;

    /// <summary>Number of separate walkable areas (no walk joins two of them).</summary>
    public int IslandCount { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int[] ColumnsOfSpans(int[] columnStart, int spans)
    {
        var col = new int[spans];
        for (int c = 0; c + 1 < columnStart.Length; c++)
            for (int i = columnStart[c]; i < columnStart[c + 1]; i++) col[i] = c;
        return col;
    }

    // --- structure ------------------------------------------------------------------------

    internal int LinkOf(int span, int dir) => (int)((Links[span] >> (dir * 8)) & 0xff);

    /// <summary>The cell joined to <paramref name="span"/> in direction <paramref name="dir"/>, or -1.</summary>
    internal int Neighbour(int span, int dir)
    {
        int l = LinkOf(span, dir);
        if (l == NoLink) return -1;
        int col = SpanColumn[span];
        int ncol = col + Dx[dir] + Dz[dir] * Width;
        return ColumnStart[ncol] + l;
    }

    internal int CellX(int span) => SpanColumn[span] % Width;
    internal int CellZ(int span) => SpanColumn[span] / Width;

    internal Vector3 CellCenter(int span) =>
        new(OriginX + (CellX(span) + 0.5f) * CellSize, Floor[span], OriginZ + (CellZ(span) + 0.5f) * CellSize);

    /// <summary>Joins each cell to the neighbour cell the agent can step to and fits through.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void BuildLinks()
    {
        float step = Settings.StepHeight, height = Settings.AgentHeight;
        for (int z = 0; z < Depth; z++)
        for (int x = 0; x < Width; x++)
        {
            int col = z * Width + x;
            for (int s = ColumnStart[col]; s < ColumnStart[col + 1]; s++)
            {
                uint packed = 0;
                for (int dir = 0; dir < 4; dir++)
                {
                    int nx = x + Dx[dir], nz = z + Dz[dir];
                    int best = NoLink;
                    if (nx >= 0 && nz >= 0 && nx < Width && nz < Depth)
                    {
                        int ncol = nz * Width + nx;
                        float bestDy = float.PositiveInfinity;
                        for (int n = ColumnStart[ncol]; n < ColumnStart[ncol + 1]; n++)
                        {
                            float dy = MathF.Abs(Floor[n] - Floor[s]);
                            if (dy > step) continue;
                            float gap = MathF.Min(Ceiling[n], Ceiling[s]) - MathF.Max(Floor[n], Floor[s]);
                            if (gap < height || dy >= bestDy) continue;
                            bestDy = dy;
                            best = n - ColumnStart[ncol];
                        }
                    }
                    packed |= (uint)best << (dir * 8);
                }
                Links[s] = packed;
            }
        }
    }

    /// <summary>Drops the cells nearer than the agent radius to an edge (a wall, a drop, a step too high).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Erode(float radius)
    {
        int cells = (int)MathF.Round(radius / CellSize);
        if (cells <= 0 || Floor.Length == 0) return;
        int n = Floor.Length;
        // Chamfer distance to the nearest edge cell, in half-cells (2 straight, 3 diagonal).
        var dist = new ushort[n];
        for (int s = 0; s < n; s++)
        {
            bool edge = false;
            for (int dir = 0; dir < 4; dir++) if (LinkOf(s, dir) == NoLink) { edge = true; break; }
            dist[s] = edge ? (ushort)0 : ushort.MaxValue;
        }
        void Relax(int s, int via, int diagDir)
        {
            if (via < 0) return;
            int d = dist[via] + 2;
            if (d < dist[s]) dist[s] = (ushort)d;
            int diag = Neighbour(via, diagDir);
            if (diag >= 0 && dist[diag] + 3 < dist[s]) dist[s] = (ushort)(dist[diag] + 3);
        }
        for (int s = 0; s < n; s++)
        {
            Relax(s, Neighbour(s, 0), 3);
            Relax(s, Neighbour(s, 3), 2);
        }
        for (int s = n - 1; s >= 0; s--)
        {
            Relax(s, Neighbour(s, 2), 1);
            Relax(s, Neighbour(s, 1), 0);
        }
        int limit = cells * 2;
        var keep = new bool[n];
        int kept = 0;
        for (int s = 0; s < n; s++) if (dist[s] >= limit) { keep[s] = true; kept++; }
        Compact(keep, kept);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Compact(bool[] keep, int kept)
    {
        int n = Floor.Length;
        var newIndex = new int[n];
        var newStart = new int[ColumnStart.Length];
        var floor = new float[kept];
        var ceiling = new float[kept];
        int k = 0;
        for (int c = 0; c + 1 < ColumnStart.Length; c++)
        {
            newStart[c] = k;
            for (int s = ColumnStart[c]; s < ColumnStart[c + 1]; s++)
            {
                if (!keep[s]) { newIndex[s] = -1; continue; }
                newIndex[s] = k;
                floor[k] = Floor[s];
                ceiling[k] = Ceiling[s];
                k++;
            }
        }
        newStart[^1] = k;
        var links = new uint[kept];
        for (int s = 0; s < n; s++)
        {
            if (!keep[s]) continue;
            uint packed = 0;
            for (int dir = 0; dir < 4; dir++)
            {
                int nb = Neighbour(s, dir);
                int l = NoLink;
                if (nb >= 0 && newIndex[nb] >= 0) l = newIndex[nb] - newStart[SpanColumn[nb]];
                packed |= (uint)l << (dir * 8);
            }
            links[newIndex[s]] = packed;
        }
        Array.Copy(newStart, ColumnStart, newStart.Length);
        Floor = floor;
        Ceiling = ceiling;
        Links = links;
        SpanColumn = ColumnsOfSpans(ColumnStart, kept);
    }

    internal void UseIslands(int[] island)
    {
        int max = -1;
        foreach (var i in island)
        {
            if (i < 0) throw new InvalidDataException("navigation bake has a cell outside every area");
            if (i > max) max = i;
        }
        Island = island;
        IslandCount = max + 1;
    }

    /// <summary>Labels the connected walkable areas so a path between two of them fails at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void BuildIslands()
    {
        int n = Floor.Length;
        Island = new int[n];
        Array.Fill(Island, -1);
        // Headroom was only needed for linking.
        Ceiling = Array.Empty<float>();
        var stack = new int[Math.Max(16, n)];
        int id = 0;
        for (int s = 0; s < n; s++)
        {
            if (Island[s] >= 0) continue;
            Island[s] = id;
            int top = 0;
            stack[top++] = s;
            while (top > 0)
            {
                int cur = stack[--top];
                uint links = Links[cur];
                int col = SpanColumn[cur];
                for (int dir = 0; dir < 4; dir++)
                {
                    int l = (int)((links >> (dir * 8)) & 0xff);
                    if (l == NoLink) continue;
                    int nb = ColumnStart[col + Dx[dir] + Dz[dir] * Width] + l;
                    // Each cell is pushed once (when labelled), so the stack never outgrows the cell count.
                    if (Island[nb] < 0) { Island[nb] = id; stack[top++] = nb; }
                }
            }
            id++;
        }
        IslandCount = id;
    }
}
