using System.Globalization;
using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.State;

namespace Velmora.Game.Frontend;

/// <summary>
/// Mode and level selection ("Main_Menu"): which modes and story levels are open, rewarded
/// unlocks of the next level or a mode, and the hand-over to the garage, the roster or the
/// sniper scene.
/// </summary>
public sealed class MenuMaanager : Component
{
    /// <summary>Highest story unlock progress; "Levellock" never goes above it.</summary>
    public const int LastStoryLevel = 46;

    /// <summary>The mode buttons: 0 story, 1 opens with story progress, 2 shooting, 3 sniper.</summary>
    public GameObject[] Modes = [];

    /// <summary>Lock overlay of each story level entry, in list order.</summary>
    public GameObject[] Lockfirst = [];

    /// <summary>The level lists; index 1 story, 2 sniper, 0 the brawl list.</summary>
    public GameObject[] LevelaPanel = [];

    /// <summary>Lock overlay of each mode button, same indices as <see cref="Modes"/>.</summary>
    public GameObject[] ModeLock = [];

    /// <summary>Highlight markers of the mode buttons.</summary>
    public GameObject[] Modehover = [];

    /// <summary>Highlight marker of each story level entry, same indices as <see cref="Lockfirst"/>.</summary>
    public GameObject[] levelHover2 = [];

    /// <summary>Loading panel shown during the timed loads.</summary>
    public GameObject? loading = null;

    /// <summary>Plays the click sound.</summary>
    public AudioSource? mybtnclick = null;

    /// <summary>The click sound.</summary>
    public AudioClip? myclip = null;

    /// <summary>The mode page.</summary>
    public GameObject? mode_selection = null;

    /// <summary>The level page.</summary>
    public GameObject? level_selection = null;

    /// <summary>Kept for the scene's layout; no operation uses it.</summary>
    public GameObject? adpanel = null;

    /// <summary>Coin balance labels of the two pages.</summary>
    public Text? money = null;
    public Text? money2 = null;

    /// <summary>The ad service found at start; may be absent.</summary>
    [NonSerialized] public MediationHandler? mediation;

    /// <summary>Carrier of the manual interstitial.</summary>
    public GameObject? interManual = null;

    /// <summary>Panel announcing a granted reward.</summary>
    public GameObject? RewardPanel = null;

    /// <summary>The badge offering a video to open a level; moved onto the first locked entry.</summary>
    public RectTransform? lvlwatchvideo = null;

    /// <summary>Rewarded-video badge of the sniper-mode button.</summary>
    public GameObject? watchvideomode = null;

    /// <summary>Rewarded-video badge of the shooting-mode button.</summary>
    public GameObject? watchvideomode2 = null;

    /// <summary>Which mode a pending rewarded video opens: 1 sniper, 2 shooting.</summary>
    [NonSerialized] public int modevalue;

    private CoinText _coins;
    private CoinText _coins2;

    protected override void Start()
    {
        mediation = AdGate.Find(World);
        ShowMoney();
        checklevellock();
    }

    protected override void Update() => ShowMoney();

    private void ShowMoney()
    {
        int coins = World.Prefs.GetInt(PrefKeys.Money);
        _coins.Show(money, coins);
        _coins2.Show(money2, coins);
    }

    private void Click()
    {
        if (mybtnclick is not null && myclip is not null) mybtnclick.PlayOneShot(myclip);
    }

    public void back() => Scenes.LoadScene(SceneNames.Start);

    public void Mode()
    {
        mode_selection?.SetActive(false);
        Invoke(nameof(load_levelSelection), 0f);
    }

    public void load_levelSelection()
    {
        loading?.SetActive(false);
        level_selection?.SetActive(true);
    }

    /// <summary>The level page's back: the mode page again (the scene's back button leaves for the title).</summary>
    public void BackToModes()
    {
        level_selection?.SetActive(false);
        mode_selection?.SetActive(true);
    }

    public void Mode_Selection(int value)
    {
        Click();
        World.Prefs.SetInt(PrefKeys.MyMode, value);
        foreach (var panel in LevelaPanel) panel?.SetActive(false);
        switch (value)
        {
            case 0: ShowList(1); break;
            case 1:
                loading?.SetActive(true);
                Invoke(nameof(LoadPrisonerSelection), 5f);
                break;
            case 2: ShowList(2); break;
            case 3: ShowList(0); break;
            case 4: ShowList(2); break;
        }
    }

    private void ShowList(int index)
    {
        if ((uint)index < (uint)LevelaPanel.Length) LevelaPanel[index]?.SetActive(true);
    }

    public void LoadPrisonerSelection() => Scenes.LoadScene(SceneNames.PlayerSelectionPrison);

    /// <summary>The number players and analytics count a story level by: the chain starts at level 35.</summary>
    public static int DisplayNumber(int storyLevel) => storyLevel < 35 ? storyLevel + 12 : storyLevel - 35;

    /// <summary>The analytics name of a level choice in the stored mode.</summary>
    public string SelectionEventName(int number) =>
        "Selected_Mode_" + World.Prefs.GetInt(PrefKeys.MyMode).ToString(CultureInfo.InvariantCulture)
        + "_Level_" + number.ToString(CultureInfo.InvariantCulture);

    public void SelectLevelFirst(int levelfirst)
    {
        Click();
        LogSelection(SelectionEventName(DisplayNumber(levelfirst)));
        World.Prefs.SetInt(PrefKeys.MyCurrentLevel_First, levelfirst);
        Scenes.LoadScene(SceneNames.MainMenu);
    }

