using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Game.Combat;
using Velmora.Game.State;

namespace Velmora.Benchmark;

/// <summary>
/// The town block at night, built in code from the game's own templates: 2,000 static boxes
/// (buildings and lamp posts), 50 walking people (guards and prisoners, jointed and posed by
/// their rigs), 20 cars of the five models driving round the block (two with flashing sirens),
/// 6 street lamps, a moonlit sky with fog, an orbiting camera, a minimap drawn from above by an
/// orthographic camera into a render texture, and the full benchmark HUD around it.
/// </summary>
internal sealed class TownScene
{
    public const int StaticBoxes = 2000;
    public const int People = 50;
    public const int Cars = 20;
    public const int StreetLamps = 6;
    public const int Sirens = 2;

    /// <summary>Live particles the town's emitters keep up once they have filled (sparks, smoke, exhaust).</summary>
    public const int LiveParticles = 200;

    /// <summary>Object layer of the people; the minimap leaves them out, as a map shows streets, not pedestrians.</summary>
    public const int PeopleLayer = 8;

    public const int MinimapSize = 256;

    private static readonly string[] CarModels = ["Sedan", "Hatchback", "Muscle", "Pickup", "Suv"];

    private TownScene(World world) => World = world;

    public World World { get; }
    public Camera Camera { get; private set; } = null!;
    public Camera Minimap { get; private set; } = null!;
    public RenderTexture MinimapTexture { get; } = new(MinimapSize, MinimapSize);
    public StressHud Hud { get; private set; } = null!;
    public List<TownWalker> Walkers { get; } = new();
    public List<Light> PointLights { get; } = new();
    public int StaticRenderers { get; private set; }

    /// <summary>
    /// Where the particle emitters go, each with its share of <see cref="LiveParticles"/>: smoke
    /// from two chimneys, sparks at a lamp, exhaust behind the first cars.
    /// </summary>
    public List<(Transform Parent, Vector3 LocalPosition, int Particles, string Kind)> ParticleEmitterSpots { get; } = new();

    /// <summary>The emitters placed at <see cref="ParticleEmitterSpots"/>, in that order.</summary>
    public List<ParticleSystem> Emitters { get; } = new();

    public static TownScene Build()
    {
        var world = new World(PlatformLog.Memory(), new MemoryPrefStore(), new FakePlatform());
        var scene = new TownScene(world);
        var options = GameBootstrap.Options(GameBootstrap.FindContentDirectory());
        var content = new ContentLibrary(options.ContentDirectory, new ComponentCatalog(options.ComponentAssemblies));
        options.PrepareContent?.Invoke(content);
        var rng = new Random(4321);
        world.Render.Set(Color.Hex("#0b1430"), Color.Hex("#1d2b4d"), new Color(0.30f, 0.33f, 0.42f), 70f, 260f);

        var moon = world.CreateObject("Moon");
        moon.Transform.Rotation = MathUtil.Euler(50, 30, 0);
        var moonLight = moon.AddComponent<Light>();
        moonLight.color = Color.Hex("#c6d4ff");
        moonLight.intensity = 0.55f;
        moonLight.shadows = LightShadows.Hard;

        var ground = world.CreateObject("Ground");
        ground.Transform.LocalScale = new Vector3(420, 1, 420);
        AddRenderer(ground, MeshLibrary.Get("plane"), new Material("asphalt", Color.Hex("#2f3338")), isStatic: true);

        scene.BuildBlocks(rng);
        scene.BuildPeople(content, rng);
        scene.BuildTraffic(content, rng);
        scene.BuildEmitters();
        scene.BuildCameras();
        scene.Hud = StressScene.BuildHud(world, scene.MinimapTexture);
        return scene;
    }

