using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Kits.Ads;

/// <summary>
/// A banner of the ad layer: made from a unit id, a size and a position; loaded, shown, hidden,
/// moved and destroyed from the main thread. Its events arrive on a background thread.
/// It draws as a house-ad card at its anchor, with the "Ad" badge; a click opens the promoted page.
/// </summary>
public sealed class BannerView
{
    private readonly AdSdk _sdk;
    private readonly GameObject _root;
    private readonly RectTransform _rect;
    private volatile HouseAd? _loaded;
    private HouseAd? _drawn;
    private GameObject? _content;
    private bool _visible;

    public BannerView(World world, string adUnitId, AdSize size, AdAnchor position)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        ArgumentNullException.ThrowIfNull(size);
        _sdk = AdSdk.Of(world);
        AdUnitId = adUnitId;
        Size = size;
        _root = AdArt.Node(world, _sdk.Canvas(), size == AdSize.MediumRectangle ? "MediumRectangle" : "Banner",
            Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(size.Width, size.Height));
        _rect = _root.GetComponent<RectTransform>()!;
        AdArt.Box(_root, Color.Hex("#0d1220f0"), 10, blocksPointer: true);
        AdArt.Badge(world, _root.Transform);
        var button = _root.AddComponent<Button>();
        button.hoverScale = 1f;
        button.onClick.AddListener(Click);
        _root.AddComponent<BannerHost>().View = this;
        SetPosition(position);
        _root.SetActive(false);
    }

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdValue>? OnAdPaid;

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdAnchor Position { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Whether the banner is on screen now.</summary>
    public bool IsVisible => _visible && !IsDestroyed;

    /// <summary>The creative it shows, once a load has filled.</summary>
    public HouseAd? Creative => _loaded;

    /// <summary>The banner's widget (for tests and screenshots).</summary>
    public GameObject Widget => _root;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) return;
        var (ad, error, stalled) = _sdk.DecideLoad(Size == AdSize.MediumRectangle ? AdFormat.MediumRectangle : AdFormat.Banner);
        if (stalled) return;
        _sdk.Deliver(() =>
        {
            if (IsDestroyed) return;
            if (error is not null)
            {
                OnBannerAdLoadFailed?.Invoke(error);
                return;
            }
            _loaded = ad;
            OnBannerAdLoaded?.Invoke();
        });
    }

    public void Show()
    {
        if (IsDestroyed) return;
        _visible = true;
        _root.SetActive(true);
        Sync();
    }

    public void Hide()
    {
        if (IsDestroyed) return;
        _visible = false;
        _root.SetActive(false);
    }

    public void SetPosition(AdAnchor position)
    {
        if (IsDestroyed) return;
        Position = position;
        var (anchor, offset) = AdArt.Place(position);
        _rect.anchorMin = anchor;
        _rect.anchorMax = anchor;
        _rect.pivot = anchor;
        _rect.anchoredPosition = offset;
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _visible = false;
        _sdk.World.Destroy(_root);
    }

    /// <summary>Draws a newly loaded creative; the first time one is on screen counts as an impression.</summary>
    internal void Sync()
    {
        var ad = _loaded;
        if (!_visible || ad is null || ReferenceEquals(ad, _drawn)) return;
        _drawn = ad;
        if (_content is not null) _sdk.World.Destroy(_content);
        var world = _sdk.World;
        _content = AdArt.Stretch(world, _root.Transform, "Creative");
        AdArt.Creative(world, _content.Transform, ad, Size.Height, compact: Size.Height < 120);
        if (Size.Height >= 120)
        {
            // A medium rectangle has room for a call to action.
            AdArt.Button(world, _content.Transform, "Cta", "LEARN MORE", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -16),
                new Vector2(180, 44), primary: true, Click);
        }
        var value = _sdk.ImpressionValue();
        _sdk.Deliver(() =>
        {
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(value);
        });
    }

    private void Click()
    {
        if (_loaded is null) return;
        var url = _loaded?.url ?? "";
        _sdk.Deliver(() => OnAdClicked?.Invoke());
        if (url.Length == 0 || !_sdk.World.Platform.OpenUrl(url)) return;
        _sdk.Deliver(() =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdFullScreenContentClosed?.Invoke();
        });
    }
}
