using System.Globalization;
using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.State;
using Velmora.Kits.Widgets;

namespace Velmora.Game.Frontend;

/// <summary>
/// The garage ("MainMenu"): a showroom camera that orbits the shown car, stepping through the
/// cars, buying one with coins or a video, doors, lamps, body and wheel colours, a close-up
/// view, and continuing with the chosen car. It sits on the showroom camera's rig.
/// </summary>
public sealed class carselection : Component
{
    /// <summary>Price step: car i costs i times this.</summary>
    public const int PriceStep = 10000;

    /// <summary>The ad service found at start; may be absent.</summary>
    [NonSerialized] public MediationHandler? mediation;

    /// <summary>Carrier of the manual interstitial.</summary>
    public GameObject? interManual = null;

    /// <summary>Panel announcing a granted reward.</summary>
    public GameObject? RewardPanel = null;

    /// <summary>The point the camera orbits.</summary>
    public Transform? vehicleRoot = null;

    /// <summary>The on-screen colour picker.</summary>
    public ColorPicker? colorPicker = null;

    /// <summary>Orbit speed factor.</summary>
    public float cameraRotateSpeed = 5f;

    /// <summary>Name and price labels of the shown car.</summary>
    public Text? carNameUI = null;
    public Text? pricetext = null;

    /// <summary>Tab markers: while one's object is active the picker recolours the body or the wheels.</summary>
    public Image? bodyActiveUI = null;
    public Image? wheelActiveUI = null;

    /// <summary>The cars, in garage order.</summary>
    public List<VehicleSetting> vehicleSetting = new();

    /// <summary>Buy button, continue button and price panel.</summary>
    public GameObject? buybutton = null;
    public GameObject? nextbutton = null;
    public GameObject? price = null;

    /// <summary>Current orbit step, degrees per frame.</summary>
    public float x = 0f;

    /// <summary>Kept for the scene's layout; nothing reads it.</summary>
    public float y = 0f;

    /// <summary>The shown car and its index.</summary>
    [NonSerialized] public VehicleSetting? currentVehicle;
    public int currentVehicleNumber = 0;

    /// <summary>The tab marker made active when the garage opens.</summary>
    public Image? activeimage = null;

    /// <summary>Top panel, bottom panel, next arrow, previous arrow, showroom camera.</summary>
    public Animator[] animators = [];

    /// <summary>True in the garage view, false in the close-up view.</summary>
    public bool carshowbool = true;

    /// <summary>Not-enough-coins and purchased messages.</summary>
    public GameObject? notenoughcash = null;
    public GameObject? purchased = null;

    /// <summary>Coin balance label.</summary>
    public Text? moneytext = null;

    /// <summary>1 = doors open / lamps on.</summary>
    public int DoorsMode = 0;
    public int LightsMode = 0;

    /// <summary>What only the close-up view shows (its back button and hint).</summary>
    public GameObject? closeUpUi = null;

    private CoinText _coins;
    private Camera? _camera;
    private string _shownName = "";

    public int Count => vehicleSetting.Count;

    protected override void Awake()
    {
        World.Prefs.SetInt(PrefKeys.Vehicle(0), 1);
        if (pricetext is not null) pricetext.text = "0$";
        if (vehicleSetting.Count > 0) currentVehicle = vehicleSetting[Math.Clamp(currentVehicleNumber, 0, vehicleSetting.Count - 1)];
        if (activeimage is not null) ActiveBodyColor(activeimage);
        CarLights();
    }

    protected override void Start()
    {
        mediation = AdGate.Find(World);
        _camera = GameObject.GetComponent<Camera>() ?? GetComponentInChildren<Camera>();
    }

    private static string Price(int n) => (n * PriceStep).ToString(CultureInfo.InvariantCulture) + "$";

    private bool Owned(int n) => World.Prefs.GetInt(PrefKeys.Vehicle(n)) != 0;

    public void NextVehicle() => Step(+1);
    public void PreviousVehicle() => Step(-1);

