using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Table;

namespace Zephra.Client.Seat;

/// <summary>
/// The view of one seat: who sits there, what they hold and how their round goes. It decides
/// nothing about the game; the message handlers and the table screen push values in and it redraws.
/// Found by user name through the player registry. Main loop only; its timed effects are routines
/// of this behaviour, so stopping them all (as a departing player's seat does) cancels every pending hide.
/// </summary>
public sealed partial class Player : Behaviour, ITableSeat
{
    // Identity.
    public string playerName = string.Empty;
    public Text? playerDisplayName;
    public int playerId;
    public int seatIndex;
    public int playerType;
    public Image? profilePicture;
    public string profilePictureUrl = string.Empty;
    public int playerGameCount;

    // Round state.
    public string playerStatusInGame = TableStatus.WaitingForGame;
    public bool isSeen;
    public bool isPacked;
    public bool isAllIn;
    public bool isSideShow;
    public string playerHandRank = string.Empty;
    public string card_one_name = string.Empty;
    public string card_two_name = string.Empty;
    public string card_three_name = string.Empty;
    public long playerBalance;

    // View elements, wired when the seat is built.
    public Text? playersBalance;
    public SceneObject? BetTextSet;
    public SceneObject? MovingBetTextSet;
    public Image? card_one;
    public Image? card_two;
    public Image? card_three;
    public string backCard = "card_back";
    public SceneObject? idealImage;
    public SceneObject? PackedImage;
    public SceneObject? SeenBtn;
    public SceneObject? dealerIcon;
    public Text? resultInfoText;
    public SceneObject? winnerTextObject;
    public SceneObject? winPartiles;
    public SceneObject? winStarPartiles;
    public SceneObject? turnAnimation;
    public Image? TurnImg;
    public SceneObject? messageBox;
    public SceneObject? sideShowAcceptedIcon;
    public SceneObject? sideShowRejectedIcon;
    public SceneObject? hammerIcon;
    public SceneObject? showAnimation;
    public SceneObject? sideShowAnimation;

    /// <summary>The moving bet box's resting place, recorded when the seat is created.</summary>
    public System.Numerics.Vector2 initPos;

    /// <summary>Seconds the chat bubble stays up.</summary>
    public const float ChatBubbleSeconds = 4f;

    /// <summary>Seconds a side-show answer badge stays up.</summary>
    public const float SideShowDecisionSeconds = 2f;

    /// <summary>Seconds the winner badge stays up.</summary>
    public const float ResultSeconds = 3f;

    /// <summary>The seat's own object.</summary>
    public SceneObject gameObject => Owner;

    protected override void Awake()
    {
        profilePictureUrl = GameConstant.DEFAULT_PROFILEURL;
        if (MovingBetTextSet is not null)
        {
            initPos = MovingBetTextSet.LocalPosition;
        }
    }

    private static bool IsLocalUser(string name) => string.Equals(name, ServerSession.username, StringComparison.Ordinal);

    /// <summary>Whether this seat is the local user's own.</summary>
    public bool IsLocalSeat => IsLocalUser(playerName);

    public void SetPlayerId(int id) => playerId = id;

    public int GetPlayerId() => playerId;

    public void SetPlayerName(string name) => playerName = name;

    public string GetPlayerName() => playerName;

    public void setSeatIndex(int index) => seatIndex = index;

    public int getSeatIndex() => seatIndex;

    public void setUserType(int type) => playerType = type;

    public int getUserType() => playerType;

    public void setProfilePictureUrl(string url) => profilePictureUrl = url;

    public string getProfilePictureUrl() => profilePictureUrl;

    public void setPlayerGameCount(int count) => playerGameCount = count;

    public int GetPlayerGameCount() => playerGameCount;

    public string getStatus() => playerStatusInGame;

    public void setSeenPlayer(bool seen) => isSeen = seen;

    public bool isSeenPlayer() => isSeen;

    public bool isPackedPlayer() => isPacked;

    public void setPlayerAllIn(bool allIn) => isAllIn = allIn;

    public bool getPlayerAllIn() => isAllIn;

    public void SetSideShow(bool sideShow) => isSideShow = sideShow;

    public bool getSideShow() => isSideShow;

    public void setHandRank(string rank) => playerHandRank = rank;

    public string getHandRank() => playerHandRank;

    public void SetCardOne(string card) => card_one_name = card;

    public void SetCardTwo(string card) => card_two_name = card;

    public void SetCardThree(string card) => card_three_name = card;

    public string getCardOne() => card_one_name;

    public string getCardTwo() => card_two_name;

    public string getCardThree() => card_three_name;

    public Image? GetCardOne() => card_one;

    public Image? GetCardTwo() => card_two;

    public Image? GetCardThree() => card_three;

    public long GetPlayerBalance() => playerBalance;

    public SceneObject? GetHammerIcon() => hammerIcon;

    public SceneObject? getShowAnimObject() => showAnimation;

    public SceneObject? getShowTargetObject() => Owner.Find("UserCardsInfo");

    public SceneObject? getGiftAnimStartObject() => Owner.Find("GiftIcon");

    public SceneObject? getGiftAnimTargetObject() => Owner.Find("UserInfo");

    /// <summary>The text shown in the name widget right now.</summary>
    public string GetPlayerDisplayName() => playerDisplayName?.Value ?? string.Empty;

    public void SetPlayerDisplayName(string name)
    {
        if (playerDisplayName is not null)
        {
            playerDisplayName.Value = name;
        }
    }

    /// <summary>Shows a picture (a built-in avatar name or a downloaded picture's key) on the seat.</summary>
    public void setProfilePicture(string picture)
    {
        if (profilePicture is not null)
        {
            profilePicture.Picture = picture;
        }
    }

    /// <summary>Table-style chip text (balances).</summary>
    public string displayChipsFormate(long amount) => ChipAmountFormatter.Table.displayChipsFormate(amount);

    /// <summary>Table-style grouped chip text (the pot at the end of its count).</summary>
    public string DisplayIndianCurrency(long amount) => ChipAmountFormatter.Table.DisplayIndianCurrency(amount);

    /// <summary>Table-style compact chip text (bets, raises, moving amounts).</summary>
    public string getCurrencyWithDenotaions(long amount) => ChipAmountFormatter.Table.getCurrencyWithDenotaions(amount);
}
