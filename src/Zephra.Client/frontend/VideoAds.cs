using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;

namespace Zephra.Client.Frontend;

/// <summary>
/// Plays the rewarded video the server offered. Only a video watched to the end claims its chips
/// (the server credits them then and the reward window opens with its answer); a skipped or failed
/// one takes the loading overlay down and says so. The first one created wins. Main loop only.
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

    /// <summary>Toast of a video skipped before its end.</summary>
    public const string SKIPPED_TEXT = "Watch the whole video to win the chips";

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

    /// <summary>Shows the video when one is ready; without one the loading overlay goes with a notice.</summary>
    public void ShowRewardedAd(long chips)
    {
        AdRewardedChips = chips;
        var video = Scene?.Services.RewardedVideo;
        if (video is not null && video.IsReady(Placement))
        {
            video.Show(Placement, HandleShowResult);
            return;
        }
        LoadAlertScript.Instant?.hideLoading();
        Scene?.Services.Native?.ShowToast(LobbyScript.NO_VIDEO_TEXT);
    }

    /// <summary>The video's end: only a video watched to the end claims the offered chips.</summary>
    public void HandleShowResult(VideoResult result)
    {
        switch (result)
        {
            case VideoResult.Finished:
                Scene?.Log.Info("The ad was successfully shown.");
                LoadAlertScript.Instant?.showLoading(string.Empty);
                RemoteProcedures.ClaimRewardChipsForVideo();
                return;
            case VideoResult.Skipped:
                Scene?.Log.Info("The ad was skipped before reaching the end.");
                Ended(SKIPPED_TEXT);
                return;
            default:
                Scene?.Log.Info("The ad failed to be shown.");
                Ended(LobbyScript.NO_VIDEO_TEXT);
                return;
        }
    }

    private void Ended(string notice)
    {
        LoadAlertScript.Instant?.hideLoading();
        Scene?.Services.Native?.ShowToast(notice);
    }
}
