using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Kits.Shooter;

/// <summary>
/// The shared effects of the player's weapons, one set per world made on first use: a few
/// tracers taken in turn, a spark and a blood emitter moved to each hit, an explosion emitter
/// with smoke, and a speaker for sounds at a place. They live in the scene and are made again
/// after a scene change.
/// </summary>
public sealed class ShotEffects
{
    private const int TracerCount = 8;
    private World? _world;
    private GameObject? _root;
    private ParticleSystem? _sparks, _blood, _dust, _blast, _smoke, _debris;
    private readonly Tracer?[] _tracers = new Tracer?[TracerCount];
    private int _nextTracer;
    private AudioSource? _speaker;
    private Flare? _fireball;

    /// <summary>The world's effects.</summary>
    public static ShotEffects Of(World world)
    {
        var e = world.GetOrAddService<ShotEffects>();
        e._world = world;
        return e;
    }

    /// <summary>The last tracer started, for tests and screenshots.</summary>
    public Tracer? LastTracer { get; private set; }

    /// <summary>How many impacts were shown (sparks or blood).</summary>
    public int Impacts { get; private set; }

    /// <summary>How many explosions were shown.</summary>
    public int Explosions { get; private set; }

    private void Ensure()
    {
        if (_root is { IsGone: false }) return;
        var w = _world!;
        _root = w.CreateObject("ShotEffects");
        _sparks = Emitter("Sparks", ParticlePresets.Sparks());
        _blood = Emitter("Blood", ParticlePresets.BloodPuff());
        var dust = ParticlePresets.Dust();
        dust.looping = false; dust.playOnAwake = false; dust.rateOverTime = 0f; dust.startLifetime = new(0.4f, 0.8f);
        dust.startSpeed = new(0.5f, 1.5f); dust.maxParticles = 32;
        _dust = Emitter("Dust", dust);
        _blast = Emitter("Blast", ParticlePresets.Explosion());
        var smoke = ParticlePresets.Smoke();
        smoke.looping = false; smoke.playOnAwake = false; smoke.rateOverTime = 0f; smoke.maxParticles = 40;
        smoke.startLifetime = new(1.5f, 2.6f); smoke.startSize = new(1.2f, 2.2f); smoke.startSpeed = new(0.6f, 2f);
        _smoke = Emitter("BlastSmoke", smoke);
        var debris = ParticlePresets.Sparks();
        debris.startSpeed = new(6f, 14f); debris.startLifetime = new(0.6f, 1.2f); debris.startSize = new(0.05f, 0.1f);
        debris.maxParticles = 80; debris.coneAngle = 70f;
        _debris = Emitter("BlastDebris", debris);
        for (int i = 0; i < TracerCount; i++)
        {
            var go = w.CreateObject($"Tracer{i}", _root.Transform);
            go.SetActive(false);
            var line = go.AddComponent<LineRenderer>();
            line.positions = new Vector3[2];
            line.startWidth = 0.06f;
            line.endWidth = 0.03f;
            line.startColor = Color.Hex("#fff2c0");
            line.endColor = Color.Hex("#ffc050c0");
            line.blend = EffectBlend.Additive;
            _tracers[i] = go.AddComponent<Tracer>();
        }
        var ball = w.CreateObject("Fireball", _root.Transform);
        ball.SetActive(false);
        var look = ball.AddComponent<MeshRenderer>();
        look.mesh = MeshLibrary.Get("sphere");
        look.material = new Material("fireball", Color.Hex("#ff7020c8")) { Emission = Color.Hex("#ff6010"), Unlit = true };
        _fireball = ball.AddComponent<Flare>();
        var speaker = w.CreateObject("Speaker", _root.Transform);
        _speaker = speaker.AddComponent<AudioSource>();
        _speaker.playOnAwake = false;
        _speaker.spatialBlend = 1f;
        _speaker.maxDistance = 120f;
    }

    private ParticleSystem Emitter(string name, ParticleSettings settings)
    {
        var go = _world!.CreateObject(name, _root!.Transform);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        settings.playOnAwake = false;
        ps.settings = settings;
        go.SetActive(true);
        return ps;
    }

    /// <summary>A streak from the barrel to where the shot ended.</summary>
    public void Tracer(Vector3 from, Vector3 to)
    {
        Ensure();
        var t = _tracers[_nextTracer]!;
        _nextTracer = (_nextTracer + 1) % TracerCount;
        t.Fire(from, to);
        LastTracer = t;
    }

    /// <summary>Sparks and dust on a hard surface, a red puff on flesh, facing out of the surface.</summary>
    public void Impact(Vector3 point, Vector3 normal, bool flesh)
    {
        Ensure();
        Impacts++;
        var n = normal.LengthSquared() > 1e-6f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var facing = MathUtil.LookRotation(n, MathF.Abs(n.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        if (flesh) Burst(_blood!, point + n * 0.02f, facing, 14);
        else
        {
            Burst(_sparks!, point + n * 0.02f, facing, 16);
            Burst(_dust!, point + n * 0.05f, facing, 6);
        }
    }

    /// <summary>A blast: flash, fire, smoke and flying debris.</summary>
    public void Explosion(Vector3 centre)
    {
        Ensure();
        Explosions++;
        var up = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        _fireball!.Fire(centre + Vector3.UnitY * 0.4f);
        Burst(_blast!, centre, up, 40);
        Burst(_smoke!, centre, up, 18);
        Burst(_debris!, centre, up, 50);
    }

    /// <summary>Plays <paramref name="clip"/> from <paramref name="position"/>.</summary>
    public void PlayAt(AudioClip clip, Vector3 position, float volume)
    {
        Ensure();
        _speaker!.Transform.Position = position;
        _speaker.PlayOneShot(clip, volume);
    }

    private static void Burst(ParticleSystem ps, Vector3 at, Quaternion facing, int count)
    {
        ps.Transform.Position = at;
        ps.Transform.Rotation = facing;
        ps.Emit(count);
    }
}
