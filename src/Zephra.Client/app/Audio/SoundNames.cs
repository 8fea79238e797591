/*
 * Holds the cue names as constants, which lets SoundBank.Render use them as switch cases, and
 * gathers them in a list that SoundBank.RenderAll walks. Some values come from SoundManager and
 * GiftCatalogue, so a change there carries through to the recipes here. Two cues with equal values
 * would stop that switch from compiling.
 */
using Zephra.Client.Seat;

namespace Zephra.Client.App.Audio;

/// <summary>Every sound cue the client synthesises, by the name screens play it with.</summary>
public static class SoundNames
{
    public const string DistributeCard = "clip_distribute_card";
    public const string TimeAlert = "clip_time_alert";
    public const string HammerThrow = "hammer_throw_sound";
    public const string HammerHit = "hammer_hit_sound";
    public const string SideShowAsk = "clip_sideshow_que";
    public const string SideShowAccept = "clip_sideshow_accept";
    public const string SideShowReject = "clip_sideshow_reject";
    public const string SideShowWon = "clip_sideshow_won";
    public const string Show = "clip_show_sound";
    public const string MoveChips = "clip_movechips";
    public const string WinPot = "clip_win_pot";
    public const string MySeen = "clip_myseen";
    public const string OtherSeen = "clip_otherseen";
    public const string Pack = "clip_pack";
    public const string PlayerSit = "clip_player_sit";
    public const string SwitchTable = "switch_table_sound";
    public const string ButtonClick = SoundManager.ButtonClickSound;
    public const string GiftPop = GiftCatalogue.PopSound;
    public const string GiftSplat = GiftCatalogue.SplatSound;
    public const string GiftSparkle = GiftCatalogue.SparkleSound;
    public const string GiftBray = GiftCatalogue.BraySound;

    /// <summary>
    /// A new cue needs an entry here as well as a constant, or RenderAll leaves it out; an entry
    /// without a recipe in Render makes RenderAll throw.
    /// </summary>
    public static readonly IReadOnlyList<string> All =
    [
        DistributeCard, TimeAlert, HammerThrow, HammerHit, SideShowAsk, SideShowAccept, SideShowReject, SideShowWon,
        Show, MoveChips, WinPot, MySeen, OtherSeen, Pack, PlayerSit, SwitchTable, ButtonClick, GiftPop, GiftSplat, GiftSparkle,
        GiftBray,
    ];
}
