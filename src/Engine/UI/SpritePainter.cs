using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.UI;

/// <summary>
/// The sprite painter: a float RGBA canvas that signed-distance shapes (<see cref="Sdf"/>) are
/// composited onto, front to back in call order, anti-aliased over one pixel.
/// </summary>
public sealed class SpritePainter
{
    private readonly int _w, _h;
    private readonly float[] _px;

    /// <summary>Transparent pixels keep <paramref name="background"/>'s colour so filtered edges do not darken.</summary>
    public SpritePainter(int width, int height, Color? background = null)
    {
        _w = width;
        _h = height;
        _px = new float[width * height * 4];
        var bg = background ?? Color.White;
        for (int i = 0; i < _px.Length; i += 4) { _px[i] = bg.R; _px[i + 1] = bg.G; _px[i + 2] = bg.B; }
    }

    /// <summary>Composites a colour over the pixels inside a shape, anti-aliased over one pixel.</summary>
    public void Fill(Func<Vector2, float> sdf, Color color)
    {
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
            {
                float cover = MathUtil.Clamp01(0.5f - sdf(new Vector2(x + 0.5f, y + 0.5f)));
                if (cover > 0) Over((y * _w + x) * 4, color, cover * color.A);
            }
    }

    /// <summary>A shape's distance at every pixel centre, for shapes several layers share.</summary>
    public float[] Field(Func<Vector2, float> sdf)
    {
        var field = new float[_w * _h];
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
                field[y * _w + x] = sdf(new Vector2(x + 0.5f, y + 0.5f));
        return field;
    }

    /// <summary>Composites a colour inside a precomputed shape grown by <paramref name="offset"/> pixels (negative shrinks).</summary>
    public void Fill(float[] field, float offset, Color color)
    {
        for (int i = 0; i < field.Length; i++)
        {
            float cover = MathUtil.Clamp01(0.5f - (field[i] + offset));
            if (cover > 0) Over(i * 4, color, cover * color.A);
        }
    }

    /// <summary>Erases the pixels inside a shape (holes, cut-outs).</summary>
    public void Cut(Func<Vector2, float> sdf)
    {
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
            {
                float cover = MathUtil.Clamp01(0.5f - sdf(new Vector2(x + 0.5f, y + 0.5f)));
                _px[(y * _w + x) * 4 + 3] *= 1 - cover;
            }
    }

    /// <summary>Sets every pixel from a function of its centre (gradients, falloffs).</summary>
    public void Shade(Func<float, float, Color> shade)
    {
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
            {
                var c = shade(x + 0.5f, y + 0.5f);
                int i = (y * _w + x) * 4;
                _px[i] = c.R; _px[i + 1] = c.G; _px[i + 2] = c.B; _px[i + 3] = c.A;
            }
    }

    private void Over(int i, Color c, float a)
    {
        float da = _px[i + 3];
        float oa = a + da * (1 - a);
        if (oa <= 1e-6f) return;
        _px[i] = (c.R * a + _px[i] * da * (1 - a)) / oa;
        _px[i + 1] = (c.G * a + _px[i + 1] * da * (1 - a)) / oa;
        _px[i + 2] = (c.B * a + _px[i + 2] * da * (1 - a)) / oa;
        _px[i + 3] = oa;
    }

    /// <summary>The finished picture as straight-alpha RGBA8.</summary>
    public SpriteImage ToImage()
    {
        var bytes = new byte[_px.Length];
        for (int i = 0; i < _px.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(_px[i] * 255f), 0, 255);
        return new SpriteImage(_w, _h, bytes);
    }
}
