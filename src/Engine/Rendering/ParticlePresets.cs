using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Ready-made effects. Each call returns fresh settings, so a caller may tune its copy. One-shot
/// effects (flash, sparks, blood, explosion, bills) do not loop and emit on <see cref="ParticleSystem.Play"/>
/// or <see cref="ParticleSystem.Emit"/>; ongoing ones (dust, smoke, fire, nitro) loop.
/// </summary>
public static class ParticlePresets
{
    public static ParticleSettings Get(ParticlePreset preset) => preset switch
    {
        ParticlePreset.MuzzleFlash => MuzzleFlash(),
        ParticlePreset.Sparks => Sparks(),
        ParticlePreset.BloodPuff => BloodPuff(),
        ParticlePreset.Dust => Dust(),
        ParticlePreset.Smoke => Smoke(),
        ParticlePreset.Fire => Fire(),
        ParticlePreset.NitroFlame => NitroFlame(),
        ParticlePreset.Explosion => Explosion(),
        ParticlePreset.MoneyBills => MoneyBills(),
        _ => new ParticleSettings(),
    };

    /// <summary>A short star of hot light out of the barrel (+Z); emit a few per shot.</summary>
    public static ParticleSettings MuzzleFlash() => new()
    {
        duration = 0.05f, looping = false, playOnAwake = false, maxParticles = 16, rateOverTime = 0f,
        bursts = [new ParticleBurst(0f, 6)],
        startLifetime = new(0.04f, 0.07f), startSpeed = new(1f, 3f), startSize = new(0.18f, 0.32f),
        startRotation = new(0f, 360f),
        startColor = Color.Hex("#ffd890"), colorOverLife = [Color.White, Color.Hex("#ff8a2000")],
        sizeOverLife = [1f, 0.4f], shape = ParticleShape.Cone, coneAngle = 18f,
        simulationSpace = SimulationSpace.Local, blend = EffectBlend.Additive,
    };

    /// <summary>Bright streaks that fall and fade: bullet hits on metal, scraping cars.</summary>
    public static ParticleSettings Sparks() => new()
    {
        duration = 0.2f, looping = false, playOnAwake = false, maxParticles = 64, rateOverTime = 0f,
        bursts = [new ParticleBurst(0f, 24)],
        startLifetime = new(0.25f, 0.6f), startSpeed = new(3f, 8f), startSize = new(0.03f, 0.05f),
        startColor = Color.Hex("#ffe6a0"), colorOverLife = [Color.White, Color.Hex("#ffb040"), Color.Hex("#ff600000")],
        gravityModifier = 1f, shape = ParticleShape.Cone, coneAngle = 55f, stretch = 0.04f,
        blend = EffectBlend.Additive,
    };

    /// <summary>A small dark-red spray that sags and thins: a hit on a person.</summary>
    public static ParticleSettings BloodPuff() => new()
    {
        duration = 0.2f, looping = false, playOnAwake = false, maxParticles = 32, rateOverTime = 0f,
        bursts = [new ParticleBurst(0f, 14)],
        startLifetime = new(0.3f, 0.55f), startSpeed = new(0.8f, 2.4f), startSize = new(0.06f, 0.14f),
        startColor = Color.Hex("#8a0a0c"), colorOverLife = [Color.White, Color.White.WithAlpha(0f)],
        sizeOverLife = [0.6f, 1.4f], gravityModifier = 0.6f, drag = 1.5f,
        shape = ParticleShape.Cone, coneAngle = 35f,
    };

    /// <summary>Low brown puffs that drift and spread: wheels on dirt, footfalls, bullet hits on ground.</summary>
    public static ParticleSettings Dust() => new()
    {
        duration = 1f, looping = true, maxParticles = 60, rateOverTime = 14f,
        startLifetime = new(0.8f, 1.4f), startSpeed = new(0.3f, 0.9f), startSize = new(0.25f, 0.45f),
        startRotation = new(0f, 360f), rotationSpeed = new(-40f, 40f),
        startColor = Color.Hex("#9c8a6c"), colorOverLife = [Color.White.WithAlpha(0f), Color.White.WithAlpha(0.5f), Color.White.WithAlpha(0f)],
        sizeOverLife = [0.5f, 1.6f], gravityModifier = -0.02f, drag = 1.2f,
        shape = ParticleShape.Sphere, shapeRadius = 0.2f,
    };

