/*
 * Adapts the table controller to ITableScreen through explicit implementations, which can be
 * reached only through the interface. Inside them a plain name such as DisableShow() binds to the
 * class's own member, so a forward with the same name does not call itself. Properties read and
 * write the controller's live state, not a copy: a BlindCount set here is the one
 * ResetPlayersForNewGame zeroes. Seats go out as ITableSeat and are cast back to Player on the way
 * in.
 */
using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Multiplayer;

namespace Zephra.Client.Table;

// The table screen as the receiver sees it (see ITableScreen): the members the receiver needs
// that are fields, run-wide statics, internal steps, or that reach the table's helpers.
public sealed partial class GamePlayScript : ITableScreen
{
    bool ITableScreen.isGameScreenActive => isGameScreenActive;

    bool ITableScreen.isSwitchTable => isSwitchTable;

    bool ITableScreen.isSuccessfullyJoined
    {
        get => isSuccessfullyJoined;
        set => isSuccessfullyJoined = value;
    }

    string ITableScreen.currentGameRoomId => currentGameRoomId;

    MoveEvent? ITableScreen.lastMove
    {
        get => lastMove;
        set => lastMove = value;
    }

    int ITableScreen.BlindCount
    {
        get => BlindCount;
        set => BlindCount = value;
    }

    ITableRound ITableScreen.Round => getRoundManager();

    string ITableScreen.currentUser
    {
        get => currentUser;
        set => currentUser = value;
    }

    string ITableScreen.GAME_STATUS
    {
        get => GAME_STATUS;
        set => GAME_STATUS = value;
    }

    bool ITableScreen.newGameStarted
    {
        get => newGameStarted;
        set => newGameStarted = value;
    }

    /// <summary>
    /// True from the moment OnApplicationFocus records a pause on the active game screen. Regaining
    /// focus only sends I_AM_ALIVE and leaves the status alone, so this stays true until
    /// LIVE_STATUS is set back, as ResetLiveStatus does; meanwhile the deal and the chip flights
    /// are skipped.
    /// </summary>
    bool ITableScreen.IsInBackground => LIVE_STATUS != LIVE_STATUS_NONE;

    void ITableScreen.ResetLiveStatus() => LIVE_STATUS = LIVE_STATUS_NONE;

    SceneObject? ITableScreen.DisconnectingPanel => DisconnectingPanel;

    SceneObject? ITableScreen.PotDetailsPanel => PotDetailsPanel;

    SceneObject? ITableScreen.waitTillGameStart => waitTillGameStart;

    SceneObject? ITableScreen.waitTillGameCompelete => waitTillGameCompelete;

    ITableSeat? ITableScreen.SeatOf(string playerName) => getPlayerManager().getPlayerByName(playerName);

    IReadOnlyList<ITableSeat> ITableScreen.RoomSeats() => SeatsOf(getPlayerManager().getTotalRoomPlayers());

    IReadOnlyList<ITableSeat> ITableScreen.ActiveSeats() => SeatsOf(getPlayerManager().getTotalActiveRoomPlayers());

    /// <summary>
    /// OfType drops the nulls of objects without a Player component, so three objects with one
    /// lacking it give two seats. The result is a new list, so its positions need not match the
    /// source's.
    /// </summary>
    private static List<ITableSeat> SeatsOf(IEnumerable<SceneObject> seats) =>
        [.. seats.Select(s => s.GetComponent<Player>()).OfType<Player>()];

    /// <summary>
    /// Empties only the list, not the seats; addActivePlayersForCardDistribution walks it, so a
    /// deal prepared before it is refilled has no seats.
    /// </summary>
    void ITableScreen.ClearJoinedPlayers() => listJoinedPlayers.Clear();

    /// <summary>
    /// A seat that is not a Player becomes null here, and ShowCardOfPlayer then returns without
    /// sound or flip.
    /// </summary>
    void ITableScreen.ShowCardOfPlayer(ITableSeat? player, bool isAnimate) => ShowCardOfPlayer(player as Player, isAnimate);

    void ITableScreen.resetCardsPos() => CardDistributeAnim.instance?.resetCardsPos();

    void ITableScreen.SetShowToggle(bool on) => SetShowToggle(on);

    void ITableScreen.DisableShow() => DisableShow();

    void ITableScreen.RestrictToPack() => RestrictToPack();

    void ITableScreen.ShowSideShowDecision(ITableSeat? recieverUser, int action, ITableSeat? requestorUser) =>
        ShowSideShowDecision(recieverUser as Player, action, requestorUser as Player);

    void ITableScreen.HideSideShowRequestedTimer() => HideSideShowRequestedTimer();

    void ITableScreen.HideSideShowProposal() => HideSideShowProposal();

    /// <summary>
    /// Hides nothing itself; the moving side-show widgets are hidden by ResetPlayersForNewGame and
    /// HideTablePanels.
    /// </summary>
    void ITableScreen.StopSideShowAnimations()
    {
        SideShowAnimationScript.instance?.StopAllCoroutines();
        HammerShowAnimationScript.instance?.StopAllCoroutines();
    }

    string ITableScreen.clip_otherseen => clip_otherseen;

    string ITableScreen.clip_pack => clip_pack;

    string ITableScreen.clip_sideshow_accept => clip_sideshow_accept;

    string ITableScreen.clip_sideshow_reject => clip_sideshow_reject;

    string ITableScreen.clip_sideshow_won => clip_sideshow_won;

    void ITableScreen.PlayVibration() => SoundManager.instance?.PlayVibration();

    /// <summary>
    /// Without a chat instance, chat counts as not muted.
    /// </summary>
    bool ITableScreen.IsChatMuted => Chattting.instance?.getIsMute() ?? false;

    void ITableScreen.ShowGiftPass(string giftName, ITableSeat sender, IReadOnlyList<ITableSeat> seats)
    {
        // Every seat the screen hands out is a Player.
        if (GiftAnimManager.instance is { } gifts && sender is Player from)
        {
            gifts.ShowGiftPassAnim(giftName, from, [.. seats.OfType<Player>()]);
        }
    }

    void ITableScreen.EnterJoinedRoom() => RoomListScript.EnterJoinedRoom(this);
}
