namespace Velmora.Game.Ads;

/// <summary>The ad manager's app-open ad, reached directly rather than through the ad interface.</summary>
public interface IAppOpenAds
{
    void ShowAppOpenAd();
}
