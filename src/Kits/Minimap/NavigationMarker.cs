using System.Globalization;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Minimap;

/// <summary>
/// The HUD's pointer to the current destination (the active destination <see cref="MiniMapMarker"/>):
/// a diamond over it while it is on screen, an arrow on the screen's edge pointing its way while
/// it is not, with the distance from <see cref="from"/> in metres beside it.
/// </summary>
public sealed class NavigationMarker : Component
{
    /// <summary>The camera the screen is seen through; none: the first camera of the world.</summary>
    public Camera? view = null;

    /// <summary>Whose distance to the destination is shown (the car, the player); none: the camera's.</summary>
    public Transform? from = null;

    /// <summary>Gap between the arrow and the screen's edge, pixels at 720 lines.</summary>
    public float edgeMargin = 42f;

    /// <summary>Marker colour.</summary>
    public Color color = new(1f, 0.82f, 0.2f, 1f);

    /// <summary>Arrow size, pixels at 720 lines.</summary>
    public float arrowSize = 14f;

    /// <summary>There is a destination to point at.</summary>
    public bool HasDestination { get; private set; }

    /// <summary>The destination is in front of the camera and inside the screen.</summary>
    public bool OnScreen { get; private set; }

    /// <summary>Where the marker is drawn, screen pixels.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Unit screen direction (x right, y down) from the screen's centre to the destination.</summary>
    public Vector2 Pointing { get; private set; }

    /// <summary>Metres to the destination.</summary>
    public float Distance { get; private set; }

    /// <summary>Works out where the marker goes on a screen of the given size; the drawing calls it each frame.</summary>
    public void Locate(int width, int height)
    {
        HasDestination = false;
        var cam = view ?? World.Render.Cameras.FirstOrDefault();
        var dest = World.TryGetService<MapMarkers>()?.Destination;
        if (cam is null || dest is null) return;
        HasDestination = true;
        var target = dest.Transform.Position;
        Distance = Vector3.Distance((from ?? cam.Transform).Position, target);
        float k = height / 720f;
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        var screen = cam.WorldToScreenPoint(target, width, height);
        float m = edgeMargin * k;
        var inner = new Rect(m, m, width - 2 * m, height - 2 * m);
        if (screen.Z > 0f && inner.Contains(new Vector2(screen.X, screen.Y)))
        {
            OnScreen = true;
            Position = new Vector2(screen.X, screen.Y);
            var d0 = Position - centre;
            Pointing = d0.LengthSquared() < 1e-6f ? new Vector2(0, -1) : Vector2.Normalize(d0);
            return;
        }
        OnScreen = false;
        // In view space a point behind the camera still has a left/right and up/down side to point to.
        var local = cam.Transform.InverseTransformDirection(target - cam.Transform.Position);
        var dir = new Vector2(local.X, -local.Y);
        if (local.Z < 0f && MathF.Abs(dir.X) < 1e-3f) dir = new Vector2(0, 1);
        dir = dir.LengthSquared() < 1e-8f ? new Vector2(0, 1) : Vector2.Normalize(dir);
        Pointing = dir;
        float hx = width * 0.5f - m, hy = height * 0.5f - m;
        float f = MathF.Max(MathF.Abs(dir.X) / hx, MathF.Abs(dir.Y) / hy);
        Position = centre + dir / f;
    }

    protected override void OnGUI(ImmediateGui gui)
    {
        Locate(gui.ScreenWidth, gui.ScreenHeight);
        if (!HasDestination) return;
        float k = gui.ScreenHeight / 720f;
        float s = arrowSize * k;
        var p = Position;
        if (OnScreen)
        {
            // A small diamond of bars over the place.
            for (int i = 0; i < 5; i++)
            {
                float wdt = s * (1f - MathF.Abs(i - 2) / 3f);
                gui.Box(new Rect(p.X - wdt * 0.5f, p.Y - s * 0.5f + i * s / 5f, wdt, s / 5f + 0.5f), color);
            }
        }
        else
        {
            // Dots from the base to the tip, growing, so the arrow reads at any angle.
            for (int i = 0; i < 6; i++)
            {
                float t = i / 5f;
                var q = p - Pointing * s * (1f - t);
                float dot = s * (0.25f + 0.35f * t);
                gui.Box(new Rect(q.X - dot * 0.5f, q.Y - dot * 0.5f, dot, dot), color);
            }
            var side = new Vector2(-Pointing.Y, Pointing.X);
            foreach (float sgn in new[] { -1f, 1f })
                for (int i = 1; i <= 3; i++)
                {
                    var q = p - Pointing * s * 0.25f * i + side * sgn * s * 0.22f * i;
                    float dot = s * 0.28f;
                    gui.Box(new Rect(q.X - dot * 0.5f, q.Y - dot * 0.5f, dot, dot), color);
                }
        }
        string text = Distance.ToString("0", CultureInfo.InvariantCulture) + " m";
        var label = p - Pointing * s * 2.2f;
        gui.Label(new Rect(label.X - 40 * k, label.Y - 10 * k, 80 * k, 20 * k), text, 16 * k, color, Velmora.Engine.UI.TextAlign.Center);
    }
}
