/*
 * Renders small scenes in a real window and checks pixels of the picture that comes back. A case
 * calls Scene first, since it sets sky and ambient light and makes the root object, then hangs
 * cameras, boxes and lights on that root through the helpers. A call to _window.Frame then yields
 * the picture, and At turns world points into pixel positions in it. Window and world are shared
 * with other cases, so the constructor resets them before a case builds anything.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Color = Velmora.Engine.Core.Color;
using Camera = Velmora.Engine.Rendering.Camera;
using Material = Velmora.Engine.Rendering.Material;
using Transform = Velmora.Engine.Core.Transform;

namespace Velmora.Window.Tests;

/// <summary>
/// Several cameras a frame (order, rectangles, clear flags, layers, orthographic views), render
/// textures shown by the interface, point and spot lights and the sun's shadow map, read back
/// from a real window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CameraAndLightTests
{
    private static readonly Color Sky = Color.Hex("#203050");
    private static readonly (int, int, int) Red = (255, 0, 0), Blue = (0, 0, 255), Green = (0, 255, 0), Yellow = (255, 255, 0);
    private readonly WindowFixture _window;
    private readonly World _world;

    /// <summary>
    /// xUnit builds a new instance for each case while the fixture lives on, so state left by the
    /// previous case is cleared here. Shadow quality goes back to Auto because the shadow cases
    /// change it on the shared world.
    /// </summary>
    public CameraAndLightTests(WindowFixture fixture)
    {
        _window = fixture;
        _world = fixture.World;
        _window.Reset();
        _world.Render.Shadows = ShadowQuality.Auto;
    }

    /// <summary>
    /// The default ambient of 0.2 is what a white surface shows where no lamp reaches it: 0.2 * 255
    /// = 51, the value the light cases compare with.
    /// </summary>
    private GameObject Scene(Color? ambient = null)
    {
        _world.Render.Set(Sky, Sky, ambient ?? new Color(0.2f, 0.2f, 0.2f), 1000, 2000);
        return _world.CreateObject("case");
    }

    private Camera AddCamera(GameObject root, Vector3 position, Quaternion? rotation = null)
    {
        var go = _world.CreateObject("camera", root.Transform);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Size scales a box 1 m wide and position is its centre, so a wall at z = 10.25 that is 0.5
    /// thick has its near face at z = 10.
    /// </summary>
    private MeshRenderer Box(GameObject root, Vector3 position, Material material, Vector3? size = null, int layer = 0)
    {
        var go = _world.CreateObject("box", root.Transform);
        go.Layer = layer;
        go.Transform.Position = position;
        go.Transform.LocalScale = size ?? Vector3.One;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = MeshLibrary.Get("box");
        r.material = material;
        return r;
    }

    private Light AddLight(GameObject root, LightType type, Vector3 position, Color color, float range, Quaternion? rotation = null)
    {
        var go = _world.CreateObject("light", root.Transform);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        var l = go.AddComponent<Light>();
        l.type = type;
        l.color = color;
        l.range = range;
        return l;
    }

    /// <summary>
    /// Unlit keeps ambient and lamps out of the result, so the pixel read back equals the hex
    /// colour and cases can compare exactly.
    /// </summary>
    private static Material Flat(string hex) => new(hex, Color.Hex(hex)) { Unlit = true };

    /// <summary>
    /// The casts drop the fraction, so a result can be almost a pixel off. Width and height must be
    /// those of the surface the camera draws to: the defaults fit the window, and a camera with a
    /// target texture needs that texture's size.
    /// </summary>
    private static (int X, int Y) At(Camera camera, Vector3 world, int width = 1280, int height = 720)
    {
        var p = camera.WorldToScreenPoint(world, width, height);
        return ((int)p.X, (int)p.Y);
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_camera_draws_into_a_texture_that_a_raw_image_shows_upright(bool throughSourceCamera)
    {
        var root = Scene();
        AddCamera(root, Vector3.Zero);
        // The scope camera looks at a red box with a blue one above it, far off to the side of the screen camera.
        var texture = new RenderTexture(128, 128);
        var scope = AddCamera(root, new Vector3(100, 0, 0));
        scope.targetTexture = texture;
        scope.clearFlags = CameraClearFlags.SolidColor;
        scope.backgroundColor = Color.Hex("#00ff00");
        Box(root, new Vector3(100, 0, 5), Flat("#ff0000"));
        Box(root, new Vector3(100, 1.5f, 5), Flat("#0000ff"));

        var canvas = _world.CreateObject("canvas", root.Transform);
        canvas.AddComponent<Canvas>();
        var widget = _world.CreateObject("scope", canvas.Transform);
        var rt = widget.AddComponent<RectTransform>();
        // Offsets count from the centre of the 1280 x 720 screen with y downwards: 640 - 400 = 240
        // and 360 + 200 = 560. Half of 256 on either side gives the span used below.
        rt.anchoredPosition = new Vector2(-400, 200);
        rt.sizeDelta = new Vector2(256, 256);
        var image = widget.AddComponent<RawImage>();
        // Code hands the image the texture; content names the camera instead.
        if (throughSourceCamera) image.sourceCamera = scope;
        else image.texture = texture;

        var pic = _window.Frame($"render-texture-{(throughSourceCamera ? "camera" : "texture")}");

        // The image spans 112..368 across and 432..688 down; texel (u, v) shows at 112 + 2u, 432 + 2v.
        var (rx, ry) = At(scope, new Vector3(100, 0, 5), 128, 128);
        // The red box sits in the middle of the view and would look right even upside down; this
        // one, 1.5 m higher, shows whether the image is upright.
        var (bx, by) = At(scope, new Vector3(100, 1.5f, 5), 128, 128);
        Assert.True(pic.Share(112 + 2 * rx - 10, 432 + 2 * ry - 10, 20, 20, Red, 8) > 0.9, $"the red box in the image, {pic[112 + 2 * rx, 432 + 2 * ry]}");
        Assert.True(pic.Share(112 + 2 * bx - 10, 432 + 2 * by - 10, 20, 20, Blue, 8) > 0.9, $"the blue box above it, {pic[112 + 2 * bx, 432 + 2 * by]}");
        Assert.True(pic.Share(116, 436, 30, 30, Green, 8) > 0.95, "the scope's clear colour in the image's corner");
        // Outside the image the screen camera sees only sky, and the boxes are not on the screen.
        Assert.Equal(Rgb(Sky), pic[100, 420]);
        Assert.Equal(0, pic.Share(400, 0, 880, 720, Red, 8));
        Assert.Equal(2, _window.Backend.CamerasDrawnLastFrame);
    }

    /// <summary>
    /// SolidColor wipes colour and depth, so the corner turns yellow and the red box behind the
    /// wall shows. Depth forgets only the wall's distance, leaving its blue in the corner. Nothing
    /// keeps that distance too, so the red box fails the depth test and the wall stays.
    /// </summary>
    public static TheoryData<CameraClearFlags, (int, int, int), (int, int, int)> ClearCases => new()
    {
        // flags, the front camera's centre (a red box behind the back camera's wall), its corner
        { CameraClearFlags.SolidColor, Red, Yellow },
        { CameraClearFlags.Depth, Red, Blue },
        { CameraClearFlags.Nothing, Blue, Blue },
    };

    [DisplayTheory]
    [MemberData(nameof(ClearCases))]
    public void Cameras_draw_in_depth_order_into_their_rectangles_with_their_clear_flags_and_layers(
        CameraClearFlags flags, (int, int, int) centre, (int, int, int) corner)
    {
        var root = Scene();
        // Added first, but drawn over the back camera because of its depth.
        var front = AddCamera(root, Vector3.Zero);
        // The higher depth draws later. The rectangle is in fractions of the screen measured from
        // the top left, so it covers x 640 to 1280 and y 0 to 360.
        front.depth = 1;
        front.rect = new Rect(0.5f, 0, 0.5f, 0.5f);
        front.clearFlags = flags;
        front.backgroundColor = Color.Hex("#ffff00");
        front.cullingMask = 1 << 1;
        var back = AddCamera(root, Vector3.Zero);
        back.cullingMask = 1 << 0;

        Box(root, new Vector3(0, 0, 8), Flat("#0000ff"), new Vector3(60, 60, 0.5f));
        // Behind the wall: only a camera that cleared the wall's depth can see it.
        Box(root, new Vector3(0, 0, 12), Flat("#ff0000"), layer: 1);
        // In front of the wall but on a layer the back camera skips.
        Box(root, new Vector3(-3, 0, 4), Flat("#ff0000"), layer: 1);

        var pic = _window.Frame($"clear-{flags}");

        // The front camera covers the top right quarter; its view's centre is the quarter's centre.
        Assert.Equal(centre, pic[960, 180]);
        // Both corners are 10 pixels inside the quarter, away from the red boxes, so they show the
        // background that the clear flag left.
        Assert.Equal(corner, pic[1270, 10]);
        Assert.Equal(corner, pic[650, 350]);
        // The rest is the back camera's: the wall, without the box on the other layer.
        Assert.Equal(Blue, pic[960, 540]);
        Assert.Equal(Blue, pic[1270, 370]);
        var (lx, ly) = At(back, new Vector3(-3, 0, 4));
        Assert.Equal(Blue, pic[lx, ly]);
    }

    [DisplayFact]
    public void An_orthographic_camera_keeps_sizes_whatever_the_distance()
    {
        var root = Scene();
        var camera = AddCamera(root, Vector3.Zero);
        camera.orthographic = true;
        camera.orthographicSize = 5;
        // 720 pixels show 10 m: 72 pixels a metre, near or far.
        Box(root, new Vector3(3, 0, 10), Flat("#ff0000"), new Vector3(2, 2, 2));
        Box(root, new Vector3(-3, 0, 200), Flat("#0000ff"), new Vector3(2, 2, 2));

        var pic = _window.Frame("orthographic");

        Assert.Equal(Red, pic[640 + 3 * 72, 360]);
        // The box is 2 m wide around x = 3, so its left edge is at 640 + 144 = 784 and its top at
        // 360 - 72 = 288. Four pixels inside is still red, and four beyond the right edge at 928
        // is sky.
        Assert.Equal(Red, pic[640 + 2 * 72 + 4, 360 - 72 + 4]);
        Assert.Equal(Rgb(Sky), pic[640 + 4 * 72 + 4, 360]);
        Assert.Equal(Blue, pic[640 - 3 * 72, 360]);
        Assert.Equal(Blue, pic[640 - 4 * 72 + 4, 360 + 72 - 4]);
        Assert.Equal(Rgb(Sky), pic[640 - 4 * 72 - 4, 360]);
        Assert.Equal((640 + 3 * 72, 360), At(camera, new Vector3(3, 0, 10)));
    }

    [DisplayFact]
    public void Point_and_spot_lights_light_what_is_in_their_reach()
    {
        var root = Scene();
        var camera = AddCamera(root, Vector3.Zero);
        Box(root, new Vector3(0, 0, 10.25f), new Material("wall", Color.White), new Vector3(40, 40, 0.5f));
        AddLight(root, LightType.Point, new Vector3(-4, 0, 9), Color.Hex("#ff0000"), 3f).intensity = 2;
        var spot = AddLight(root, LightType.Spot, new Vector3(4, 0, 5), Color.Hex("#00ff00"), 10f);
        // The angle is the full cone: 10 degrees either side over the 5 m to the wall gives a
        // radius of about 0.88 m, so the point 1.5 m up is outside.
        spot.spotAngle = 20;
        spot.intensity = 2;
        // Small parts take the lights that reach them as one tint: a crate beside a blue lamp, and one out of its reach.
        Box(root, new Vector3(0, -2.5f, 8), new Material("crate", Color.White));
        Box(root, new Vector3(0, 2.5f, 8), new Material("far crate", Color.White));
        // This lamp is 1 m in front of the near crate's face. With a range of 2.5 it stops short
        // of the wall 3.5 m away and of the far crate about 5 m off.
        AddLight(root, LightType.Point, new Vector3(0, -2.5f, 6.5f), Color.Hex("#0000ff"), 2.5f).intensity = 2;

        var pic = _window.Frame("point-and-spot");

        // Ambient alone is 0.2 of white.
        var lamp = pic[At(camera, new Vector3(-4, 0, 10)).X, At(camera, new Vector3(-4, 0, 10)).Y];
        // 4 m sideways and 1 m deep from the lamp is about 4.1 m, past its range of 3.
        var beyondLamp = pic[At(camera, new Vector3(-8, 0, 10)).X, At(camera, new Vector3(-8, 0, 10)).Y];
        var beam = pic[At(camera, new Vector3(4, 0, 10)).X, At(camera, new Vector3(4, 0, 10)).Y];
        var besideBeam = pic[At(camera, new Vector3(4, 1.5f, 10)).X, At(camera, new Vector3(4, 1.5f, 10)).Y];
        Assert.True(lamp.R > 150 && lamp.G < 80, $"the point light's red on the wall, {lamp}");
        Assert.True(Picture.Near(beyondLamp, (51, 51, 51), 10), $"out of the point light's range the wall has ambient only, {beyondLamp}");
        Assert.True(beam.G > 150 && beam.R < 80, $"the spot's green on the wall, {beam}");
        Assert.True(Picture.Near(besideBeam, (51, 51, 51), 10), $"outside the spot's cone the wall has ambient only, {besideBeam}");
        var (cx, cy) = At(camera, new Vector3(0, -2.5f, 7.5f));
        var (fx, fy) = At(camera, new Vector3(0, 2.5f, 7.5f));
        Assert.True(pic[cx, cy].B > 120 && pic[cx, cy].R < 80, $"the crate beside the blue lamp, {pic[cx, cy]}");
        Assert.True(Picture.Near(pic[fx, fy], (51, 51, 51), 10), $"the crate out of the lamp's reach has ambient only, {pic[fx, fy]}");
        Assert.Equal(3, _window.Backend.LightsInLastView);
    }

    [DisplayFact]
    public void The_eight_lights_nearest_the_camera_are_the_ones_drawn()
    {
        var root = Scene();
        var camera = AddCamera(root, Vector3.Zero);
        Box(root, new Vector3(0, 0, 10.25f), new Material("wall", Color.White), new Vector3(40, 40, 0.5f));
        // Twelve lamps in a row along the wall; the outer four are the farthest from the camera.
        float[] xs = [-8.8f, -7.2f, -5.6f, -4f, -2.4f, -0.8f, 0.8f, 2.4f, 4f, 5.6f, 7.2f, 8.8f];
        // The spacing of 1.6 exceeds the range of 1.2, so the wall behind a lamp gets light from
        // that lamp alone, and a dropped lamp leaves its spot at ambient.
        foreach (var x in xs) AddLight(root, LightType.Point, new Vector3(x, 0, 9.6f), Color.White, 1.2f).intensity = 2;

        var pic = _window.Frame("nearest-lights");

        Assert.Equal(8, _window.Backend.LightsInLastView);
        foreach (var x in xs)
        {
            var (px, py) = At(camera, new Vector3(x, 0, 10));
            // The limit falls between the fourth lamp on each side, at 5.6, and the fifth, at 7.2,
            // which gives 2 * 4 = 8 lit lamps.
            bool near = MathF.Abs(x) < 6;
            int luma = Picture.Luma(pic[px, py]);
            Assert.True(near ? luma > 150 : luma < 70, $"the lamp at x = {x} should be {(near ? "on" : "left out")}: {pic[px, py]}");
        }
    }

    public static TheoryData<ShadowQuality, bool> ShadowCases => new()
    {
        { ShadowQuality.Off, false },
        { ShadowQuality.Low, true },
        { ShadowQuality.High, true },
    };

    [DisplayTheory]
    [MemberData(nameof(ShadowCases))]
    public void The_sun_casts_a_shadow_when_the_quality_allows(ShadowQuality quality, bool shadowed)
    {
        var root = Scene();
        _world.Render.Shadows = quality;
        var camera = AddCamera(root, new Vector3(0, 3, 4));
        // The target is 6 m ahead and 3 m down, so this pitch aims the camera at (0, 0, 10), the
        // ground point under the crate.
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, MathF.Atan2(3, 6), 0);
        var sun = _world.CreateObject("sun", root.Transform);
        // 85 degrees is nearly straight down, so the shadow of the crate, whose underside is 1 m
        // above the ground, still covers (0, 0, 10).
        sun.Transform.Rotation = MathUtil.Euler(85, 0, 0);
        var light = sun.AddComponent<Light>();
        light.shadows = LightShadows.Hard;
        Box(root, new Vector3(0, -0.5f, 10), new Material("ground", Color.White), new Vector3(40, 1, 40));
        Box(root, new Vector3(0, 1.5f, 10), new Material("crate", Color.Hex("#ff0000")));

        var pic = _window.Frame($"shadow-{quality}");

        var (sx, sy) = At(camera, new Vector3(0, 0, 10));
        var (lx, ly) = At(camera, new Vector3(2, 0, 10));
        int under = Picture.Luma(pic[sx, sy]), open = Picture.Luma(pic[lx, ly]);
        Assert.True(open > 180, $"the sunlit ground {pic[lx, ly]}");
        if (shadowed) Assert.True(under < open - 100, $"the ground under the crate {pic[sx, sy]} should be in shadow (open ground {pic[lx, ly]})");
        else Assert.True(Math.Abs(under - open) < 6, $"without shadows the ground under the crate {pic[sx, sy]} is lit like the rest {pic[lx, ly]}");
        // The backend's own flag must agree with the picture, so Off has to skip drawing shadows
        // and not merely hide the result.
        Assert.Equal(shadowed, _window.Backend.ShadowsDrawnLastFrame);
    }

    private static (int R, int G, int B) Rgb(Color c) => (c.R8, c.G8, c.B8);
}
