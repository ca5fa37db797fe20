using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// An emitter of camera-facing particles, simulated on game time (frozen at time scale 0) in a
/// fixed pool: nothing is allocated per frame. Random choices come from the emitter's own seed,
/// so a run is repeatable. Game code plays, stops and bursts it; the renderer only reads
/// <see cref="Particles"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Acceleration that <see cref="ParticleSettings.gravityModifier"/> scales, m/s².</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>A ready-made effect; when set, it replaces <see cref="settings"/> as the emitter wakes.</summary>
    public ParticlePreset preset = ParticlePreset.None;

    /// <summary>The emitter's shape, rates, looks and curves.</summary>
    public ParticleSettings settings = new();

    /// <summary>Seed of the emitter's random choices; 0 derives one from the object's path.</summary>
    public int randomSeed = 0;

    private Particle[] _pool = [];
    private int _count;
    private bool _emitting;
    private bool _awake;
    private float _cycleTime;
    private double _rateDebt;
    private uint _rng;
    private Vector3 _lastPosition;
    private bool _hasLast;

    /// <summary>Live particles, in simulation space (see <see cref="ToWorld"/>).</summary>
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);

    public int particleCount => _count;

    /// <summary>Emitting: between <see cref="Play"/> and <see cref="Stop"/> or the end of a non-looping cycle.</summary>
    public bool isPlaying => _emitting;

    /// <summary>Emitting or still showing particles.</summary>
    public bool IsAlive => _emitting || _count > 0;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float CycleTime => _cycleTime;

    protected internal override void Awake() => Wake();

    private void Wake()
    {
        if (_awake) return;
        _awake = true;
        if (preset != ParticlePreset.None) settings = ParticlePresets.Get(preset);
        _rng = randomSeed != 0 ? (uint)randomSeed : Hash(GameObject.Path);
        EnsurePool();
        if (settings.playOnAwake) Play();
    }

    protected internal override void OnEnable()
    {
        _hasLast = false;
        World.Render.Effects.Add(this);
    }
    protected internal override void OnDisable() => World.Render.Effects.Remove(this);

    /// <summary>Starts emitting from the beginning of a cycle; already playing, it carries on.</summary>
    public void Play()
    {
        if (_emitting) return;
        _emitting = true;
        _cycleTime = 0f;
        _rateDebt = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Releases <paramref name="count"/> particles now, playing or not (a muzzle flash per shot).</summary>
    public void Emit(int count)
    {
        if (!_awake && IsAttached) Wake();
        EnsurePool();
        var frame = Frame();
        for (int i = 0; i < count && _count < _pool.Length; i++) Spawn(frame);
    }

    /// <summary>A particle's position in the world.</summary>
    public Vector3 ToWorld(in Particle p) =>
        settings.simulationSpace == SimulationSpace.Local ? Transform.TransformPoint(p.Position) : p.Position;

    protected internal override void Update() => Simulate(Time.DeltaTime);

    private void Simulate(float dt)
    {
        if (dt <= 0f) return;
        EnsurePool();
        var s = settings;
        var gravity = Gravity * s.gravityModifier;
        if (s.simulationSpace == SimulationSpace.Local)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        float keep = s.drag > 0f ? MathF.Max(0f, 1f - s.drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime - (float)GameTime.Tolerance)
            {
                // Swap the last one in: order does not matter and the pool stays packed.
                p = _pool[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
        var here = Transform.Position;
        if (!_hasLast) _lastPosition = here;
        if (_emitting) Advance(dt, _lastPosition);
        _lastPosition = here;
        _hasLast = true;
    }

    /// <summary>Moves the cycle on by <paramref name="dt"/>, releasing rate and burst particles.</summary>
    private void Advance(float dt, Vector3 lastPosition)
    {
        var s = settings;
        var frame = Frame();
        // A world-space emitter that moved this frame spreads its steady stream along the way it
        // came, so a fast car leaves a trail of smoke instead of a puff per frame.
        bool spread = s.simulationSpace == SimulationSpace.World;
        float total = dt;
        float duration = MathF.Max(1e-3f, s.duration);
        while (dt > 0f && _emitting)
        {
            float from = _cycleTime;
            float step = MathF.Min(dt, duration - from);
            float to = from + step;
            dt -= step;
            _rateDebt += s.rateOverTime * step;
            int n = (int)Math.Floor(_rateDebt + GameTime.Tolerance);
            _rateDebt -= n;
            for (int i = 0; i < n && _count < _pool.Length; i++)
            {
                if (!spread) { Spawn(frame); continue; }
                // Where the emitter stood when this particle was due, between last frame and now.
                float due = (total - dt - step * (1f - (i + 1f) / n)) / total;
                Spawn((Vector3.Lerp(lastPosition, frame.Position, due), frame.Rotation));
            }
            foreach (var b in s.bursts)
            {
                for (int k = 0; k < Math.Max(1, b.cycles); k++)
                {
                    float t = b.time + k * b.interval;
                    if (t >= from && t < to)
                        for (int i = 0; i < b.count && _count < _pool.Length; i++) Spawn(frame);
                }
            }
            _cycleTime = to;
            if (to < duration - GameTime.Tolerance) break;
            if (s.looping) _cycleTime = 0f;
            else _emitting = false;
        }
    }

    private (Vector3 Position, Quaternion Rotation) Frame() =>
        settings.simulationSpace == SimulationSpace.Local ? (Vector3.Zero, Quaternion.Identity) : (Transform.Position, Transform.Rotation);

    private void Spawn((Vector3 Position, Quaternion Rotation) frame)
    {
        var s = settings;
        Vector3 offset, direction;
        switch (s.shape)
        {
            case ParticleShape.Sphere:
                direction = UnitVector();
                offset = direction * (s.shapeRadius * MathF.Cbrt(Next()));
                break;
            case ParticleShape.Cone:
            {
                float cosMax = MathF.Cos(Math.Clamp(s.coneAngle, 0f, 180f) * MathUtil.Deg2Rad);
                float cos = 1f - Next() * (1f - cosMax);
                float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                float phi = Next() * MathF.Tau;
                direction = new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos);
                float r = s.shapeRadius * MathF.Sqrt(Next());
                float psi = Next() * MathF.Tau;
                offset = new Vector3(r * MathF.Cos(psi), r * MathF.Sin(psi), 0f);
                break;
            }
            default:
                direction = UnitVector();
                offset = Vector3.Zero;
                break;
        }
        ref var p = ref _pool[_count++];
        p.Position = frame.Position + Vector3.Transform(offset, frame.Rotation);
        p.Velocity = Vector3.Transform(direction, frame.Rotation) * Range(s.startSpeed);
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-3f, Range(s.startLifetime));
        p.Size = Range(s.startSize);
        p.Rotation = Range(s.startRotation) * MathUtil.Deg2Rad;
        p.Spin = Range(s.rotationSpeed) * MathUtil.Deg2Rad;
    }

    private void EnsurePool()
    {
        int max = Math.Max(0, settings.maxParticles);
        if (_pool.Length == max) return;
        Array.Resize(ref _pool, max);
        _count = Math.Min(_count, max);
    }

    private Vector3 UnitVector()
    {
        float z = 2f * Next() - 1f;
        float phi = Next() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private float Range(Vector2 range) => range.X + (range.Y - range.X) * Next();

    /// <summary>Xorshift: cheap, allocation-free and the same on every machine.</summary>
    private float Next()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private static uint Hash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return h == 0 ? 1u : h;
    }
}