    private void Step(int delta)
    {
        if (Count == 0) return;
        if (wheelActiveUI is not null)
        {
            bodyActiveUI?.GameObject.SetActive(false);
            wheelActiveUI.GameObject.SetActive(false);
        }
        // A floating-point repeat, so stepping back from 0 lands on the last car.
        float f = currentVehicleNumber + delta;
        currentVehicleNumber = (int)(f - MathF.Floor(f / Count) * Count);
        for (int i = 0; i < Count; i++) vehicleSetting[i].vehicle?.SetActive(i == currentVehicleNumber);
        currentVehicle = vehicleSetting[currentVehicleNumber];
        // A tab that stays on picks up the new car's own colour, so stepping never repaints it.
        if (bodyActiveUI is { } b && b.GameObject.ActiveSelf && currentVehicle.bodyMat is { } paint) colorPicker?.Show(paint.Color);
        ShowOwnership();
        notenoughcash?.SetActive(false);
        purchased?.SetActive(false);
    }

    private void ShowOwnership()
    {
        int n = currentVehicleNumber;
        bool owned = Owned(n);
        buybutton?.SetActive(!owned);
        price?.SetActive(!owned);
        nextbutton?.SetActive(owned);
        if (!owned && pricetext is not null) pricetext.text = Price(n);
    }

    public void buy()
    {
        int n = currentVehicleNumber;
        int cost = n * PriceStep;
        int coins = World.Prefs.GetInt(PrefKeys.Money);
        if (coins >= cost && !Owned(n))
        {
            World.Prefs.SetInt(PrefKeys.Money, coins - cost);
            World.Prefs.SetInt(PrefKeys.Vehicle(n), 1);
            notenoughcash?.SetActive(false);
            purchased?.SetActive(false);
            purchased?.SetActive(true);
            buybutton?.SetActive(false);
            price?.SetActive(false);
            nextbutton?.SetActive(true);
        }
        else
        {
            purchased?.SetActive(false);
            notenoughcash?.SetActive(false);
            notenoughcash?.SetActive(true);
        }
    }

    public void FreeCar() => Invoke(nameof(ShowVideoAdunlockcar), 0f);

    public void ShowVideoAdunlockcar()
    {
        if (AdGate.CanOfferReward(World, mediation))
        {
            if (mediation!.IsRewardedAdReady()) mediation.ShowRewardedVideo(GiveFreeCar);
            else mediation.LoadRewardedVideo();
        }
        interManual?.SetActive(false);
    }

    public void GiveFreeCar() => Invoke(nameof(GiveFreeCar2), 0.5f);

    public void GiveFreeCar2()
    {
        RewardPanel?.SetActive(true);
        World.Prefs.SetInt(PrefKeys.Vehicle(currentVehicleNumber), 1);
        buybutton?.SetActive(false);
        price?.SetActive(false);
        nextbutton?.SetActive(true);
        if (AdGate.CanOfferReward(World, mediation)) mediation!.LoadRewardedVideo();
    }

    public void rewardedvideo() => World.FindObjectOfType<IRewardedCoinVideo>(includeInactive: true)?.ShowRewardedCoinVideo();

    public void rewardvideo()
    {
        if (colorPicker is not null) colorPicker.Enabled = false;
    }

    public void ActiveBodyColor(Image image)
    {
        image.GameObject.SetActive(true);
        bodyActiveUI = image;
        wheelActiveUI?.GameObject.SetActive(false);
        // The picker starts on the paint it is about to change, so choosing the tab changes nothing by itself.
        if (currentVehicle?.bodyMat is { } m) colorPicker?.Show(m.Color);
    }

    public void ActiveWheelColor(Image image)
    {
        image.GameObject.SetActive(true);
        wheelActiveUI = image;
        bodyActiveUI?.GameObject.SetActive(false);
        if (currentVehicle?.ringMat is { } m) colorPicker?.Show(m.Color);
    }

    public void CarDoors() => DoorsMode = DoorsMode == 0 ? 1 : 0;
    public void CarLights() => LightsMode = LightsMode == 0 ? 1 : 0;

    private static readonly string[] AwayStates = ["topaway", "bottompanelaway", "nextbuttonaway", "previousbuttonaway", "carshow"];
    private static readonly string[] BackStates = ["carselectiontoppanel", "bottompanel", "nextbutton", "previousbutton", "carshowoff"];

