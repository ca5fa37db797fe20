using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Kits.Cars;

/// <summary>
/// The driving HUD: speedometer, gear, nitro and brake buttons, camera change and the exit-car
/// button where the story allows it, plus the on-screen controls of the chosen control type
/// (arrows, a steering wheel or a tilt gauge, and the pedals). Its hold buttons and their keys
/// report through the same events, press and release, so the nitro behaves alike from the
/// mouse, the keyboard and the gamepad. <see cref="CarInput"/> reads the on-screen controls.
/// </summary>
public sealed class CarHud : Component
{
    /// <summary>The car shown.</summary>
    public CarController? car = null;

    /// <summary>Speed read-out (km/h) and the dial's arc (a radial fill).</summary>
    public Text? speedText = null;
    public Image? speedDial = null;

    /// <summary>Speed at the end of the dial, km/h; the car's top speed when 0.</summary>
    public float dialMaxSpeed = 0f;

    /// <summary>Share of a full circle the dial's arc covers.</summary>
    public float dialSweep = 0.75f;

    /// <summary>Gear read-out: 1–n, R in reverse.</summary>
    public Text? gearText = null;

    /// <summary>Rev bar (a fill) and the colour it turns near the limiter.</summary>
    public Image? revBar = null;
    public Color revColor = Color.Hex("#ffb020");
    public Color redlineColor = Color.Hex("#ff4a3a");

    /// <summary>Shown while the nitro burns and while the brake is held.</summary>
    public GameObject? nitroGlow = null;
    public GameObject? brakeGlow = null;

    /// <summary>The exit-car button, shown only while <see cref="exitAllowed"/>.</summary>
    public GameObject? exitButton = null;

    /// <summary>The story lets the player leave the car here.</summary>
    public bool exitAllowed = true;

    /// <summary>On-screen controls of each control type; the pedals show with all three.</summary>
    public GameObject? touchControls = null;
    public GameObject? wheelControls = null;
    public GameObject? tiltControls = null;

    /// <summary>The on-screen controls read by <see cref="CarInput"/>.</summary>
    public Button? leftArrow = null;
    public Button? rightArrow = null;
    public Button? gasPedal = null;
    public Button? brakePedal = null;
    public SteeringWheelControl? wheel = null;

    /// <summary>Marker of the tilt gauge, moved across <see cref="tiltRange"/> reference units each way.</summary>
    public RectTransform? tiltMarker = null;
    public float tiltRange = 110f;

    /// <summary>Nitro pressed and let go (button or key).</summary>
    public ActionList onBoost = new();
    public ActionList onBoostEnd = new();

    /// <summary>The hard brake pressed and let go.</summary>
    public ActionList onBrake = new();
    public ActionList onBrakeEnd = new();

    /// <summary>Camera distance button or key.</summary>
    public ActionList onCameraChange = new();

    /// <summary>Exit-car button or key (only while allowed).</summary>
    public ActionList onExit = new();

    /// <summary>The hard brake from the keyboard only bites while rolling forward faster than this (m/s), so the same key still reverses.</summary>
    public float keyBrakeFrom = 1.5f;

    private bool _boostByButton, _boostByKey, _brakeByButton, _brakeByKey;
    private bool _boosting, _braking;
    private int _shownSpeed = -1;
    private int _shownGear = int.MinValue;

    public bool Boosting => _boosting;
    public bool Braking => _braking;

    /// <summary>The steering the player asks for through the tilt gauge (set by <see cref="CarInput"/>, shown here).</summary>
    [NonSerialized] public float TiltSteer;

    // --- buttons (bound in content) ---------------------------------------------------------

    public void BoostDown() { _boostByButton = true; Refresh(); }
    public void BoostUp() { _boostByButton = false; Refresh(); }
    public void BrakeDown() { _brakeByButton = true; Refresh(); }
    public void BrakeUp() { _brakeByButton = false; Refresh(); }

    public void CameraChange() => onCameraChange.Invoke(Report);

    public void Exit()
    {
        if (exitAllowed) onExit.Invoke(Report);
    }

    private void Report(Exception e) => World.Log.Line($"{this}: a HUD listener failed: {e.Message}");

    private void Refresh()
    {
        bool boost = _boostByButton || _boostByKey;
        bool brake = _brakeByButton || _brakeByKey;
        if (boost != _boosting)
        {
            _boosting = boost;
            (boost ? onBoost : onBoostEnd).Invoke(Report);
        }
        if (brake != _braking)
        {
            _braking = brake;
            (brake ? onBrake : onBrakeEnd).Invoke(Report);
        }
    }

    protected override void OnDisable()
    {
        // Leaving the car lets go of everything held.
        _boostByButton = _boostByKey = _brakeByButton = _brakeByKey = false;
        Refresh();
    }

    protected override void Update()
    {
        var a = World.Actions;
        _boostByKey = a.Find("boost") is { IsPressed: true };
        _brakeByKey = a.Find("brake") is { } brake && brake.ReadValue() > 0.5f
                      && car is not null && (_brakeByKey ? car.ForwardSpeed > 0.5f : car.ForwardSpeed > keyBrakeFrom && car.direction == 1);
        Refresh();
        if (a.Find("vehicleCamera") is { WasPressedThisFrame: true }) CameraChange();
        if (a.Find("exitVehicle") is { WasPressedThisFrame: true }) Exit();

        var type = CarControllerSettings.Instance(World).mobileController;
        touchControls?.SetActive(type == MobileControlType.TouchButtons);
        wheelControls?.SetActive(type == MobileControlType.SteeringWheel);
        tiltControls?.SetActive(type == MobileControlType.Gyro);
        exitButton?.SetActive(exitAllowed);
        nitroGlow?.SetActive(_boosting);
        brakeGlow?.SetActive(_braking || (car is not null && car.handbrakeInput > 0.1f));
        if (tiltMarker is not null) tiltMarker.anchoredPosition = tiltMarker.anchoredPosition with { X = TiltSteer * tiltRange };

        if (car is null) return;
        float kmh = car.speed;
        // Texts change only when the number does, so a steady cruise makes no garbage.
        int whole = (int)MathF.Round(kmh);
        if (speedText is not null && whole != _shownSpeed)
        {
            _shownSpeed = whole;
            speedText.text = whole.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        float max = dialMaxSpeed > 0f ? dialMaxSpeed : MathF.Ceiling(car.Figures.topSpeed * 1.1f / 20f) * 20f;
        if (speedDial is not null) speedDial.fillAmount = MathUtil.Clamp01(kmh / max) * dialSweep;
        int gear = car.direction == -1 ? -1 : kmh < 1f && car.gasInput < 0.05f ? 0 : car.currentGear + 1;
        if (gearText is not null && gear != _shownGear)
        {
            _shownGear = gear;
            gearText.text = gear == -1 ? "R" : gear == 0 ? "N" : gear.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (revBar is not null)
        {
            var h = car.Figures;
            float revs = MathUtil.InverseLerp(h.minEngineRpm * 0.5f, h.maxEngineRpm, car.engineRPM);
            revBar.fillAmount = revs;
            revBar.color = revs > 0.9f ? redlineColor : revColor;
        }
    }
}
