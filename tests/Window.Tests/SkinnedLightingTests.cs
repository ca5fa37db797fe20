/*
 * Draws small scenes in the shared test window and checks that rigid-skinned characters and
 * instanced meshes obey point lights, sun shadows and camera culling masks. Each test builds its
 * objects under one root, has the fixture step and render a few frames, then judges the saved 1280
 * by 720 picture along with the backend's counters for that last frame. The constructor empties
 * the shared world first, so it must run before a scene is built. Sample blocks and pixel
 * positions follow from the camera and object placement, so moving one means recomputing the
 * other.
 */
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Game.State;
using Color = Velmora.Engine.Core.Color;
using Camera = Velmora.Engine.Rendering.Camera;
using Material = Velmora.Engine.Rendering.Material;
using Transform = Velmora.Engine.Core.Transform;

namespace Velmora.Window.Tests;

/// <summary>
/// Rigid skins and instanced props take part in every camera's passes: point lights reach them,
/// and a camera's culling mask leaves them out, camera by camera. The guard is the game's own
/// template, merged by its rigid skin.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SkinnedLightingTests
{
    /// <summary>
    /// Layer 8 has mask bit 1 &lt;&lt; 8 = 0x100, which keeps the guard apart from layer 0, the
    /// only one that mask 1 admits.
    /// </summary>
    private const int GuardLayer = 8;
    /// <summary>
    /// The mask tests count pixels near (0x20, 0x30, 0x50), this same colour, as "no guard here";
    /// change both together.
    /// </summary>
    private static readonly Color Sky = Color.Hex("#203050");
    private readonly WindowFixture _window;
    private readonly World _world;
    private readonly ContentLibrary _content;

    /// <summary>
    /// The window and world outlive a test, while xUnit builds this class anew for each case. Hence
    /// the reset here, and a content library of its own per case, prepared before any template is
    /// instantiated.
    /// </summary>
    public SkinnedLightingTests(WindowFixture fixture)
    {
        _window = fixture;
        _world = fixture.World;
        _window.Reset();
        var options = GameBootstrap.Options(GameBootstrap.FindContentDirectory());
        _content = new ContentLibrary(options.ContentDirectory, new ComponentCatalog(options.ComponentAssemblies));
        options.PrepareContent?.Invoke(_content);
    }

    /// <summary>
    /// Sets the sky and ambient again for every test, because the fixture's reset only removes
    /// objects. Ambient 0.2 on a white surface gives 0.2 × 255 = 51 a channel, the value the crate
    /// test expects out of the lamp's reach.
    /// </summary>
    private GameObject Scene()
    {
        // Ambient only: what the point light adds stands out.
        _world.Render.Set(Sky, Sky, new Color(0.2f, 0.2f, 0.2f), 1000, 2000);
        return _world.CreateObject("case");
    }

    /// <summary>
    /// The rotation stays at its default, which looks along +Z; objects are therefore placed at
    /// positive Z.
    /// </summary>
    private Camera AddCamera(GameObject root, Vector3 position)
    {
        var go = _world.CreateObject("camera", root.Transform);
        go.Transform.Position = position;
        return go.AddComponent<Camera>();
    }

    /// <summary>A guard facing the camera, 4 m ahead, its middle on the camera's axis; every part on <see cref="GuardLayer"/>.</summary>
    private GameObject Guard(GameObject root)
    {
        var guard = _content.Instantiate(_world, "characters/Guard", root.Transform);
        // The figure is about 1.8 m tall with its origin at the feet, so lowering it 0.9 m centres
        // it on a camera at height zero.
        guard.Transform.Position = new Vector3(0, -0.9f, 4);
        guard.Transform.Rotation = MathUtil.Euler(0, 180, 0);
        SetLayer(guard.Transform, GuardLayer);
        return guard;
    }

    /// <summary>
    /// Walks the whole subtree, since a layer belongs to one object and is not passed on to its
    /// children; a part left on another layer would still be let through by a mask that excludes
    /// the guard's.
    /// </summary>
    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (var child in t.Children) SetLayer(child, layer);
    }

    /// <summary>Summed red, green and blue over a block of the picture.</summary>
    private static (long R, long G, long B) Sum(Picture p, int x0, int y0, int w, int h)
    {
        // The far edges are exclusive: a block at x 600, 80 wide, reads columns 600 to 679.
        long r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var c = p[x, y];
                r += c.R;
                g += c.G;
                b += c.B;
            }
        return (r, g, b);
    }

    [DisplayFact]
    public void A_red_point_light_beside_a_skinned_guard_lights_it_red()
    {
        var root = Scene();
        AddCamera(root, Vector3.Zero);
        var guard = Guard(root);
        var lampGo = _world.CreateObject("lamp", root.Transform);
        lampGo.Transform.Position = new Vector3(0.2f, 0.3f, 3f);
        var lamp = lampGo.AddComponent<Light>();
        lamp.type = LightType.Point;
        lamp.color = Color.Red;
        lamp.intensity = 2f;
        lamp.range = 4f;
        // Off for the first picture, so the two frames differ only by the lamp and their
        // difference is its contribution.
        lamp.Enabled = false;

        var dark = _window.Frame("guard-unlit");
        var skin = guard.GetComponent<RigidSkin>();
        Assert.NotNull(skin);
        Assert.True(skin.IsBuilt);
        Assert.Equal(skin.Pieces.Count, _window.Backend.SkinDrawsLastFrame);
        lamp.Enabled = true;
        var lit = _window.Frame("guard-lit");
        Assert.Equal(skin.Pieces.Count, _window.Backend.SkinDrawsLastFrame);
        Assert.Equal(1, _window.Backend.LightsInLastView);

        // The guard's body, around the middle of the screen.
        var before = Sum(dark, 600, 250, 80, 220);
        var after = Sum(lit, 600, 250, 80, 220);
        long pixels = 80 * 220;
        // Average rise per pixel; the cast avoids integer division. Over 80 × 220 = 17,600 pixels,
        // the limit of 25 means a summed red rise of 440,000.
        double redGain = (after.R - before.R) / (double)pixels;
        double otherGain = (after.G - before.G + after.B - before.B) / (2.0 * pixels);
        Assert.True(redGain > 25, $"the red lamp must redden the guard: red rose by {redGain:0.0} a pixel");
        Assert.True(otherGain < 3, $"a red lamp adds no green or blue: they rose by {otherGain:0.0} a pixel");
    }

    /// <summary>
    /// In order: every layer, all but the guard's, only the guard's, and layer 0 alone. The third
    /// shows that the guard's bit suffices, the fourth that an unrelated bit does not.
    /// </summary>
    public static TheoryData<int, bool> MaskCases => new()
    {
        { ~0, true },
        { ~(1 << GuardLayer), false },
        { 1 << GuardLayer, true },
        { 1, false },
    };

    [DisplayTheory]
    [MemberData(nameof(MaskCases))]
    public void A_cameras_culling_mask_shows_or_hides_a_skinned_guard(int mask, bool shown)
    {
        var root = Scene();
        AddCamera(root, Vector3.Zero).cullingMask = mask;
        Guard(root);

        var pic = _window.Frame($"guard-mask-{mask:x8}");

        double sky = pic.Share(610, 260, 60, 200, (0x20, 0x30, 0x50), 6);
        if (shown) Assert.True(sky < 0.5, $"the guard should cover the middle of the view, sky is {sky:P0} of it");
        else Assert.True(sky > 0.99, $"the guard should be left out, sky is only {sky:P0} of the middle");
        // The picture alone could hide a wasted draw, so the counter must also be zero when masked
        // out. The 1 holds while the guard merges into a single piece.
        Assert.Equal(shown ? 1 : 0, _window.Backend.SkinDrawsLastFrame);
    }

    [DisplayFact]
    public void Two_cameras_draw_the_guard_each_by_its_own_mask()
    {
        var root = Scene();
        var left = AddCamera(root, Vector3.Zero);
        left.rect = new Rect(0, 0, 0.5f, 1);
        var right = AddCamera(root, Vector3.Zero);
        right.rect = new Rect(0.5f, 0, 0.5f, 1);
        right.cullingMask = ~(1 << GuardLayer);
        Guard(root);

        var pic = _window.Frame("guard-two-cameras");

        // Each view is 640 pixels wide, so the middles lie at x 320 and 960; both blocks reach 20
        // pixels either side.
        double leftSky = pic.Share(300, 260, 40, 200, (0x20, 0x30, 0x50), 6);
        double rightSky = pic.Share(940, 260, 40, 200, (0x20, 0x30, 0x50), 6);
        Assert.True(leftSky < 0.5, $"the left camera shows the guard, sky is {leftSky:P0} of its middle");
        Assert.True(rightSky > 0.99, $"the right camera leaves the guard out, sky is {rightSky:P0} of its middle");
        Assert.Equal(2, _window.Backend.CamerasDrawnLastFrame);
        // Two cameras drew but only one skin draw was made, so the right one skipped the guard
        // rather than painting over it.
        Assert.Equal(1, _window.Backend.SkinDrawsLastFrame);
    }

    [DisplayFact]
    public void A_skinned_guard_casts_the_suns_shadow_through_its_own_caster_draws()
    {
        var root = Scene();
        _world.Render.Shadows = ShadowQuality.Low;
        var camera = AddCamera(root, new Vector3(0, 3, 0));
        // Pitches down by atan(3/4), about 37 degrees, so the view axis meets the ground at the
        // guard's feet, 4 m ahead and 3 m below.
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, MathF.Atan2(3, 4), 0);
        var sun = _world.CreateObject("sun", root.Transform);
        // Low in the west, so the guard's shadow falls along the ground to the east.
        sun.Transform.Rotation = MathUtil.Euler(35, 90, 0);
        var light = sun.AddComponent<Light>();
        light.shadows = LightShadows.Hard;
        var groundGo = _world.CreateObject("ground", root.Transform);
        // Half a metre down with a 1 m thick box puts the top face at y = 0, where the guard
        // stands and both samples are taken.
        groundGo.Transform.Position = new Vector3(0, -0.5f, 4);
        groundGo.Transform.LocalScale = new Vector3(40, 1, 40);
        var ground = groundGo.AddComponent<MeshRenderer>();
        ground.mesh = MeshLibrary.Get("box");
        ground.material = new Material("ground", Color.White);
        var guard = _content.Instantiate(_world, "characters/Guard", root.Transform);
        guard.Transform.Position = new Vector3(0, 0, 4);

        var pic = _window.Frame("guard-shadow");
        var skin = guard.GetComponent<RigidSkin>()!;
        Assert.True(skin.IsBuilt);

        // A sun 35 degrees up throws a 1.8 m figure's shadow about 2.5 m long; sample it a metre out.
        var shade = camera.WorldToScreenPoint(new Vector3(1.0f, 0, 4), 1280, 720);
        // The mirror point on the sunward side is equally far from the camera, leaving the shadow
        // as the difference between the samples.
        var open = camera.WorldToScreenPoint(new Vector3(-1.0f, 0, 4), 1280, 720);
        int under = Picture.Luma(pic[(int)shade.X, (int)shade.Y]), lit = Picture.Luma(pic[(int)open.X, (int)open.Y]);
        Assert.True(_window.Backend.ShadowsDrawnLastFrame);
        // Cast part by part, the shadow map alone would take a draw per part; the skin casts in one a piece.
        Assert.True(skin.Parts.Count > 10);
        Assert.True(_window.Backend.DrawCallsLastFrame < skin.Parts.Count,
            $"{_window.Backend.DrawCallsLastFrame} draws for a frame with a guard of {skin.Parts.Count} parts and its shadow");
        Assert.True(under < lit - 60, $"the ground in the guard's shadow {pic[(int)shade.X, (int)shade.Y]} should be darker than the open ground {pic[(int)open.X, (int)open.Y]}");
    }

    [DisplayFact]
    public void A_point_light_reaches_the_instanced_crates_it_is_near_and_no_others()
    {
        var root = Scene();
        var camera = AddCamera(root, Vector3.Zero);
        // One material instance shared by all the crates, as instancing needs the same mesh and
        // material.
        var wood = new Material("crate", Color.White);
        float[] xs = [-4.5f, -3.5f, -2.5f, -1.5f, -0.5f, 0.5f, 1.5f, 2.5f, 3.5f, 4.5f];
        foreach (var x in xs)
        {
            var go = _world.CreateObject("crate", root.Transform);
            go.Transform.Position = new Vector3(x, 0, 8);
            go.Transform.LocalScale = new Vector3(0.8f);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = MeshLibrary.Get("box");
            r.material = wood;
        }
        var lampGo = _world.CreateObject("lamp", root.Transform);
        // 0.8 m in front of the first crate's face. With a range of 2 m it cannot touch the crate
        // at x 3.5, some 8 m away.
        lampGo.Transform.Position = new Vector3(-4.5f, 0, 6.8f);
        var lamp = lampGo.AddComponent<Light>();
        lamp.type = LightType.Point;
        lamp.color = Color.Red;
        lamp.intensity = 2f;
        lamp.range = 2f;

        var pic = _window.Frame("instanced-lit");

        // Ten copies of one mesh and material would be ten draws; instanced they are one.
        Assert.True(_window.Backend.DrawCallsLastFrame <= 3, $"the crates should be one instanced draw, the frame took {_window.Backend.DrawCallsLastFrame}");
        // The crates are 0.8 m deep around z = 8, so z = 7.6 is the centre of the face turned to
        // the camera.
        var near = camera.WorldToScreenPoint(new Vector3(-4.5f, 0, 7.6f), 1280, 720);
        var far = camera.WorldToScreenPoint(new Vector3(3.5f, 0, 7.6f), 1280, 720);
        var lit = pic[(int)near.X, (int)near.Y];
        var unlit = pic[(int)far.X, (int)far.Y];
        Assert.True(lit.R > 150 && lit.G < 90, $"the crate by the red lamp is lit red, {lit}");
        Assert.True(Picture.Near(unlit, (51, 51, 51), 10), $"a crate out of the lamp's reach has ambient only, {unlit}");
    }
}