    public void carshow()
    {
        PlayAll(AwayStates);
        if (colorPicker is not null) colorPicker.Enabled = false;
        carshowbool = false;
    }

    public void backbutton()
    {
        if (carshowbool)
        {
            loadpreviousscene();
            return;
        }
        PlayAll(BackStates);
        Invoke(nameof(colorpickeron), 1f);
        carshowbool = true;
    }

    private void PlayAll(string[] names)
    {
        for (int i = 0; i < names.Length && i < animators.Length; i++) animators[i]?.Play(names[i]);
    }

    public void colorpickeron()
    {
        if (colorPicker is not null) colorPicker.Enabled = true;
    }

    public void loadnextscene()
    {
        World.Prefs.SetInt(PrefKeys.selectedvehicle, currentVehicleNumber);
        Scenes.LoadScene(Scenes.ActiveSceneBuildIndex + 1);
    }

    public void loadpreviousscene() => Scenes.LoadScene(Scenes.ActiveSceneBuildIndex - 1);

    public void ShowManualInter()
    {
        if (!World.Platform.IsNetworkReachable || World.Prefs.GetInt(PrefKeys.RemoveAds) == 1) return;
        if (interManual?.GetComponent<ShowInter>() is not { } show) return;
        show.inter = true;
        show.Panel = null;
        interManual.SetActive(true);
    }

    public void ShowRewardPanel() => RewardPanel?.SetActive(true);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _coins.Show(moneytext, World.Prefs.GetInt(PrefKeys.Money));
        var car = currentVehicle;
        if (car is not null)
        {
            TurnTowards(car.leftDoor, DoorsMode == 1 ? MathUtil.Euler(car.doorAxle) : Quaternion.Identity, dt * 5f);
            TurnTowards(car.rightDoor, DoorsMode == 1 ? MathUtil.Euler(-car.doorAxle) : Quaternion.Identity, dt * 5f);
            if (colorPicker is not null)
            {
                if (wheelActiveUI is not null && wheelActiveUI.GameObject.ActiveSelf) car.ringMat?.SetColor("_Color", colorPicker.color);
                else if (bodyActiveUI is not null && bodyActiveUI.GameObject.ActiveSelf) car.bodyMat?.SetColor("_Color", colorPicker.color);
            }
            car.lights?.SetActive(LightsMode != 0);
            if (carNameUI is not null && _shownName != car.name) carNameUI.text = _shownName = car.name;
        }
        if (closeUpUi is not null && closeUpUi.ActiveSelf == carshowbool) closeUpUi.SetActive(!carshowbool);
        Orbit(dt);
    }

    private static void TurnTowards(Transform? door, Quaternion target, float k)
    {
        if (door is null) return;
        door.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(door.LocalRotation, target, Math.Clamp(k, 0f, 1f)));
    }

    private void Orbit(float dt)
    {
        var input = World.Input;
        bool held = input.GetMouseButton(0);
        bool onPicker = colorPicker is not null && colorPicker.pressed;
        // A press that began on a button or panel is not a drag of the showroom either.
        bool onUi = held && World.Ui.PointerOverUi && !_dragging;
        if (input.GetMouseButtonDown(0)) _dragging = !World.Ui.PointerOverUi;
        if (!held) _dragging = false;
        if (carshowbool && (!held || onPicker || onUi))
        {
            x = MathUtil.Lerp(x, cameraRotateSpeed * 0.02f, dt * 10f);
            if (_camera is not null) _camera.fieldOfView = MathUtil.Lerp(_camera.fieldOfView, 60f, dt);
            if (colorPicker is not null) colorPicker.pressed = false;
        }
        else
        {
            x = MathUtil.Lerp(x, Math.Clamp(held ? input.GetAxis("Mouse X") : 0f, -2f, 2f) * cameraRotateSpeed, dt * 5f);
            if (_camera is not null)
            {
                _camera.fieldOfView = Math.Clamp(_camera.fieldOfView, 50f, carshowbool ? 60f : 70f);
                _camera.fieldOfView = MathUtil.Lerp(_camera.fieldOfView, 50f, dt);
            }
        }
        if (vehicleRoot is not null) Transform.RotateAround(vehicleRoot.Position, Vector3.UnitY, x);
    }

    private bool _dragging;
}
