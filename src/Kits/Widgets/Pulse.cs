using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Kits.Widgets;

/// <summary>Gently pulses its object's scale: call-to-action buttons, markers.</summary>
public sealed class Pulse : Component
{
    /// <summary>Relative size change at the peak (0.04 = 4 %).</summary>
    public float amount = 0.04f;

    /// <summary>Pulses per second.</summary>
    public float rate = 0.8f;

    private Vector3 _base = Vector3.One;
    private float _t;

    protected override void OnEnable() => _base = Transform.LocalScale;

    protected override void Update()
    {
        _t += Time.UnscaledDeltaTime;
        float k = 1f + amount * (0.5f + 0.5f * MathF.Sin(_t * rate * MathF.Tau));
        Transform.LocalScale = _base * k;
    }

    protected override void OnDisable() => Transform.LocalScale = _base;
}
