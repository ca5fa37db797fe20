/*
 * Stores a baked mesh as a plain header followed by one deflate-compressed block, and rebuilds it
 * from that. ReadHash stops after the fingerprint, so a caller can compare it without unpacking
 * any cells. Load reads in exactly the order Save writes, so the two must change together, along
 * with FormatVersion. It turns the per-column counts back into ColumnStart, constructs the mesh,
 * then checks the links and adopts the island labels before returning it.
 */
using System.Runtime.CompilerServices;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;

namespace Velmora.Engine.Navigation;

public sealed partial class NavMeshData
{
    /// <summary>
    /// Must stay four ASCII characters, because both readers fetch exactly four bytes.
    /// </summary>
    private const string Magic = "VNAV";

    /// <summary>
    /// Writes the bake: a small header (format version, input fingerprint, settings, grid) and the
    /// compressed cells. Open ground compresses to almost nothing, so a town's bake stays small.
    /// </summary>
    public void Save(Stream stream)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        WriteHeader(w);
        using var z = new DeflateStream(stream, CompressionLevel.Optimal, leaveOpen: true);
        // Counts per column, then per cell its floor, links and area, each as its own run so equal
        // values sit together and compress well. Headroom only matters while linking, so it is not kept.
        var counts = new byte[ColumnStart.Length - 1];
        // One byte is enough only while a column holds at most MaxSpansPerColumn (255) cells. A
        // ColumnStart of 0, 2, 2, 5 is stored as 2, 0, 3.
        for (int c = 0; c < counts.Length; c++) counts[c] = (byte)(ColumnStart[c + 1] - ColumnStart[c]);
        z.Write(counts);
        z.Write(MemoryMarshal.AsBytes(Floor.AsSpan()));
        z.Write(MemoryMarshal.AsBytes(Links.AsSpan()));
        // Island stays empty until BuildIslands or UseIslands has run; a mesh with cells saved
        // before that fails to load as cut short.
        z.Write(MemoryMarshal.AsBytes(Island.AsSpan()));
    }

    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Written beside the target and moved only once closed, so a failed save leaves the
        // previous bake intact.
        var tmp = path + ".tmp";
        using (var f = File.Create(tmp)) Save(f);
        File.Move(tmp, path, overwrite: true);
    }

    private void WriteHeader(BinaryWriter w)
    {
        // Raw bytes, since writing a string would put a length prefix in front.
        w.Write(Encoding.ASCII.GetBytes(Magic));
        w.Write(FormatVersion);
        w.Write(Hash);
        w.Write(Settings.AgentRadius); w.Write(Settings.AgentHeight); w.Write(Settings.MaxSlope);
        w.Write(Settings.StepHeight); w.Write(Settings.CellSize);
        w.Write(OriginX); w.Write(OriginZ); w.Write(Width); w.Write(Depth); w.Write(Floor.Length);
    }

    /// <summary>The input fingerprint a stored bake was made from, read from its header alone; null when it is not a bake of this format.</summary>
    public static ulong? ReadHash(Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        try
        {
            // ReadBytes returns fewer bytes at the end of a stream instead of throwing, so a very
            // short file fails the comparison.
            if (Encoding.ASCII.GetString(r.ReadBytes(4)) != Magic || r.ReadInt32() != FormatVersion) return null;
            return r.ReadUInt64();
        }
        catch (EndOfStreamException) { return null; }
    }

    /// <summary>Reads a bake written by <see cref="Save(Stream)"/>; throws <see cref="InvalidDataException"/> when it is damaged.</summary>
    public static NavMeshData Load(Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        try
        {
            if (Encoding.ASCII.GetString(r.ReadBytes(4)) != Magic) throw new InvalidDataException("not a navigation bake");
            int version = r.ReadInt32();
            if (version != FormatVersion) throw new InvalidDataException($"navigation bake format {version}, expected {FormatVersion}");
            ulong hash = r.ReadUInt64();
            var settings = new NavMeshBuildSettings(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            float ox = r.ReadSingle(), oz = r.ReadSingle();
            int width = r.ReadInt32(), depth = r.ReadInt32(), spans = r.ReadInt32();
            // The product is taken as long so that it cannot wrap before the check, which must
            // precede the allocations.
            if (width < 0 || depth < 0 || (long)width * depth > (long)NavMeshBaker.MaxCellsPerSide * NavMeshBaker.MaxCellsPerSide || spans < 0)
                throw new InvalidDataException("navigation bake has an impossible grid size");
            using var z = new DeflateStream(stream, CompressionMode.Decompress, leaveOpen: true);
            int columns = width * depth;
            var start = new int[columns + 1];
            var counts = new byte[columns];
            z.ReadExactly(counts);
            // A running sum undoes the counts: 2, 0, 3 gives 0, 2, 2, 5, and the last entry must
            // equal the header's cell count.
            for (int c = 0; c < columns; c++) start[c + 1] = start[c] + counts[c];
            if (start[columns] != spans) throw new InvalidDataException("navigation bake cell count does not match its columns");
            var floor = new float[spans];
            var links = new uint[spans];
            var island = new int[spans];
            z.ReadExactly(MemoryMarshal.AsBytes(floor.AsSpan()));
            z.ReadExactly(MemoryMarshal.AsBytes(links.AsSpan()));
            z.ReadExactly(MemoryMarshal.AsBytes(island.AsSpan()));
            // Ceiling is not stored and stays empty, so BuildLinks and Erode cannot be run on a
            // loaded mesh.
            var data = new NavMeshData(settings, hash, ox, oz, width, depth, start, floor, Array.Empty<float>(), links);
            // Neighbour does no bounds checks, so bad links have to be rejected here.
            data.CheckLinks();
            data.UseIslands(island);
            return data;
        }
        catch (EndOfStreamException) { throw new InvalidDataException("navigation bake is cut short"); }
    }

    public static NavMeshData Load(string path)
    {
        using var f = File.OpenRead(path);
        return Load(f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CheckLinks()
    {
        for (int s = 0; s < Floor.Length; s++)
        {
            int x = CellX(s), z = CellZ(s);
            for (int dir = 0; dir < 4; dir++)
            {
                int l = LinkOf(s, dir);
                if (l == NoLink) continue;
                int nx = x + Dx[dir], nz = z + Dz[dir];
                // Without this, a west link from x = 0 would land in the last column of the
                // previous row.
                if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth) throw new InvalidDataException("navigation bake links off its grid");
                int ncol = nz * Width + nx;
                // A link is an offset within the neighbouring column: if that spans cells 2 to 4,
                // offsets 0 to 2 are valid and 3 throws.
                if (ColumnStart[ncol] + l >= ColumnStart[ncol + 1]) throw new InvalidDataException("navigation bake links a missing cell");
            }
        }
    }
}
