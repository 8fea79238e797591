using Zephra.Client.Frontend;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;

namespace Zephra.Client.Table;

// Seating: the join snapshot, later joiners, players-info refreshes, departures and the dealer.
public sealed partial class GamePlayScript
{
    /// <summary>Path of a seat's name label below the seat object.</summary>
    public const string SeatNameLabelPath = "UserInfo/UserNameText";

    /// <summary>One entry of the join snapshot, recorded exactly as given; seating follows after the last.</summary>
    public void onAllNewUserJoined(
        string username,
        int playerId,
        long playerBal,
        string displayName,
        string displayUrl,
        string playerStatusInGame,
        long playerCurBetChips,
        string playerCurAction,
        int playerGameCount,
        int playerType,
        string cardOne,
        string cardTwo,
        string cardThree,
        string handRank) =>
        listJoinedPlayers.Add(new PlayerData(
            username, playerId, playerBal, displayName, displayUrl, playerStatusInGame, playerCurBetChips,
            playerCurAction, playerGameCount, playerType, cardOne, cardTwo, cardThree, handRank));

    /// <summary>Seats every recorded player around the local user and shows the seats.</summary>
    public void listRoomMyPlayer()
    {
        var me = MyRecord();
        if (me is null)
        {
            // The rotation needs the local user's own seat; without it nobody can be placed.
            Log("listRoomMyPlayer : the snapshot lacks the local user " + ServerSession.username + "; nobody seated");
            return;
        }

        foreach (var record in listJoinedPlayers)
        {
            var seat = SeatFor(record.getPlayerId(), me.getPlayerId(), record.getPlayerName());
            if (seat is null)
            {
                continue;
            }

            record.setSeatId(Protocol.Table.GetLocalSeatPosition(record.getPlayerId(), me.getPlayerId()));
            var player = seat.GetComponent<Player>()!;
            SetNameLabel(seat, record.getPlayerDisplayName());
            player.SetPlayerDisplayName(record.getPlayerDisplayName());
            player.SetPlayerName(record.getPlayerName());
            player.SetPlayerBalance(record.getPlayerBal());
            player.SetPlayerId(record.getPlayerId());
            player.setStatus(record.getPlayerStatusInGame());
            player.SetCurBetTextInfo(record.getCurBetChips(), record.getPlayerCurAction());
            player.setPlayerGameCount(record.getPlayerGameCount());
            player.setUserType(record.getUserType());
            player.setProfilePictureUrl(record.getPlayerPictureUrl());
            if (player.getStatus() == TableStatus.Seen && player.IsLocalSeat)
            {
                SetPlayerToSeenState(player, false);
            }

            ShowPicture(player, record.getUserType(), record.getPlayerPictureUrl());
            seat.SetActive(true);
            PlayClip(clip_player_sit);
        }
    }

    /// <summary>A player who joined after the local user; never called for the local user.</summary>
    public void onNewUserJoined(
        string username,
        int userId,
        long userBal,
        string userDisplayName,
        string userPictureUrl,
        string playerStatusInGame,
        int userType,
        string cardOne,
        string cardTwo,
        string cardThree,
        string handRank)
    {
        var me = MyRecord();
        if (me is null)
        {
            Log("onNewUserJoined : no own record to seat " + username + " around");
            return;
        }

        var seat = SeatFor(userId, me.getPlayerId(), username);
        if (seat is null)
        {
            return;
        }

        var record = new PlayerData(
            username, userId, userBal, userDisplayName, userPictureUrl, playerStatusInGame, 0, "none", 0,
            userType, cardOne, cardTwo, cardThree, handRank);
        record.setSeatId(Protocol.Table.GetLocalSeatPosition(userId, me.getPlayerId()));
        listJoinedPlayers.RemoveAll(r => string.Equals(r.getPlayerName(), username, StringComparison.Ordinal));
        listJoinedPlayers.Add(record);

        var player = seat.GetComponent<Player>()!;
        SetNameLabel(seat, userDisplayName);
        player.SetPlayerDisplayName(userDisplayName);
        player.SetPlayerName(username);
        player.SetPlayerBalance(userBal);
        player.SetPlayerId(userId);
        player.setStatus(playerStatusInGame);
        player.setUserType(userType);
        player.SetCardOne(cardOne);
        player.SetCardTwo(cardTwo);
        player.SetCardThree(cardThree);
        player.setHandRank(handRank);
        player.setProfilePictureUrl(userPictureUrl);
        ShowPicture(player, userType, userPictureUrl);
        seat.SetActive(true);
    }

    /// <summary>
    /// One entry of the players-info broadcast: game count, server seat index, balance and status of
    /// a seated player, and the cards only when a hand rank comes with them.
    /// </summary>
    public void updatePlayersInfo(
        string username,
        int seatIndex,
        long playerBal,
        string displayName,
        string displayUrl,
        string playerStatusInGame,
        int playerGameCount,
        string cardOne,
        string cardTwo,
        string cardThree,
        string handRank)
    {
        _ = displayName;
        _ = displayUrl;
        var seat = getPlayerManager().getPlayerByName(username);
        if (seat is null)
        {
            return;
        }

        seat.setPlayerGameCount(playerGameCount);
        seat.setSeatIndex(seatIndex);
        seat.SetPlayerBalance(playerBal);
        seat.setStatus(playerStatusInGame);
        if (handRank.Length > 0)
        {
            seat.SetCardOne(cardOne);
            seat.SetCardTwo(cardTwo);
            seat.SetCardThree(cardThree);
            seat.setHandRank(handRank);
        }
    }

