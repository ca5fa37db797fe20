using System.Globalization;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.UI;

namespace Velmora.Kits.Ads;

/// <summary>
/// The full-screen ad on screen: a house-ad card over a dark cover that takes every click and key
/// below it. It counts in real seconds, so a paused game does not hold an ad open.
/// </summary>
public sealed class FullScreenAdPanel : Component
{
    /// <summary>Which ad this is (set by the layer).</summary>
    public FullScreenAdKind kind = FullScreenAdKind.Interstitial;

    /// <summary>Real seconds before the close button appears (interstitial, app-open).</summary>
    public double closeAfter;

    /// <summary>Real seconds the rewarded countdown runs.</summary>
    public double countdown;

    [NonSerialized] internal FullScreenAd? Ad;
    [NonSerialized] internal GameObject? CloseButton;
    [NonSerialized] internal Text? Status;
    private double _elapsed;
    private bool _completed;

    /// <summary>Real seconds shown so far.</summary>
    public double Elapsed => _elapsed;

    /// <summary>True once a rewarded countdown has run to the end.</summary>
    public bool Completed => _completed;

    /// <summary>Whether the viewer can close it now.</summary>
    public bool CanClose => CloseButton is { ActiveSelf: true };

    /// <summary>Whole seconds left on the rewarded countdown.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0, countdown - _elapsed));

    internal static GameObject Build(AdSdk sdk, FullScreenAd ad, FullScreenAdKind kind, double closeAfter, double countdown)
    {
        var world = sdk.World;
        var root = AdArt.Stretch(world, sdk.Canvas(), kind.ToString());
        AdArt.Box(root, Color.Hex("#05070dd8"), 0, blocksPointer: true);
        var panel = root.AddComponent<FullScreenAdPanel>();
        panel.kind = kind;
        panel.closeAfter = closeAfter;
        panel.countdown = countdown;
        panel.Ad = ad;

        var card = AdArt.Node(world, root.Transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(0, 10), new Vector2(860, 500));
        AdArt.Box(card, Color.Hex("#101522"), 22, blocksPointer: true);
        AdArt.Creative(world, card.Transform, ad.Creative, 500, compact: false);
        AdArt.Badge(world, card.Transform);
        AdArt.Button(world, card.Transform, "Cta", kind == FullScreenAdKind.AppOpen ? "OPEN" : "LEARN MORE",
            new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(300, 68), primary: true, ad.PanelClicked);

        var status = AdArt.Node(world, root.Transform, "Status", new Vector2(0, 0), new Vector2(0, 0), Vector2.Zero, new Vector2(24, 20), new Vector2(520, 40));
        panel.Status = status.AddComponent<Text>();
        panel.Status.fontSize = 24;
        panel.Status.color = Color.Hex("#c9d1e0");
        panel.Status.alignment = TextAlign.Left;

        string closeText = kind switch
        {
            FullScreenAdKind.AppOpen => "CONTINUE TO GAME  >",
            FullScreenAdKind.Rewarded => "CLOSE",
            _ => "X",
        };
        var closeSize = kind == FullScreenAdKind.Interstitial ? new Vector2(56, 56) : new Vector2(kind == FullScreenAdKind.AppOpen ? 300 : 140, 52);
        var close = AdArt.Button(world, root.Transform, "Close", closeText, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 20), closeSize,
            primary: false, panel.Close);
        close.shortcut = Engine.Input.Key.Escape;
        panel.CloseButton = close.GameObject;
        // A rewarded video can be left at any time (without its reward); the others make the viewer wait.
        panel.CloseButton.SetActive(kind == FullScreenAdKind.Rewarded || closeAfter <= 0);
        panel.Refresh();
        return root;
    }

    protected override void Update()
    {
        _elapsed += Time.UnscaledDeltaTime;
        if (CloseButton is { ActiveSelf: false } && _elapsed >= closeAfter) CloseButton.SetActive(true);
        if (kind == FullScreenAdKind.Rewarded && !_completed && _elapsed >= countdown)
        {
            _completed = true;
            Ad?.CountdownCompleted();
        }
        Refresh();
    }

    private void Refresh()
    {
        if (Status is null) return;
        Status.text = kind switch
        {
            FullScreenAdKind.Rewarded when _completed => "Reward earned. You can close the video.",
            FullScreenAdKind.Rewarded => "Reward in " + SecondsLeft.ToString(CultureInfo.InvariantCulture) + " s",
            _ when !CanClose => "You can close this ad in " + ((int)Math.Ceiling(Math.Max(0, closeAfter - _elapsed))).ToString(CultureInfo.InvariantCulture) + " s",
            _ => "",
        };
    }

    /// <summary>The viewer closes the ad (the close button, or Esc once it is there).</summary>
    public void Close()
    {
        if (!CanClose) return;
        var ad = Ad;
        Ad = null;
        ad?.PanelClosed();
    }
}
