using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.State;
using Velmora.Kits.Cars;

namespace Velmora.Game.Frontend;

/// <summary>
/// The title screen: coin balance, driving control type, free coins for a video, the menu, two
/// story shortcuts, store links and the exit confirmation.
/// </summary>
public sealed class Start_Scene : Component
{
    /// <summary>The ad service found when the screen starts; may be absent.</summary>
    [NonSerialized] public MediationHandler? mediation;

    /// <summary>Loading panel shown while the menu scene is waited for.</summary>
    public GameObject? loading;

    /// <summary>The quit confirmation panel.</summary>
    public GameObject? exitPanel;

    /// <summary>Carrier of the manual interstitial.</summary>
    public GameObject? interManual;

    /// <summary>Panel announcing a granted reward.</summary>
    public GameObject? RewardPanel;

    /// <summary>Coin balance label.</summary>
    public Text? money;

    /// <summary>The three control-type buttons: touch buttons, steering wheel, tilt.</summary>
    public Button? buttons;
    public Button? steering;
    public Button? tilt;

    /// <summary>Event picture shown when the screen opens.</summary>
    public GameObject? Event_Image;

    private int _shownMoney = int.MinValue;

    protected override void Awake()
    {
        World.Platform.TargetFrameRate = 300;
        ShowMoney();
        _ = CarControllerSettings.Instance(World);
    }

    protected override void Start()
    {
        mediation = AdGate.Find(World);
        Invoke(nameof(Event_False), 7f);
    }

    protected override void Update() => ShowMoney();

    private void ShowMoney()
    {
        if (money is null) return;
        int coins = World.Prefs.GetInt(PrefKeys.Money);
        // Rewritten every frame so grants show at once; formatting only when the value changes.
        if (coins == _shownMoney) return;
        _shownMoney = coins;
        money.text = coins.ToString(CultureInfo.InvariantCulture);
    }

    public void Play() => play2();

    public void play2() => Scenes.LoadScene(SceneNames.Main_Menu);

    public void level_mode()
    {
        loading?.SetActive(true);
        Invoke(nameof(loadscene), 5f);
    }

    public void loadscene() => Scenes.LoadScene(SceneNames.Main_Menu);

    public void back() => Scenes.LoadScene(SceneNames.Start);

    public void cutscene()
    {
        World.Prefs.SetInt(PrefKeys.MyCurrentLevel_First, 36);
        Scenes.LoadScene(SceneNames.Night);
    }

    public void cutscene2()
    {
        World.Prefs.SetInt(PrefKeys.MyCurrentLevel_First, 43);
        Scenes.LoadScene(SceneNames.Night);
    }

    public void touchbutton() => SetControl(MobileControlType.TouchButtons, buttons);

    public void steeringbutton() => SetControl(MobileControlType.SteeringWheel, steering);

    public void tiltbutton() => SetControl(MobileControlType.Gyro, tilt);

    private void SetControl(MobileControlType type, Button? chosen)
    {
        CarControllerSettings.Instance(World).mobileController = type;
        foreach (var b in new[] { buttons, steering, tilt })
            if (b is not null) b.interactable = b != chosen;
    }

    public void Rateuss() => OpenLink(World.GetService<GameSettings>().storePage);

    public void Moree() => OpenLink(World.GetService<GameSettings>().makerPage);

    private void OpenLink(string url)
    {
        if (World.Platform.IsNetworkReachable) World.Platform.OpenUrl(url);
    }

    public void ShowManualInter()
    {
        if (!World.Platform.IsNetworkReachable || World.Prefs.GetInt(PrefKeys.RemoveAds) == 1) return;
        HandOver(null);
    }

    public void ShowExit()
    {
        if (!World.Platform.IsNetworkReachable || World.Prefs.GetInt(PrefKeys.RemoveAds) == 1)
        {
            exitPanel?.SetActive(true);
            return;
        }
        HandOver(exitPanel);
    }

    private void HandOver(GameObject? panel)
    {
        var show = interManual?.GetComponent<ShowInter>();
        if (show is null)
        {
            // Without the interstitial carrier the panel still has to open.
            panel?.SetActive(true);
            return;
        }
        show.inter = true;
        show.Panel = panel;
        interManual!.SetActive(true);
    }

    public void yes() => Scenes.Quit();

    public void FreeCoins() => Invoke(nameof(ShowVideoAd), 0f);

    public void ShowVideoAd()
    {
        if (AdGate.CanOfferReward(World, mediation))
        {
            if (mediation!.IsRewardedAdReady()) mediation.ShowRewardedVideo(GiveFreeCoins);
            else mediation.LoadRewardedVideo();
        }
        interManual?.SetActive(false);
    }

    public void GiveFreeCoins()
    {
        RewardPanel?.SetActive(true);
        World.Prefs.SetInt(PrefKeys.Money, World.Prefs.GetInt(PrefKeys.Money) + 1000);
        if (AdGate.CanOfferReward(World, mediation)) mediation!.LoadRewardedVideo();
    }

    public void ShowRewardPanel() => RewardPanel?.SetActive(true);

    public void Event_False() => Event_Image?.SetActive(false);
}
