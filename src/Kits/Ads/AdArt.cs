/*
 * Builds the interface objects of an ad in code. Node creates a child object with its rectangle;
 * Label, Badge, Button and Creative start from it, directly or through Stretch, and Box adds a
 * background to an object that already exists. Place only computes where a banner goes. Positions
 * run from the parent's top-left corner with y growing downward, which the anchors and offsets
 * here rely on. No record of built widgets is kept, so a second call on the same parent adds a
 * second set.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Kits.Ads;

/// <summary>Builds the ad layer's widgets from code: rounded rectangles and text, in the game's menu style.</summary>
internal static class AdArt
{
    /// <summary>
    /// Also the accent when a house ad's own colour can't be parsed. Ink is the text laid over it,
    /// so the two must keep their contrast.
    /// </summary>
    public static readonly Color Amber = Color.Hex("#ffb020");
    public static readonly Color Ink = Color.Hex("#1a1206");

    /// <summary>An empty widget laid out inside <paramref name="parent"/>.</summary>
    public static GameObject Node(World world, Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = world.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        // Where the anchors coincide this is the widget's own size; where they differ it is added
        // to the span between them, so zero fills the span and a negative value leaves margins.
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>A widget filling its parent.</summary>
    public static GameObject Stretch(World world, Transform parent, string name) =>
        Node(world, parent, name, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    public static Image Box(GameObject go, Color color, float radius, bool blocksPointer)
    {
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        // False suits decoration such as the badge, letting pointer hits reach what lies beneath.
        img.raycastTarget = blocksPointer;
        return img;
    }

    public static Text Label(World world, Transform parent, string name, string text, float size, Color color, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var go = Stretch(world, parent, name);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.bold = bold;
        t.alignment = align;
        return t;
    }

    /// <summary>The small "Ad" badge every ad carries, in the top-left corner of its card.</summary>
    public static void Badge(World world, Transform card)
    {
        var badge = Node(world, card, "AdBadge", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(6, 6), new Vector2(30, 18));
        Box(badge, Amber, 5, blocksPointer: false);
        Label(world, badge.Transform, "Text", "Ad", 13, Ink, bold: true);
    }

    /// <summary>A rounded button with a centred label.</summary>
    public static Button Button(World world, Transform parent, string name, string text, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, bool primary, Action onClick)
    {
        var go = Node(world, parent, name, anchor, anchor, pivot, pos, size);
        Box(go, primary ? Amber : Color.Hex("#1b2233f2"), size.Y * 0.25f, blocksPointer: true);
        var b = go.AddComponent<Engine.UI.Button>();
        b.onClick.AddListener(onClick);
        // The text grows with the button up to 26: a height of 50 gives 21, and the cap applies
        // from about 62.
        Label(world, go.Transform, "Label", text, MathF.Min(26, size.Y * 0.42f), primary ? Ink : Color.White, bold: true);
        return b;
    }

    /// <summary>A house ad's headline and line inside a card, sized by the card's height.</summary>
    public static void Creative(World world, Transform card, HouseAd ad, float height, bool compact)
    {
        // The accent colours the title in the compact form, but only the bar in the full one,
        // where the title is white.
        var accent = Color.TryParseHex(ad.color, out var c) ? c : Amber;
        if (compact)
        {
            // Starting at 42 clears the badge, which ends at 6 + 30 = 36; a width 50 less than the
            // card's then leaves 8 on the right.
            var title = Node(world, card, "Title", Vector2.Zero, new Vector2(1, 0.58f), Vector2.Zero, new Vector2(42, 0), new Vector2(-50, 0));
            title.AddComponent<Text>().Set(ad.title, height * 0.36f, accent, true, TextAlign.Left);
            var line = Node(world, card, "Line", new Vector2(0, 0.5f), Vector2.One, Vector2.Zero, new Vector2(42, 0), new Vector2(-50, 0));
            line.AddComponent<Text>().Set(ad.line, height * 0.24f, Color.Hex("#c9d1e0"), false, TextAlign.Left);
            return;
        }
        var big = Node(world, card, "Title", new Vector2(0, 0.18f), new Vector2(1, 0.42f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-40, 0));
        big.AddComponent<Text>().Set(ad.title, MathF.Min(64, height * 0.13f), Color.White, true, TextAlign.Center);
        var sub = Node(world, card, "Line", new Vector2(0, 0.42f), new Vector2(1, 0.6f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-60, 0));
        sub.AddComponent<Text>().Set(ad.line, MathF.Min(28, height * 0.06f), Color.Hex("#c9d1e0"), false, TextAlign.Center);
        // Despite its name the bar sits above the title: it is centred at 0.16 of the height, and
        // the title's band starts at 0.18.
        var bar = Node(world, card, "Underline", new Vector2(0.5f, 0.16f), new Vector2(0.5f, 0.16f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 6));
        Box(bar, accent, 3, blocksPointer: false);
    }

    private static Text Set(this Text t, string text, float size, Color color, bool bold, TextAlign align)
    {
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.bold = bold;
        t.alignment = align;
        return t;
    }

    /// <summary>The anchor point (and matching pivot) of a banner position on the screen, with a small margin.</summary>
    public static (Vector2 Anchor, Vector2 Offset) Place(AdAnchor anchor)
    {
        const float m = 8;
        // The offset assumes the anchor is also used as the pivot: BottomRight gives (1, 1) and
        // (-8, -8), putting the banner's own corner 8 inside both edges. Center and undefined
        // values take the last case.
        return anchor switch
        {
            AdAnchor.Top => (new Vector2(0.5f, 0), new Vector2(0, m)),
            AdAnchor.Bottom => (new Vector2(0.5f, 1), new Vector2(0, -m)),
            AdAnchor.TopLeft => (new Vector2(0, 0), new Vector2(m, m)),
            AdAnchor.TopRight => (new Vector2(1, 0), new Vector2(-m, m)),
            AdAnchor.BottomLeft => (new Vector2(0, 1), new Vector2(m, -m)),
            AdAnchor.BottomRight => (new Vector2(1, 1), new Vector2(-m, -m)),
            _ => (new Vector2(0.5f, 0.5f), Vector2.Zero),
        };
    }
}
