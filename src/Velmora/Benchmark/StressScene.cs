/*
 * Builds the stress world in code: ground, city blocks, movers, an orbiting camera and a HUD.
 * Build makes them in a fixed order from one seeded random sequence and returns a StressScene
 * holding references to the parts a benchmark needs. The movers, the orbit and the HUD then
 * animate themselves through their components. BuildHud depends only on the world it is given, and
 * it stores each changing text and image under the slot number that StressHud uses to choose its
 * value.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Benchmark;

/// <summary>
/// The benchmark's world, built in code: a city of about 3,000 static lit blocks in eight
/// materials, 200 moving objects driven by components, an orbiting camera, a sun, fog, and a HUD
/// of about forty widgets whose texts change every frame.
/// </summary>
internal sealed class StressScene
{
    /// <summary>
    /// 60 by 50 gives 3,000 blocks, each an object with its own renderer. The ground's size and the
    /// centring of the grid follow from these two counts.
    /// </summary>
    public const int BlocksX = 60;
    public const int BlocksZ = 50;
    public const int Movers = 200;
    /// <summary>
    /// Distance between block centres before jitter. Blocks are 5 to 7 wide and shift by up to 0.5
    /// each way, so neighbours keep a gap of at least 9 - 1 - 7 = 1.
    /// </summary>
    private const float Spacing = 9f;

    private static readonly Color PanelColor = Color.Hex("#101522").WithAlpha(0.85f);
    private static readonly Color Accent = Color.Hex("#ffb020");

    /// <summary>
    /// Private, so a scene comes only from Build, which sets the properties declared with null!
    /// before it returns.
    /// </summary>
    private StressScene(World world) => World = world;

    public World World { get; }
    public List<StressMover> MoverList { get; } = new();
    public StressOrbit Orbit { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public StressHud Hud { get; private set; } = null!;
    public int StaticRenderers { get; private set; }

    public static StressScene Build()
    {
        var world = new World(PlatformLog.Memory(), new MemoryPrefStore(), new FakePlatform());
        var scene = new StressScene(world);
        // The fixed seed gives the same layout on each run, which keeps timings comparable. All
        // random values below come from this one sequence, so adding, removing or moving a call
        // changes everything placed after it.
        var rng = new Random(1234);
        world.Render.Set(Color.Hex("#5d8fd6"), Color.Hex("#c8d9ec"), new Color(0.42f, 0.45f, 0.52f), 80f, 300f);

        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(48, -35, 0);
        var light = sun.AddComponent<Light>();
        light.color = Color.Hex("#fff1d6");
        light.intensity = 0.85f;

        var box = MeshLibrary.Get("box");
        var ground = world.CreateObject("Ground");
        // 60 * 9 + 60 = 600 by 50 * 9 + 60 = 510, which leaves a margin of 30 beyond the grid on
        // each side.
        ground.Transform.LocalScale = new Vector3(BlocksX * Spacing + 60, 1, BlocksZ * Spacing + 60);
        AddRenderer(ground, MeshLibrary.Get("plane"), new Material("asphalt", Color.Hex("#3b3f45")), isStatic: true);

        string[] facades = ["#c9b79c", "#8d9aa6", "#b5523b", "#d8d2c4", "#5f6b7a", "#a3835f", "#7d8f69", "#c48f3d"];
        // The blocks share these eight instances instead of owning one each, so blocks with the
        // same facade can be batched together.
        var materials = facades.Select((hex, i) => new Material($"facade {i}", Color.Hex(hex))).ToArray();
        var city = world.CreateObject("City");
        for (int bz = 0; bz < BlocksZ; bz++)
            for (int bx = 0; bx < BlocksX; bx++)
            {
                // Centres the grid on the origin: x runs from (0 - 30 + 0.5) * 9 = -265.5 to
                // 265.5, and z from -220.5 to 220.5. The halving is integer division, so the grid
                // stays symmetric only for even counts.
                float x = (bx - BlocksX / 2 + 0.5f) * Spacing, z = (bz - BlocksZ / 2 + 0.5f) * Spacing;
                // 1 in the middle of the city, falling linearly to 0 at 260 units and staying 0
                // beyond.
                float centre = 1f - MathF.Min(1f, MathF.Sqrt(x * x + z * z) / 260f);
                // Squaring gathers the tall blocks in the middle: heights reach almost 52 there,
                // up to 4 + 8 + 10 = 22 at 130 units, and 12 from 260 units outwards.
                float h = 4f + (float)rng.NextDouble() * (8f + 40f * centre * centre);
                var block = world.CreateObject("Block", city.Transform);
                // Raised by half its height so that the block stands on the ground at y = 0; x and
                // z shift by up to half a unit.
                block.Transform.LocalPosition = new Vector3(x + (float)rng.NextDouble() - 0.5f, h / 2, z + (float)rng.NextDouble() - 0.5f);
                block.Transform.LocalScale = new Vector3(5f + 2f * (float)rng.NextDouble(), h, 5f + 2f * (float)rng.NextDouble());
                AddRenderer(block, box, materials[rng.Next(materials.Length)], isStatic: true);
                // Counts the blocks only; the ground is static too but is not included.
                scene.StaticRenderers++;
            }

        Mesh[] shapes = [MeshLibrary.Get("sphere"), box, MeshLibrary.Get("capsule"), MeshLibrary.Get("cylinder"), MeshLibrary.Get("cone")];
        var paints = new[]
        {
            new Material("paint red", Color.Hex("#d8343f")),
            new Material("paint blue", Color.Hex("#2f6fd8")),
            new Material("paint yellow", Color.Hex("#f2c12e")),
            new Material("glass", Color.Hex("#9fd3ff").WithAlpha(0.45f)),
            new Material("lamp", Color.Hex("#ffb347")) { Unlit = true, Emission = Color.Hex("#402000") },
        };
        var traffic = world.CreateObject("Traffic");
        for (int i = 0; i < Movers; i++)
        {
            var go = world.CreateObject($"Mover {i}", traffic.Transform);
            go.Transform.LocalScale = new Vector3(1.5f + 2f * (float)rng.NextDouble());
            // The last digit of i picks the paint: 9 is glass, 8 is lamp, and the rest cycle
            // through the first three by i % 3. Of 200 movers, 20 are glass and 20 are lamps.
            // Shapes repeat every five, so the glass ones are all cones and the lamps all
            // cylinders. Movers are not static, because their transforms change every frame.
            AddRenderer(go, shapes[i % shapes.Length], paints[i % 10 == 9 ? 3 : i % 10 == 8 ? 4 : i % 3], isStatic: false);
            var m = go.AddComponent<StressMover>();
            // Centres lie within 100 units of the origin in x and z and at heights from 6 to 36.
            // With a bob below 2, a mover's origin stays above 4.
            m.center = new Vector3((float)(rng.NextDouble() - 0.5) * 200, 6 + (float)rng.NextDouble() * 30, (float)(rng.NextDouble() - 0.5) * 200);
            m.radius = 6 + (float)rng.NextDouble() * 30;
            // Between 0.2 and 0.8 radians per second; even movers circle one way and odd ones the
            // other.
            m.speed = (0.2f + (float)rng.NextDouble() * 0.6f) * (i % 2 == 0 ? 1 : -1);
            m.phase = (float)rng.NextDouble() * MathF.Tau;
            m.bob = (float)rng.NextDouble() * 2;
            m.spin = 30 + (float)rng.NextDouble() * 120;
            scene.MoverList.Add(m);
        }

        var cam = world.CreateObject("Main Camera");
        // Camera and orbit share one object, because StressOrbit moves the transform it is
        // attached to.
        scene.Camera = cam.AddComponent<Camera>();
        // Far enough for the whole ground: from the default orbit, 130 out and 55 up, the farthest
        // ground corner is about 527 away.
        scene.Camera.farClipPlane = 600;
        scene.Orbit = cam.AddComponent<StressOrbit>();

        scene.Hud = BuildHud(world);
        return scene;
    }

    /// <summary>
    /// The mesh and material are assigned as given, so renderers share them; only size and place
    /// differ, through the transform.
    /// </summary>
    private static void AddRenderer(GameObject go, Mesh mesh, Material material, bool isStatic)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        r.isStatic = isStatic;
    }

    // --- the HUD ----------------------------------------------------------------------------

    /// <summary>The benchmark HUD; with a minimap texture, the round map panel shows it.</summary>
    internal static StressHud BuildHud(World world, RenderTexture? minimap = null)
    {
        // Layout coordinates run down from the top left: TopBar is anchored at y = 0 and moved by
        // +12, while Minimap is anchored at y = 1 and moved by -12.
        var canvasObject = world.CreateObject("HUD");
        canvasObject.AddComponent<Canvas>();
        var hud = canvasObject.AddComponent<StressHud>();
        // Indexed by slot, so widgets can be made in layout order and still end up in the order
        // StressHud expects.
        var texts = new Text?[StressHud.TextSlots];
        var fills = new Image?[StressHud.FillSlots];
        var root = canvasObject.Transform;

        var vignette = Widget(world, "Vignette", root, new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Covers the whole screen, so it must not catch the pointer meant for the buttons.
        Img(vignette, Color.White.WithAlpha(0.55f), "vignette").raycastTarget = false;

        // Anchored across the full width, so the size of -24 is relative: the bar is the screen
        // width less 12 on each side.
        var top = Widget(world, "TopBar", root, new(0, 0), new(1, 0), new(0.5f, 0), new(0, 12), new(-24, 64));
        Img(top, PanelColor, radius: 14);
        Img(Widget(world, "Coin", top.Transform, new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(16, 0), new(40, 40)), Color.White, "coin");
        // Changing texts start empty; StressHud writes them on its first update.
        texts[0] = Label(Widget(world, "Coins", top.Transform, new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(64, 0), new(170, 40)), "", 30, Accent, TextAlign.Left, bold: true);
        Img(Widget(world, "Logo", top.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(-190, 0), new(52, 52)), Color.White, "logo");
        texts[4] = Label(Widget(world, "Score", top.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 40)), "", 28, Color.White, TextAlign.Center);
        texts[6] = Label(Widget(world, "Timer", top.Transform, new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-140, 0), new(110, 40)), "", 30, Color.White, TextAlign.Right, bold: true);
        Img(Widget(world, "Sound", top.Transform, new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-74, 0), new(36, 36)), Color.White, "speaker_on");
        var pause = Widget(world, "Pause", top.Transform, new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-14, 0), new(46, 46));
        Img(pause, Accent, radius: 10);
        pause.AddComponent<Button>();
        Img(Widget(world, "Icon", pause.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(26, 26)), Color.White, "play");

        var mission = Widget(world, "Mission", root, new(0, 0), new(0, 0), new(0, 0), new(12, 90), new(380, 168));
        Img(mission, PanelColor, radius: 14);
        Label(Widget(world, "Title", mission.Transform, new(0, 0), new(1, 0), new(0, 0), new(16, 12), new(-32, 32)), "Mission", 26, Accent, TextAlign.TopLeft, bold: true);
        texts[7] = Label(Widget(world, "Objective", mission.Transform, new(0, 0), new(1, 0), new(0, 0), new(16, 48), new(-32, 60)), "", 22, Color.White, TextAlign.TopLeft);
        var bar = Widget(world, "Progress", mission.Transform, new(0, 1), new(1, 1), new(0, 1), new(16, -18), new(-110, 16));
        Img(bar, Color.Hex("#2a3142"), radius: 8);
        var barFill = Widget(world, "Fill", bar.Transform, new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        fills[1] = Img(barFill, Accent, radius: 8);
        // The fill covers the whole bar, and only its fillAmount changes, so animating it leaves
        // the layout alone.
        fills[1]!.fillMethod = ImageFill.Horizontal;
        // Stars run from right to left at -12, -40 and -68; the first two are bright and the
        // leftmost is faint.
        for (int i = 0; i < 3; i++)
            Img(Widget(world, $"Star {i}", mission.Transform, new(1, 1), new(1, 1), new(1, 1), new(-12 - i * 28, -12), new(24, 24)), i < 2 ? Accent : Color.White.WithAlpha(0.3f), "star");

        texts[1] = Label(Widget(world, "Frame", root, new(0, 0), new(0, 0), new(0, 0), new(16, 266), new(200, 22)), "", 16, Color.White.WithAlpha(0.8f), TextAlign.Left);
        texts[2] = Label(Widget(world, "Time", root, new(0, 0), new(0, 0), new(0, 0), new(16, 288), new(200, 22)), "", 16, Color.White.WithAlpha(0.8f), TextAlign.Left);

        // Labels and icons are matched by index, so both arrays need the same length and order.
        string[] labels = ["Garage", "Shop", "Missions", "Settings", "Rewards", "Exit"];
        string[] icons = ["car", "cart", "star", "steering", "gift", "exit"];
        for (int i = 0; i < labels.Length; i++)
        {
            // Buttons are 54 high at a pitch of 64, which leaves gaps of 10; the sixth starts at
            // 90 + 5 * 64 = 410.
            var b = Widget(world, labels[i], root, new(1, 0), new(1, 0), new(1, 0), new(-12, 90 + i * 64), new(230, 54));
            Img(b, i == labels.Length - 1 ? Color.Hex("#d8343f") : Accent, radius: 12);
            b.AddComponent<Button>();
            Img(Widget(world, "Icon", b.Transform, new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(14, 0), new(32, 32)), Color.White, icons[i]);
            // Within a 230 wide button the label is 170 wide and moved 20 to the right, so it
            // spans 50 to 220 and clears the icon at 14 to 46.
            Label(Widget(world, "Label", b.Transform, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(20, 0), new(-60, 0)), labels[i], 24, Color.White, TextAlign.Center, bold: true);
        }

        var map = Widget(world, "Minimap", root, new(0, 1), new(0, 1), new(0, 1), new(12, -12), new(200, 200));
        // A corner radius of half the 200 side makes the panel round.
        Img(map, PanelColor, radius: 100);
        // Without a texture the Map widget is not created at all, so the widget count depends on
        // this argument.
        if (minimap is not null)
        {
            var picture = Widget(world, "Map", map.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(136, 136));
            var raw = picture.AddComponent<RawImage>();
            raw.texture = minimap;
            raw.raycastTarget = false;
        }
        // Inset by 6 on each side of the panel; the radial fill set below is driven by slot 0.
        var ring = Widget(world, "Ring", map.Transform, new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-12, -12));
        fills[0] = Img(ring, Accent, "ring");
        fills[0]!.fillMethod = ImageFill.Radial360;
        Img(Widget(world, "Player", map.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(56, 28)), Color.White, "car");
        Label(Widget(world, "North", map.Transform, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 14), new(40, 26)), "N", 22, Color.White, TextAlign.Center, bold: true);

        var speedo = Widget(world, "Speedometer", root, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -12), new(260, 120));
        Img(speedo, PanelColor, radius: 16);
        texts[3] = Label(Widget(world, "Speed", speedo.Transform, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-20, -8), new(-60, -30)), "", 72, Color.White, TextAlign.Center, bold: true);
        Label(Widget(world, "Unit", speedo.Transform, new(0, 1), new(1, 1), new(0.5f, 1), new(-20, -8), new(-60, 26)), "km/h", 20, Accent, TextAlign.Center);
        var gauge = Widget(world, "Gauge", speedo.Transform, new(1, 0), new(1, 1), new(1, 0.5f), new(-16, 0), new(18, -28));
        Img(gauge, Color.Hex("#2a3142"), radius: 9);
        var gaugeFill = Widget(world, "Fill", gauge.Transform, new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        fills[2] = Img(gaugeFill, Color.Hex("#3ccf6e"), radius: 9);
        fills[2]!.fillMethod = ImageFill.Vertical;

        var ammo = Widget(world, "Ammo", root, new(1, 1), new(1, 1), new(1, 1), new(-12, -12), new(220, 80));
        Img(ammo, PanelColor, radius: 14);
        Img(Widget(world, "Icon", ammo.Transform, new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(14, 0), new(40, 40)), Accent, "touch");
        texts[5] = Label(Widget(world, "Count", ammo.Transform, new(0, 0), new(1, 1), new(0.5f, 0.5f), new(24, 0), new(-64, 0)), "", 40, Color.White, TextAlign.Center, bold: true);

        // The null-forgiving marks check nothing at run time: each slot must have been assigned
        // above, or a null enters the list and StressHud fails on it. When adding a slot, raise
        // TextSlots or FillSlots and create its widget here.
        hud.texts.AddRange(texts.Select(t => t!));
        hud.fills.AddRange(fills.Select(f => f!));
        return hud;
    }

    /// <summary>
    /// The size adds to the span between the anchors. With equal anchors it is the whole size, as
    /// in Mission's 380 by 168; with spread anchors it is a difference, so zero fills the parent
    /// exactly.
    /// </summary>
    private static GameObject Widget(World world, string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = world.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>
    /// Returns the component so that a caller can set its fill method or pointer handling, or store
    /// it in a fill slot.
    /// </summary>
    private static Image Img(GameObject go, Color color, string sprite = "", float radius = 0)
    {
        var img = go.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        img.cornerRadius = radius;
        return img;
    }

    /// <summary>
    /// Returns the component so that a changing text can be stored in its slot; callers with fixed
    /// text ignore it.
    /// </summary>
    private static Text Label(GameObject go, string text, float size, Color color, TextAlign align, bool bold = false)
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.bold = bold;
        return t;
    }
}
