/*
 * Paints named icons on demand and caches their pixels. Get looks in Built, and on a miss runs the
 * painter found in Makers and stores its result. A painter creates a Paint canvas, layers shapes
 * on it with Fill, Cut or Shade, and converts it to bytes with ToRgba. Shapes are distance
 * functions from the nested Sdf class, combined by arithmetic: MathF.Min joins two shapes,
 * MathF.Max keeps their overlap, a negated distance turns a shape inside out, and subtracting a
 * number grows it. Layers land in call order, so reordering calls changes the picture.
 */
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.UI;

/// <summary>
/// The interface's icons, drawn in code as signed-distance shapes so their edges are smooth at
/// any size the backend scales them to. Each sprite is made once, on first use, as straight-alpha
/// RGBA8 pixels. Monochrome icons are white so an image's colour tints them.
/// </summary>
public static class SpriteLibrary
{
    // Concurrent: the game may add its own painters while parallel worlds already read the list.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Func<(int Width, int Height, byte[] Rgba)>> Makers = new()
    {
        ["circle"] = Circle,
        ["ring"] = Ring,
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
    /// Finished sprites by name. Touch it only while holding its own lock, since a plain Dictionary
    /// does not tolerate concurrent writes. Entries are not replaced or removed, and callers share
    /// the stored byte array, so they must not write to it.
    /// </summary>
    private static readonly Dictionary<string, (int Width, int Height, byte[] Rgba)> Built = new();

    /// <summary>
    /// Keys of a ConcurrentDictionary is a snapshot, so a sprite registered later is absent from a
    /// sequence already obtained.
    /// </summary>
    public static IEnumerable<string> Names => Makers.Keys;

    public static bool Exists(string name) => Makers.ContainsKey(name);

    /// <summary>Adds a sprite the game paints itself; a name already known keeps its painter.</summary>
    public static void Register(string name, Func<(int Width, int Height, byte[] Rgba)> make) => Makers.TryAdd(name, make);

    /// <summary>The sprite's size and pixels (row-major, top row first, 4 bytes a pixel).</summary>
    public static (int Width, int Height, byte[] Rgba) Get(string name)
    {
        lock (Built)
        {
            if (Built.TryGetValue(name, out var s)) return s;
        }
        // An unknown name throws and lists the known ones; call Exists first where a missing
        // sprite is acceptable.
        if (!Makers.TryGetValue(name, out var make))
            throw new KeyNotFoundException($"no sprite '{name}' (known: {string.Join(", ", Makers.Keys)})");
        // Made outside the lock so several sprites can be drawn at once; a rare double make is harmless.
        var made = make();
        lock (Built)
        {
            // Another thread may have stored this sprite while this one was painting. The first
            // result wins, so every caller gets the same array.
            if (Built.TryGetValue(name, out var s)) return s;
            Built[name] = made;
            return made;
        }
    }

    // --- the sprites (coordinates in pixels, y down) --------------------------------------

    private static readonly Color Gold = Color.Hex("#f2b01e");
    /// <summary>
    /// These colours are initialised after Makers, which is fine because Makers only holds
    /// delegates and the painters run later, from Get.
    /// </summary>
    private static readonly Color GoldDark = Color.Hex("#b97a06");
    private static readonly Color GoldLight = Color.Hex("#ffd66b");
    private static readonly Color Amber = Color.Hex("#ffb020");
    private static readonly Color Panel = Color.Hex("#101522");

    private static (int, int, byte[]) Circle()
    {
        var c = new Paint(128, 128);
        // Radius 63 around the centre of a 128-pixel canvas leaves a pixel of margin, so the
        // smoothed edge is not clipped.
        c.Fill(p => Sdf.Circle(p, new(64, 64), 63), Color.White);
        return c.ToRgba();
    }

    private static (int, int, byte[]) Ring()
    {
        var c = new Paint(128, 128);
        // Mid radius 56 and thickness 14 give a band from 49 to 63, the same outer edge as the
        // circle sprite.
        c.Fill(p => Sdf.Annulus(p, new(64, 64), 56, 14), Color.White);
        return c.ToRgba();
    }

    private static (int, int, byte[]) Coin()
    {
        var c = new Paint(128, 128, GoldDark);
        var o = new Vector2(64, 64);
        // The lighter disc is 7 pixels smaller in radius, which leaves the dark one showing as a
        // rim; the thin ring then covers radii 44 to 48.
        c.Fill(p => Sdf.Circle(p, o, 62), GoldDark);
        c.Fill(p => Sdf.Circle(p, o, 55), Gold);
        c.Fill(p => Sdf.Annulus(p, o, 46, 4), GoldDark.WithAlpha(0.55f));
        // The shadow star is slightly larger and 2 pixels lower, and is filled first so the light
        // star covers most of it. Both corner arrays are built outside the lambdas, which run once
        // per pixel.
        var shadow = Sdf.Star(o + new Vector2(0, 2), 30, 13, 5);
        var star = Sdf.Star(o, 28, 12, 5);
        c.Fill(p => Sdf.Polygon(p, shadow), GoldDark);
        c.Fill(p => Sdf.Polygon(p, star), GoldLight);
        // A soft highlight on the upper left reads as a rounded, shiny edge.
        c.Fill(p => MathF.Max(Sdf.Annulus(p, o, 58.5f, 3), Vector2.Dot(Vector2.Normalize(p - o + new Vector2(1e-3f)), Vector2.Normalize(new Vector2(1, 1))) * 40f), GoldLight.WithAlpha(0.8f));
        return c.ToRgba();
    }

    private static (int, int, byte[]) Padlock()
    {
        var c = new Paint(128, 128);
        // With y growing down, angles from pi to tau are the upper half of the ring. The two
        // segments continue its ends downwards: x 41 and 87 are 64 minus and plus the radius 23,
        // and 5.5 is half the thickness 11.
        c.Fill(p => MathF.Min(
            Sdf.Arc(p, new(64, 54), 23, 11, MathF.PI, MathF.Tau),
            MathF.Min(Sdf.Segment(p, new(41, 54), new(41, 64), 5.5f), Sdf.Segment(p, new(87, 54), new(87, 64), 5.5f))), Color.White);
        c.Fill(p => Sdf.RoundBox(p, new(64, 84), new(38, 30), 9), Color.White);
        // The keyhole must be cut after the body is filled, or the fill would close it again.
        c.Cut(p => MathF.Min(Sdf.Circle(p, new(64, 78), 8), Sdf.RoundBox(p, new(64, 92), new(3.5f, 10), 2)));
        return c.ToRgba();
    }

    /// <summary>
    /// Joins a rounded box and a cone; subtracting 2 from the polygon's distance grows the cone by
    /// 2 pixels and rounds its corners.
    /// </summary>
    private static float SpeakerBody(Vector2 p) => MathF.Min(
        Sdf.RoundBox(p, new(30, 64), new(12, 15), 3),
        Sdf.Polygon(p, [new(38, 49), new(66, 26), new(66, 102), new(38, 79)]) - 2);

    private static (int, int, byte[]) Speaker(bool on)
    {
        var c = new Paint(128, 128);
        c.Fill(SpeakerBody, Color.White);
        if (on)
        {
            // The arcs share a centre on the cone's wide end and straddle angle 0, so they open to
            // the right. The negative start works because Arc wraps angles.
            c.Fill(p => MathF.Min(
                Sdf.Arc(p, new(66, 64), 20, 8, -0.85f, 0.85f),
                Sdf.Arc(p, new(66, 64), 38, 8, -0.9f, 0.9f)), Color.White);
        }
        else
        {
            c.Fill(p => MathF.Min(Sdf.Segment(p, new(82, 48), new(112, 80), 5), Sdf.Segment(p, new(112, 48), new(82, 80), 5)), Color.White);
        }
        return c.ToRgba();
    }

    private static (int, int, byte[]) Steering()
    {
        var c = new Paint(128, 128);
        var o = new Vector2(64, 64);
        c.Fill(p => Sdf.Annulus(p, o, 53, 13), Color.White);
        // A hub 4 pixels below the wheel's centre with three spokes, two rising towards the sides
        // and one going straight down.
        c.Fill(p => MathF.Min(Sdf.Circle(p, o + new Vector2(0, 4), 15),
            MathF.Min(Sdf.Segment(p, new(64, 68), new(14, 58), 6),
                MathF.Min(Sdf.Segment(p, new(64, 68), new(114, 58), 6), Sdf.Segment(p, new(64, 68), new(64, 114), 6.5f)))), Color.White);
        c.Cut(p => Sdf.Circle(p, o + new Vector2(0, 4), 6));
        return c.ToRgba();
    }

    private static (int, int, byte[]) Touch()
    {
        var c = new Paint(128, 128);
        c.Fill(p => MathF.Min(Sdf.RoundBox(p, new(34, 64), new(26, 26), 8), Sdf.RoundBox(p, new(94, 64), new(26, 26), 8)), Color.White);
        // The left triangle has its tip at x 24 and the right one at x 104, so the cut-out arrows
        // point outwards.
        c.Cut(p => MathF.Min(
            Sdf.Polygon(p, [new(42, 50), new(42, 78), new(24, 64)]) - 1.5f,
            Sdf.Polygon(p, [new(86, 50), new(104, 64), new(86, 78)]) - 1.5f));
        return c.ToRgba();
    }

    private static (int, int, byte[]) Tilt()
    {
        var c = new Paint(128, 128);
        var o = new Vector2(64, 64);
        float angle = 0.35f;
        // Turns the sample point back by the angle, which makes the shape itself appear turned
        // forward by it, clockwise on screen because y grows down.
        Vector2 Rot(Vector2 p)
        {
            var d = p - o;
            float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
            return o + new Vector2(d.X * cs + d.Y * sn, -d.X * sn + d.Y * cs);
        }
        // The absolute value makes distance 0 the box's edge, and subtracting 4 gives that edge a
        // width of 8, so only an outline is drawn.
        c.Fill(p => MathF.Abs(Sdf.RoundBox(Rot(p), o, new(20, 36), 6)) - 4, Color.White);
        c.Fill(p => Sdf.Circle(Rot(p), o + new Vector2(0, 27), 3.5f), Color.White);
        // The two ranges differ by exactly pi, so the arcs sit opposite each other around the
        // centre.
        c.Fill(p => MathF.Min(Sdf.Arc(p, o, 54, 6, MathF.PI * 0.72f, MathF.PI * 1.05f), Sdf.Arc(p, o, 54, 6, -MathF.PI * 0.28f, MathF.PI * 0.05f)), Color.White);
        // Arrow heads at the upper ends of the arcs show the rocking motion.
        c.Fill(p => MathF.Min(
            Sdf.Polygon(p, [new(104, 58), new(124, 66), new(112, 48)]),
            Sdf.Polygon(p, [new(24, 70), new(4, 62), new(16, 80)])), Color.White);
        return c.ToRgba();
    }

    private static (int, int, byte[]) StarSprite()
    {
        var c = new Paint(128, 128);
        // A five-pointed star reaches less far down than up: with radius 62 the top is at y 6 and
        // the lower tips near 118, so a centre at 68 rather than 64 evens the margins.
        var star = Sdf.Star(new(64, 68), 62, 25, 5);
        c.Fill(p => Sdf.Polygon(p, star) - 1, Color.White);
        return c.ToRgba();
    }

    private static (int, int, byte[]) Gift()
    {
        var red = Color.Hex("#e0344a");
        var redDark = Color.Hex("#b3213a");
        var c = new Paint(128, 128, red);
        c.Fill(p => Sdf.RoundBox(p, new(64, 86), new(44, 30), 4), red);
        c.Fill(p => Sdf.RoundBox(p, new(64, 50), new(52, 10), 4), redDark);
        // Drawn after the box and the lid so the ribbon crosses both.
        c.Fill(p => MathF.Min(Sdf.Box(p, new(64, 86), new(8, 30)), Sdf.Box(p, new(64, 50), new(9, 10))), Gold);
        c.Fill(p => MathF.Min(
            Sdf.Annulus(p, new(48, 28), 11, 6),
            Sdf.Annulus(p, new(80, 28), 11, 6)), Gold);
        c.Fill(p => Sdf.Circle(p, new(64, 37), 6), GoldDark);
        return c.ToRgba();
    }

    private static (int, int, byte[]) Glow()
    {
        var c = new Paint(128, 128);
        c.Shade((x, y) =>
        {
            float d = Vector2.Distance(new(x, y), new(64, 64)) / 64f;
            float a = MathUtil.Clamp01(1 - d);
            // Smoothstep times the linear falloff: halfway out a is 0.5 and alpha is 0.5 * 0.5 =
            // 0.25. It reaches 0 at radius 64, so the corners stay clear.
            return Color.White.WithAlpha(a * a * (3 - 2 * a) * a);
        });
        return c.ToRgba();
    }

    private static (int, int, byte[]) Vignette()
    {
        var c = new Paint(256, 256, Color.Black);
        c.Shade((x, y) =>
        {
            float d = Vector2.Distance(new(x, y), new(128, 128)) / 128f;
            // Clear up to 0.55 of the half width, then darkening. The middle of a side gives t
            // near 0.6 and alpha near 0.58; in the corners t is clamped to 1, for alpha 0.9.
            float t = MathUtil.Clamp01((d - 0.55f) / 0.75f);
            return Color.Black.WithAlpha(t * t * (3 - 2 * t) * 0.9f);
        });
        return c.ToRgba();
    }

    // Opaque at the left edge fading to clear: a backing for text over a busy 3D background.
    private static (int, int, byte[]) ShadeLeft()
    {
        var c = new Paint(128, 8, Color.White);
        c.Shade((x, y) =>
        {
            // Pixel centres run from 0.5 to 127.5, so dividing by 127 and clamping makes the last
            // column fully clear.
            float t = MathUtil.Clamp01(x / 127f);
            return Color.White.WithAlpha(1f - t * t * (3 - 2 * t));
        });
        return c.ToRgba();
    }

    /// <summary>
    /// Corners on the 256-pixel logo canvas. This outline and the chevron are mirrored about x 128,
    /// so move corners in pairs that sum to 256.
    /// </summary>
    private static readonly Vector2[] Shield =
        [new(38, 26), new(218, 26), new(218, 118), new(202, 168), new(166, 206), new(128, 234), new(90, 206), new(54, 168), new(38, 118)];

    private static readonly Vector2[] Chevron = [new(70, 78), new(104, 78), new(128, 156), new(152, 78), new(186, 78), new(144, 198), new(112, 198)];

    private static (int, int, byte[]) Logo()
    {
        var c = new Paint(256, 256, Amber);
        // The shield's distance is needed by four layers; work it out once per pixel.
        var shield = c.Field(p => Sdf.Polygon(p, Shield));
        // The offset is added to the distance, so -4 reaches 4 pixels beyond the outline, while 2
        // and 14 start that far inside it. Each layer covers the middle of the one before, leaving
        // a dark edge and a 12-pixel amber band around the panel.
        c.Fill(shield, -4, Color.Hex("#c77f00"));
        c.Fill(shield, 2, Amber);
        c.Fill(shield, 14, Panel);
        // A chevron mark with a star above it, the game's emblem.
        c.Fill(p => Sdf.Polygon(p, Chevron) - 1.5f, Color.White);
        var star = Sdf.Star(new(128, 62), 22, 9, 5);
        c.Fill(p => Sdf.Polygon(p, star), Amber);
        c.Fill(c.Field(p => MathF.Max(Sdf.Polygon(p, Shield) + 22, -Sdf.Polygon(p, Shield) - 26)), 0, Amber.WithAlpha(0.35f));
        return c.ToRgba();
    }

    private static (int, int, byte[]) Car()
    {
        var c = new Paint(256, 128);
        Vector2[] body = [new(8, 90), new(12, 70), new(26, 64), new(74, 58), new(104, 34), new(168, 32), new(204, 58), new(238, 64), new(250, 78), new(250, 94), new(8, 96)];
        // Taking the maximum with the negated wheel circles removes them from the body. These
        // arches have radius 25 and the wheels 20, which leaves a 5-pixel gap.
        c.Fill(p => MathF.Max(Sdf.Polygon(p, body) - 3, -MathF.Min(Sdf.Circle(p, new(64, 96), 25), Sdf.Circle(p, new(196, 96), 25))), Color.White);
        c.Cut(p => MathF.Min(
            Sdf.Polygon(p, [new(108, 42), new(140, 40), new(140, 58), new(86, 58)]) - 1,
            Sdf.Polygon(p, [new(148, 40), new(164, 40), new(190, 58), new(148, 58)]) - 1));
        c.Fill(p => MathF.Min(Sdf.Circle(p, new(64, 96), 20), Sdf.Circle(p, new(196, 96), 20)), Color.White);
        // The hub holes come after the wheels are filled, since an earlier cut would be painted
        // over.
        c.Cut(p => MathF.Min(Sdf.Circle(p, new(64, 96), 7), Sdf.Circle(p, new(196, 96), 7)));
        return c.ToRgba();
    }

    private static (int, int, byte[]) Play()
    {
        var c = new Paint(128, 128);
        c.Fill(p => Sdf.Polygon(p, [new(42, 28), new(100, 64), new(42, 100)]) - 8, Color.White);
        return c.ToRgba();
    }

    private static (int, int, byte[]) Exit()
    {
        var c = new Paint(128, 128);
        // A door frame of five strokes; its right side is left open between y 40 and 88 for the
        // arrow's shaft to pass through.
        c.Fill(p => MathF.Min(
            Sdf.Segment(p, new(70, 22), new(28, 22), 5),
            MathF.Min(Sdf.Segment(p, new(28, 22), new(28, 106), 5),
                MathF.Min(Sdf.Segment(p, new(28, 106), new(70, 106), 5),
                    MathF.Min(Sdf.Segment(p, new(70, 22), new(70, 40), 5), Sdf.Segment(p, new(70, 88), new(70, 106), 5))))), Color.White);
        c.Fill(p => MathF.Min(Sdf.Segment(p, new(52, 64), new(104, 64), 6),
            MathF.Min(Sdf.Segment(p, new(108, 64), new(88, 44), 6), Sdf.Segment(p, new(108, 64), new(88, 84), 6))), Color.White);
        return c.ToRgba();
    }

    private static (int, int, byte[]) Cart()
    {
        var c = new Paint(128, 128);
        Vector2[] path = [new(8, 24), new(26, 24), new(42, 84), new(100, 84), new(114, 40), new(32, 40)];
        c.Fill(p =>
        {
            float d = float.MaxValue;
            // The path is open: six points give five strokes, with no stroke from the last point
            // back to the first. The smallest distance joins them into one shape.
            for (int i = 0; i + 1 < path.Length; i++) d = MathF.Min(d, Sdf.Segment(p, path[i], path[i + 1], 5));
            return d;
        }, Color.White);
        // The basket stays translucent over clear pixels, while the opaque frame beneath its edges
        // keeps full alpha.
        c.Fill(p => Sdf.Polygon(p, [new(34, 46), new(106, 46), new(97, 76), new(44, 76)]), Color.White.WithAlpha(0.45f));
        c.Fill(p => MathF.Min(Sdf.Circle(p, new(50, 104), 9), Sdf.Circle(p, new(94, 104), 9)), Color.White);
        return c.ToRgba();
    }

    private static (int, int, byte[]) Arrow(bool left)
    {
        var c = new Paint(128, 128);
        // Mirrors x about the centre for the right arrow, so 30 becomes 98. The shape is symmetric
        // in y, so one set of coordinates serves both sprites.
        float X(float x) => left ? x : 128 - x;
        c.Fill(p => MathF.Min(Sdf.Segment(p, new(X(30), 64), new(X(102), 64), 8),
            MathF.Min(Sdf.Segment(p, new(X(28), 64), new(X(62), 30), 8), Sdf.Segment(p, new(X(28), 64), new(X(62), 98), 8))), Color.White);
        return c.ToRgba();
    }

    private static (int, int, byte[]) Check()
    {
        var c = new Paint(128, 128);
        // Both strokes share the point (52, 94), where their round ends form a smooth elbow.
        c.Fill(p => MathF.Min(Sdf.Segment(p, new(24, 66), new(52, 94), 9), Sdf.Segment(p, new(52, 94), new(104, 34), 9)), Color.White);
        return c.ToRgba();
    }

    private static (int, int, byte[]) Cross()
    {
        var c = new Paint(128, 128);
        c.Fill(p => MathF.Min(Sdf.Segment(p, new(30, 30), new(98, 98), 9), Sdf.Segment(p, new(98, 30), new(30, 98), 9)), Color.White);
        return c.ToRgba();
    }

    // --- drawing helpers ----------------------------------------------------------------

    /// <summary>A float RGBA canvas that shapes are composited onto, front to back in call order.</summary>
    private sealed class Paint
    {
        private readonly int _w, _h;
        /// <summary>
        /// Four floats per pixel, rows from the top, with colour not multiplied by alpha. Pixel (x,
        /// y) starts at (y * _w + x) * 4.
        /// </summary>
        private readonly float[] _px;

        /// <summary>Transparent pixels keep <paramref name="background"/>'s colour so filtered edges do not darken.</summary>
        public Paint(int width, int height, Color? background = null)
        {
            _w = width;
            _h = height;
            _px = new float[width * height * 4];
            var bg = background ?? Color.White;
            // Alpha is left at 0, so the canvas starts clear even though it has a colour.
            for (int i = 0; i < _px.Length; i += 4) { _px[i] = bg.R; _px[i + 1] = bg.G; _px[i + 2] = bg.B; }
        }

        /// <summary>Composites a colour over the pixels inside a shape, anti-aliased over one pixel.</summary>
        public void Fill(Func<Vector2, float> sdf, Color color)
        {
            for (int y = 0; y < _h; y++)
                for (int x = 0; x < _w; x++)
                {
                    // The distance is sampled at the pixel's centre: -0.5 or less gives full
                    // cover, 0 gives half, and 0.5 or more gives none.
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
                // Adding the offset moves the edge: with 14, a pixel needs a distance of -14.5 or
                // less for full cover.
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
                    // Only alpha is scaled; the colour stays behind the hole, so filtering across
                    // its edge does not pull in another colour.
                    _px[(y * _w + x) * 4 + 3] *= 1 - cover;
                }
        }

        /// <summary>Sets every pixel from a function of its centre (gradients, falloffs).</summary>
        public void Shade(Func<float, float, Color> shade)
        {
            for (int y = 0; y < _h; y++)
                for (int x = 0; x < _w; x++)
                {
                    // Overwrites colour and alpha instead of blending, so earlier layers are lost;
                    // call it before any Fill meant to stay.
                    var c = shade(x + 0.5f, y + 0.5f);
                    int i = (y * _w + x) * 4;
                    _px[i] = c.R; _px[i + 1] = c.G; _px[i + 2] = c.B; _px[i + 3] = c.A;
                }
        }

        /// <summary>
        /// Blends a colour with coverage a over the pixel starting at index i. Dividing by the
        /// combined alpha keeps the colour unmultiplied: 0.5 over 0.5 gives alpha 0.75, with the
        /// new colour weighing two thirds. Over a clear pixel the result is the new colour alone.
        /// </summary>
        private void Over(int i, Color c, float a)
        {
            float da = _px[i + 3];
            float oa = a + da * (1 - a);
            // Avoids dividing by a combined alpha of almost zero.
            if (oa <= 1e-6f) return;
            _px[i] = (c.R * a + _px[i] * da * (1 - a)) / oa;
            _px[i + 1] = (c.G * a + _px[i + 1] * da * (1 - a)) / oa;
            _px[i + 2] = (c.B * a + _px[i + 2] * da * (1 - a)) / oa;
            _px[i + 3] = oa;
        }

        public (int, int, byte[]) ToRgba()
        {
            var bytes = new byte[_px.Length];
            // The clamp matters because casting an out-of-range int to byte would wrap around
            // instead of saturating.
            for (int i = 0; i < _px.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(_px[i] * 255f), 0, 255);
            return (_w, _h, bytes);
        }
    }

    /// <summary>Signed distances in pixels: negative inside, positive outside.</summary>
    private static class Sdf
    {
        /// <summary>
        /// Sdf calls in SpriteLibrary bind to this nested class rather than to the namespace's
        /// class of the same name, so changes to that one do not affect these sprites.
        /// </summary>
        public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

        /// <summary>A ring of the given mid radius and thickness.</summary>
        public static float Annulus(Vector2 p, Vector2 c, float r, float thickness) => MathF.Abs(Vector2.Distance(p, c) - r) - thickness / 2;

        public static float Box(Vector2 p, Vector2 c, Vector2 half)
        {
            // Per axis, how far the point lies beyond the box. Outside, the positive parts give
            // the distance: (3, 4) gives 5. Inside, both are negative and the larger one is the
            // nearest side: (-10, -5) gives -5.
            var d = Vector2.Abs(p - c) - half;
            return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0);
        }

        /// <summary>
        /// Shrinks the box by r and then grows it by r, which rounds the corners but keeps the
        /// outer size; r should not exceed the smaller half extent.
        /// </summary>
        public static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r) => Box(p, c, half - new Vector2(r)) - r;

