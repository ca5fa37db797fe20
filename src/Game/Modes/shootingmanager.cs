using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.State;
using Velmora.Kits.Shooter;

namespace Velmora.Game.Modes;

/// <summary>
/// The endless wave fight: wave n asks for 2 × n kills; reaching them opens the success panel 2 s
/// later (the game stops) and the next-wave button goes on with a wave two kills larger, kills
/// beyond a wave's target counting towards the next. The player's death ends the run on the
/// failure panel. Pays no coins for waves; only the coin video pays.
/// </summary>
public sealed class shootingmanager : Component
{
    /// <summary>Total kill label.</summary>
    public Text? enemycounter = null;

    /// <summary>Remaining kills of the wave.</summary>
    public Text? enemiestokill = null;

    /// <summary>Kills counted towards the current wave.</summary>
    [NonSerialized] public int enemycount;

    /// <summary>Kills since the scene was loaded.</summary>
    [NonSerialized] public int totalenemycount;

    /// <summary>The wave number.</summary>
    [NonSerialized] public int levelcount = 1;

    /// <summary>Failure panel.</summary>
    public GameObject? Fail_Panel = null;

    /// <summary>Pause panel.</summary>
    public GameObject? Pause_Panel = null;

    /// <summary>Success panel.</summary>
    public GameObject? Success_panel = null;

    /// <summary>Kept for scene events.</summary>
    public GameObject? Contrller_Panel = null;

    /// <summary>Kept for scene events.</summary>
    public GameObject? map = null;

    /// <summary>Kept for scene events.</summary>
    public GameObject? painfade = null;

    /// <summary>The in-play HUD, hidden while a panel shows.</summary>
    public GameObject? enemyui = null;

    /// <summary>The level's ambience, off while a panel shows.</summary>
    public GameObject? audio = null;

    /// <summary>The player's trousers material (overwritten by <see cref="changeclothes"/>).</summary>
    public Material? pent = null;

    /// <summary>The player's shirt material (overwritten by <see cref="changeclothes"/>).</summary>
    public Material? shirt = null;

    /// <summary>Trouser look for prisoners 3 and 4.</summary>
    public Material? prisonpent = null;

    /// <summary>Trouser look for prisoner 0.</summary>
    public Material? simplepent = null;

    /// <summary>Trouser look for prisoner 1.</summary>
    public Material? blackpent = null;

    /// <summary>Trouser look for prisoner 2.</summary>
    public Material? greenpent = null;

    /// <summary>Shirt look for prisoners 3 and 4.</summary>
    public Material? prisonshirt = null;

    /// <summary>Shirt look for prisoner 1.</summary>
    public Material? blueshirt = null;

    /// <summary>Shirt look for prisoner 2.</summary>
    public Material? simpleshirt = null;

    /// <summary>Shirt look for prisoner 0.</summary>
    public Material? greenshirt = null;

    /// <summary>The wave's success is scheduled.</summary>
    [NonSerialized] public bool trigger;

    /// <summary>The ad service, found at start.</summary>
    [NonSerialized] public MediationHandler? mediation;

    /// <summary>Manual interstitial trigger.</summary>
    public GameObject? interManual = null;

    /// <summary>Coin reward confirmation.</summary>
    public GameObject? RewardPanel = null;

    /// <summary>Coins the video pays.</summary>
    public const int VideoCoins = 1000;

    /// <summary>The live controller of <paramref name="world"/> (the class-wide handle), when there is one.</summary>
    public static shootingmanager? instance(World world) => world.GetOrAddService<ShootingManagerHandle>().Live;

    /// <summary>Kills the wave asks for: 2 × the wave number.</summary>
    public int WaveTarget => 2 * levelcount;

    protected override void Awake()
    {
        World.GetOrAddService<ShootingManagerHandle>().Live = this;
        enemyui?.SetActive(true);
        changeclothes();
        var events = ShooterEvents.Of(World);
        events.CharacterDied += OnCharacterDied;
        events.PlayerDied += OnPlayerDied;
    }

    protected override void OnDestroy()
    {
        var events = ShooterEvents.Of(World);
        events.CharacterDied -= OnCharacterDied;
        events.PlayerDied -= OnPlayerDied;
        var h = World.GetOrAddService<ShootingManagerHandle>();
        if (h.Live == this) h.Live = null;
    }

    protected override void Start()
    {
        mediation = AdGate.Find(World);
        if (mediation is not null && World.Platform.IsNetworkReachable && World.Prefs.GetInt(PrefKeys.RemoveAds) != 1)
            mediation.LoadInterstitial();
    }

