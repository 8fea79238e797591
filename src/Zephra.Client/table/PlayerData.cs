/*
 * Holds one player's identity, chips, status, cards and seat as plain mutable values. The
 * constructor fills everything except the seat, which setSeatId supplies afterwards. The accessors
 * pass straight through to public fields, except getCurBetChips, which checks the status first and
 * may change the stake it reads. Nothing is validated and no change is announced, so code that
 * alters a value has to refresh the widgets itself.
 */
using Zephra.Client.Protocol;

namespace Zephra.Client.Table;

/// <summary>
/// One player at the table as the server described them, on the join snapshot or on a later join.
/// Plain data owned by the table screen's joined-players list; main-loop only.
/// </summary>
public sealed class PlayerData
{
    public int playerType;
    public int playerGameCount;
    public string playerName;
    public string playerDisplayName;
    public string playerDisplayImageUrl;
    public int playerId;
    public long playerBallance;
    public string playerStatusInGame;
    public long playerCurBet;
    public string playerActionCurStatus;
    /// <summary>
    /// Not a constructor argument, so it reads 0 until setSeatId is called; 0 is also a real seat,
    /// so the value alone does not tell an unset seat from the first one.
    /// </summary>
    public int seatId;
    public string cardOne;
    public string cardTwo;
    public string cardThree;
    public string handRank;

    /// <summary>Arguments in the order the server's player object is read; the local seat starts at 0.</summary>
    public PlayerData(
        string playerName,
        int playerId,
        long playerBallance,
        string playerDisplayName,
        string playerDisplayImageUrl,
        string playerStatusInGame,
        long playerCurBet,
        string playerActionCurStatus,
        int playerGameCount,
        int playerType,
        string cardOne,
        string cardTwo,
        string cardThree,
        string handRank)
    {
        // Parameters share the fields' names, so dropping "this." would assign a parameter to
        // itself. Several neighbouring arguments are strings, and swapping two of them still
        // compiles.
        this.playerName = playerName;
        this.playerId = playerId;
        this.playerBallance = playerBallance;
        this.playerDisplayName = playerDisplayName;
        this.playerDisplayImageUrl = playerDisplayImageUrl;
        this.playerStatusInGame = playerStatusInGame;
        this.playerCurBet = playerCurBet;
        this.playerActionCurStatus = playerActionCurStatus;
        this.playerGameCount = playerGameCount;
        this.playerType = playerType;
        this.cardOne = cardOne;
        this.cardTwo = cardTwo;
        this.cardThree = cardThree;
        this.handRank = handRank;
    }

    public string getPlayerName() => playerName;

    public string getPlayerDisplayName() => playerDisplayName;

    public string getPlayerPictureUrl() => playerDisplayImageUrl;

    public int getPlayerId() => playerId;

    public void setPlayerId(int id) => playerId = id;

    public long getPlayerBal() => playerBallance;

    public void setPlayerBal(long balance) => playerBallance = balance;

    public int getSeatId() => seatId;

    public void setSeatId(int seat) => seatId = seat;

    public string getPlayerStatusInGame() => playerStatusInGame;

    /// <summary>
    /// Changing the status leaves the stake alone; a packed player's stake is cleared only by the
    /// next getCurBetChips call.
    /// </summary>
    public void setPlayerStatusInGame(string status) => playerStatusInGame = status;

    /// <summary>The stake of the current step; a packed player has none, and the stored stake is cleared.</summary>
    public long getCurBetChips()
    {
        if (playerStatusInGame == TableStatus.Packed)
        {
            // With 400 stored and the status packed, this returns 0 and the 400 is gone, even if
            // the status changes again later. Reading playerCurBet directly skips this step.
            playerCurBet = 0;
        }

        return playerCurBet;
    }

    public void setCurBetChips(long chips) => playerCurBet = chips;

    public string getPlayerCurAction() => playerActionCurStatus;

    public void setPlayerCurAction(string action) => playerActionCurStatus = action;

    public int getPlayerGameCount() => playerGameCount;

    public void setPlayerGameCount(int count) => playerGameCount = count;

    public int getUserType() => playerType;

    public void setUserType(int type) => playerType = type;

    public string getCardOne() => cardOne;

    public void setCardOne(string card) => cardOne = card;

    public string getCardTwo() => cardTwo;

    public void setCardTwo(string card) => cardTwo = card;

    public string getCardThree() => cardThree;

    public void setCardThree(string card) => cardThree = card;

    public string getHandRank() => handRank;

    /// <summary>
    /// The rank is stored as given and not worked out from the three cards, so after a card changes
    /// the old rank stays until this is called.
    /// </summary>
    public void setHandRank(string rank) => handRank = rank;
}
