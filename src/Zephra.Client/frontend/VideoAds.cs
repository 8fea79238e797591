using Zephra.Client.Platform;
using Zephra.Client.Protocol;

namespace Zephra.Client.Frontend;

/// <summary>
/// Plays the rewarded video whose chips the server has already granted, and shows the reward
/// window when it has been watched to the end. The first one created wins. Main loop only.
/// </summary>
public sealed class VideoAds : Behaviour, IRewardedVideoScreen
{
    // RunStatics puts these statics back between tests; the instance on every scene reload too.
    static VideoAds() => RunStatics.Own(typeof(VideoAds), nameof(instance));

    /// <summary>The one player of rewarded videos; null until it is created.</summary>
    public static VideoAds? instance;

    /// <summary>Placement name of the rewarded video.</summary>
    public const string Placement = "rewardedVideo";

    /// <summary>Chips the server announced for the current video.</summary>
    public long AdRewardedChips;

    protected override void Awake()
    {
        instance ??= this;
        Scene?.Services.Claim<IRewardedVideoScreen>(this);
    }

    protected override void OnDestroy()
    {
        Scene?.Services.Release<IRewardedVideoScreen>(this);
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Shows the video when one is ready; without one nothing more happens.</summary>
    public void ShowRewardedAd(long chips)
    {
        AdRewardedChips = chips;
        var video = Scene?.Services.RewardedVideo;
        if (video is not null && video.IsReady(Placement))
        {
            video.Show(Placement, HandleShowResult);
        }
    }

    /// <summary>The video's end: only a video watched to the end shows the reward window.</summary>
    public void HandleShowResult(VideoResult result)
    {
        switch (result)
        {
            case VideoResult.Failed:
                Scene?.Log.Info("The ad failed to be shown.");
                break;
            case VideoResult.Skipped:
                Scene?.Log.Info("The ad was skipped before reaching the end.");
                break;
            case VideoResult.Finished:
                Scene?.Log.Info("The ad was successfully shown.");
                LobbyScript.instance?.OnShowPopUpForVedioRewardSuccess(AdRewardedChips);
                break;
        }
    }
}
