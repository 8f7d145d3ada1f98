namespace TavroRunner.Game.Sdks.AdNetwork;

/// <summary>The rewarded-video format: a full-screen ad that grants a reward when watched to its end.</summary>
public interface IRewardedAds : IFullScreenAds
{
    /// <summary>The video was watched to its end; raised before <see cref="IFullScreenAds.Hidden"/>.</summary>
    event Action<string, AdReward, AdInfo>? ReceivedReward;
}
