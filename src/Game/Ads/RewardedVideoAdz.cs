using Velmora.Engine.Core;
using Velmora.Game.Frontend;
using Velmora.Game.State;
using Velmora.Kits.Widgets;

namespace Velmora.Game.Ads;

/// <summary>
/// A coins-for-a-video panel. It asks for a video, shows it 7 seconds later whether or not it
/// loaded, and on closing gives back the screen underneath: the garage's colour picker and the
/// prisoner roster's character display.
/// </summary>
public sealed class RewardedVideoAdz : Component
{
    [NonSerialized] public MediationHandler? mediation;

    /// <summary>Waiting indicator, may be none.</summary>
    public GameObject? Loading;

    /// <summary>Object carrying the garage's colour picker, may be none.</summary>
    public GameObject? carselection;

    /// <summary>Kind of reward, for the panel's own labels.</summary>
    public string RewardType = "";

    /// <summary>This panel trades the medium rectangle for the offer.</summary>
    public bool success;

    /// <summary>Seconds between asking for the video and showing it.</summary>
    public float showDelay = 7f;

    protected override void Awake()
    {
        mediation = AdGate.Find(World);
        Time.TimeScale = 1f;
        if (success && AdGate.CanOfferReward(World, mediation)) mediation!.hideMediumBanner();
    }

    protected override void Start()
    {
        Time.TimeScale = 1f;
        if (success && AdGate.CanOfferReward(World, mediation)) mediation!.hideMediumBanner();
    }

    public void loadingrewarded()
    {
        Time.TimeScale = 1f;
        if (!AdGate.CanOfferReward(World, mediation)) return;
        mediation!.LoadRewardedVideo();
        Invoke(nameof(ShowRewarded), showDelay);
        if (success) mediation.hideMediumBanner();
    }

    public void ShowRewarded()
    {
        if (AdGate.CanOfferReward(World, mediation)) mediation!.ShowRewardedVideo(GiveReward);
        Close();
        if (World.Prefs.GetInt(PrefKeys.RemoveAds) != 1 && success) mediation?.ShowMediumBanner(AdPosition.BottomLeft);
    }

    public void GiveReward()
    {
        World.Prefs.SetInt(PrefKeys.Money, World.Prefs.GetInt(PrefKeys.Money) + 1000);
        Close();
    }

    public void nobutton()
    {
        if (World.Prefs.GetInt(PrefKeys.RemoveAds) != 1 && success) mediation?.ShowMediumBanner(AdPosition.BottomLeft);
    }

    private void Close()
    {
        GameObject.SetActive(false);
        Loading?.SetActive(false);
        if (carselection?.GetComponent<ColorPicker>() is { } picker) picker.Enabled = true;
        FrontendScreens.Of(World).PrisonerSelection?.Players?.SetActive(true);
    }
}
