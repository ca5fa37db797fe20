using System.Globalization;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.State;

namespace Velmora.Game.Frontend;

/// <summary>
/// The prisoner roster ("PlayerSelectionPrison"): four characters in 3D with name plates and
/// stats panels, bought with coins or a video, then the mission scene that fits the
/// stored mode.
/// </summary>
public sealed class VehicleSelectionPrison : Component, ICharacterDisplayScreen
{
    /// <summary>Marker heights of the four roster entries.</summary>
    public static readonly float[] MarkerHeights = [0f, -100f, -195f, -295f];

    /// <summary>The ad service found at start; may be absent.</summary>
    [NonSerialized] public MediationHandler? mediation;

    /// <summary>Carrier of the manual interstitial.</summary>
    public GameObject? interManual = null;

    /// <summary>Panel announcing a granted reward.</summary>
    public GameObject? RewardPanel = null;

    /// <summary>Coin balance and price labels.</summary>
    public Text? totalEarningTxt = null;
    public Text? vehiclePrice = null;

    /// <summary>Shown while the shown character is owned.</summary>
    public GameObject? playButton = null;

    /// <summary>Shown while the shown character is locked.</summary>
    public GameObject? Lock = null;
    public GameObject? BuyButton = null;

    /// <summary>Loading panel shown before the mission loads.</summary>
    public GameObject? LoadingPanel = null;

    /// <summary>Previous and next arrows.</summary>
    public Button? leftButton = null;
    public Button? rightButton = null;

    /// <summary>One entry per character; its length is the character count.</summary>
    public Transform[] vehicleList = [];

    /// <summary>Coin price per character.</summary>
    public int[] vehiclesPrice = [];

    /// <summary>One stats panel per character.</summary>
    public GameObject[] Specifications = [];

    /// <summary>Where the character rig is created.</summary>
    public Transform? spawnpoitnplayer = null;

    /// <summary>The rig holding the four character models as children 0 to 3.</summary>
    public GameObject? SpawnPlayers = null;

    /// <summary>The created rig.</summary>
    [NonSerialized] public GameObject? Players;

    GameObject? ICharacterDisplayScreen.Players => Players;

    /// <summary>Click player and its two sounds (arrows, buttons).</summary>
    public AudioSource? mybtnclick = null;
    public AudioClip? myclip = null;
    public AudioClip? btnclip = null;

    /// <summary>Whether the shown character is locked.</summary>
    public bool isLocked = false;

    /// <summary>Arrow position.</summary>
    public int vehicleindex = 0;

    /// <summary>Not-enough-coins and purchased messages.</summary>
    public GameObject? notenoughcash = null;
    public GameObject? purchased = null;

    /// <summary>Selection marker slid beside the chosen entry.</summary>
    public RectTransform? rect = null;

    /// <summary>The name plates, one per character.</summary>
    public GameObject[] names = [];

    private CoinText _coins;
    private Sequence? _slide;

    /// <summary>Index of the shown character, kept for the whole run.</summary>
    public int activeObjectIdx
    {
        get => FrontendScreens.Of(World).PrisonerShown;
        set => FrontendScreens.Of(World).PrisonerShown = value;
    }

    public int Count => vehicleList.Length;

    protected override void Awake()
    {
        LoadingPanel?.SetActive(false);
        World.Prefs.SetInt(PrefKeys.VehiclePrison(0), 1);
        if (SpawnPlayers is not null)
            Players = spawnpoitnplayer is null
                ? World.Instantiate(SpawnPlayers)
                : World.Instantiate(SpawnPlayers, spawnpoitnplayer.Position, spawnpoitnplayer.Rotation);
    }

    protected override void Start()
    {
        mediation = AdGate.Find(World);
        FrontendScreens.Of(World).PrisonerSelection = this;
        _coins.Show(totalEarningTxt, World.Prefs.GetInt(PrefKeys.Money));
        if (World.Prefs.GetInt(PrefKeys.audio) == 0) World.Audio.ListenerVolume = AudioMix.Of(World).master;
        Time.TimeScale = 1f;
        World.Platform.ScreenSleepAllowed = false;
        isLocked = false;
        // The roster reopens on the character shown last (the first one on a fresh run).
        int shown = Math.Clamp(activeObjectIdx, 0, Math.Max(0, Count - 1));
        vehicleindex = shown;
        Display(shown);
        ShowPlate(shown);
        if (rect is not null && (uint)shown < (uint)MarkerHeights.Length && rect.anchoredPosition.X == 0f)
            rect.anchoredPosition = rect.anchoredPosition with { Y = -MarkerHeights[shown] };
    }

    protected override void OnDestroy()
    {
        var screens = FrontendScreens.Of(World);
        if (ReferenceEquals(screens.PrisonerSelection, this)) screens.PrisonerSelection = null;
    }

    protected override void Update()
    {
        Lock?.SetActive(isLocked);
        BuyButton?.SetActive(isLocked);
        playButton?.SetActive(!isLocked);
        _coins.Show(totalEarningTxt, World.Prefs.GetInt(PrefKeys.Money));
        int i = activeObjectIdx;
        if (i < 0 || i > 3) return;
        int owned = World.Prefs.GetInt(PrefKeys.VehiclePrison(i));
        if (owned == 0) isLocked = true;
        else if (owned == 1) isLocked = false;
    }

