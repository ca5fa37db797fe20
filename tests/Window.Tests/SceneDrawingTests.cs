/*
 * Builds a scene, renders it through the shared window and compares chosen pixels with colours
 * worked out by hand. The helpers place a camera and boxes under one root; unlit materials and
 * distant fog keep colours exact, and OnScreen tells which pixel shows a world point. The
 * constructor resets the world and window first, so a case must build all that it needs. The
 * interface case uses no camera and measures in window pixels instead.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Color = Velmora.Engine.Core.Color;
using Camera = Velmora.Engine.Rendering.Camera;
using Material = Velmora.Engine.Rendering.Material;
using Image = Velmora.Engine.UI.Image;
using Transform = Velmora.Engine.Core.Transform;

namespace Velmora.Window.Tests;

/// <summary>
/// Draws small scenes in a real window and reads the pixels back: handedness, face culling,
/// light direction, fog, transparency, the interface and window resizing.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SceneDrawingTests
{
    private static readonly Color Sky = Color.Hex("#203050");
    private readonly WindowFixture _window;
    private readonly World _world;

    public SceneDrawingTests(WindowFixture fixture)
    {
        _window = fixture;
        _world = fixture.World;
        // Whatever an earlier (perhaps failed) case left behind goes first.
        _window.Reset();
    }

    private GameObject Scene(float fogStart = 1000, float fogEnd = 2000)
    {
        // The same colour for top and bottom makes the sky flat, so a background pixel has one
        // exact value. The default fog begins well beyond the objects of the cases that keep it.
        _world.Render.Set(Sky, Sky, new Color(0.2f, 0.2f, 0.2f), fogStart, fogEnd);
        return _world.CreateObject("case");
    }

    /// <summary>
    /// With no rotation given, the camera looks along +Z, so objects need a positive Z to be in
    /// view.
    /// </summary>
    private Camera AddCamera(GameObject root, Vector3 position, Quaternion? rotation = null)
    {
        var go = _world.CreateObject("camera", root.Transform);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        return go.AddComponent<Camera>();
    }

    private MeshRenderer Box(GameObject root, Vector3 position, Material material, float size = 1, bool isStatic = false)
    {
        var go = _world.CreateObject("box", root.Transform);
        go.Transform.Position = position;
        // The position is the centre: a box of size 1 at z = 6 has its near face at 5.5.
        go.Transform.LocalScale = new Vector3(size);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = MeshLibrary.Get("box");
        r.material = material;
        r.isStatic = isStatic;
        return r;
    }

    /// <summary>
    /// Unlit, so the pixel has the material's own colour whatever the light; the hex code also
    /// serves as the name.
    /// </summary>
    private static Material Flat(string hex, float alpha = 1) => new(hex, Color.Hex(hex).WithAlpha(alpha)) { Unlit = true };

    private static (int R, int G, int B) Rgb(Color c) => (c.R8, c.G8, c.B8);

    private (int X, int Y) OnScreen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world, _world.ScreenWidth, _world.ScreenHeight);
        return ((int)p.X, (int)p.Y);
    }

    [DisplayFact]
    public void The_picture_is_not_mirrored_and_static_batches_sit_where_their_objects_are()
    {
        var root = Scene();
        var camera = AddCamera(root, Vector3.Zero);
        var red = Flat("#ff0000");
        // The two static boxes share a material, so they can go into one batch, which must still
        // keep both positions.
        Box(root, new Vector3(3, 0, 10), red, isStatic: true);
        Box(root, new Vector3(3, -2, 10), red, isStatic: true);
        Box(root, new Vector3(0, 3, 10), Flat("#0000ff"));
        Box(root, new Vector3(0, 0, 10), Flat("#00ff00"));

        var pic = _window.Frame("orientation");

        var (rx, ry) = OnScreen(camera, new Vector3(3, 0, 10));
        // The projection and the drawing could be mirrored together and still agree, so the side
        // is checked on its own, as is the height below.
        Assert.True(rx > pic.Width / 2, "+X must be on the right of a camera looking along +Z");
        Assert.Equal((255, 0, 0), pic[rx, ry]);
        var (lx, ly) = OnScreen(camera, new Vector3(3, -2, 10));
        Assert.Equal((255, 0, 0), pic[lx, ly]);
        // This is the mirror image of the red box's column; red here would mean a flipped picture.
        Assert.Equal(Rgb(Sky), pic[pic.Width - rx, ry]);
        var (bx, by) = OnScreen(camera, new Vector3(0, 3, 10));
        Assert.True(by < pic.Height / 2, "+Y must be up");
        Assert.Equal((0, 0, 255), pic[bx, by]);
        Assert.Equal((0, 255, 0), pic[pic.Width / 2, pic.Height / 2]);
    }

    [DisplayFact]
    public void Back_faces_are_culled_so_a_box_seen_from_inside_is_see_through()
    {
        var root = Scene();
        AddCamera(root, Vector3.Zero);
        // The camera stands inside a big box: only its inner (back) faces face the camera.
        Box(root, Vector3.Zero, Flat("#ff00ff"), size: 60);
        Box(root, new Vector3(0, 0, 8), Flat("#00ff00"));

        var pic = _window.Frame("culling");

        Assert.Equal((0, 255, 0), pic[pic.Width / 2, pic.Height / 2]);
        // Near the corners only the big box could cover the sky, so magenta here would mean its
        // inner faces were drawn.
        Assert.Equal(Rgb(Sky), pic[20, 20]);
        Assert.Equal(Rgb(Sky), pic[pic.Width - 20, pic.Height - 20]);
    }

    [DisplayFact]
    public void The_sun_lights_the_faces_turned_towards_it()
    {
        var root = Scene();
        AddCamera(root, Vector3.Zero);
        var sun = _world.CreateObject("sun", root.Transform);
        // Shining along -X: the faces whose normals point to +X take the light.
        sun.Transform.Rotation = MathUtil.Euler(0, -90, 0);
        sun.AddComponent<Light>().intensity = 1f;
        var box = Box(root, new Vector3(0, 0, 6), new Material("white", Color.White), size: 2);
        // Turned by 45 degrees, the box points an edge at the camera and shows one face on either
        // side of the centre: the right one leans towards the light, the left one away from it.
        box.Transform.Rotation = MathUtil.Euler(0, 45, 0);

        var pic = _window.Frame("light");

        int cx = pic.Width / 2, cy = pic.Height / 2;
        var left = pic[cx - 40, cy];
        var right = pic[cx + 40, cy];
        Assert.True(Picture.Luma(right) > Picture.Luma(left) + 80, $"lit face {right} should be much brighter than the shaded face {left}");
        // Ambient alone (0.2) lights the shaded face.
        Assert.True(Math.Abs(Picture.Luma(left) - 51) < 12, $"shaded face {left} should show the ambient light only");
    }

    [DisplayFact]
    public void Fog_fades_distant_objects_into_the_fog_colour()
    {
        var root = Scene(fogStart: 10, fogEnd: 100);
        var camera = AddCamera(root, Vector3.Zero);
        var white = Flat("#ffffff");
        // The near face is at z = 140, past the fog's end at 100, so the white must be gone
        // completely.
        Box(root, new Vector3(0, 0, 150), white, size: 20);
        // Moved aside so that it doesn't cover the distant box in the centre. It lies closer than
        // the fog's start at 10 and stays pure white.
        Box(root, new Vector3(-2, 0, 6), white);

        var pic = _window.Frame("fog");

        Assert.Equal(Rgb(Sky), pic[pic.Width / 2, pic.Height / 2]);
        var (nx, ny) = OnScreen(camera, new Vector3(-2, 0, 5.5f));
        Assert.Equal((255, 255, 255), pic[nx, ny]);
    }

    [DisplayFact]
    public void Transparent_surfaces_blend_over_what_is_behind_them()
    {
        var root = Scene();
        AddCamera(root, Vector3.Zero);
        // Added first, the glass would hide the red box if it were drawn in creation order with depth writes.
        Box(root, new Vector3(0, 0, 6), Flat("#0000ff", 0.5f), size: 2);
        Box(root, new Vector3(0, 0, 12), Flat("#ff0000"), size: 4);

        var pic = _window.Frame("transparency");

        var c = pic[pic.Width / 2, pic.Height / 2];
        // Half blue over red gives about 127 of both. Were the red box missing, half of the sky
        // would show instead, about (16, 24, 167), and fail on red and green.
        Assert.InRange(c.R, 100, 155);
        Assert.InRange(c.B, 100, 155);
        Assert.True(c.G < 20);
    }

    [DisplayFact]
    public void The_interface_draws_rounded_panels_sprites_and_text_and_follows_a_resize()
    {
        var root = Scene();
        // Replaces the flat sky from Scene with a gradient, whose ends are checked below.
        _world.Render.Set(Color.Hex("#0d1630"), Color.Hex("#1c2a4a"), Color.Grey, 40, 220);
        var canvas = _world.CreateObject("canvas", root.Transform);
        canvas.AddComponent<Canvas>();
        var panelColor = Color.Hex("#101522");
        // Offsets count from the parent's centre with Y pointing down, unlike the world's Y. In a
        // 1280 x 720 window the panel is centred at (780, 460), the button at (780, 520) and the
        // label at (780, 400).
        var panel = Widget(canvas.Transform, new Vector2(140, 100), new Vector2(400, 240));
        var img = panel.AddComponent<Image>();
        img.color = panelColor;
        img.cornerRadius = 30;
        var button = Widget(panel.Transform, new Vector2(0, 60), new Vector2(300, 70));
        var amber = button.AddComponent<Image>();
        amber.color = Color.Hex("#ffb020");
        amber.cornerRadius = 12;
        var label = Widget(panel.Transform, new Vector2(0, -60), new Vector2(360, 60));
        var text = label.AddComponent<Text>();
        text.text = "Velmora";
        text.fontSize = 44;
        text.bold = true;
        var coin = Widget(canvas.Transform, new Vector2(500, -200), new Vector2(96, 96));
        coin.AddComponent<Image>().sprite = "coin";
        _world.CreateObject("overlay", root.Transform).AddComponent<OverlayProbe>();

        var pic = _window.Frame("interface");
        // The sky gradient runs from the top colour to the bottom one when no camera draws.
        Assert.True(Picture.Near(pic[pic.Width / 2, 1], (0x0d, 0x16, 0x30), 6), $"top of sky {pic[pic.Width / 2, 1]}");
        Assert.True(Picture.Near(pic[pic.Width / 2, pic.Height - 2], (0x1c, 0x2a, 0x4a), 6), $"bottom of sky {pic[pic.Width / 2, pic.Height - 2]}");
        // Panel centred at (640+140, 360+100), 400 x 240.
        int left = 780 - 200, top = 460 - 120;
        Assert.Equal(Rgb(panelColor), pic[left + 40, top + 40]);
        // Two pixels in from the corner is about 40 from the arc's centre at (610, 370), which is
        // outside the radius of 30.
        Assert.False(Picture.Near(pic[left + 2, top + 2], Rgb(panelColor), 4), "the panel's corner must be rounded off");
        // The sampled area is 10 pixels inside the button on each side, which leaves out its edges
        // and rounded corners.
        Assert.True(pic.Share(780 - 140, 520 - 25, 280, 50, (0xff, 0xb0, 0x20), 6) > 0.95, "the amber button");
        double white = pic.Share(780 - 180, 400 - 30, 360, 60, (255, 255, 255), 8);
        // Too little white means no text was drawn; too much means solid blocks instead of
        // letters.
        Assert.InRange(white, 0.05, 0.6);
        Assert.True(pic.Share(640 + 500 - 30, 360 - 200 - 30, 60, 60, (0xf2, 0xb0, 0x1e), 40) > 0.3, "the coin sprite is gold");
        // OnGUI overlays: a box in screen pixels, with a label drawn on top of it.
        Assert.True(pic.Share(22, 22, 176, 56, (255, 0, 0), 4) > 0.6, "the overlay box");
        Assert.True(pic.Share(28, 30, 90, 26, (255, 255, 255), 8) > 0.04, "the overlay label");

        // Half the size: the interface scales with the window, keeping its layout.
        Picture small;
        Raylib.SetWindowSize(640, 360);
        // Several frames give the new size time to reach the picture.
        try { small = _window.Frame("interface-small", frames: 4); }
        finally
        {
            // Other tests share this window and rely on its size, so it is restored even when the
            // small frame fails.
            Raylib.SetWindowSize(1280, 720);
            _window.Frame("restore", frames: 2);
        }

        Assert.Equal(640, small.Width);
        // Half the window size halves the coordinates: (620, 380) becomes (310, 190).
        Assert.Equal(Rgb(panelColor), small[(left + 40) / 2, (top + 40) / 2]);
        Assert.True(small.Share((780 - 140) / 2, (520 - 25) / 2, 140, 25, (0xff, 0xb0, 0x20), 6) > 0.9);
    }

    /// <summary>Draws a red box with a white label through the immediate overlay, as debug displays do.</summary>
    private sealed class OverlayProbe : Component
    {
        protected override void OnGUI(ImmediateGui gui)
        {
            // Drawn before the label, since later calls land on top.
            gui.Box(new Rect(20, 20, 180, 60), Color.Red);
            gui.Label(new Rect(28, 30, 170, 40), "FPS 60", 24, Color.White);
        }
    }

    /// <summary>
    /// Anchors stay at their defaults, which makes the position an offset from the parent's centre.
    /// </summary>
    private GameObject Widget(Transform parent, Vector2 position, Vector2 size)
    {
        var go = _world.CreateObject("widget", parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go;
    }
}