        /// <summary>A line from a to b with round ends, <paramref name="radius"/> half its width.</summary>
        public static float Segment(Vector2 p, Vector2 a, Vector2 b, float radius)
        {
            var pa = p - a;
            var ba = b - a;
            // The fraction along a to b nearest to the point, clamped to stay on the line. The
            // small floor keeps equal ends from dividing by zero; the shape is then a circle.
            float h = MathUtil.Clamp01(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f));
            return (pa - ba * h).Length() - radius;
        }

        /// <summary>Part of a ring between two angles (radians, 0 = +x, growing towards +y), round ends.</summary>
        public static float Arc(Vector2 p, Vector2 c, float r, float thickness, float from, float to)
        {
            var d = p - c;
            float a = MathF.Atan2(d.Y, d.X);
            float span = to - from;
            float rel = a - from;
            // Wraps the angle past the start into 0 to tau. Atan2 returns -pi/2 for straight up,
            // so with a start of pi the difference -3pi/2 becomes pi/2, inside a span of pi.
            rel -= MathF.Floor(rel / MathF.Tau) * MathF.Tau;
            if (rel <= span) return MathF.Abs(d.Length() - r) - thickness / 2;
            // Beyond the span, the nearer end point decides the distance, which gives the round
            // caps.
            var e0 = c + r * new Vector2(MathF.Cos(from), MathF.Sin(from));
            var e1 = c + r * new Vector2(MathF.Cos(to), MathF.Sin(to));
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - thickness / 2;
        }

        /// <summary>Exact distance to a simple polygon.</summary>
        public static float Polygon(Vector2 p, Vector2[] v)
        {
            // Distances stay squared through the loop so that only one square root is needed at
            // the end.
            float d = Vector2.DistanceSquared(p, v[0]);
            float s = 1;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                // The offset from the point to the closest spot on this edge. Neighbouring corners
                // must differ, as the edge's squared length is the divisor.
                var b = w - e * MathUtil.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
                d = MathF.Min(d, b.LengthSquared());
                // Flips the sign when a horizontal ray from the point crosses this edge; an odd
                // number of crossings means inside. Pairing >= with < counts a shared corner once,
                // and testing all true or all false accepts either winding order.
                bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        }

        /// <summary>The corners of a star with its first point straight up, for <see cref="Polygon"/>.</summary>
        public static Vector2[] Star(Vector2 c, float outer, float inner, int points)
        {
            var v = new Vector2[points * 2];
            for (int i = 0; i < v.Length; i++)
            {
                // Starts at -pi/2, which is up because y grows down, and steps by pi / points:
                // five points give ten corners 36 degrees apart, alternating outer and inner
                // radius.
                float a = -MathF.PI / 2 + MathF.PI * i / points;
                float r = i % 2 == 0 ? outer : inner;
                v[i] = c + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
            return v;
        }
    }
}
