using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Kits.Cars;

/// <summary>
/// Shakes a camera after a blow: <see cref="Shake"/> adds trauma, the offset grows with its square
/// and fades out. The offset is smooth noise, the same on every run. A <see cref="CarCamera"/> on
/// the same object adds it to its own placing; on any other camera it is applied after the frame.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>Largest offset at full trauma, metres.</summary>
    public float maxOffset = 0.35f;

    /// <summary>Largest roll at full trauma, degrees.</summary>
    public float maxRoll = 3f;

    /// <summary>Trauma lost per second.</summary>
    public float recovery = 1.6f;

    /// <summary>How fast the shake wobbles, hertz.</summary>
    public float frequency = 18f;

    private float _trauma;
    private float _time;
    private Vector3 _applied;
    private Quaternion _appliedRoll = Quaternion.Identity;

    /// <summary>0 still to 1 shaking hardest.</summary>
    public float Trauma => _trauma;

    /// <summary>This frame's offset, in world axes.</summary>
    public Vector3 Offset { get; private set; }

    /// <summary>This frame's roll, degrees.</summary>
    public float Roll { get; private set; }

    /// <summary>Adds <paramref name="amount"/> (0 to 1) of trauma.</summary>
    public void Shake(float amount) => _trauma = Math.Clamp(_trauma + MathF.Max(0f, amount), 0f, 1f);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _time += dt;
        _trauma = MathF.Max(0f, _trauma - recovery * dt);
        float s = _trauma * _trauma;
        float t = _time * frequency;
        Offset = new Vector3(Wobble(t, 0.0f), Wobble(t, 3.7f), Wobble(t, 7.1f) * 0.5f) * (maxOffset * s);
        Roll = Wobble(t, 11.3f) * maxRoll * s;
    }

    protected override void LateUpdate()
    {
        if (GetComponent<CarCamera>() is { Enabled: true }) return;
        // Undo last frame's shake before adding this one, so whatever places the camera is not fought.
        Transform.Position += Offset - _applied;
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Roll * MathUtil.Deg2Rad);
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.Inverse(_appliedRoll) * roll;
        _applied = Offset;
        _appliedRoll = roll;
    }

    // Two sines at unrelated rates: smooth, never repeating in a way the eye catches.
    private static float Wobble(float t, float seed) => 0.6f * MathF.Sin(t * 1.0f + seed) + 0.4f * MathF.Sin(t * 2.37f + seed * 1.9f);
}
