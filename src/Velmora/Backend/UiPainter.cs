/*
 * Paints the interface as textured quads in screen pixels. DrawItem sets the clip and passes each
 * item to DrawImage, Text or RawTexture; those end in DrawTexturePro calls, except for partial
 * radial fills, whose vertices Radial sends to rlgl itself. A frame runs Begin, then drawing, then
 * End: Begin resets the batch count and the remembered clip, and End closes a scissor that is
 * still open. The line list and the fan array are scratch space overwritten from call to call, so
 * one painter can't serve two drawing calls at once.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.UI;
using EngineColor = Velmora.Engine.Core.Color;
using EngineImage = Velmora.Engine.UI.Image;

namespace Velmora.Backend;

/// <summary>
/// Draws the interface in screen pixels from the atlas: rounded panels with anti-aliased corners,
/// tinted sprites, fills, and text. Everything comes from one texture, so raylib batches it all
/// into one draw unless a clip rectangle changes.
/// </summary>
internal sealed class UiPainter
{
    /// <summary>Distance between baselines as a multiple of the text size.</summary>
    private const float LineSpacing = 1.18f;

    private readonly UiAtlas _atlas;
    private readonly Action<string> _log;
    private readonly RenderTargetCache _targets;
    /// <summary>
    /// Sprite names already reported missing. Begin leaves the set alone, so a name is logged once
    /// per painter and not once per frame.
    /// </summary>
    private readonly HashSet<string> _warned = new();
    /// <summary>
    /// Filled by BreakLines and read by Text straight after. Start is inclusive, End exclusive, and
    /// Width is in pixels after scaling.
    /// </summary>
    private readonly List<(int Start, int End, float Width)> _lines = new();
    /// <summary>
    /// Radial needs six entries at most: the top middle, four corners and the point where the sweep
    /// stops.
    /// </summary>
    private readonly Vector2[] _fan = new Vector2[8];
    /// <summary>
    /// Mirrors the scissor now open in raylib; null means none is open. Change it through SetClip,
    /// or the two drift apart.
    /// </summary>
    private Rect? _clip;

    public UiPainter(UiAtlas atlas, Action<string> log, RenderTargetCache targets)
    {
        _atlas = atlas;
        _log = log;
        _targets = targets;
    }

    public UiAtlas Atlas => _atlas;

    /// <summary>Draw batches started since <see cref="Begin"/>: one, plus one per clip change.</summary>
    public int Batches { get; private set; }

    /// <summary>
    /// Forgets the clip without closing a scissor, so the frame before must have finished with End.
    /// </summary>
    public void Begin()
    {
        Batches = 1;
        _clip = null;
    }

    /// <summary>
    /// Closing an open clip counts as one more batch, so read Batches after this call.
    /// </summary>
    public void End() => SetClip(null);

    // --- the interface's draw list --------------------------------------------------------

    public void DrawList(IReadOnlyList<UiDrawItem> items)
    {
        for (int i = 0; i < items.Count; i++) DrawItem(items[i]);
    }

    public void DrawItem(in UiDrawItem item)
    {
        // Leaves before SetClip, so an invisible item neither moves the scissor nor adds a batch.
        if (item.Color.A <= 0.002f) return;
        SetClip(item.Clip);
        // The first part that is present wins: image, then text, then raw texture. Scale applies
        // to the corner radius and font size only; the rectangle is used as it comes.
        if (item.Image is { } img) DrawImage(item.Rect, item.Color, img.sprite, img.cornerRadius * item.Scale, img.fillMethod, img.fillAmount, img.preserveAspect);
        else if (item.Text is { } txt) Text(txt.text, item.Rect, txt.fontSize * item.Scale, txt.bold, txt.alignment, item.Color);
        else if (item.Raw is { Shown: { } texture } raw) RawTexture(item.Rect, item.Color, texture, raw.uvRect);
    }

    /// <summary>A camera's picture; nothing until a camera has drawn into the texture.</summary>
    public void RawTexture(Rect rect, EngineColor color, Velmora.Engine.Rendering.RenderTexture texture, Rect uv)
    {
        // Leaves before Batches grows, so an empty rectangle or a texture without a picture costs
        // nothing.
        if (rect.Width <= 0 || rect.Height <= 0 || !_targets.TryGetTexture(texture, out var tex)) return;
        // The uv rectangle is in fractions and the source in texels: a uv of (0, 0, 1, 1) on a 200
        // by 100 texture gives the source (0, 0, 200, -100).
        float w = tex.Width, h = tex.Height;
        // Render targets hold their rows bottom up; a negative height turns the picture upright.
        var src = new Rectangle(uv.X * w, (1 - uv.Y - uv.Height) * h, uv.Width * w, -uv.Height * h);
        Raylib.DrawTexturePro(tex, src, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0, GlSpace.ToRl(color));
        // Its own texture, then back to the atlas.
        Batches += 2;
    }

    /// <summary>Overlay commands from OnGUI: boxes and labels in screen pixels.</summary>
    public void DrawGui(IReadOnlyList<ImmediateGui.Command> commands)
    {
        // These commands carry no clip of their own, and a scissor left by the last draw item
        // would cut them.
        SetClip(null);
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Filled) FillRect(c.Rect, c.Color);
            if (c.Text is { Length: > 0 } text) Text(text, c.Rect, c.FontSize, false, c.Align, c.Color);
        }
    }

    /// <summary>
    /// An empty sprite name asks for a plain panel. The radius matters only when no sprite is
    /// drawn, and the amount only when there is a fill.
    /// </summary>
    public void DrawImage(Rect rect, EngineColor color, string sprite, float radius, ImageFill fill, float amount, bool preserveAspect)
    {
        Rectangle src = default;
        bool hasSprite = sprite.Length > 0 && _atlas.TryGetSprite(sprite, out src);
        // Add returns false for a name already in the set, which keeps the log to one line per
        // name.
        if (sprite.Length > 0 && !hasSprite && _warned.Add(sprite)) _log($"ui: no sprite named '{sprite}'; drawing a plain panel");
        // Fitting comes before the fill, so the amount is a share of the fitted picture and not of
        // the whole slot.
        if (hasSprite && preserveAspect) rect = Fit(rect, src.Width / src.Height);
        amount = MathUtil.Clamp01(amount);
        if (fill != ImageFill.None && amount <= 0f) return;
        var c = GlSpace.ToRl(color);
        switch (fill)
        {
            case ImageFill.None:
                if (hasSprite) Sprite(src, rect, c);
                else RoundedRect(rect, radius, c);
                break;
            case ImageFill.Horizontal:
                // Source and target shrink by the same factor, so the sprite is cut off and not
                // squashed: 100 pixels at 0.25 show the sprite's left quarter 25 pixels wide. A
                // plain panel is rounded again at its new width.
                var h = rect with { Width = rect.Width * amount };
                if (hasSprite) Sprite(src with { Width = src.Width * amount }, h, c);
                else RoundedRect(h, radius, c);
                break;
            case ImageFill.Vertical:
                // Fills upwards from the bottom, like a gauge.
                var v = new Rect(rect.X, rect.Y + rect.Height * (1 - amount), rect.Width, rect.Height * amount);
                // The source's top edge moves down by the same share as the target's: a height of
                // 80 at 0.25 draws its lowest 20 pixels from the sprite's bottom quarter.
                if (hasSprite) Sprite(new Rectangle(src.X, src.Y + src.Height * (1 - amount), src.Width, src.Height * amount), v, c);
                else RoundedRect(v, radius, c);
                break;
            // The half pixel is tolerance: at 40 by 40 a radius of 19.5 already takes the disc. A
            // smaller radius takes the white patch, so the sweep then has square corners.
            case ImageFill.Radial360:
                // A fully rounded plain image is a disc, so its radial fill is a pie.
                if (!hasSprite) src = radius >= MathF.Min(rect.Width, rect.Height) / 2 - 0.5f ? _atlas.DiscFor(MathF.Max(rect.Width, rect.Height)) : _atlas.White;
                Radial(src, rect, amount, c);
                break;
        }
    }

    // --- primitives -----------------------------------------------------------------------

    public void FillRect(Rect r, EngineColor color) => FillRect(r, GlSpace.ToRl(color));

    /// <summary>
    /// Stretches the atlas's white patch, so a fill stays on the same texture as sprites and text.
    /// RoundedRect relies on the size check to drop strips that have shrunk to nothing.
    /// </summary>
    private void FillRect(Rect r, Raylib_cs.Color c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Raylib.DrawTexturePro(_atlas.Texture, _atlas.White, new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, c);
    }

    public void Sprite(Rectangle src, Rect dst, Raylib_cs.Color c)
    {
        if (dst.Width <= 0 || dst.Height <= 0) return;
        Raylib.DrawTexturePro(_atlas.Texture, src, new Rectangle(dst.X, dst.Y, dst.Width, dst.Height), Vector2.Zero, 0, c);
    }

    /// <summary>A rectangle with quarter-disc corners from the atlas, so the curve is anti-aliased without MSAA.</summary>
    public void RoundedRect(Rect r, float radius, Raylib_cs.Color c)
    {
        // Capped at half the shorter side so that corners can't overlap: a 100 by 20 panel asking
        // for 16 gets 10.
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        // Empty and negative rectangles also end up here, because the cap pulls the radius to zero
        // or below, and FillRect then drops them.
        if (radius < 0.75f)
        {
            FillRect(r, c);
            return;
        }
        var disc = _atlas.DiscFor(radius);
        // Each quadrant of the disc is q by q texels and is stretched to radius by radius pixels,
        // whatever size of disc came back.
        float q = disc.Width / 2;
        float x0 = r.X, y0 = r.Y, x1 = r.Right, y1 = r.Bottom;
        var tex = _atlas.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(disc.X, disc.Y, q, q), new Rectangle(x0, y0, radius, radius), Vector2.Zero, 0, c);
        Raylib.DrawTexturePro(tex, new Rectangle(disc.X + q, disc.Y, q, q), new Rectangle(x1 - radius, y0, radius, radius), Vector2.Zero, 0, c);
        Raylib.DrawTexturePro(tex, new Rectangle(disc.X, disc.Y + q, q, q), new Rectangle(x0, y1 - radius, radius, radius), Vector2.Zero, 0, c);
        Raylib.DrawTexturePro(tex, new Rectangle(disc.X + q, disc.Y + q, q, q), new Rectangle(x1 - radius, y1 - radius, radius, radius), Vector2.Zero, 0, c);
        // The three fills meet the corners without overlapping, since a translucent colour would
        // show twice where they did. At 100 by 40 with radius 10 they are one of 80 by 40 and two
        // of 10 by 20.
        FillRect(new Rect(x0 + radius, y0, r.Width - 2 * radius, r.Height), c);
        FillRect(new Rect(x0, y0 + radius, radius, r.Height - 2 * radius), c);
        FillRect(new Rect(x1 - radius, y0 + radius, radius, r.Height - 2 * radius), c);
    }

    /// <summary>The part of a textured rectangle swept clockwise from twelve o'clock.</summary>
    public void Radial(Rectangle src, Rect dst, float amount, Raylib_cs.Color c)
    {
        if (amount >= 0.9999f)
        {
            Sprite(src, dst, c);
            return;
        }
        var center = dst.Center;
        float hw = dst.Width / 2, hh = dst.Height / 2;
        float end = amount * MathF.Tau;
        // Boundary points clockwise from the top middle: the corners the sweep passes, then where it stops.
        int n = 0;
        _fan[n++] = new Vector2(center.X, dst.Y);
        Span<Vector2> corners = [new(dst.Right, dst.Y), new(dst.Right, dst.Bottom), new(dst.X, dst.Bottom), new(dst.X, dst.Y)];
        foreach (var corner in corners)
        {
            var d = corner - center;
            // With y growing downwards, these arguments put zero at twelve o'clock and count
            // clockwise. The left corners come out negative and gain a full turn, so a square's
            // corners lie at 45, 135, 225 and 315 degrees.
            float a = MathF.Atan2(d.X, -d.Y);
            if (a < 0) a += MathF.Tau;
            // The corners are listed by rising angle, so the first one past the end finishes the
            // search.
            if (a >= end) break;
            _fan[n++] = corner;
        }
        var dir = new Vector2(MathF.Sin(end), -MathF.Cos(end));
        // Distance along the direction to whichever side it meets first; a component near zero is
        // left out to avoid dividing by it. For a 40 pixel square at 0.25 the direction is (1, 0)
        // and t is 20, so the sweep passes the top right corner and stops at the middle of the
        // right side.
        float t = MathF.Min(MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue, MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue);
        _fan[n++] = center + dir * t;

        float texW = _atlas.Texture.Width, texH = _atlas.Texture.Height;
        // Maps a screen point linearly to atlas coordinates, so the picture stays still while the
        // sweep uncovers it.
        Vector2 Uv(Vector2 p) => new((src.X + (p.X - dst.X) / dst.Width * src.Width) / texW, (src.Y + (p.Y - dst.Y) / dst.Height * src.Height) / texH);
        var uc = Uv(center);
        Rlgl.SetTexture(_atlas.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Neighbouring boundary points form a wedge with the centre, so n points give n - 1
        // wedges.
        for (int i = 0; i + 1 < n; i++)
        {
            // Counter-clockwise on screen (raylib's front face), the last corner doubled to make a quad.
            var a = _fan[i + 1];
            var b = _fan[i];
            var ua = Uv(a);
            var ub = Uv(b);
            Rlgl.TexCoord2f(uc.X, uc.Y); Rlgl.Vertex2f(center.X, center.Y);
            Rlgl.TexCoord2f(ua.X, ua.Y); Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.TexCoord2f(ub.X, ub.Y); Rlgl.Vertex2f(b.X, b.Y);
            Rlgl.TexCoord2f(ub.X, ub.Y); Rlgl.Vertex2f(b.X, b.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // --- text -------------------------------------------------------------------------------

    /// <summary>Text wrapped at spaces to the rectangle's width and placed by its alignment.</summary>
    public void Text(string text, Rect rect, float pixels, bool bold, TextAlign align, EngineColor color)
    {
        if (text.Length == 0 || pixels < 1f || color.A <= 0.002f) return;
        var face = _atlas.Face(bold, pixels);
        float k = pixels / face.Size;
        // Drawn at its baked size, text sits on whole pixels and stays sharp.
        bool snap = MathF.Abs(k - 1) < 0.03f;
        // A request within 3% of the baked size is drawn at that size: 20.4 from a face of 20 uses
        // 20. Line spacing still follows the requested size.
        if (snap) k = 1;
        BreakLines(text, face, k, rect.Width);

        float lineHeight = pixels * LineSpacing;
        // BreakLines adds at least one line, so the count never gives a negative term. Three lines
        // at 20 pixels take 20 + 2 × 23.6 = 67.2.
        float blockHeight = pixels + (_lines.Count - 1) * lineHeight;
        // Alignments other than the top ones are centred vertically, so a block taller than the
        // rectangle sticks out equally above and below.
        float y = align is TextAlign.Top or TextAlign.TopLeft or TextAlign.TopRight ? rect.Y : rect.Y + (rect.Height - blockHeight) / 2;
        var c = GlSpace.ToRl(color);
        foreach (var (start, end, width) in _lines)
        {
            float x = align switch
            {
                TextAlign.Left or TextAlign.TopLeft => rect.X,
                TextAlign.Right or TextAlign.TopRight => rect.Right - width,
                _ => rect.X + (rect.Width - width) / 2,
            };
            // Only the drawn position is rounded; y itself keeps its fraction, so rounding errors
            // don't add up from line to line.
            DrawRun(text, start, end, face, k, snap ? MathF.Round(x) : x, snap ? MathF.Round(y) : y, c);
            y += lineHeight;
        }
    }

    /// <summary>Width of a single line of text, in pixels.</summary>
    public float Measure(string text, float pixels, bool bold)
    {
        var face = _atlas.Face(bold, pixels);
        float k = pixels / face.Size;
        // Snaps the scale by the same rule as Text, so the measured width matches what is drawn.
        return MeasureRange(text, 0, text.Length, face, MathF.Abs(k - 1) < 0.03f ? 1 : k);
    }

    /// <summary>
    /// Greedy wrapping into index ranges that leave out the space or newline at the break. A word
    /// with no usable space before it runs past the width and is not split.
    /// </summary>
    private void BreakLines(string s, FontFace face, float k, float maxWidth)
    {
        _lines.Clear();
        // Half a pixel of slack, so text that just fits isn't wrapped by float rounding.
        maxWidth += 0.5f;
        int lineStart = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char ch = s[i];
            if (ch == '\n')
            {
                _lines.Add((lineStart, i, width));
                lineStart = i + 1;
                width = 0;
                lastSpace = -1;
                continue;
            }
            int cp = ch;
            int next = i;
            if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { cp = char.ConvertToUtf32(ch, s[i + 1]); next = i + 1; }
            float adv = Advance(face, cp) * k;
            if (ch == ' ')
            {
                // Remembers the width before the space, so the space at a break doesn't shift
                // centred or right-aligned lines.
                lastSpace = i;
                widthAtSpace = width;
            }
            else if (width + adv > maxWidth && lastSpace > lineStart)
            {
                _lines.Add((lineStart, lastSpace, widthAtSpace));
                lineStart = lastSpace + 1;
                // Characters after the break were already counted on the old line, so they are
                // measured again for the new one. With "aa bb" at 10 per character and a width of
                // 45, the second b would reach 50: the first line closes at 20 and the next starts
                // at 10, for the first b.
                width = MeasureRange(s, lineStart, i, face, k);
                lastSpace = -1;
            }
            width += adv;
            i = next;
        }
        // Runs even when nothing is left, so empty text or a trailing newline gives a line of zero
        // width.
        _lines.Add((lineStart, s.Length, width));
    }

    /// <summary>
    /// A carriage return takes no room, and a glyph without an advance falls back on its picture's
    /// width. DrawRun moves its pen by the same rules; change both together or alignment goes
    /// wrong.
    /// </summary>
    private static float Advance(FontFace face, int cp)
    {
        if (cp == '\r') return 0;
        ref readonly var g = ref face[cp];
        return g.Advance > 0 ? g.Advance : g.Source.Width;
    }

    private static float MeasureRange(string s, int start, int end, FontFace face, float k)
    {
        float w = 0;
        for (int i = start; i < end; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < end && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[++i]);
            w += Advance(face, cp) * k;
        }
        return w;
    }

    private void DrawRun(string s, int start, int end, FontFace face, float k, float x, float y, Raylib_cs.Color c)
    {
        var tex = _atlas.Texture;
        for (int i = start; i < end; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < end && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[++i]);
            if (cp == '\r') continue;
            ref readonly var g = ref face[cp];
            // Glyphs without a picture only move the pen.
            if (g.Source.Width > 0)
                Raylib.DrawTexturePro(tex, g.Source, new Rectangle(x + g.OffsetX * k, y + g.OffsetY * k, g.Source.Width * k, g.Source.Height * k), Vector2.Zero, 0, c);
            x += (g.Advance > 0 ? g.Advance : g.Source.Width) * k;
        }
    }

    // --- helpers ----------------------------------------------------------------------------

    private void SetClip(Rect? clip)
    {
        // Items in a row with equal clips leave the scissor alone and can share a batch.
        if (clip == _clip) return;
        if (_clip is not null) Raylib.EndScissorMode();
        _clip = clip;
        if (clip is { } r)
        {
            Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
        Batches++;
    }

    /// <summary>
    /// Centres the largest rectangle of the given aspect inside r: 200 by 100 at aspect 1 becomes
    /// 100 by 100, moved right by 50.
    /// </summary>
    private static Rect Fit(Rect r, float aspect)
    {
        if (r.Width / MathF.Max(r.Height, 1e-3f) > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }
}
