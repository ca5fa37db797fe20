using Raylib_cs;

namespace Velmora.Backend;

/// <summary>One font rasterised at one pixel size, its glyphs living in the interface atlas.</summary>
internal sealed class FontFace
{
    private readonly Glyph[] _glyphs;
    private readonly int[] _latin = new int[256];
    private readonly Dictionary<int, int> _other = new();
    private readonly int _fallback;

    public FontFace(int size, Glyph[] glyphs, int[] codepoints)
    {
        Size = size;
        _glyphs = glyphs;
        Array.Fill(_latin, -1);
        for (int i = 0; i < codepoints.Length; i++)
        {
            if (codepoints[i] < 256) _latin[codepoints[i]] = i;
            else _other[codepoints[i]] = i;
        }
        _fallback = Math.Max(0, _latin['?']);
        int space = _latin[' '];
        SpaceAdvance = space >= 0 ? glyphs[space].Advance : size / 3;
    }

    /// <summary>Pixel height of a line box (ascender to descender) at this size.</summary>
    public int Size { get; }

    public int SpaceAdvance { get; }

    /// <summary>The glyph for a code point; characters the font lacks show as '?'.</summary>
    public ref readonly Glyph this[int codepoint]
    {
        get
        {
            int i = (uint)codepoint < 256 ? _latin[codepoint] : _other.GetValueOrDefault(codepoint, -1);
            return ref _glyphs[i < 0 || _glyphs[i].Missing ? _fallback : i];
        }
    }

    internal struct Glyph
    {
        /// <summary>Where the glyph's pixels sit in the atlas (empty for blank glyphs).</summary>
        public Rectangle Source;
        public int OffsetX;
        public int OffsetY;
        public int Advance;
        public bool Missing;
    }
}
