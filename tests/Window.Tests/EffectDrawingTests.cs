/*
 * Renders small scenes and judges them by pixels, draw call counts and allocated bytes. Most cases
 * draw a reference picture, change how the same things are drawn, and compare the two. The world
 * and window are shared, so the constructor resets them, and Scene then sets the sky and adds a
 * camera under one root. The draw call counter covers the last frame only, so it has to be read
 * after one Frame call and before the next.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Color = Velmora.Engine.Core.Color;
using Camera = Velmora.Engine.Rendering.Camera;
using Material = Velmora.Engine.Rendering.Material;

namespace Velmora.Window.Tests;

/// <summary>
/// Rigid skins draw a figure exactly as its separate parts did, in one call; particles and lines
/// show where they are, batched across emitters.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EffectDrawingTests
{
    private static readonly Color Sky = Color.Hex("#203050");
    private readonly WindowFixture _window;
    private readonly World _world;

    public EffectDrawingTests(WindowFixture fixture)
    {
        _window = fixture;
        _world = fixture.World;
        _window.Reset();
    }

    private GameObject Scene()
    {
        // Both sky colours are equal, so the background is one flat colour that can be compared
        // exactly. Fog from 1000 to 2000 starts far behind the objects placed here and leaves
        // their colours alone.
        _world.Render.Set(Sky, Sky, new Color(0.25f, 0.25f, 0.25f), 1000, 2000);
        var root = _world.CreateObject("case");
        var cam = _world.CreateObject("camera", root.Transform);
        cam.AddComponent<Camera>();
        return root;
    }

    private MeshRenderer Part(Transform parent, string mesh, Material material, Vector3 position, Vector3 scale, Vector3 euler)
    {
        var go = _world.CreateObject(mesh, parent);
        // These are local values, so parts nested under a scaled parent inherit its scale: a head
        // scaled (0.6, 0.5, 0.9) under a torso scaled (0.8, 1.1, 0.5) ends up about (0.48, 0.55,
        // 0.45).
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        go.Transform.LocalRotation = MathUtil.Euler(euler);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = MeshLibrary.Get(mesh);
        r.material = material;
        return r;
    }

    /// <summary>Share of pixels that differ by more than a rounding step.</summary>
    private static double Difference(Picture a, Picture b)
    {
        // A pixel counts once if at least one channel is more than 12 apart. The limits used below
        // are shares of the picture: at 1280 x 720, 0.002 allows 1843 of 921600 pixels to differ.
        int differ = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (!Picture.Near(a[x, y], b[x, y], 12)) differ++;
        return differ / (double)(a.Width * a.Height);
    }

    [DisplayFact]
    public void A_rigid_skin_draws_the_figure_as_its_parts_did_in_one_call_and_follows_game_changes()
    {
        var root = Scene();
        var sun = _world.CreateObject("sun", root.Transform);
        sun.Transform.Rotation = MathUtil.Euler(40, -60, 0);
        sun.AddComponent<Light>().intensity = 0.9f;
        var figure = _world.CreateObject("figure", root.Transform);
        figure.Transform.Position = new Vector3(0, -1, 5);
        figure.Transform.Rotation = MathUtil.Euler(0, 30, 0);
        var shirt = new Material("shirt", Color.Hex("#2a3a63"));
        var skin = new Material("skin", Color.Hex("#c89070"));
        var lamp = new Material("lamp", Color.Black) { Emission = Color.Hex("#ffb020") };
        var torso = Part(figure.Transform, "box", shirt, new Vector3(0, 1, 0), new Vector3(0.8f, 1.1f, 0.5f), Vector3.Zero);
        var head = Part(torso.Transform, "sphere", skin, new Vector3(0, 0.75f, 0), new Vector3(0.6f, 0.5f, 0.9f), Vector3.Zero);
        // Turning a part under an unevenly scaled torso shears it. A skin that kept only a
        // position, rotation and scale for the arm, instead of its full matrix, would draw it
        // differently.
        var arm = Part(torso.Transform, "cylinder", shirt, new Vector3(0.7f, 0.1f, 0), new Vector3(0.25f, 0.8f, 0.3f), new Vector3(0, 0, 25));
        var hand = Part(arm.Transform, "box", skin, new Vector3(0, -0.6f, 0), new Vector3(1.1f, 0.25f, 1.1f), Vector3.Zero);
        Part(figure.Transform, "wheel", lamp, new Vector3(-0.9f, 0.4f, 0), new Vector3(0.5f), new Vector3(0, 20, 0));
        Part(figure.Transform, "cone", skin, new Vector3(0, 0.2f, 0.3f), new Vector3(0.4f, 0.6f, 0.4f), new Vector3(-90, 0, 0));

        // The reference has to be drawn before the skin is added, while the six parts still draw
        // themselves.
        var apart = _window.Frame("skin-parts");
        int apartCalls = _window.Backend.DrawCallsLastFrame;
        var rigid = figure.AddComponent<RigidSkin>();
        var merged = _window.Frame("skin-merged");
        int mergedCalls = _window.Backend.DrawCallsLastFrame;

        // Parts at different depths count alike: the hand hangs from the arm, which hangs from the
        // torso.
        Assert.Equal(6, rigid.Parts.Count);
        // Six mesh draws become one.
        Assert.Equal(apartCalls - 5, mergedCalls);
        Assert.True(Difference(apart, merged) < 0.002, $"the skinned figure differs from its parts in {Difference(apart, merged):P2} of the picture");

        // What game code does to parts: pose them, re-dress them, hide them.
        arm.Transform.LocalRotation = MathUtil.Euler(0, 0, 80);
        torso.material = new Material("orange", Color.Hex("#e8731a"));
        head.GameObject.SetActive(false);
        var changed = _window.Frame("skin-changed");
        // Without this check the next comparison could pass on changes that never reached the
        // picture.
        Assert.True(Difference(merged, changed) > 0.005, "posing, re-dressing and hiding parts must show");
        // With the skin disabled the parts draw themselves again, which gives a fresh reference
        // for the changed pose.
        rigid.Enabled = false;
        var changedApart = _window.Frame("skin-changed-parts");
        Assert.True(Difference(changed, changedApart) < 0.002, $"the skin differs from its parts after the changes in {Difference(changed, changedApart):P2} of the picture");
        // The hidden head leaves five parts, so five separate draws replace the single skinned
        // one: 5 - 1 = 4 more.
        Assert.Equal(mergedCalls + 4, _window.Backend.DrawCallsLastFrame);
        // Disabling the skin doesn't unlink its parts; the hand still refers to it.
        Assert.NotNull(hand.skin);
    }

    [DisplayFact]
    public void Particles_and_lines_show_where_they_are_and_batch_across_emitters()
    {
        var root = Scene();
        // Makes one motionless square particle at a known place. Equal values in both components
        // of lifetime and size leave nothing to vary, and 100 seconds outlasts the test.
        ParticleSystem Emitter(string name, Vector3 at, Color color, EffectBlend blend)
        {
            var go = _world.CreateObject(name, root.Transform);
            go.Transform.Position = at;
            var ps = new ParticleSystem();
            var s = ps.settings;
            s.playOnAwake = false;
            s.startSpeed = Vector2.Zero;
            s.startLifetime = new Vector2(100f, 100f);
            s.startSize = new Vector2(1.5f, 1.5f);
            s.startColor = color;
            s.shape = ParticleShape.Point;
            s.blend = blend;
            s.look = ParticleLook.Square;
            // The settings are filled in before the component is added, so playOnAwake is already
            // off when it joins the world and Emit gives the only particle.
            go.AddComponent(ps);
            ps.Emit(1);
            return ps;
        }

        var red = Emitter("red", new Vector3(-2, 0, 8), Color.Red, EffectBlend.Alpha);
        var lineGo = _world.CreateObject("line", root.Transform);
        var line = lineGo.AddComponent<LineRenderer>();
        line.positions = [new Vector3(-6, -2, 10), new Vector3(6, -2, 10)];
        line.startWidth = line.endWidth = 0.4f;
        line.startColor = line.endColor = Color.Green;
        var one = _window.Frame("effects-one");
        int oneCalls = _window.Backend.DrawCallsLastFrame;
        var camera = _world.FindObjectOfType<Camera>()!;
        (int X, int Y) At(Vector3 p)
        {
            // Projects with the scene's own camera, so samples follow the object's place; the
            // fraction is cut off to get a pixel index.
            var s = camera.WorldToScreenPoint(p, _world.ScreenWidth, _world.ScreenHeight);
            return ((int)s.X, (int)s.Y);
        }
        var (rx, ry) = At(new Vector3(-2, 0, 8));
        Assert.Equal((255, 0, 0), one[rx, ry]);
        var (lx, ly) = At(new Vector3(3, -2, 10));
        Assert.Equal((0, 255, 0), one[lx, ly]);
        // A spot away from the square and the line must keep the sky colour, so the effects
        // haven't spilled over the picture.
        Assert.Equal((0x20, 0x30, 0x50), one[_world.ScreenWidth / 2 + 150, 40]);

        // A second emitter of the same blend and picture joins the same draw; added light brightens.
        Emitter("blue", new Vector3(2, 0, 8), Color.Blue, EffectBlend.Alpha);
        // The glow stands in front of the red square and overlaps it on the sampled pixel: the ray
        // through (-2, 0, 8) crosses z = 7 at x = -1.75, within the glow's 0.75 half width.
        var glow = Emitter("glow", new Vector3(-2, 0, 7), new Color(0f, 0.5f, 0f), EffectBlend.Additive);
        var two = _window.Frame("effects-two");
        // Blue joins red's draw and adds nothing; the glow needs a different blend mode, which
        // accounts for the one extra call.
        Assert.Equal(oneCalls + 1, _window.Backend.DrawCallsLastFrame);
        var (bx, by) = At(new Vector3(2, 0, 8));
        Assert.Equal((0, 0, 255), two[bx, by]);
        var lit = two[rx, ry];
        // Adding keeps red at 255 and puts about 0.5 * 255 = 127 of green on top. Alpha blending
        // with this opaque colour would have replaced the red.
        Assert.True(lit.R > 240 && lit.G > 110 && lit.G < 145, $"additive green over red should give orange-yellow, got {lit}");

        // Frozen time keeps them; clearing removes them from the picture.
        red.Clear();
        glow.Clear();
        var cleared = _window.Frame("effects-cleared");
        // With red and glow both gone the sky shows through at the pixel they shared; the blue
        // emitter is elsewhere.
        Assert.Equal((0x20, 0x30, 0x50), cleared[rx, ry]);
    }

    [DisplayFact]
    public void Blended_particles_of_one_emitter_are_drawn_far_to_near()
    {
        var root = Scene();
        var go = _world.CreateObject("smoke", root.Transform);
        var ps = new ParticleSystem();
        var s = ps.settings;
        s.playOnAwake = false;
        s.startSpeed = Vector2.Zero;
        s.startLifetime = new Vector2(2f, 2f);
        s.startSize = new Vector2(2f, 2f);
        s.shape = ParticleShape.Point;
        s.look = ParticleLook.Square;
        // Old particles are blue, new ones red.
        s.colorOverLife = [Color.Red, Color.Blue];
        go.AddComponent(ps);
        go.Transform.Position = new Vector3(0, 0, 5);
        ps.Emit(1);
        // 110 steps are about 1.83 of the 2 seconds of life: old enough to be nearly blue, yet not
        // expired. From 120 steps on there would be no old particle left to test.
        for (int i = 0; i < 110; i++) _world.Step(1f / 60f);
        // The newer particle is emitted later (drawn later in pool order) but stands behind.
        go.Transform.Position = new Vector3(0, 0, 10);
        ps.Emit(1);
        var pic = _window.Frame("particles-depth");
        var centre = pic[pic.Width / 2, pic.Height / 2];
        Assert.True(centre.B > 200 && centre.R < 60, $"the near, old (blue) particle must cover the far, new (red) one, got {centre}");
    }

    [DisplayFact]
    public void Repeated_moving_props_are_drawn_instanced_and_look_like_their_static_batch()
    {
        Picture Crates(bool isStatic, out int calls)
        {
            // The function runs twice in one test, so the first set of crates has to go before the
            // second is built.
            _window.Reset();
            var root = Scene();
            var sun = _world.CreateObject("sun", root.Transform);
            sun.Transform.Rotation = MathUtil.Euler(50, -30, 0);
            sun.AddComponent<Light>();
            var wood = new Material("wood", Color.Hex("#a0703c"));
            // Six columns by four rows, with depth, height and turn varied so that the crates need
            // different transforms. For i = 7: x = 1.6 - 4 = -2.4, y = 1.4 - 2 = -0.6 (7 / 6 is an
            // integer division), z = 10, height 1.1.
            for (int i = 0; i < 24; i++)
            {
                var r = Part(root.Transform, "box", wood, new Vector3(i % 6 * 1.6f - 4f, i / 6 * 1.4f - 2f, 9 + i % 3),
                    new Vector3(1f, 0.8f + i % 2 * 0.3f, 1f), new Vector3(0, i * 17, i * 5));
                // Set before the first frame is drawn, so the crates are never rendered in the
                // other mode.
                r.isStatic = isStatic;
            }
            var pic = _window.Frame(isStatic ? "crates-static" : "crates-instanced");
            calls = _window.Backend.DrawCallsLastFrame;
            return pic;
        }

        var batched = Crates(isStatic: true, out int batchedCalls);
        var instanced = Crates(isStatic: false, out int instancedCalls);
        // 24 crates: one batch, and one instanced draw instead of 24.
        Assert.Equal(batchedCalls, instancedCalls);
        Assert.True(Difference(batched, instanced) < 0.002, $"instanced crates differ from the batch in {Difference(batched, instanced):P2} of the picture");
        // Two blank pictures would also match, so this proves that shaded crates were drawn.
        Assert.True(instanced.DistinctColors() > 3, "the crates must be lit, not flat");
    }

    [DisplayFact]
    public void Drawing_skins_effects_and_instances_allocates_nothing_once_warm()
    {
        var root = Scene();
        var wood = new Material("wood", Color.Hex("#a0703c"));
        // Same mesh, same material and not static, which is the case drawn as instances.
        for (int i = 0; i < 12; i++) Part(root.Transform, "box", wood, new Vector3(i - 6, -2, 10), Vector3.One, Vector3.Zero);
        var figure = _world.CreateObject("figure", root.Transform);
        figure.Transform.Position = new Vector3(0, 0, 6);
        // Here the skin is added before its parts exist, the reverse of the first test.
        figure.AddComponent<RigidSkin>();
        Part(figure.Transform, "box", wood, Vector3.Zero, Vector3.One, Vector3.Zero);
        Part(figure.Transform, "sphere", wood, Vector3.UnitY, Vector3.One, Vector3.Zero);
        foreach (var preset in new[] { ParticlePreset.Smoke, ParticlePreset.Fire, ParticlePreset.MoneyBills, ParticlePreset.Sparks })
        {
            var go = _world.CreateObject(preset.ToString(), root.Transform);
            go.Transform.Position = new Vector3(0, 0, 8);
            var ps = new ParticleSystem { preset = preset };
            go.AddComponent(ps);
            ps.Play();
        }
        var line = root.AddComponent<LineRenderer>();
        line.positions = [new Vector3(-3, 1, 8), new Vector3(0, 2, 8), new Vector3(3, 1, 8)];
        var trail = figure.AddComponent<TrailRenderer>();
        // Less than the 0.05 the figure moves in a frame, so the trail keeps gaining points.
        trail.minVertexDistance = 0.01f;

        var backend = _window.Backend;
        long allocated = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            figure.Transform.Position += new Vector3(0.05f, 0, 0);
            backend.PollInput();
            _world.Step(1f / 60f);
            // Only Render is measured; input and the world step may allocate. The counter belongs
            // to the current thread, so work on other threads would not show.
            long before = GC.GetAllocatedBytesForCurrentThread();
            backend.Render();
            // The first 20 frames let buffers and caches grow to their size; the 20 after them
            // must add nothing.
            if (frame >= 20) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Makes sure the trail really had points to draw while the bytes were counted.
        Assert.True(trail.PointCount > 10);
        Assert.Equal(0, allocated);
    }
}
