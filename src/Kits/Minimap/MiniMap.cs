using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Kits.Traffic;

namespace Velmora.Kits.Minimap;

/// <summary>
/// A square map in a corner of the screen: the roads of a <see cref="RoadNetwork"/> around the
/// followed <see cref="target"/> (the car, the player or the dog: game code points it), turned
/// so the target's heading points up, with the target's arrow in the middle, the current
/// destination (kept on the rim when it lies off the map) and enemies. Switch its object off to
/// hide it. The map is drawn as dots along the roads, so it needs no second camera.
/// </summary>
public sealed class MiniMap : Component, IContentCheck
{
    /// <summary>The roads to draw.</summary>
    public RoadNetwork? network = null;

    /// <summary>What the map centres on and turns with.</summary>
    public Transform? target = null;

    /// <summary>Turn the map with the target's heading; off keeps north up.</summary>
    public bool rotate = true;

    /// <summary>Side of the square, screen pixels at 720 lines (scaled with the window height).</summary>
    public float size = 210f;

    /// <summary>Gap to the screen's edges, pixels at 720 lines.</summary>
    public float margin = 18f;

    /// <summary>Bottom-left when false, top-right when true.</summary>
    public bool topRight = false;

    /// <summary>Metres of ground across the square.</summary>
    public float metresAcross = 360f;

    /// <summary>Screen pixels between the dots that draw a road.</summary>
    public float dotSpacing = 3f;

    /// <summary>Panel colour.</summary>
    public Color background = new(0.05f, 0.07f, 0.12f, 0.82f);

    /// <summary>Frame colour.</summary>
    public Color frame = new(0.55f, 0.62f, 0.8f, 0.9f);

    /// <summary>Main road colour.</summary>
    public Color mainRoad = new(0.62f, 0.66f, 0.76f, 1f);

    /// <summary>Side street colour.</summary>
    public Color localRoad = new(0.38f, 0.42f, 0.52f, 1f);

    /// <summary>The target's arrow.</summary>
    public Color targetColor = new(0.3f, 0.85f, 1f, 1f);

    /// <summary>The destination's dot.</summary>
    public Color destinationColor = new(1f, 0.82f, 0.2f, 1f);

    /// <summary>Enemies' dots.</summary>
    public Color enemyColor = new(0.95f, 0.22f, 0.2f, 1f);

    private (Vector2 A, Vector2 B, bool Main)[] _roads = [];
    private bool _ready;

    /// <summary>The square on a screen of the given size.</summary>
    public Rect Area(int screenWidth, int screenHeight)
    {
        float k = screenHeight / 720f;
        float s = size * k, m = margin * k;
        return topRight ? new Rect(screenWidth - m - s, m, s, s) : new Rect(m, screenHeight - m - s, s, s);
    }

    /// <summary>The target's heading, degrees clockwise from north (0 without a target).</summary>
    public float Heading
    {
        get
        {
            if (target is null) return 0f;
            var f = target.Forward;
            return new Vector2(f.X, f.Z).LengthSquared() < 1e-8f ? 0f : MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        }
    }