    private static void AddRenderer(GameObject go, Mesh mesh, Material material, bool isStatic)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        r.isStatic = isStatic;
    }

    /// <summary>Lamp posts round the plaza, then buildings in blocks between streets until there are 2,000 boxes.</summary>
    private void BuildBlocks(Random rng)
    {
        var box = MeshLibrary.Get("box");
        var post = new Material("lamp post", Color.Hex("#3a3f47"));
        var town = World.CreateObject("Town");
        for (int i = 0; i < StreetLamps; i++)
        {
            float a = i * MathF.Tau / StreetLamps;
            var p = new Vector3(MathF.Cos(a) * 25f, 0, MathF.Sin(a) * 25f);
            var pole = World.CreateObject("Lamp post", town.Transform);
            pole.Transform.LocalPosition = p + new Vector3(0, 2.6f, 0);
            pole.Transform.LocalScale = new Vector3(0.25f, 5.2f, 0.25f);
            AddRenderer(pole, box, post, isStatic: true);
            StaticRenderers++;
            var lamp = World.CreateObject("Street lamp", town.Transform);
            lamp.Transform.LocalPosition = p + new Vector3(0, 5.4f, 0);
            var light = lamp.AddComponent<Light>();
            light.type = LightType.Point;
            light.color = Color.Hex("#ffcf8a");
            light.intensity = 1.6f;
            light.range = 16f;
            PointLights.Add(light);
        }
        ParticleEmitterSpots.Add((town.Transform, new Vector3(25f, 5.4f, 0), 40, "sparks"));

        string[] facades = ["#8f8676", "#6b7580", "#8a4a3a", "#a8a294", "#4d5663", "#7d6a50", "#5f6e55", "#9a7440"];
        var materials = facades.Select((hex, i) => new Material($"town facade {i}", Color.Hex(hex))).ToArray();
        const float spacing = 7f;
        // Cells spiral outwards from the plaza, so the boxes fill the nearest blocks first.
        var cells = new List<(int X, int Z)>();
        for (int z = -30; z <= 30; z++)
            for (int x = -30; x <= 30; x++)
            {
                bool plaza = Math.Abs(x) <= 5 && Math.Abs(z) <= 5;
                bool street = x % 6 == 0 || z % 6 == 0;
                if (!plaza && !street) cells.Add((x, z));
            }
        cells.Sort((a, b) => (a.X * a.X + a.Z * a.Z).CompareTo(b.X * b.X + b.Z * b.Z));
        int chimneys = 0;
        foreach (var (cx, cz) in cells)
        {
            if (StaticRenderers >= StaticBoxes) break;
            float h = 3f + (float)rng.NextDouble() * 15f;
            var block = World.CreateObject("Building", town.Transform);
            block.Transform.LocalPosition = new Vector3(cx * spacing, h / 2, cz * spacing);
            block.Transform.LocalScale = new Vector3(4.6f + 1.8f * (float)rng.NextDouble(), h, 4.6f + 1.8f * (float)rng.NextDouble());
            AddRenderer(block, box, materials[rng.Next(materials.Length)], isStatic: true);
            StaticRenderers++;
            if (chimneys < 2 && h > 12)
            {
                ParticleEmitterSpots.Add((town.Transform, new Vector3(cx * spacing, h, cz * spacing), 50, "smoke"));
                chimneys++;
            }
        }
    }

    private void BuildPeople(ContentLibrary content, Random rng)
    {
        var crowd = World.CreateObject("Crowd");
        for (int i = 0; i < People; i++)
        {
            var person = content.Instantiate(World, i % 2 == 0 ? "characters/Guard" : "characters/Prisoner", crowd.Transform);
            SetLayer(person.Transform, PeopleLayer);
            var rig = person.GetComponent<HumanoidRig>()!;
            rig.state = i % 7 == 0 ? "Run" : "Walk";
            rig.phaseOffset = (float)rng.NextDouble();
            var w = person.AddComponent<TownWalker>();
            w.radius = 9f + (float)rng.NextDouble() * 12f;
            w.speed = (i % 7 == 0 ? 3.6f : 1.2f + 0.5f * (float)rng.NextDouble()) * (i % 2 == 0 ? 1 : -1);
            w.phase = (float)rng.NextDouble() * MathF.Tau;
            Walkers.Add(w);
        }
    }

    private void BuildTraffic(ContentLibrary content, Random rng)
    {
        var traffic = World.CreateObject("Traffic");
        for (int i = 0; i < Cars; i++)
        {
            var car = content.Instantiate(World, "cars/" + CarModels[i % CarModels.Length], traffic.Transform);
            var w = car.AddComponent<TownWalker>();
            // Two lanes of the ring road, driving opposite ways.
            bool inner = i % 2 == 0;
            w.radius = inner ? 30f : 34f;
            w.speed = inner ? 7f + (float)rng.NextDouble() * 2f : -(7f + (float)rng.NextDouble() * 2f);
            w.phase = i * MathF.Tau / Cars + (float)rng.NextDouble() * 0.1f;
            Walkers.Add(w);
            if (i < 3) ParticleEmitterSpots.Add((car.Transform, new Vector3(0, 0.4f, -2.3f), 20, "exhaust"));
            if (i >= Sirens) continue;
            var siren = World.CreateObject("Siren", car.Transform);
            siren.Transform.LocalPosition = new Vector3(0, 2.0f, 0);
            var light = siren.AddComponent<Light>();
            light.type = LightType.Point;
            light.color = i == 0 ? Color.Hex("#ff2a2a") : Color.Hex("#2a5bff");
            light.range = 12f;
            var flash = siren.AddComponent<TownSiren>();
            flash.phase = i * 0.5f;
            PointLights.Add(light);
        }
    }

    /// <summary>
    /// A looping emitter of the game's presets at each spot, capped at the spot's share and fed a
    /// little faster than its particles die, so each keeps its share alive once it has filled.
    /// </summary>
    private void BuildEmitters()
    {
        foreach (var (parent, local, particles, kind) in ParticleEmitterSpots)
        {
            var go = World.CreateObject($"Emitter ({kind})", parent);
            go.Transform.LocalPosition = local;
            var settings = kind switch
            {
                "sparks" => ParticlePresets.Sparks(),
                "smoke" => ParticlePresets.Smoke(),
                _ => ParticlePresets.Dust(),
            };
            if (kind == "exhaust")
            {
                // Grey fumes rather than brown dust, and backwards out of the pipe.
                settings.startColor = Color.Hex("#6c6c70");
                go.Transform.LocalRotation = MathUtil.Euler(0, 180, 0);
            }
            else go.Transform.Rotation = MathUtil.Euler(-90, 0, 0);
            settings.looping = true;
            settings.playOnAwake = true;
            settings.bursts = [];
            settings.maxParticles = particles;
            float life = (settings.startLifetime.X + settings.startLifetime.Y) * 0.5f;
            settings.rateOverTime = particles / life * 1.3f;
            var ps = go.AddComponent<ParticleSystem>();
            ps.settings = settings;
            ps.randomSeed = 1000 + Emitters.Count;
            ps.Play();
            Emitters.Add(ps);
        }
    }

    private void BuildCameras()
    {
        var main = World.CreateObject("Main Camera");
        Camera = main.AddComponent<Camera>();
        Camera.fieldOfView = 55;
        Camera.farClipPlane = 400;
        var orbit = main.AddComponent<StressOrbit>();
        orbit.target = new Vector3(0, 2, 0);
        orbit.distance = 44;
        orbit.height = 15;
        orbit.degreesPerSecond = 8;

        var map = World.CreateObject("Minimap Camera");
        map.Transform.Position = new Vector3(0, 60, 0);
        map.Transform.Rotation = MathUtil.Euler(90, 0, 0);
        Minimap = map.AddComponent<Camera>();
        Minimap.orthographic = true;
        Minimap.orthographicSize = 48;
        Minimap.nearClipPlane = 1;
        Minimap.farClipPlane = 100;
        Minimap.depth = -1;
        Minimap.clearFlags = CameraClearFlags.SolidColor;
        Minimap.backgroundColor = Color.Hex("#101522");
        Minimap.cullingMask = ~(1 << PeopleLayer);
        Minimap.targetTexture = MinimapTexture;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.Children.Count; i++) SetLayer(t.Children[i], layer);
    }
}
