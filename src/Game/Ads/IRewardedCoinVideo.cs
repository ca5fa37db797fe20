namespace Velmora.Game.Ads;

/// <summary>The ad manager's rewarded coin video, reached directly rather than through the ad interface.</summary>
public interface IRewardedCoinVideo
{
    void ShowRewardedCoinVideo();
}
