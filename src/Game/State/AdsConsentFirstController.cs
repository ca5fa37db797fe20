using Velmora.Engine.Core;
using Velmora.Game.Ads;

namespace Velmora.Game.State;

/// <summary>
/// The first scene: asks for consent once, then shows the splash for 6 seconds and moves on to
/// the intro cutscene (first start ever) or the title.
/// </summary>
public sealed class AdsConsentFirstController : Component
{
    /// <summary>The splash picture shown while the next scene is waited for.</summary>
    public GameObject? userSplash;

    /// <summary>The consent panel with its accept, withdraw and privacy buttons.</summary>
    public GameObject? consentadPanel;

    /// <summary>The privacy-consent flow, started once the player is past the consent panel; may be none.</summary>
    public GameObject? privacyConsent;

    /// <summary>Privacy page address; taken from the settings when left empty.</summary>
    public string PrivacyLink = "";

    /// <summary>Maker's store page; taken from the settings when left empty.</summary>
    public string MoreLink = "";

    /// <summary>Seconds the splash stays up.</summary>
    public float splashSeconds = 6f;

    protected override void Awake()
    {
        var settings = World.GetService<GameSettings>();
        if (PrivacyLink.Length == 0) PrivacyLink = settings.privacyPage;
        if (MoreLink.Length == 0) MoreLink = settings.makerPage;
    }

    protected override void Start()
    {
        Time.TimeScale = 1f;
        if (World.Prefs.GetInt(PrefKeys.ConsentAd) != 0) UserSplashScreen();
        else LoadConsent();
    }

    protected override void OnDisable() => CancelInvoke();

    public void Okbutton()
    {
        World.Prefs.SetInt(PrefKeys.ConsentAd, 1);
        UserSplashScreen();
    }

    public void On_consentokMainbutton() => World.Prefs.SetInt(PrefKeys.ConsentAd, 1);

    public void On_withdraw() => World.Prefs.SetInt(PrefKeys.ConsentAd, 0);

    public void PrivacyOpen()
    {
        if (World.Platform.IsNetworkReachable) World.Platform.OpenUrl(PrivacyLink);
    }

    public void MoreApps()
    {
        if (World.Platform.IsNetworkReachable) World.Platform.OpenUrl(MoreLink);
    }

    public void ShowAppOpen() => World.FindObjectOfType<IAppOpenAds>(includeInactive: true)?.ShowAppOpenAd();

    public void LoadConsent()
    {
        userSplash?.SetActive(false);
        consentadPanel?.SetActive(true);
    }

    public void UserSplashScreen()
    {
        userSplash?.SetActive(true);
        consentadPanel?.SetActive(false);
        privacyConsent?.SetActive(true);
        // A second accept must not queue a second load.
        CancelInvoke(nameof(MainMenu));
        CancelInvoke(nameof(cutscene));
        Invoke(World.Prefs.GetInt(PrefKeys.gameloadfirsttime) != 0 ? nameof(MainMenu) : nameof(cutscene), splashSeconds);
    }

    public void MainMenu() => Scenes.LoadScene(SceneNames.Start);

    public void cutscene() => Scenes.LoadScene(SceneNames.Night1);
}
