/*
 * Checks the values the renderer takes from cameras, lights and render textures, with no drawing
 * involved. Each test adds components to an in-memory world and reads back what the world's Render
 * object picks: the main camera, the sun and the list of lights. Disabling a component or its
 * object must change that choice at once, without a frame in between. Other tests cover viewport
 * and projection arithmetic, render texture sizes, and a scene built from YAML in which a camera
 * feeds a UI image.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Content;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.Rendering;

/// <summary>What the renderer reads from cameras and lights: pixel rectangles, the main camera, the sun.</summary>
public sealed class CameraAndLightSettingsTests
{
    private readonly World _world = new(PlatformLog.Memory(), new MemoryPrefStore(), new FakePlatform());

    /// <summary>
    /// A camera given a target draws into that texture and is not a candidate for main camera.
    /// </summary>
    private Camera AddCamera(float depth, RenderTexture? target = null)
    {
        var c = _world.CreateObject("camera").AddComponent<Camera>();
        c.depth = depth;
        c.targetTexture = target;
        return c;
    }

    private Light AddLight(LightType type)
    {
        var l = _world.CreateObject("light").AddComponent<Light>();
        l.type = type;
        return l;
    }

    /// <summary>
    /// Fractions are multiplied by the 1280 by 720 target, then clipped. In the third row x runs
    /// from -0.5 to 0.5 and keeps 0 to 0.5, or 640 pixels, while y from 0.75 up keeps the last
    /// quarter, 540 to 720. In the last row the size is zero but the corner still lands at 256,
    /// 144.
    /// </summary>
    public static TheoryData<Rect, (int, int, int, int)> Rects => new()
    {
        { new Rect(0, 0, 1, 1), (0, 0, 1280, 720) },
        { new Rect(0.5f, 0, 0.5f, 0.5f), (640, 0, 640, 360) },
        // Parts outside the target are cut off; an empty rectangle still draws one pixel.
        { new Rect(-0.5f, 0.75f, 1, 1), (0, 540, 640, 180) },
        { new Rect(0.2f, 0.2f, 0, 0), (256, 144, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void A_viewport_rectangle_maps_to_pixels_inside_the_target(Rect rect, (int, int, int, int) pixels)
    {
        var c = AddCamera(0);
        c.rect = rect;
        Assert.Equal(pixels, c.PixelRect(1280, 720));
    }

    [Fact]
    public void The_main_camera_is_the_deepest_screen_camera_not_one_drawing_into_a_texture()
    {
        var low = AddCamera(-1);
        var high = AddCamera(1);
        // Its depth of 5 beats both others, so it would win if texture cameras were counted.
        AddCamera(5, new RenderTexture(64, 64));
        Assert.Same(high, _world.Render.MainCamera);
        high.Enabled = false;
        Assert.Same(low, _world.Render.MainCamera);
    }

    [Fact]
    public void The_sun_is_the_last_directional_light_enabled_and_falls_back_when_it_goes()
    {
        var moon = AddLight(LightType.Directional);
        AddLight(LightType.Point);
        // Created after the moon, so it is the later of the two directional lights. The point and
        // spot lights must not affect the choice, though they do count among the four lights.
        var sun = AddLight(LightType.Directional);
        AddLight(LightType.Spot);
        Assert.Same(sun, _world.Render.Sun);
        Assert.Equal(4, _world.Render.Lights.Count);
        sun.Enabled = false;
        Assert.Same(moon, _world.Render.Sun);
        // Deactivating the whole object works like disabling the light. Only the point and spot
        // lights remain, and neither can serve as the sun.
        moon.GameObject.SetActive(false);
        Assert.Null(_world.Render.Sun);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    public void A_render_texture_needs_a_positive_size(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(width, height));
        var t = new RenderTexture(8, 8);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Resize(width, height));
        // A rejected resize must leave the texture as it was: same size and still at version 1.
        Assert.Equal((8, 8, 1), (t.Width, t.Height, t.Version));
    }

    [Fact]
    public void Resizing_a_render_texture_bumps_its_version_only_when_the_size_changes()
    {
        var t = new RenderTexture(256, 256);
        // Asking for the current size is no change, so whoever watches the version has no reason
        // to rebuild anything.
        t.Resize(256, 256);
        Assert.Equal(1, t.Version);
        t.Resize(512, 256);
        Assert.Equal((512, 256, 2), (t.Width, t.Height, t.Version));
    }

    [Fact]
    public void Content_wires_a_minimap_camera_into_a_raw_image()
    {
        // The minimap camera names only a targetSize and the image only the path of that camera,
        // so building the scene has to create the texture and connect the two.
        using var folder = new ContentFolder().Write("scenes/Map.yaml", """
            scene: Map
            buildIndex: 0
            objects:
              - name: Main Camera
                components: [ Camera ]
              - name: Minimap Camera
                rotation: [90, 0, 0]
                components:
                  - Camera: { orthographic: true, orthographicSize: 48, depth: -1, clearFlags: SolidColor,
                              cullingMask: -257, rect: [0, 0, 1, 0.5], targetSize: [128, 64] }
              - name: HUD
                components: [ Canvas ]
                children:
                  - name: Map
                    components:
                      - RectTransform: { sizeDelta: [128, 64] }
                      - RawImage: { sourceCamera: /Minimap Camera, uvRect: [0, 0, 1, 0.5] }
            """);
        var world = ContentFolder.NewWorld();
        ContentFolder.Build(folder.Library(), world, "Map");

        var map = ContentFolder.Get<Camera>(world, "Minimap Camera");
        Assert.Equal((128, 64), (map.targetTexture!.Width, map.targetTexture.Height));
        // In two's complement -257 is every bit set except the one worth 256, so this mask leaves
        // out layer 8 alone. The negative number must survive parsing unchanged.
        Assert.Equal((CameraClearFlags.SolidColor, -257, true), (map.clearFlags, map.cullingMask, map.orthographic));
        var image = ContentFolder.Get<RawImage>(world, "HUD/Map");
        // Compared by reference: the image must show the very texture the camera draws into, not
        // another of the same size.
        Assert.Same(map.targetTexture, image.Shown);
        Assert.Same(ContentFolder.Get<Camera>(world, "Main Camera"), world.Render.MainCamera);
    }

    [Fact]
    public void An_orthographic_camera_maps_metres_to_pixels_whatever_the_distance()
    {
        var c = AddCamera(0);
        c.orthographic = true;
        // The size is half the visible height, so 720 pixels over 10 m make 72 per metre. The
        // point (2, 1) lies 144 pixels right of the centre and 72 above it, and y is subtracted
        // because screen rows count downwards. The third value is the distance, the only part that
        // differs between the two points.
        c.orthographicSize = 5;
        // 720 pixels show 10 m.
        Assert.Equal(new Vector3(640 + 144, 360 - 72, 10), c.WorldToScreenPoint(new Vector3(2, 1, 10), 1280, 720));
        Assert.Equal(new Vector3(640 + 144, 360 - 72, 200), c.WorldToScreenPoint(new Vector3(2, 1, 200), 1280, 720));
        // Without perspective the viewing direction is the same for every pixel, so even one near
        // the corner gives straight ahead.
        Assert.Equal(Vector3.UnitZ, c.ScreenPointToDirection(new Vector2(10, 10), 1280, 720));
    }
}
