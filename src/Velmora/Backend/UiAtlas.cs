using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velmora.Engine.UI;

namespace Velmora.Backend;

/// <summary>
/// One texture holding everything the interface draws: a white block for plain shapes, discs for
/// anti-aliased rounded corners, every sprite of <see cref="SpriteLibrary"/>, and the fonts. Text
/// faces are rasterised on first use at the exact pixel size asked for (sizes are rounded a
/// little so a window being resized does not make hundreds), so text is drawn 1:1 and stays
/// sharp. With a single texture the whole interface goes out in one batch.
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    /// <summary>Largest rasterised text; bigger text is scaled up from it.</summary>
    public const int MaxFaceSize = 112;

    private static readonly int[] CornerDiameters = [8, 16, 32, 64, 128, 256];
    private const int Width = 2048;
    private const int Height = 4096;
    private const int Gap = 2;

    private readonly Dictionary<string, Rectangle> _sprites;
    private readonly Rectangle[] _corners;
    private readonly Dictionary<int, FontFace> _faces = new();
    private readonly byte[]? _regularFile, _boldFile;
    private readonly FontFace? _builtIn;
    private readonly int[] _codepoints;
    private readonly Action<string> _log;
    private int _nextRow;
    private bool _warnedFull;

    private UiAtlas(Texture2D texture, Rectangle white, Rectangle[] corners, Dictionary<string, Rectangle> sprites,
        byte[]? regularFile, byte[]? boldFile, FontFace? builtIn, int[] codepoints, int nextRow, Action<string> log)
    {
        Texture = texture;
        White = white;
        _corners = corners;
        _sprites = sprites;
        _regularFile = regularFile;
        _boldFile = boldFile;
        _builtIn = builtIn;
        _codepoints = codepoints;
        _nextRow = nextRow;
        _log = log;
    }

    public Texture2D Texture { get; }

    /// <summary>A fully white area, the "shapes texture" for plain rectangles.</summary>
    public Rectangle White { get; }

    /// <summary>How many text faces have been rasterised so far.</summary>
    public int FaceCount => _faces.Count;

    public bool TryGetSprite(string name, out Rectangle source) => _sprites.TryGetValue(name, out source);

    /// <summary>The smallest disc at least 2·radius across, so corners are only ever scaled down a little.</summary>
    public Rectangle DiscFor(float radius)
    {
        for (int i = 0; i < CornerDiameters.Length; i++)
            if (CornerDiameters[i] >= radius * 2) return _corners[i];
        return _corners[^1];
    }

    /// <summary>The pixel size a face is made at for text of <paramref name="pixels"/>: exact up to 40, then in steps of 2 and 4.</summary>
    public static int FaceSize(float pixels)
    {
        if (pixels <= 40) return Math.Clamp((int)MathF.Round(pixels), 6, 40);
        if (pixels <= 80) return (int)MathF.Round(pixels / 2) * 2;
        return Math.Min((int)MathF.Round(pixels / 4) * 4, MaxFaceSize);
    }

    /// <summary>The face to draw text of <paramref name="pixels"/> height with, made now if it is new.</summary>
    public FontFace Face(bool bold, float pixels)
    {
        if (_builtIn is not null) return _builtIn;
        int size = FaceSize(pixels);
        int key = size * 2 + (bold ? 1 : 0);
        if (_faces.TryGetValue(key, out var face)) return face;
        face = Rasterise(bold ? _boldFile ?? _regularFile! : _regularFile ?? _boldFile!, size) ?? Nearest(bold, size);
        _faces[key] = face;
        return face;
    }

    public static UiAtlas Build(SpriteLibrary library, string? regularFont, string? boldFont, Action<string> log)
    {
        var clock = Stopwatch.StartNew();
        var pieces = new List<Piece>();
        var white = Add(pieces, Solid(6, 6));
        var corners = CornerDiameters.Select(d => Add(pieces, Disc(d))).ToArray();
        var sprites = new Dictionary<string, Piece>();
        // Sprites are drawn in code; making them side by side keeps the window's start short.
        var names = library.Names;
        Parallel.ForEach(names, name => library.Get(name));
        foreach (var name in names)
        {
            var (w, h, rgba) = library.Get(name);
            sprites[name] = Add(pieces, new Piece(w, h, rgba));
        }

        int[] codepoints = Codepoints();
        byte[]? regular = ReadFont(regularFont, log), bold = ReadFont(boldFont, log);
        (int Size, (Piece? Piece, FontFace.Glyph Glyph)[] Glyphs)? builtIn = null;
        if (regular is null && bold is null) builtIn = DefaultFont(codepoints, pieces, log);

        int used = Pack(pieces, Width);
        var image = Raylib.GenImageColor(Width, Height, new Color(255, 255, 255, 0));
        var dst = new Span<byte>(image.Data, Width * Height * 4);
        foreach (var p in pieces) p.CopyTo(dst, Width, 0);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);

        FontFace? builtInFace = builtIn is { } b ? new FontFace(b.Size, b.Glyphs.Select(g => g.Piece is { } piece ? g.Glyph with { Source = piece.Rect(0) } : g.Glyph).ToArray(), codepoints) : null;
        var atlas = new UiAtlas(texture, new Rectangle(white.X + 2, white.Y + 2, 2, 2), corners.Select(c => c.Rect(0)).ToArray(),
            sprites.ToDictionary(kv => kv.Key, kv => kv.Value.Rect(0)), regular, bold, builtInFace, codepoints, used + Gap, log);
        log($"interface atlas: {Width}x{Height}, sprites and shapes in {used} rows, built in {clock.ElapsedMilliseconds} ms");
        return atlas;
    }

    private static byte[]? ReadFont(string? path, Action<string> log)
    {
        if (path is null) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"font '{path}' unreadable: {e.Message}");
            return null;
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x20AC, 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2717, 0x2605, 0x2606, 0x221E, 0x2665]);
        return list.ToArray();
    }

    /// <summary>Rasterises a face into the next free rows of the atlas; null when the font or the room runs out.</summary>
    private FontFace? Rasterise(byte[] file, int size)
    {
        var glyphs = new FontFace.Glyph[_codepoints.Length];
        var pieces = new Piece?[_codepoints.Length];
        fixed (byte* data = file)
        fixed (int* cps = _codepoints)
        {
            GlyphInfo* info = Raylib.LoadFontData(data, file.Length, size, cps, _codepoints.Length, FontType.Default);
            if (info == null)
            {
                if (!_warnedFull) _log("font file could not be read; text falls back to the nearest face");
                _warnedFull = true;
                return null;
            }
            for (int i = 0; i < _codepoints.Length; i++)
            {
                var g = info[i];
                int cp = _codepoints[i];
                glyphs[i] = new FontFace.Glyph { OffsetX = g.OffsetX, OffsetY = g.OffsetY, Advance = g.AdvanceX, Missing = g.Image.Data == null && cp != 0xA0 };
                var img = g.Image;
                // Spaces have no ink; their advance is all that matters.
                if (img.Data == null || img.Width <= 0 || img.Height <= 0 || cp == ' ' || cp == 0xA0) continue;
                int bpp = img.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1;
                var src = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * bpp);
                var rgba = new byte[img.Width * img.Height * 4];
                for (int p = 0; p < img.Width * img.Height; p++)
                {
                    rgba[p * 4] = rgba[p * 4 + 1] = rgba[p * 4 + 2] = 255;
                    rgba[p * 4 + 3] = src[p * bpp + bpp - 1];
                }
                pieces[i] = new Piece(img.Width, img.Height, rgba);
            }
            Raylib.UnloadFontData(info, _codepoints.Length);
        }
        int sp = Array.IndexOf(_codepoints, ' '), nbsp = Array.IndexOf(_codepoints, 0xA0);
        if (glyphs[nbsp].Advance <= 0) glyphs[nbsp].Advance = glyphs[sp].Advance;

        var placed = pieces.Where(p => p is not null).Select(p => p!).ToList();
        int rows = Pack(placed, Width);
        if (_nextRow + rows > Height)
        {
            if (!_warnedFull) _log($"interface atlas is full; text of {size} px uses the nearest face");
            _warnedFull = true;
            return null;
        }
        var block = new byte[Width * rows * 4];
        foreach (var p in placed) p.CopyTo(block, Width, 0);
        fixed (byte* pixels = block)
            Raylib.UpdateTextureRec(Texture, new Rectangle(0, _nextRow, Width, rows), pixels);
        for (int i = 0; i < glyphs.Length; i++)
            if (pieces[i] is { } p) glyphs[i].Source = p.Rect(_nextRow);
        _nextRow += rows + Gap;
        return new FontFace(size, glyphs, _codepoints);
    }

    /// <summary>The closest face already made, for when no new one can be.</summary>
    private FontFace Nearest(bool bold, int size)
    {
        FontFace? best = null;
        foreach (var (key, face) in _faces)
        {
            if ((key & 1) == 1 != bold && _faces.Count > 1) continue;
            if (best is null || Math.Abs(face.Size - size) < Math.Abs(best.Size - size)) best = face;
        }
        return best ?? throw new InvalidOperationException("no text face could be made (the font files are unreadable)");
    }

    /// <summary>Raylib's own small font, copied in, so missing font files still give readable text.</summary>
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

    /// <summary>Shelf packing, tallest first, into rows of the given width; returns the rows used.</summary>
    private static int Pack(List<Piece> pieces, int width)
    {
        int x = Gap, y = Gap, row = 0;
        foreach (var p in pieces.OrderByDescending(p => p.H).ThenByDescending(p => p.W))
        {
            if (x + p.W + Gap > width)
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
        return y + row + Gap;
    }

    public void Dispose() => Raylib.UnloadTexture(Texture);

    private sealed class Piece(int w, int h, byte[] rgba)
    {
        public readonly int W = w, H = h;
        public readonly byte[] Rgba = rgba;
        public int X, Y;

        public Rectangle Rect(int rowOffset) => new(X, Y + rowOffset, W, H);

        public void CopyTo(Span<byte> target, int targetWidth, int rowOffset)
        {
            for (int y = 0; y < H; y++)
                Rgba.AsSpan(y * W * 4, W * 4).CopyTo(target.Slice(((Y + rowOffset + y) * targetWidth + X) * 4));
        }
    }
}
