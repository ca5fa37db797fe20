using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Kits.Cars;

/// <summary>
/// An on-screen steering wheel the pointer drags round: the angle of the pointer about the
/// wheel's centre, from the top, turns it up to <see cref="maxAngle"/> each way; let go, it
/// springs back. A knob on the rim (<see cref="knob"/>) shows where it stands.
/// </summary>
public sealed class SteeringWheelControl : Selectable
{
    /// <summary>Degrees the wheel turns each way at full lock.</summary>
    public float maxAngle = 120f;

    /// <summary>Degrees a second it springs back to the middle when let go.</summary>
    public float returnSpeed = 540f;

    /// <summary>Marker that travels round the rim with the wheel.</summary>
    public RectTransform? knob = null;

    /// <summary>Distance of the knob from the centre, as a share of the wheel's half width.</summary>
    public float knobRadius = 0.78f;

    private float _angle;
    private float _grabOffset;
    private bool _held;

    /// <summary>−1 full left to 1 full right.</summary>
    public float Value => maxAngle <= 0f ? 0f : Math.Clamp(_angle / maxAngle, -1f, 1f);

    public bool Held => _held;

    /// <summary>Turns the wheel to an angle in degrees, as a drag would (tests and demos).</summary>
    public void SetAngle(float degrees) => _angle = Math.Clamp(degrees, -maxAngle, maxAngle);

    protected override void PointerDown(Vector2 position)
    {
        _held = true;
        // Grabbing the rim anywhere keeps the wheel where it is: only turning moves it.
        _grabOffset = _angle - PointerAngle(position);
    }

    protected override void PointerDrag(Vector2 position)
    {
        if (!_held) return;
        float want = PointerAngle(position) + _grabOffset;
        // Unwrap across the bottom so a drag past 180° does not flip to the other side.
        while (want - _angle > 180f) want -= 360f;
        while (want - _angle < -180f) want += 360f;
        _angle = Math.Clamp(want, -maxAngle, maxAngle);
    }

    protected override void PointerUp(bool inside) => _held = false;

    protected override void OnDisable()
    {
        base.OnDisable();
        _held = false;
        _angle = 0f;
    }

    protected override void Update()
    {
        if (!_held) _angle = Velmora.Engine.Core.MathUtil.MoveTowards(_angle, 0f, returnSpeed * Time.DeltaTime);
        if (knob is not null && GameObject.GetComponent<RectTransform>() is { } rect)
        {
            float r = rect.sizeDelta.X * 0.5f * knobRadius;
            float a = _angle * Velmora.Engine.Core.MathUtil.Deg2Rad;
            knob.anchoredPosition = new Vector2(MathF.Sin(a) * r, -MathF.Cos(a) * r);
        }
    }

    private float PointerAngle(Vector2 position)
    {
        var rect = GameObject.GetComponent<RectTransform>();
        if (rect is null) return 0f;
        var r = rect.ScreenRect;
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        var d = position - c;
        // Screen y grows down: straight up from the centre is 0°, to the right is +90°.
        return MathF.Atan2(d.X, -d.Y) * Velmora.Engine.Core.MathUtil.Rad2Deg;
    }
}
