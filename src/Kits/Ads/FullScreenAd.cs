using Velmora.Engine.Core;

namespace Velmora.Kits.Ads;

/// <summary>
/// What interstitials, rewarded videos and app-open ads share: one show per ad, destroy, and the
/// full-screen events, which arrive on a background thread.
/// </summary>
public abstract class FullScreenAd
{
    private GameObject? _panel;
    private bool _shown;

    private protected FullScreenAd(AdSdk sdk, string adUnitId, HouseAd creative)
    {
        Sdk = sdk;
        AdUnitId = adUnitId;
        Creative = creative;
    }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action<AdValue>? OnAdPaid;

    public string AdUnitId { get; }
    public HouseAd Creative { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>The ad's panel while it is on screen, else null.</summary>
    public GameObject? Panel => _panel is { IsDestroyed: false } p ? p : null;

    private protected AdSdk Sdk { get; }

    /// <summary>True until the ad has been shown (an ad shows once) or destroyed.</summary>
    public bool CanShowAd() => !_shown && !IsDestroyed;

    /// <summary>
    /// Releases the ad. One that is on screen stays until the viewer closes it: the game asks for
    /// the next video from the reward callback, and that must not cut off the one being watched.
    /// </summary>
    public void Destroy() => IsDestroyed = true;

    /// <summary>Puts the panel up, or reports why it cannot.</summary>
    private protected void Present(FullScreenAdKind kind, double closeAfter, double countdown)
    {
        if (IsDestroyed || _shown)
        {
            var error = new AdError(IsDestroyed ? "The ad was destroyed." : "The ad has already been shown.");
            Sdk.Deliver(() => OnAdFullScreenContentFailed?.Invoke(error));
            return;
        }
        _shown = true;
        _panel = FullScreenAdPanel.Build(Sdk, this, kind, closeAfter, countdown);
        var value = Sdk.ImpressionValue();
        Sdk.Deliver(() =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(value);
        });
    }

    /// <summary>The viewer closed the panel.</summary>
    internal void PanelClosed()
    {
        if (Panel is { } p) Sdk.World.Destroy(p);
        _panel = null;
        Sdk.Deliver(() => OnAdFullScreenContentClosed?.Invoke());
    }

    /// <summary>The viewer pressed the call to action: opens the promoted page.</summary>
    internal void PanelClicked()
    {
        Sdk.Deliver(() => OnAdClicked?.Invoke());
        if (Creative.url.Length > 0) Sdk.World.Platform.OpenUrl(Creative.url);
    }

    /// <summary>The rewarded countdown completed.</summary>
    internal virtual void CountdownCompleted()
    {
    }
}