    private void Play(AudioClip? clip)
    {
        if (mybtnclick is not null && clip is not null) mybtnclick.PlayOneShot(clip);
    }

    private void ShowModel(int index)
    {
        if (Players is null) return;
        for (int c = 0; c < 4 && c < Players.Transform.ChildCount; c++) Players.Transform.GetChild(c).GameObject.SetActive(c == index);
    }

    private void Display(int index)
    {
        ShowModel(index);
        for (int s = 0; s < Specifications.Length; s++) Specifications[s]?.SetActive(s == index);
        if (vehiclePrice is not null && (uint)index < (uint)vehiclesPrice.Length)
            vehiclePrice.text = "$" + vehiclesPrice[index].ToString(CultureInfo.InvariantCulture);
    }

    private void ShowPlate(int index)
    {
        for (int n = 0; n < names.Length; n++) names[n]?.SetActive(n == index);
    }

    public void SelectPrison(int index)
    {
        activeObjectIdx = index;
        purchased?.SetActive(false);
        notenoughcash?.SetActive(false);
        World.Prefs.SetInt(PrefKeys.MyPlayerPrison, index);
        Display(index);
        Play(btnclip);
        StopCoroutine(_slide);
        _slide = null;
        ShowPlate(index);
        if (rect is not null && (uint)index < (uint)MarkerHeights.Length)
            _slide = StartCoroutine(MarkerSlide.To(rect, MarkerHeights[index]));
    }

    public void NextVehicle() => Arrow(+1);
    public void PreviousVehicle() => Arrow(-1);

    private void Arrow(int delta)
    {
        if (Count == 0) return;
        vehicleindex = Math.Clamp(vehicleindex + delta, 0, Count - 1);
        activeObjectIdx = vehicleindex;
        Display(vehicleindex);
        Play(myclip);
    }

    public void buy()
    {
        int i = activeObjectIdx;
        int cost = (uint)i < (uint)vehiclesPrice.Length ? vehiclesPrice[i] : int.MaxValue;
        int coins = World.Prefs.GetInt(PrefKeys.Money);
        if (coins >= cost && World.Prefs.GetInt(PrefKeys.VehiclePrison(i)) == 0)
        {
            World.Prefs.SetInt(PrefKeys.Money, coins - cost);
            World.Prefs.SetInt(PrefKeys.VehiclePrison(i), 1);
            notenoughcash?.SetActive(false);
            purchased?.SetActive(false);
            purchased?.SetActive(true);
        }
        else
        {
            purchased?.SetActive(false);
            notenoughcash?.SetActive(false);
            notenoughcash?.SetActive(true);
            rewardvideo();
        }
    }

    public void FreePlayer()
    {
        Invoke(nameof(ShowVideoAdunlockplayer), 0f);
        if (!AdGate.CanOfferReward(World, mediation)) Invoke(nameof(rewardvideo2), 0f);
    }

    public void ShowVideoAdunlockplayer()
    {
        if (AdGate.CanOfferReward(World, mediation))
        {
            if (mediation!.IsRewardedAdReady()) mediation.ShowRewardedVideo(GiveFreeCPlayer);
            else
            {
                mediation.LoadRewardedVideo();
                rewardvideo2();
            }
        }
        interManual?.SetActive(false);
    }

    public void GiveFreeCPlayer() => Invoke(nameof(GiveFreeCPlayer2), 0.5f);

    public void GiveFreeCPlayer2()
    {
        RewardPanel?.SetActive(true);
        World.Prefs.SetInt(PrefKeys.VehiclePrison(activeObjectIdx), 1);
        if (AdGate.CanOfferReward(World, mediation)) mediation!.LoadRewardedVideo();
    }

    public void rewardvideo()
    {
        if (World.Platform.IsNetworkReachable) Players?.SetActive(false);
    }

    public void rewardvideo2() => Players?.SetActive(true);
    public void playerson() => Players?.SetActive(true);
    public void playersoff() => Players?.SetActive(false);

    public void Play()
    {
        Play(btnclip);
        if (Players is not null)
            for (int c = 0; c < 4 && c < Players.Transform.ChildCount; c++) Players.Transform.GetChild(c).GameObject.SetActive(false);
        LoadingPanel?.SetActive(true);
        Invoke(nameof(Loadscene), 1f);
    }

    public void Loadscene()
    {
        int mode = World.Prefs.GetInt(PrefKeys.MyMode);
        Scenes.LoadScene(mode == 1 ? SceneNames.DirUdozid : mode == 4 ? SceneNames.snipermode : SceneNames.Night);
    }

    public void Back()
    {
        Scenes.LoadScene(SceneNames.Main_Menu);
        Play(btnclip);
    }

    public void ShowManualInter()
    {
        if (!World.Platform.IsNetworkReachable || World.Prefs.GetInt(PrefKeys.RemoveAds) == 1) return;
        if (interManual?.GetComponent<ShowInter>() is not { } show) return;
        show.inter = true;
        show.Panel = null;
        interManual.SetActive(true);
    }

    public void ShowRewardPanel() => RewardPanel?.SetActive(true);
}