    public void SelectLevelsnipe(int levelfirst)
    {
        Click();
        LogSelection(SelectionEventName(levelfirst));
        World.Prefs.SetInt(PrefKeys.sniperlevel, levelfirst);
        loading?.SetActive(true);
        Invoke(nameof(LoadSniper), 5f);
    }

    public void LoadSniper() => Scenes.LoadScene(SceneNames.snipermode);

    /// <summary>The level-selection event goes out here, through the world's analytics service.</summary>
    private void LogSelection(string eventName) => Analytics.Log(World, eventName);

    public void checklevellock()
    {
        int l = World.Prefs.GetInt(PrefKeys.Levellock);
        if (l >= 0 && l <= 25)
        {
            HideAll(Modehover);
            SetActive(Modehover, 0, true);
            SetActive(ModeLock, 0, false);
            Open(0);
        }
        if (l > 25 && l <= LastStoryLevel)
        {
            HideAll(Modehover);
            SetActive(Modehover, 1, true);
            SetActive(ModeLock, 0, false);
            SetActive(ModeLock, 1, false);
            Open(0);
            Open(1);
        }
        if (l == LastStoryLevel)
        {
            SetActive(ModeLock, 2, false);
            SetActive(ModeLock, 3, false);
            Open(2);
            Open(3);
            World.Prefs.SetInt(PrefKeys.snipeunlock, 1);
            World.Prefs.SetInt(PrefKeys.shootingunlock, 1);
        }
        for (int i = 0; i <= l && i < Lockfirst.Length; i++)
        {
            Lockfirst[i]?.SetActive(false);
            // A locked entry also refuses clicks and keyboard focus; its overlay hides that.
            if (Lockfirst[i]?.Transform.Parent?.GameObject.GetComponent<Button>() is { } entry) entry.interactable = true;
        }
        HideAll(levelHover2);
        SetActive(levelHover2, l, true);
        if (lvlwatchvideo is not null)
        {
            if (l + 1 >= 0 && l + 1 < Lockfirst.Length && Lockfirst[l + 1] is { } next)
            {
                lvlwatchvideo.Transform.SetParent(next.Transform, worldPositionStays: false);
                lvlwatchvideo.anchoredPosition = Vector2.Zero;
                lvlwatchvideo.GameObject.SetActive(true);
            }
            else lvlwatchvideo.GameObject.SetActive(false);
        }
        if (World.Prefs.GetInt(PrefKeys.snipeunlock) == 1)
        {
            watchvideomode?.SetActive(false);
            SetActive(ModeLock, 3, false);
            Open(3);
        }
        if (World.Prefs.GetInt(PrefKeys.shootingunlock) == 1)
        {
            watchvideomode2?.SetActive(false);
            SetActive(ModeLock, 2, false);
            Open(2);
        }
    }

    private static void HideAll(GameObject[] objects)
    {
        foreach (var o in objects) o?.SetActive(false);
    }

    private static void SetActive(GameObject[] objects, int index, bool active)
    {
        if ((uint)index < (uint)objects.Length) objects[index]?.SetActive(active);
    }

    private void Open(int mode)
    {
        if ((uint)mode < (uint)Modes.Length && Modes[mode]?.GetComponent<Button>() is { } b) b.interactable = true;
    }

    public void ShowManualInter()
    {
        if (!World.Platform.IsNetworkReachable || World.Prefs.GetInt(PrefKeys.RemoveAds) == 1) return;
        if (interManual?.GetComponent<ShowInter>() is not { } show) return;
        show.inter = true;
        show.Panel = null;
        interManual.SetActive(true);
    }

    public void FreeLevel() => Invoke(nameof(ShowVideoAdunlocklevel), 0f);

    public void ShowVideoAdunlocklevel()
    {
        Offer(GiveFreeLevel);
        interManual?.SetActive(false);
    }

    public void GiveFreeLevel() => Invoke(nameof(GiveFreeLevel2), 0.5f);

    public void GiveFreeLevel2()
    {
        RewardPanel?.SetActive(true);
        int l = World.Prefs.GetInt(PrefKeys.Levellock);
        if (l + 1 <= LastStoryLevel) World.Prefs.SetInt(PrefKeys.Levellock, l + 1);
        checklevellock();
        RequestNextVideo();
    }

    public void FreeMode(int value)
    {
        modevalue = value;
        Invoke(nameof(ShowVideoAdunlockmode), 0f);
    }

    public void ShowVideoAdunlockmode()
    {
        Offer(GiveFreeMode);
        interManual?.SetActive(false);
    }

    public void GiveFreeMode() => Invoke(nameof(GiveFreeMode2), 0.5f);

    public void GiveFreeMode2()
    {
        RewardPanel?.SetActive(true);
        if (modevalue == 1) World.Prefs.SetInt(PrefKeys.snipeunlock, 1);
        else if (modevalue == 2) World.Prefs.SetInt(PrefKeys.shootingunlock, 1);
        checklevellock();
        RequestNextVideo();
    }

    private void Offer(MediationHandler.RewardUserDelegate reward)
    {
        if (!AdGate.CanOfferReward(World, mediation)) return;
        if (mediation!.IsRewardedAdReady()) mediation.ShowRewardedVideo(reward);
        else mediation.LoadRewardedVideo();
    }

    private void RequestNextVideo()
    {
        if (AdGate.CanOfferReward(World, mediation)) mediation!.LoadRewardedVideo();
    }

    public void ShowRewardPanel() => RewardPanel?.SetActive(true);

    public void checkadpanel() { }
}