    /// <summary>Another player left: their dealt cards go, the seat is cleared, and their record is dropped.</summary>
    public void RemovePlayerFromGame(string playerName)
    {
        for (int position = 0; position < listUserObject.Count; position++)
        {
            var seat = listUserObject[position];
            var player = seat.GetComponent<Player>();
            if (player is null || !string.Equals(player.GetPlayerName(), playerName, StringComparison.Ordinal))
            {
                continue;
            }

            // The deal knows seats by their place on the screen, the same position it dealt to.
            CardDistributeAnim.instance?.hidePlayerCardsOnLeave(position);
            ClearSeat(seat);
            break;
        }

        int index = listJoinedPlayers.FindIndex(p => string.Equals(p.getPlayerName(), playerName, StringComparison.Ordinal));
        if (index >= 0)
        {
            listJoinedPlayers.RemoveAt(index);
        }
    }

    /// <summary>Shows the dealer badge on that player's seat.</summary>
    public void SetCurrentDealer(string playerName)
    {
        if (string.Equals(playerName, RoundManager.NoDealer, StringComparison.Ordinal))
        {
            return;
        }

        getPlayerManager().getPlayerByName(playerName)?.SetDealerIcon(true);
    }

    /// <summary>Stops every seat's turn timer and hides the turn marks.</summary>
    public void ResetAllPlayerTimer()
    {
        foreach (var seat in listUserObject)
        {
            seat.GetComponent<Player>()?.SetTurnImageHide(false);
        }
    }

    /// <summary>Empties a seat for the next occupant and hides it.</summary>
    internal void ClearSeat(SceneObject seat)
    {
        var player = seat.GetComponent<Player>();
        if (player is null)
        {
            return;
        }

        player.SetPlayerName(string.Empty);
        if (player.playersBalance is not null)
        {
            player.playersBalance.Value = string.Empty;
        }

        player.setProfilePictureUrl(string.Empty);
        player.setProfilePicture(LobbyScript.GetOtherPlayerGuestProfileImage(string.Empty));
        player.ResetPlayer();
        player.ResetMsgBox();
        player.StopAllCoroutines();
        seat.SetActive(false);
    }

    /// <summary>The local user's own record: the first one carrying the local user name.</summary>
    private PlayerData? MyRecord() =>
        listJoinedPlayers.Find(p => string.Equals(p.getPlayerName(), ServerSession.username, StringComparison.Ordinal));

    /// <summary>
    /// The seat object a server seat index shows at. A seat index outside the table names no seat:
    /// the player is dropped with a log line instead of landing on somebody else's place.
    /// </summary>
    private SceneObject? SeatFor(int serverSeat, int myServerSeat, string username)
    {
        if (!Protocol.Table.IsServerSeatIndex(serverSeat) || !Protocol.Table.IsServerSeatIndex(myServerSeat))
        {
            Log($"seating : {username} has seat index {serverSeat}, which is not a seat of this table; dropped");
            return null;
        }

        if (username.Length == 0)
        {
            Log($"seating : a player without a user name at seat index {serverSeat}; dropped");
            return null;
        }

        int position = Protocol.Table.GetLocalSeatPosition(serverSeat, myServerSeat);
        if (position >= listUserObject.Count)
        {
            Log($"seating : no seat object at position {position} for {username}; dropped");
            return null;
        }

        bool isMe = string.Equals(username, ServerSession.username, StringComparison.Ordinal);
        if (position == 0 && !isMe)
        {
            Log($"seating : {username} is given the local user's seat index {serverSeat}; dropped");
            return null;
        }

        // One player has one seat: a player seated again elsewhere leaves the old seat.
        var seat = listUserObject[position];
        foreach (var other in listUserObject)
        {
            if (other != seat && other.ActiveSelf
                && string.Equals(other.GetComponent<Player>()?.GetPlayerName(), username, StringComparison.Ordinal))
            {
                Log($"seating : {username} moves to position {position}; the old seat is cleared");
                ClearSeat(other);
            }
        }

        return seat;
    }

    private static void SetNameLabel(SceneObject seat, string displayName)
    {
        if (seat.Find(SeatNameLabelPath)?.GetComponent<Text>() is { } label)
        {
            label.Value = displayName;
        }
    }

    /// <summary>
    /// A built-in avatar for everybody but a Facebook player with a picture address, whose picture
    /// is downloaded.
    /// </summary>
    private void ShowPicture(Player player, int userType, string picture)
    {
        bool facebook = userType == (int)GameConstant.USER_TYPE.fb;
        if (!facebook || picture.StartsWith("pic", StringComparison.Ordinal))
        {
            player.setProfilePicture(LobbyScript.GetOtherPlayerGuestProfileImage(picture));
            return;
        }

        getProfilePicture(player);
    }
}
