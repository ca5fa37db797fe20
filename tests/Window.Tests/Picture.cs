using Raylib_cs;

namespace Velmora.Window.Tests;

/// <summary>A PNG read back into RGBA pixels, with the few questions the tests ask of a frame.</summary>
public sealed unsafe class Picture
{
    private readonly byte[] _rgba;

    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"no picture was written at {path}");
        var image = Raylib.LoadImage(path);
        Assert.True(image.Data != null && image.Width > 0, $"{path} is not a readable PNG");
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        var picture = new Picture(image.Width, image.Height, bytes);
        Raylib.UnloadImage(image);
        return picture;
    }

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    /// <summary>Share of the pixels in a rectangle within <paramref name="tolerance"/> of a colour (per channel).</summary>
    public double Share(int x, int y, int w, int h, (int R, int G, int B) color, int tolerance = 24)
    {
        int hits = 0, total = 0;
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
            {
                total++;
                if (Near(this[xx, yy], color, tolerance)) hits++;
            }
        return total == 0 ? 0 : hits / (double)total;
    }

    /// <summary>Number of distinct colours, quantised to 4 bits a channel; a blank frame has one or two.</summary>
    public int DistinctColors()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < _rgba.Length; i += 4) seen.Add((_rgba[i] >> 4) << 8 | (_rgba[i + 1] >> 4) << 4 | _rgba[i + 2] >> 4);
        return seen.Count;
    }

    public static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public static int Luma((int R, int G, int B) c) => (c.R * 299 + c.G * 587 + c.B * 114) / 1000;
}
