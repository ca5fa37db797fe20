using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velmora.Engine.UI;

namespace Velmora.Backend;

/// <summary>
/// One texture holding everything the interface draws: a white block for plain shapes, discs for
/// anti-aliased rounded corners, every sprite of <see cref="SpriteLibrary"/> and both fonts at
/// several pixel sizes. With a single texture the whole interface goes out in one batch.
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    /// <summary>Baked text sizes; text is drawn from the nearest size at or above, so it is never blown up by much.</summary>
    public static readonly int[] FontSizes = [14, 18, 24, 32, 40, 52, 68, 88, 112];

    private static readonly int[] CornerDiameters = [8, 16, 32, 64, 128, 256];
    private const int Width = 2048;
    private const int Gap = 2;

    private readonly Dictionary<string, Rectangle> _sprites;
    private readonly Rectangle[] _corners;

    private UiAtlas(Texture2D texture, Rectangle white, Rectangle[] corners, Dictionary<string, Rectangle> sprites, FontFace[] regular, FontFace[] bold)
    {
        Texture = texture;
        White = white;
        _corners = corners;
        _sprites = sprites;
        Regular = regular;
        Bold = bold;
    }

    public Texture2D Texture { get; }

    /// <summary>A fully white area, the "shapes texture" for plain rectangles.</summary>
    public Rectangle White { get; }

    public FontFace[] Regular { get; }
    public FontFace[] Bold { get; }

    public bool TryGetSprite(string name, out Rectangle source) => _sprites.TryGetValue(name, out source);

    /// <summary>The smallest disc at least 2·radius across, so corners are only ever scaled down a little.</summary>
    public Rectangle DiscFor(float radius)
    {
        for (int i = 0; i < CornerDiameters.Length; i++)
            if (CornerDiameters[i] >= radius * 2) return _corners[i];
        return _corners[^1];
    }

    /// <summary>The face to draw text of <paramref name="pixels"/> height with.</summary>
    public FontFace Face(bool bold, float pixels)
    {
        var faces = bold ? Bold : Regular;
        foreach (var f in faces)
            if (f.Size >= pixels * 0.97f) return f;
        return faces[^1];
    }

    public static UiAtlas Build(string? regularFont, string? boldFont, Action<string> log)
    {
        var clock = Stopwatch.StartNew();
        var pieces = new List<Piece>();
        var white = Add(pieces, Solid(6, 6));
        var corners = CornerDiameters.Select(d => Add(pieces, Disc(d))).ToArray();
        var sprites = new Dictionary<string, Piece>();
        foreach (var name in SpriteLibrary.Names)
        {
            var (w, h, rgba) = SpriteLibrary.Get(name);
            sprites[name] = Add(pieces, new Piece(w, h, rgba));
        }

        int[] codepoints = Codepoints();
        var regularGlyphs = RasteriseFont(regularFont ?? boldFont, codepoints, pieces, log);
        var boldGlyphs = boldFont is null ? regularGlyphs : RasteriseFont(boldFont, codepoints, pieces, log);

        int height = Pack(pieces);
        var image = Raylib.GenImageColor(Width, height, new Color(255, 255, 255, 0));
        var dst = new Span<byte>(image.Data, Width * height * 4);
        foreach (var p in pieces)
        {
            for (int y = 0; y < p.H; y++)
                p.Rgba.AsSpan(y * p.W * 4, p.W * 4).CopyTo(dst.Slice(((p.Y + y) * Width + p.X) * 4));
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);

        var whiteRect = new Rectangle(white.X + 2, white.Y + 2, 2, 2);
        FontFace[] MakeFaces(List<(int Size, (Piece? Piece, FontFace.Glyph Glyph)[] Glyphs)> sizes) =>
            sizes.Select(s => new FontFace(s.Size, s.Glyphs.Select(g =>
            {
                var glyph = g.Glyph;
                if (g.Piece is { } piece) glyph.Source = new Rectangle(piece.X, piece.Y, piece.W, piece.H);
                return glyph;
            }).ToArray(), codepoints)).ToArray();

        var atlas = new UiAtlas(texture, whiteRect, corners.Select(c => new Rectangle(c.X, c.Y, c.W, c.H)).ToArray(),
            sprites.ToDictionary(kv => kv.Key, kv => new Rectangle(kv.Value.X, kv.Value.Y, kv.Value.W, kv.Value.H)),
            MakeFaces(regularGlyphs), MakeFaces(boldGlyphs));
        log($"interface atlas: {Width}x{height}, {pieces.Count} pieces, built in {clock.ElapsedMilliseconds} ms");
        return atlas;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x20AC, 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2717, 0x2605, 0x2606, 0x221E, 0x2665]);
        return list.ToArray();
    }

    private static List<(int, (Piece?, FontFace.Glyph)[])> RasteriseFont(string? path, int[] codepoints, List<Piece> pieces, Action<string> log)
    {
        var result = new List<(int, (Piece?, FontFace.Glyph)[])>();
        byte[]? file = null;
        if (path is not null)
        {
            try { file = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log($"font '{path}' unreadable: {e.Message}"); }
        }
        if (file is null)
        {
            result.Add(DefaultFont(codepoints, pieces, log));
            return result;
        }
        foreach (int size in FontSizes)
        {
            var glyphs = new (Piece?, FontFace.Glyph)[codepoints.Length];
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
            {
                GlyphInfo* info = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
                if (info == null)
                {
                    log($"font '{path}' could not be read; using the built-in font");
                    result.Clear();
                    result.Add(DefaultFont(codepoints, pieces, log));
                    return result;
                }
                for (int i = 0; i < codepoints.Length; i++)
                {
                    var g = info[i];
                    var glyph = new FontFace.Glyph { OffsetX = g.OffsetX, OffsetY = g.OffsetY, Advance = g.AdvanceX };
                    Piece? piece = null;
                    var img = g.Image;
                    if (img.Data != null && img.Width > 0 && img.Height > 0 && codepoints[i] != ' ' && codepoints[i] != 0xA0)
                    {
                        int bpp = img.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1;
                        var src = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * bpp);
                        var rgba = new byte[img.Width * img.Height * 4];
                        for (int p = 0; p < img.Width * img.Height; p++)
                        {
                            rgba[p * 4] = rgba[p * 4 + 1] = rgba[p * 4 + 2] = 255;
                            rgba[p * 4 + 3] = src[p * bpp + bpp - 1];
                        }
                        piece = Add(pieces, new Piece(img.Width, img.Height, rgba));
                    }
                    else if (img.Data == null && codepoints[i] != 0xA0)
                    {
                        glyph.Missing = true;
                    }
                    glyphs[i] = (piece, glyph);
                }
                Raylib.UnloadFontData(info, codepoints.Length);
            }
            // A no-break space has no ink and sometimes no metrics; give it the space's advance.
            int sp = Array.IndexOf(codepoints, ' '), nbsp = Array.IndexOf(codepoints, 0xA0);
            if (glyphs[nbsp].Item2.Advance <= 0) glyphs[nbsp].Item2.Advance = glyphs[sp].Item2.Advance;
            result.Add((size, glyphs));
        }
        return result;
    }

    /// <summary>Raylib's own small font, copied in, so a missing font file still gives readable text.</summary>
    private static (int, (Piece?, FontFace.Glyph)[]) DefaultFont(int[] codepoints, List<Piece> pieces, Action<string> log)
    {
        log("no font file found; text uses the built-in bitmap font");
        var font = Raylib.GetFontDefault();
        var image = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var all = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
        var glyphs = new (Piece?, FontFace.Glyph)[codepoints.Length];
        for (int i = 0; i < codepoints.Length; i++)
        {
            int index = Raylib.GetGlyphIndex(font, codepoints[i]);
            var info = font.Glyphs[index];
            var rec = font.Recs[index];
            int w = (int)rec.Width, h = (int)rec.Height;
            var rgba = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                all.Slice((((int)rec.Y + y) * image.Width + (int)rec.X) * 4, w * 4).CopyTo(rgba.AsSpan(y * w * 4));
            var piece = w > 0 && h > 0 ? Add(pieces, new Piece(w, h, rgba)) : null;
            glyphs[i] = (piece, new FontFace.Glyph { OffsetX = info.OffsetX, OffsetY = info.OffsetY, Advance = info.AdvanceX > 0 ? info.AdvanceX : w + 1 });
        }
        Raylib.UnloadImage(image);
        return (font.BaseSize, glyphs);
    }

    private static Piece Add(List<Piece> pieces, Piece p)
    {
        pieces.Add(p);
        return p;
    }

    private static Piece Solid(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        Array.Fill(rgba, (byte)255);
        return new Piece(w, h, rgba);
    }

    /// <summary>A white disc whose edge is anti-aliased over one pixel.</summary>
    private static Piece Disc(int diameter)
    {
        var rgba = new byte[diameter * diameter * 4];
        float r = diameter / 2f;
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                float cover = Math.Clamp(r + 0.5f - d, 0f, 1f);
                int i = (y * diameter + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(cover * 255);
            }
        return new Piece(diameter, diameter, rgba);
    }

    /// <summary>Shelf packing, tallest first; returns the atlas height.</summary>
    private static int Pack(List<Piece> pieces)
    {
        int x = Gap, y = Gap, row = 0;
        foreach (var p in pieces.OrderByDescending(p => p.H).ThenByDescending(p => p.W))
        {
            if (x + p.W + Gap > Width)
            {
                x = Gap;
                y += row + Gap;
                row = 0;
            }
            p.X = x;
            p.Y = y;
            x += p.W + Gap;
            row = Math.Max(row, p.H);
        }
        return (y + row + Gap + 3) / 4 * 4;
    }

    public void Dispose() => Raylib.UnloadTexture(Texture);

    private sealed class Piece(int w, int h, byte[] rgba)
    {
        public readonly int W = w, H = h;
        public readonly byte[] Rgba = rgba;
        public int X, Y;
    }
}
