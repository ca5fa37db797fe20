using Velmora.Engine.Core;

namespace Velmora.Kits.Ads;

/// <summary>Puts a banner's newly loaded creative on screen from the main thread.</summary>
public sealed class BannerHost : Component
{
    /// <summary>The banner this widget draws (set by the layer).</summary>
    [NonSerialized] public BannerView? View;

    protected override void Update() => View?.Sync();
}