    /// <summary>Grey smoke rising and widening: a burnt-out car, a chimney, after an explosion.</summary>
    public static ParticleSettings Smoke() => new()
    {
        duration = 2f, looping = true, maxParticles = 80, rateOverTime = 12f,
        startLifetime = new(2.5f, 4f), startSpeed = new(0.5f, 1.1f), startSize = new(0.5f, 0.8f),
        startRotation = new(0f, 360f), rotationSpeed = new(-25f, 25f),
        startColor = Color.Hex("#5a5a5e"), colorOverLife = [Color.White.WithAlpha(0f), Color.White.WithAlpha(0.55f), Color.White.WithAlpha(0f)],
        sizeOverLife = [0.5f, 1.4f, 2.4f], gravityModifier = -0.05f, drag = 0.4f,
        shape = ParticleShape.Cone, coneAngle = 12f, shapeRadius = 0.3f,
    };

    /// <summary>Flickering orange tongues rising from a patch (point the emitter's +Z up).</summary>
    public static ParticleSettings Fire() => new()
    {
        duration = 1f, looping = true, maxParticles = 90, rateOverTime = 40f,
        startLifetime = new(0.5f, 0.9f), startSpeed = new(0.8f, 1.6f), startSize = new(0.35f, 0.55f),
        startRotation = new(0f, 360f), rotationSpeed = new(-90f, 90f),
        startColor = Color.Hex("#ffb8508c"), colorOverLife = [Color.Hex("#ffd870"), Color.Hex("#ff6a18"), Color.Hex("#50100000")],
        sizeOverLife = [1f, 0.8f, 0.3f], gravityModifier = -0.15f,
        shape = ParticleShape.Cone, coneAngle = 10f, shapeRadius = 0.35f, blend = EffectBlend.Additive,
    };

    /// <summary>A blue-white jet out of the exhaust (+Z backwards along the car) that rides with it.</summary>
    public static ParticleSettings NitroFlame() => new()
    {
        duration = 1f, looping = true, playOnAwake = false, maxParticles = 60, rateOverTime = 90f,
        startLifetime = new(0.12f, 0.2f), startSpeed = new(5f, 7f), startSize = new(0.16f, 0.24f),
        startColor = Color.Hex("#a8d0ff"), colorOverLife = [Color.White, Color.Hex("#4a7cff"), Color.Hex("#2030a000")],
        sizeOverLife = [0.8f, 1.2f, 0.3f], shape = ParticleShape.Cone, coneAngle = 6f,
        simulationSpace = SimulationSpace.Local, stretch = 0.03f, blend = EffectBlend.Additive,
    };

    /// <summary>A fireball that bursts out and dies to embers; pair it with <see cref="Smoke"/>.</summary>
    public static ParticleSettings Explosion() => new()
    {
        duration = 0.5f, looping = false, playOnAwake = false, maxParticles = 120, rateOverTime = 0f,
        bursts = [new ParticleBurst(0f, 40), new ParticleBurst(0.08f, 20)],
        startLifetime = new(0.4f, 0.9f), startSpeed = new(3f, 9f), startSize = new(0.5f, 1f),
        startRotation = new(0f, 360f), rotationSpeed = new(-120f, 120f),
        // Half-strength light per particle: forty overlapping ones still burn white in the core.
        startColor = Color.Hex("#ffc06080"), colorOverLife = [Color.Hex("#fff0b0"), Color.Hex("#ff7020"), Color.Hex("#40100000")],
        sizeOverLife = [0.6f, 1.6f, 2f], gravityModifier = -0.1f, drag = 2.5f,
        shape = ParticleShape.Sphere, shapeRadius = 0.5f, blend = EffectBlend.Additive,
    };

    /// <summary>Green paper bills thrown up, tumbling down slowly: cash picked up or a wallet dropped.</summary>
    public static ParticleSettings MoneyBills() => new()
    {
        duration = 0.3f, looping = false, playOnAwake = false, maxParticles = 40, rateOverTime = 0f,
        bursts = [new ParticleBurst(0f, 18)],
        startLifetime = new(1.8f, 2.6f), startSpeed = new(2f, 4f), startSize = new(0.09f, 0.12f),
        aspect = 2.2f, startRotation = new(0f, 360f), rotationSpeed = new(-220f, 220f),
        startColor = Color.Hex("#7cc46a"), colorOverLife = [Color.White, Color.White, Color.White.WithAlpha(0f)],
        gravityModifier = 0.35f, drag = 1.8f, shape = ParticleShape.Cone, coneAngle = 40f,
        look = ParticleLook.Square,
    };
}
