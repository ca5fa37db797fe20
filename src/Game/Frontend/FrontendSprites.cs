using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Game.Frontend;

/// <summary>Sprites the front end paints for itself: the options gear.</summary>
public static class FrontendSprites
{
    public static void Register(SpriteLibrary library) => library.Register("gear", Gear);

    /// <summary>A white gear of eight teeth with a hole, anti-aliased over one pixel.</summary>
    private static SpriteImage Gear()
    {
        const int size = 128;
        var rgba = new byte[size * size * 4];
        var c = new Vector2(size / 2f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - c;
                float r = p.Length();
                float a = MathF.Atan2(p.Y, p.X);
                // Teeth: the outer radius rises on eight flat-topped bumps.
                float tooth = MathF.Cos(a * 8f);
                float outer = 44f + 12f * Math.Clamp(tooth * 2.2f, 0f, 1f);
                float d = MathF.Max(r - outer, 20f - r);
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(cover * 255f + 0.5f);
            }
        return new SpriteImage(size, size, rgba);
    }
}
