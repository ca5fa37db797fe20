using Velmora.Engine.Core;

namespace Velmora.Kits.Cars;

/// <summary>
/// The player at the wheel: reads the vehicle actions of the input map (keyboard and gamepad,
/// whatever the control type) and the on-screen controls of the chosen control type, and writes
/// the car's pedals and steering each frame. Keys steer with a short ramp so a tap is a nudge and
/// a hold is full lock; a stick steers directly. Touch buttons: the arrows and pedals are held
/// with the mouse. Steering wheel: the wheel is dragged round with the mouse. Tilt: the mouse's
/// horizontal place across the window steers, like tilting the phone, once the mouse has moved.
/// </summary>
public sealed class CarInput : Component
{
    /// <summary>The car driven; the controller on this object when unset.</summary>
    public CarController? car = null;

    /// <summary>The HUD whose on-screen controls also drive (optional).</summary>
    public CarHud? hud = null;

    /// <summary>How fast held keys or arrows turn the wheel towards full lock, per second.</summary>
    public float steerSpeed = 3.2f;

    /// <summary>How fast the wheel comes back to the middle (or swings across), per second.</summary>
    public float steerReturnSpeed = 6f;

    /// <summary>Tilt: the middle share of the window's half width where the mouse does not steer.</summary>
    public float tiltDeadZone = 0.06f;

    /// <summary>Tilt: share of the half width from the middle where the steering is at full lock.</summary>
    public float tiltFullAt = 0.7f;

    private float _steer;
    private bool _tiltArmed;
    private System.Numerics.Vector2 _tiltStart = new(-1, -1);

    /// <summary>The steering written last frame, −1 to 1.</summary>
    public float Steer => _steer;

    /// <summary>Whether the tilt has started following the mouse.</summary>
    public bool TiltArmed => _tiltArmed;

    protected override void Awake() => car ??= GetComponent<CarController>();

    protected override void OnDisable()
    {
        if (car is null) return;
        car.gasInput = car.brakeInput = car.handbrakeInput = car.steerInput = 0f;
        _steer = 0f;
        _tiltArmed = false;
    }

    protected override void Update()
    {
        if (car is null) return;
        var a = World.Actions;
        float keySteer = a.Find("steer")?.ReadValue() ?? 0f;
        float gas = a.Find("throttle")?.ReadValue() ?? 0f;
        float brake = a.Find("brake")?.ReadValue() ?? 0f;
        bool handbrake = a.Find("handbrake") is { IsPressed: true };
        if (hud is not null)
        {
            if (hud.gasPedal is { IsPressed: true } && hud.gasPedal.IsActiveAndEnabled) gas = 1f;
            if (hud.brakePedal is { IsPressed: true } && hud.brakePedal.IsActiveAndEnabled) brake = 1f;
        }

        var type = CarControllerSettings.Instance(World).mobileController;
        float dt = Time.DeltaTime;
        float want;
        bool direct = false;
        bool keyboard = IsDigital(keySteer);
        if (MathF.Abs(keySteer) > 0.02f) { want = keySteer; direct = !keyboard; }
        else
        {
            want = 0f;
            switch (type)
            {
                case MobileControlType.TouchButtons:
                    if (hud?.leftArrow is { IsPressed: true }) want -= 1f;
                    if (hud?.rightArrow is { IsPressed: true }) want += 1f;
                    break;
                case MobileControlType.SteeringWheel:
                    if (hud?.wheel is { } w && w.IsActiveAndEnabled) { want = w.Value; direct = true; }
                    break;
                case MobileControlType.Gyro:
                    want = Tilt();
                    direct = true;
                    break;
            }
        }
        if (hud is not null) hud.TiltSteer = type == MobileControlType.Gyro ? (direct && MathF.Abs(keySteer) <= 0.02f ? want : _steer) : 0f;

        if (direct) _steer = want;
        else
        {
            bool back = MathF.Abs(want) < MathF.Abs(_steer) || MathF.Sign(want) != MathF.Sign(_steer) && _steer != 0f;
            _steer = MathUtil.MoveTowards(_steer, want, (back ? steerReturnSpeed : steerSpeed) * dt);
        }
        car.steerInput = _steer;
        car.gasInput = Math.Clamp(gas, 0f, 1f);
        car.brakeInput = Math.Clamp(brake, 0f, 1f);
        car.handbrakeInput = handbrake ? 1f : 0f;
    }

    // A key gives exactly −1, 0 or 1; a stick anything between.
    private static bool IsDigital(float v) => v == 0f || MathF.Abs(MathF.Abs(v) - 1f) < 1e-4f;

    private float Tilt()
    {
        var input = World.Input;
        var p = input.PointerPosition;
        if (p.X < 0f || World.ScreenWidth <= 0) return 0f;
        // A mouse that has not moved since the car was entered is not tilting: it may rest anywhere.
        if (!_tiltArmed)
        {
            if (_tiltStart.X < 0f) _tiltStart = p;
            if (MathF.Abs(p.X - _tiltStart.X) < 4f) return 0f;
            _tiltArmed = true;
        }
        float half = World.ScreenWidth * 0.5f;
        float x = (p.X - half) / half;
        float s = MathF.Sign(x) * MathUtil.InverseLerp(tiltDeadZone, tiltFullAt, MathF.Abs(x));
        return Math.Clamp(s, -1f, 1f);
    }
}
