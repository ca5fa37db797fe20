namespace Velmora.Engine.Rendering;

/// <summary>The ready-made effects of <see cref="ParticlePresets"/>, by name for content.</summary>
public enum ParticlePreset
{
    None,
    MuzzleFlash,
    Sparks,
    BloodPuff,
    Dust,
    Smoke,
    Fire,
    NitroFlame,
    Explosion,
    MoneyBills,
}