    // A soldier that falls counts for the wave and the total (brawlers are counted by the melee rules).
    private void OnCharacterDied(CharacterDamage damage, DamageInfo blow)
    {
        if (damage.isPoliceCharacter) return;
        enemycount++;
        totalenemycount++;
    }

    private void OnPlayerDied(FPSPlayer player) => Fail();

    protected override void Update()
    {
        if (enemycounter is not null) enemycounter.text = "Total Enemies Killed: " + totalenemycount;
        if (enemiestokill is not null) enemiestokill.text = "Enemies to Kill: " + (WaveTarget - enemycount);
        if (enemycount >= WaveTarget && !trigger)
        {
            trigger = true;
            Invoke(nameof(success), 2f);
        }
    }

    /// <summary>The wave is won: the game stops on the success panel, the counter moves to the next wave.</summary>
    public void success()
    {
        Time.TimeScale = 0f;
        Success_panel?.SetActive(true);
        enemyui?.SetActive(false);
        audio?.SetActive(false);
        trigger = false;
        enemycount -= WaveTarget;
        levelcount++;
    }

    /// <summary>Next-wave button.</summary>
    public void next()
    {
        Time.TimeScale = 1f;
        Success_panel?.SetActive(false);
        ShowPlay();
    }

    /// <summary>Pause button (and Esc).</summary>
    public void Pause()
    {
        Time.TimeScale = 0f;
        Pause_Panel?.SetActive(true);
        HidePlay();
    }

    /// <summary>Resume button.</summary>
    public void resume()
    {
        Time.TimeScale = 1f;
        Pause_Panel?.SetActive(false);
        ShowPlay();
    }

    /// <summary>The player died: the game stops on the failure panel.</summary>
    public void Fail()
    {
        Time.TimeScale = 0f;
        Fail_Panel?.SetActive(true);
        HidePlay();
    }

    /// <summary>Plays the scene again from wave 1.</summary>
    public void Restart()
    {
        Scenes.LoadScene(Scenes.ActiveSceneBuildIndex);
        Time.TimeScale = 1f;
    }

    /// <summary>Back to the mode menu.</summary>
    public void Home()
    {
        Scenes.LoadScene(SceneNames.Main_Menu);
        Time.TimeScale = 1f;
    }

    /// <summary>The manual interstitial.</summary>
    public void ShowManualInter()
    {
        if (!World.Platform.IsNetworkReachable || World.Prefs.GetInt(PrefKeys.RemoveAds) == 1) return;
        if (interManual?.GetComponent<ShowInter>() is not { } show) return;
        show.inter = true;
        show.Panel = null;
        interManual.SetActive(true);
    }

    /// <summary>Coin video button: the offer runs on the next frame.</summary>
    public void FreeCoins() => Invoke(nameof(ShowVideoAd), 0f);

    /// <summary>Shows the coin video when one is ready, else asks for one.</summary>
    public void ShowVideoAd()
    {
        if (AdGate.CanOfferReward(World, mediation))
        {
            if (mediation!.IsRewardedAdReady()) mediation.ShowRewardedVideo(GiveFreeCoins);
            else mediation.LoadRewardedVideo();
        }
        interManual?.SetActive(false);
    }

    /// <summary>The video's reward: coins, the confirmation, the next video asked for.</summary>
    public void GiveFreeCoins()
    {
        RewardPanel?.SetActive(true);
        World.Prefs.SetInt(PrefKeys.Money, World.Prefs.GetInt(PrefKeys.Money) + VideoCoins);
        if (AdGate.CanOfferReward(World, mediation)) mediation!.LoadRewardedVideo();
    }

    /// <summary>Shows the coin reward confirmation.</summary>
    public void ShowRewardPanel() => RewardPanel?.SetActive(true);

    /// <summary>Dresses the player in the look of the chosen prisoner.</summary>
    public void changeclothes()
    {
        (Material? p, Material? s) = World.Prefs.GetInt(PrefKeys.MyPlayerPrison) switch
        {
            0 => (simplepent, greenshirt),
            1 => (blackpent, blueshirt),
            2 => (greenpent, simpleshirt),
            3 or 4 => (prisonpent, prisonshirt),
            _ => (null, null),
        };
        if (p is not null) pent?.CopyPropertiesFrom(p);
        if (s is not null) shirt?.CopyPropertiesFrom(s);
    }

    private void HidePlay()
    {
        enemyui?.SetActive(false);
        audio?.SetActive(false);
    }

    private void ShowPlay()
    {
        enemyui?.SetActive(true);
        audio?.SetActive(true);
    }
}