    /// <summary>Where a world point falls on the map (screen pixels), whether or not it lies inside the square.</summary>
    public Vector2 MapPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var area = Area(screenWidth, screenHeight);
        var centre = target?.Position ?? Vector3.Zero;
        var rel = new Vector2(world.X - centre.X, world.Z - centre.Z);
        float yaw = rotate ? Heading * MathUtil.Deg2Rad : 0f;
        var forward = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var right = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw));
        float scale = area.Width / MathF.Max(1f, metresAcross);
        return area.Center + new Vector2(Vector2.Dot(rel, right), -Vector2.Dot(rel, forward)) * scale;
    }

    private void Prepare()
    {
        if (_ready || network is null) return;
        _ready = true;
        var g = network.Graph;
        _roads = new (Vector2, Vector2, bool)[g.Edges.Count];
        for (int i = 0; i < g.Edges.Count; i++)
        {
            var e = g.Edges[i];
            var a = network.ToWorld(g.Nodes[e.A].Position);
            var b = network.ToWorld(g.Nodes[e.B].Position);
            _roads[i] = (new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), e.Kind == RoadKind.Main);
        }
    }

    protected override void OnGUI(ImmediateGui gui)
    {
        Prepare();
        int w = gui.ScreenWidth, h = gui.ScreenHeight;
        var area = Area(w, h);
        float k = h / 720f;
        float border = MathF.Max(1f, 2f * k);
        gui.Box(new Rect(area.X - border, area.Y - border, area.Width + 2 * border, area.Height + 2 * border), frame);
        gui.Box(area, background);
        DrawRoads(gui, area, k);

        var markers = World.TryGetService<MapMarkers>();
        if (markers is not null)
        {
            foreach (var m in markers.All)
            {
                if (m.kind == MarkerKind.Destination) continue;
                var p = MapPoint(m.Transform.Position, w, h);
                if (!area.Contains(p)) continue;
                Dot(gui, p, m.size * k, m.color.A > 0 ? m.color : m.kind == MarkerKind.Enemy ? enemyColor : frame);
            }
            if (markers.Destination is { } d)
            {
                var p = ClampToArea(MapPoint(d.Transform.Position, w, h), area, d.size * k);
                float s = d.size * k * 1.4f;
                Dot(gui, p, s + 2f * k, background with { A = 1f });
                Dot(gui, p, s, d.color.A > 0 ? d.color : destinationColor);
            }
        }
        Arrow(gui, area.Center, 7f * k, targetColor);
    }

    private void DrawRoads(ImmediateGui gui, Rect area, float k)
    {
        int w = gui.ScreenWidth, h = gui.ScreenHeight;
        var centre = target?.Position ?? Vector3.Zero;
        var c = new Vector2(centre.X, centre.Z);
        float reach = metresAcross * 0.75f;
        float spacing = MathF.Max(1f, dotSpacing * k);
        foreach (var (a, b, main) in _roads)
        {
            if (RoadGraphDistance(c, a, b) > reach) continue;
            var pa = MapPoint(new Vector3(a.X, 0, a.Y), w, h);
            var pb = MapPoint(new Vector3(b.X, 0, b.Y), w, h);
            if (!ClipToArea(ref pa, ref pb, area)) continue;
            float len = Vector2.Distance(pa, pb);
            int n = Math.Max(1, (int)(len / spacing));
            float dot = (main ? 4f : 2.5f) * k;
            var colour = main ? mainRoad : localRoad;
            for (int i = 0; i <= n; i++)
            {
                var p = Vector2.Lerp(pa, pb, i / (float)n);
                var r = new Rect(p.X - dot * 0.5f, p.Y - dot * 0.5f, dot, dot);
                // Keep dots at the rim inside the panel.
                float x0 = MathF.Max(r.X, area.X), y0 = MathF.Max(r.Y, area.Y);
                float x1 = MathF.Min(r.Right, area.Right), y1 = MathF.Min(r.Bottom, area.Bottom);
                if (x1 > x0 && y1 > y0) gui.Box(new Rect(x0, y0, x1 - x0, y1 - y0), colour);
            }
        }
    }

    private static float RoadGraphDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Cuts a segment to the square (Liang–Barsky); false when none of it lies inside.</summary>
    private static bool ClipToArea(ref Vector2 a, ref Vector2 b, Rect r)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        Span<float> p = [-d.X, d.X, -d.Y, d.Y];
        Span<float> q = [a.X - r.X, r.Right - a.X, a.Y - r.Y, r.Bottom - a.Y];
        for (int i = 0; i < 4; i++)
        {
            if (MathF.Abs(p[i]) < 1e-9f)
            {
                if (q[i] < 0) return false;
                continue;
            }
            float t = q[i] / p[i];
            if (p[i] < 0) t0 = MathF.Max(t0, t);
            else t1 = MathF.Min(t1, t);
            if (t0 > t1) return false;
        }
        var start = a;
        a = start + d * t0;
        b = start + d * t1;
        return true;
    }

    /// <summary>A point held inside the square, on the line from its centre (a destination off the map sits on the rim, in its direction).</summary>
    public static Vector2 ClampToArea(Vector2 p, Rect area, float inset)
    {
        var c = area.Center;
        var d = p - c;
        float hx = area.Width * 0.5f - inset, hy = area.Height * 0.5f - inset;
        float f = MathF.Max(MathF.Abs(d.X) / MathF.Max(hx, 1e-3f), MathF.Abs(d.Y) / MathF.Max(hy, 1e-3f));
        return f <= 1f ? p : c + d / f;
    }

    private static void Dot(ImmediateGui gui, Vector2 p, float size, Color color) =>
        gui.Box(new Rect(p.X - size * 0.5f, p.Y - size * 0.5f, size, size), color);

    /// <summary>An upward arrowhead of stacked bars.</summary>
    private static void Arrow(ImmediateGui gui, Vector2 c, float half, Color color)
    {
        int rows = 6;
        float rowH = half * 2f / rows;
        for (int i = 0; i < rows; i++)
        {
            float wdt = half * 2f * (i + 1) / rows;
            gui.Box(new Rect(c.X - wdt * 0.5f, c.Y - half + i * rowH, wdt, rowH + 0.5f), color);
        }
    }

    public void CheckContent(ContentCheckContext check)
    {
        if (network is null) check.Fail("network", "no road network to draw");
        if (metresAcross <= 0f) check.Fail("metresAcross", "the map must show some ground");
        if (size <= 0f) check.Fail("size", "the map needs a size");
    }
}
