/*
 * Builds a table from sprite name to painting function and passes each entry to the sprite
 * library. A painting function creates its own SpritePainter, lays shapes down with Fill, Cut or
 * Shade, and returns the result of ToImage. Shapes are functions from a pixel to a signed
 * distance, negative inside: MathF.Min joins shapes, MathF.Max keeps their overlap, and
 * subtracting a constant grows a shape by that many pixels. Calls apply in order, so later fills
 * cover earlier ones and a cut only affects what is already painted. Painters share nothing but
 * the read-only colours and a few shape helpers.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Game.State;

/// <summary>
/// The game's interface pictures — coin, padlock, speaker, steering wheel, control hints, the
/// emblem, the menu icons — painted in code as signed-distance shapes so their edges stay
/// smooth at any size. <see cref="Register"/> hands them to a content library's
/// <see cref="SpriteLibrary"/>. Monochrome icons are white so an image's colour tints them.
/// Coordinates are in pixels, y down.
/// </summary>
public static class GameSprites
{
    /// <summary>Registers every sprite of the game with <paramref name="library"/>.</summary>
    public static void Register(SpriteLibrary library)
    {
        // Passes the function rather than a finished picture, so nothing is painted until the
        // library invokes it.
        foreach (var (name, paint) in Painters()) library.Register(name, paint);
    }

    /// <summary>
    /// Names compare by exact case. The indexer form means a name listed twice would not throw; the
    /// later entry would silently replace the earlier. Lambdas bind the flag for pictures that come
    /// in two variants.
    /// </summary>
    private static Dictionary<string, Func<SpriteImage>> Painters() => new(StringComparer.Ordinal)
    {
        ["coin"] = Coin,
        ["padlock"] = Padlock,
        ["speaker_on"] = () => Speaker(on: true),
        ["speaker_off"] = () => Speaker(on: false),
        ["steering"] = Steering,
        ["touch"] = Touch,
        ["tilt"] = Tilt,
        ["star"] = StarSprite,
        ["gift"] = Gift,
        ["glow"] = Glow,
        ["vignette"] = Vignette,
        ["shade_left"] = ShadeLeft,
        ["logo"] = Logo,
        ["car"] = Car,
        ["play"] = Play,
        ["exit"] = Exit,
        ["cart"] = Cart,
        ["arrow_left"] = () => Arrow(left: true),
        ["arrow_right"] = () => Arrow(left: false),
        ["check"] = Check,
        ["cross"] = Cross,
    };

    /// <summary>
    /// Used by both the coin and the gift's ribbon, as is GoldDark, so a change here alters both
    /// sprites.
    /// </summary>
    private static readonly Color Gold = Color.Hex("#f2b01e");
    private static readonly Color GoldDark = Color.Hex("#b97a06");
    private static readonly Color GoldLight = Color.Hex("#ffd66b");
    private static readonly Color Amber = Color.Hex("#ffb020");
    private static readonly Color Panel = Color.Hex("#101522");

    /// <summary>
    /// Layers run from largest to smallest, since each covers the one before. The last is a
    /// highlight: a thin ring intersected with a half-plane test. With y down, the dot product with
    /// (1, 1) is negative only towards the upper left, so only that half of the ring survives. The
    /// tiny offset added to p - o avoids normalizing a zero vector at the exact centre, which would
    /// give NaN.
    /// </summary>
    private static SpriteImage Coin()
    {
        var c = new SpritePainter(128, 128, GoldDark);
        var o = new Vector2(64, 64);
        c.Fill(p => Sdf.Circle(p, o, 62), GoldDark);
        c.Fill(p => Sdf.Circle(p, o, 55), Gold);
        c.Fill(p => Sdf.Annulus(p, o, 46, 4), GoldDark.WithAlpha(0.55f));
        // Slightly larger than the bright star and 2 pixels lower, so it shows around it as a drop
        // shadow; it must be filled first.
        var shadow = Sdf.Star(o + new Vector2(0, 2), 30, 13, 5);
        var star = Sdf.Star(o, 28, 12, 5);
        c.Fill(p => Sdf.Polygon(p, shadow), GoldDark);
        c.Fill(p => Sdf.Polygon(p, star), GoldLight);
        // A soft highlight on the upper left reads as a rounded, shiny edge.
        c.Fill(p => MathF.Max(Sdf.Annulus(p, o, 58.5f, 3), Vector2.Dot(Vector2.Normalize(p - o + new Vector2(1e-3f)), Vector2.Normalize(new Vector2(1, 1))) * 40f), GoldLight.WithAlpha(0.8f));
        return c.ToImage();
    }

    /// <summary>
    /// The shackle is an arc from pi to tau, which is the upper half because y points down. Its
    /// ends lie at x = 64 - 23 = 41 and 64 + 23 = 87, where two straight legs continue it into the
    /// body; their radius of 5.5 is half the arc's thickness of 11, so the joins are flush.
    /// </summary>
    private static SpriteImage Padlock()
    {
        var c = new SpritePainter(128, 128);
        c.Fill(p => MathF.Min(
            Sdf.Arc(p, new(64, 54), 23, 11, MathF.PI, MathF.Tau),
            MathF.Min(Sdf.Segment(p, new(41, 54), new(41, 64), 5.5f), Sdf.Segment(p, new(87, 54), new(87, 64), 5.5f))), Color.White);
        c.Fill(p => Sdf.RoundBox(p, new(64, 84), new(38, 30), 9), Color.White);
        // The keyhole, a circle joined to a slot, has to come after the body fill or the body
        // would cover it.
        c.Cut(p => MathF.Min(Sdf.Circle(p, new(64, 78), 8), Sdf.RoundBox(p, new(64, 92), new(3.5f, 10), 2)));
        return c.ToImage();
    }

    /// <summary>
    /// Shared by the on and off icons, so the speaker stays in place when one is swapped for the
    /// other. The cone starts at x = 38, inside the box behind it, which leaves no seam.
    /// </summary>
    private static float SpeakerBody(Vector2 p) => MathF.Min(
        Sdf.RoundBox(p, new(30, 64), new(12, 15), 3),
        Sdf.Polygon(p, [new(38, 49), new(66, 26), new(66, 102), new(38, 79)]) - 2);

    private static SpriteImage Speaker(bool on)
    {
        var c = new SpritePainter(128, 128);
        c.Fill(SpeakerBody, Color.White);
        if (on)
        {
            // Sound waves: two arcs centred on the middle of the cone's mouth and opening to the
            // right, about angle 0.
            c.Fill(p => MathF.Min(
                Sdf.Arc(p, new(66, 64), 20, 8, -0.85f, 0.85f),
                Sdf.Arc(p, new(66, 64), 38, 8, -0.9f, 0.9f)), Color.White);
        }
        else
        {
            c.Fill(p => MathF.Min(Sdf.Segment(p, new(82, 48), new(112, 80), 5), Sdf.Segment(p, new(112, 48), new(82, 80), 5)), Color.White);
        }
        return c.ToImage();
    }

    private static SpriteImage Steering()
    {
        var c = new SpritePainter(128, 128);
        var o = new Vector2(64, 64);
        c.Fill(p => Sdf.Annulus(p, o, 53, 13), Color.White);
        c.Fill(p => MathF.Min(Sdf.Circle(p, o + new Vector2(0, 4), 15),
            MathF.Min(Sdf.Segment(p, new(64, 68), new(14, 58), 6),
                MathF.Min(Sdf.Segment(p, new(64, 68), new(114, 58), 6), Sdf.Segment(p, new(64, 68), new(64, 114), 6.5f)))), Color.White);
        // Punched last, because the three spokes all start at the hub's centre and would otherwise
        // fill the hole.
        c.Cut(p => Sdf.Circle(p, o + new Vector2(0, 4), 6));
        return c.ToImage();
    }

    private static SpriteImage Touch()
    {
        var c = new SpritePainter(128, 128);
        c.Fill(p => MathF.Min(Sdf.RoundBox(p, new(34, 64), new(26, 26), 8), Sdf.RoundBox(p, new(94, 64), new(26, 26), 8)), Color.White);
        c.Cut(p => MathF.Min(
            Sdf.Polygon(p, [new(42, 50), new(42, 78), new(24, 64)]) - 1.5f,
            Sdf.Polygon(p, [new(86, 50), new(104, 64), new(86, 78)]) - 1.5f));
        return c.ToImage();
    }

    private static SpriteImage Tilt()
    {
        var c = new SpritePainter(128, 128);
        var o = new Vector2(64, 64);
        float angle = 0.35f;
        // Turns the sample point back by the angle instead of turning the shape, so the phone
        // appears rotated clockwise by 0.35 radians, about 20 degrees. A rotation keeps lengths,
        // so the distances remain true pixels.
        Vector2 Rot(Vector2 p)
        {
            var d = p - o;
            float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
            return o + new Vector2(d.X * cs + d.Y * sn, -d.X * sn + d.Y * cs);
        }
        c.Fill(p => MathF.Abs(Sdf.RoundBox(Rot(p), o, new(20, 36), 6)) - 4, Color.White);
        c.Fill(p => Sdf.Circle(Rot(p), o + new Vector2(0, 27), 3.5f), Color.White);
        // The two arcs' angles differ by exactly pi, so each is the other turned half way round
        // the centre.
        c.Fill(p => MathF.Min(Sdf.Arc(p, o, 54, 6, MathF.PI * 0.72f, MathF.PI * 1.05f), Sdf.Arc(p, o, 54, 6, -MathF.PI * 0.28f, MathF.PI * 0.05f)), Color.White);
        // Arrow heads at the upper ends of the arcs show the rocking motion.
        c.Fill(p => MathF.Min(
            Sdf.Polygon(p, [new(104, 58), new(124, 66), new(112, 48)]),
            Sdf.Polygon(p, [new(24, 70), new(4, 62), new(16, 80)])), Color.White);
        return c.ToImage();
    }

    private static SpriteImage StarSprite()
    {
        var c = new SpritePainter(128, 128);
        var star = Sdf.Star(new(64, 68), 62, 25, 5);
        c.Fill(p => Sdf.Polygon(p, star) - 1, Color.White);
        return c.ToImage();
    }

    private static SpriteImage Gift()
    {
        var red = Color.Hex("#e0344a");
        var redDark = Color.Hex("#b3213a");
        var c = new SpritePainter(128, 128, red);
        c.Fill(p => Sdf.RoundBox(p, new(64, 86), new(44, 30), 4), red);
        c.Fill(p => Sdf.RoundBox(p, new(64, 50), new(52, 10), 4), redDark);
        c.Fill(p => MathF.Min(Sdf.Box(p, new(64, 86), new(8, 30)), Sdf.Box(p, new(64, 50), new(9, 10))), Gold);
        c.Fill(p => MathF.Min(
            Sdf.Annulus(p, new(48, 28), 11, 6),
            Sdf.Annulus(p, new(80, 28), 11, 6)), Gold);
        c.Fill(p => Sdf.Circle(p, new(64, 37), 6), GoldDark);
        return c.ToImage();
    }

    /// <summary>
    /// Opacity is a smoothstep multiplied by a again, for a tighter core. It is 1 at the centre,
    /// 0.25 half way out (a = 0.5) and 0 from 64 pixels on, so the corners stay clear.
    /// </summary>
    private static SpriteImage Glow()
    {
        var c = new SpritePainter(128, 128);
        c.Shade((x, y) =>
        {
            float d = Vector2.Distance(new(x, y), new(64, 64)) / 64f;
            float a = MathUtil.Clamp01(1 - d);
            return Color.White.WithAlpha(a * a * (3 - 2 * a) * a);
        });
        return c.ToImage();
    }

    private static SpriteImage Vignette()
    {
        var c = new SpritePainter(256, 256, Color.Black);
        c.Shade((x, y) =>
        {
            float d = Vector2.Distance(new(x, y), new(128, 128)) / 128f;
            // Clear up to 0.55 of the half-width, then darkening until 1.3. The middle of a side
            // (d = 1) gives t = 0.6 and alpha of about 0.58; the corners (d of about 1.41) clamp
            // to t = 1 and alpha 0.9.
            float t = MathUtil.Clamp01((d - 0.55f) / 0.75f);
            return Color.Black.WithAlpha(t * t * (3 - 2 * t) * 0.9f);
        });
        return c.ToImage();
    }

    // Opaque at the left edge fading to clear: a backing for text over a busy 3D background.
    private static SpriteImage ShadeLeft()
    {
        var c = new SpritePainter(128, 8, Color.White);
        c.Shade((x, y) =>
        {
            // Divides by 127, the last column's index, so the fade reaches exactly 0 there. Rows
            // are identical, as y is not used.
            float t = MathUtil.Clamp01(x / 127f);
            return Color.White.WithAlpha(1f - t * t * (3 - 2 * t));
        });
        return c.ToImage();
    }

    /// <summary>
    /// Outline points in the logo's 256-pixel space, mirrored about x = 128; move points in pairs
    /// to keep the symmetry.
    /// </summary>
    private static Vector2[] Shield() =>
        [new(38, 26), new(218, 26), new(218, 118), new(202, 168), new(166, 206), new(128, 234), new(90, 206), new(54, 168), new(38, 118)];

    private static Vector2[] Chevron() => [new(70, 78), new(104, 78), new(128, 156), new(152, 78), new(186, 78), new(144, 198), new(112, 198)];

    private static SpriteImage Logo()
    {
        var c = new SpritePainter(256, 256, Amber);
        // The shield's distance is needed by four layers; work it out once per pixel.
        var outline = Shield();
        var shield = c.Field(p => Sdf.Polygon(p, outline));
        // The offset insets the edge and a negative one grows it, so the three fills shrink in
        // turn: a 6-pixel dark rim (-4 to 2), a 12-pixel amber band (2 to 14), then the panel.
        // Another order would hide layers.
        c.Fill(shield, -4, Color.Hex("#c77f00"));
        c.Fill(shield, 2, Amber);
        c.Fill(shield, 14, Panel);
        // A chevron mark with a star above it, the game's emblem.
        var chevron = Chevron();
        c.Fill(p => Sdf.Polygon(p, chevron) - 1.5f, Color.White);
        var star = Sdf.Star(new(128, 62), 22, 9, 5);
        c.Fill(p => Sdf.Polygon(p, star), Amber);
        // A thin line following the shield's shape: the result is negative only where the distance
        // lies between -26 and -22. At -24 both terms are -2, so the pixel is painted; at -10 the
        // first is 12, so it is not.
        c.Fill(c.Field(p => MathF.Max(Sdf.Polygon(p, outline) + 22, -Sdf.Polygon(p, outline) - 26)), 0, Amber.WithAlpha(0.35f));
        return c.ToImage();
    }

    private static SpriteImage Car()
    {
        var c = new SpritePainter(256, 128);
        Vector2[] body = [new(8, 90), new(12, 70), new(26, 64), new(74, 58), new(104, 34), new(168, 32), new(204, 58), new(238, 64), new(250, 78), new(250, 94), new(8, 96)];
        // Subtracts the wheel arches from the body by intersecting it with the negated circles. At
        // a wheel's centre the circle gives -25, negated 25, so that pixel is outside. The wheels
        // filled later have radius 20, leaving a 5-pixel gap.
        c.Fill(p => MathF.Max(Sdf.Polygon(p, body) - 3, -MathF.Min(Sdf.Circle(p, new(64, 96), 25), Sdf.Circle(p, new(196, 96), 25))), Color.White);
        c.Cut(p => MathF.Min(
            Sdf.Polygon(p, [new(108, 42), new(140, 40), new(140, 58), new(86, 58)]) - 1,
            Sdf.Polygon(p, [new(148, 40), new(164, 40), new(190, 58), new(148, 58)]) - 1));
        c.Fill(p => MathF.Min(Sdf.Circle(p, new(64, 96), 20), Sdf.Circle(p, new(196, 96), 20)), Color.White);
        c.Cut(p => MathF.Min(Sdf.Circle(p, new(64, 96), 7), Sdf.Circle(p, new(196, 96), 7)));
        return c.ToImage();
    }

    private static SpriteImage Play()
    {
        var c = new SpritePainter(128, 128);
        // Growing the triangle by 8 also rounds its corners, and pushes the left edge from x = 42
        // to 34.
        c.Fill(p => Sdf.Polygon(p, [new(42, 28), new(100, 64), new(42, 100)]) - 8, Color.White);
        return c.ToImage();
    }

    private static SpriteImage Exit()
    {
        var c = new SpritePainter(128, 128);
        // A door frame of five strokes sharing end points. The right side is left open between y =
        // 40 and 88 so that the arrow at y = 64 can pass through.
        c.Fill(p => MathF.Min(
            Sdf.Segment(p, new(70, 22), new(28, 22), 5),
            MathF.Min(Sdf.Segment(p, new(28, 22), new(28, 106), 5),
                MathF.Min(Sdf.Segment(p, new(28, 106), new(70, 106), 5),
                    MathF.Min(Sdf.Segment(p, new(70, 22), new(70, 40), 5), Sdf.Segment(p, new(70, 88), new(70, 106), 5))))), Color.White);
        c.Fill(p => MathF.Min(Sdf.Segment(p, new(52, 64), new(104, 64), 6),
            MathF.Min(Sdf.Segment(p, new(108, 64), new(88, 44), 6), Sdf.Segment(p, new(108, 64), new(88, 84), 6))), Color.White);
        return c.ToImage();
    }

    private static SpriteImage Cart()
    {
        var c = new SpritePainter(128, 128);
        Vector2[] path = [new(8, 24), new(26, 24), new(42, 84), new(100, 84), new(114, 40), new(32, 40)];
        c.Fill(p =>
        {
            float d = float.MaxValue;
            // Distance to an open polyline is the smallest distance to its segments. Six points
            // give five segments; the last point is not joined back to the first.
            for (int i = 0; i + 1 < path.Length; i++) d = MathF.Min(d, Sdf.Segment(p, path[i], path[i + 1], 5));
            return d;
        }, Color.White);
        c.Fill(p => Sdf.Polygon(p, [new(34, 46), new(106, 46), new(97, 76), new(44, 76)]), Color.White.WithAlpha(0.45f));
        c.Fill(p => MathF.Min(Sdf.Circle(p, new(50, 104), 9), Sdf.Circle(p, new(94, 104), 9)), Color.White);
        return c.ToImage();
    }

    private static SpriteImage Arrow(bool left)
    {
        var c = new SpritePainter(128, 128);
        // Coordinates describe the left arrow; the right one mirrors them about x = 64, so X(28),
        // the tip, becomes 100.
        float X(float x) => left ? x : 128 - x;
        c.Fill(p => MathF.Min(Sdf.Segment(p, new(X(30), 64), new(X(102), 64), 8),
            MathF.Min(Sdf.Segment(p, new(X(28), 64), new(X(62), 30), 8), Sdf.Segment(p, new(X(28), 64), new(X(62), 98), 8))), Color.White);
        return c.ToImage();
    }

    private static SpriteImage Check()
    {
        var c = new SpritePainter(128, 128);
        // Both strokes share the point (52, 94), which keeps the corner of the tick closed.
        c.Fill(p => MathF.Min(Sdf.Segment(p, new(24, 66), new(52, 94), 9), Sdf.Segment(p, new(52, 94), new(104, 34), 9)), Color.White);
        return c.ToImage();
    }

    private static SpriteImage Cross()
    {
        var c = new SpritePainter(128, 128);
        c.Fill(p => MathF.Min(Sdf.Segment(p, new(30, 30), new(98, 98), 9), Sdf.Segment(p, new(98, 30), new(30, 98), 9)), Color.White);
        return c.ToImage();
    }
}
