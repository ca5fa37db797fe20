using Velmora.Engine.Audio;
using Velmora.Engine.Core;

namespace Velmora.Kits.Cars;

/// <summary>
/// A car's sounds: the engine loop follows the revs and the throttle, the tyres screech while
/// they slide, and knocks play a crunch as loud as the blow. Adds its own sources on wake.
/// </summary>
public sealed class CarAudio : Component
{
    /// <summary>The car heard; the controller on this object when unset.</summary>
    public CarController? car = null;

    /// <summary>Engine loudness at full throttle.</summary>
    public float engineVolume = 0.55f;

    /// <summary>Engine loop pitch at idle and at the limiter.</summary>
    public float idlePitch = 0.7f;
    public float maxPitch = 2.3f;

    /// <summary>Tyre slip (m/s) where the screech starts, and where it is loudest.</summary>
    public float screechFrom = 2.5f;
    public float screechFull = 9f;

    /// <summary>Screech loudness at full slide.</summary>
    public float screechVolume = 0.5f;

    /// <summary>Impact speed (m/s) below which a knock makes no sound, and where it is loudest.</summary>
    public float impactFrom = 2f;
    public float impactFull = 15f;

    /// <summary>0 heard the same everywhere (the player's car), 1 placed in the world (other cars).</summary>
    public float spatialBlend = 0f;

    private AudioSource? _engine, _screech, _impact;
    private float _screechLevel;

    public AudioSource? EngineSource => _engine;
    public AudioSource? ScreechSource => _screech;

    protected override void Awake()
    {
        car ??= GetComponent<CarController>();
        var sounds = CarSounds.For(World);
        _engine = Source(sounds.Engine, loop: true);
        _screech = Source(sounds.Screech, loop: true);
        _impact = Source(null, loop: false);
        _impact.volume = 1f;
        if (car is not null) car.Impacted += OnImpact;
    }

    protected override void OnDestroy()
    {
        if (car is not null) car.Impacted -= OnImpact;
    }

    protected override void OnEnable()
    {
        _engine?.Play();
        _screech?.Play();
    }

    private AudioSource Source(AudioClip? clip, bool loop)
    {
        var s = GameObject.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = loop;
        s.volume = 0f;
        s.spatialBlend = spatialBlend;
        s.minDistance = 4f;
        s.maxDistance = 120f;
        return s;
    }

    protected override void Update()
    {
        if (car is null || _engine is null || _screech is null) return;
        var h = car.Figures;
        float revs = MathUtil.InverseLerp(h.minEngineRpm, h.maxEngineRpm, car.engineRPM);
        float throttle = car.direction == 1 ? car.gasInput : car.brakeInput;
        _engine.pitch = MathUtil.Lerp(idlePitch, maxPitch, revs);
        _engine.volume = car.engineRunning ? engineVolume * (0.45f + 0.35f * throttle + 0.2f * revs) : 0f;

        float slide = car.GroundedWheels > 0 ? MathUtil.InverseLerp(screechFrom, screechFull, car.MaxSlip) : 0f;
        // Eased a little so one bumpy step does not chirp.
        _screechLevel = MathUtil.MoveTowards(_screechLevel, slide, Time.DeltaTime * 6f);
        _screech.volume = screechVolume * _screechLevel;
        _screech.pitch = 0.9f + 0.25f * _screechLevel;
    }

    private void OnImpact(float speed, System.Numerics.Vector3 point)
    {
        if (_impact is null || speed < impactFrom) return;
        _impact.PlayOneShot(CarSounds.For(World).Impact, MathUtil.InverseLerp(impactFrom, impactFull, speed) * 0.9f + 0.1f);
    }
}
