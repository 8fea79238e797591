/*
 * Gives the JSON payload keys one shared spelling, so that code writing a message and code reading
 * it meet on the same text. The constant's name is only a handle and often differs from its key,
 * so match a payload by the value. Some keys carry names of this class's enumerations, which
 * TryParseName reads back. The compiler copies a const into each assembly that uses it, so a
 * changed key takes effect only where the users are rebuilt too.
 */
namespace Zephra.Protocol;

public abstract partial class ProtocolVocabulary
{
    // JSON tags of the payloads. Keys are case-sensitive and spelt exactly as the server expects.
    public const string TAG_ACTION = "Action";
    public const string TAG_BET_AMOUNT = "Bet_Amount";
    /// <summary>
    /// The key says "Call", not "Stack"; "Stack" is a separate key, TAG_STACK.
    /// </summary>
    public const string TAG_STACK_AMOUNT = "Call_Amount";
    public const string TAG_TOTAL_TABLE_CHIPS = "Table_Chips";
    public const string TAG_IS_DIRECT_WINNER = "IsDirectWinner";
    public const string TAG_ANIMATION_TIME = "AnimationTime";
    public const string TAG_DEALER_INDEX = "DealerIndex";
    public const string TAG_DEALER_NAME = "DealerName";
    /// <summary>
    /// Holds a ROUND_STATUS name: "bettingRound" parses, while its number "3" is refused by
    /// TryParseName.
    /// </summary>
    public const string TAG_GAME_STATUS = "GameStatus";
    public const string TAG_BONUS_REMAIN_TIME = "BonusRemainTime";
    public const string TAG_BONUS_AMOUNT = "BonusAmount";
    public const string TAG_BALANCE_CHIPS = "BalanceChips";
    public const string TAG_PLAYER_NAME = "PlayerName";
    public const string TAG_SEAT_INDEX = "SeatIndex";
    /// <summary>
    /// Holds a PLAYER_STATUS_IN_GAME name. Parse it with that enumeration: PLAYER_ACTION_IN_GAME
    /// also has blind and seen, but numbers them 1 and 2 instead of 2 and 3.
    /// </summary>
    public const string TAG_PLAYER_STATUS_IN_GAME = "StatusInGame";
    public const string TAG_PLAYER_PICTURE_URL = "ProfilePicURL";
    public const string TAG_PLAYER_GAME_COUNT = "Player_Game_Count";
    public const string TAG_POPUP_EVENT = "Popup_Event_Id";
    public const string TAG_POPUP_MSG = "POPUP_MSG";
    public const string TAG_TABLE_LOCK_CODE = "LockCode";
    /// <summary>
    /// The spelling "Refrrel" is part of the key; correcting it on one side alone makes the other
    /// side's lookup miss.
    /// </summary>
    public const string TAG_REFRREL_CODE = "RefrrelCode";
    public const string TAG_REF_STATUS = "RefrrelStatus";
    public const string TAG_REF_MAIL_COUNT = "Ref_Mail_Count";
    public const string TAG_FREE_CHIPS = "FREE_CHIPS";
    public const string TAG_FREE_GOLD = "FREE_GOLD";
    public const string TAG_PLAYER_GOLD = "Player_Gold";
    public const string TAG_PLAYER_HAMMER = "Player_Hammer";
    public const string TAG_IS_HAMMER_SHOW = "Is_Hammer_Show";
    public const string TAG_PURCHASE_CHIPS = "PurchasedChips";
    public const string TAG_PLAYER_BALANCE = "Player_Balance";
    /// <summary>
    /// "Player_Name" and TAG_PLAYER_NAME's "PlayerName" are different keys; swapping them compiles
    /// but finds nothing.
    /// </summary>
    public const string TAG_PLAYER = "Player_Name";
    public const string TAG_PLAYER_ID = "Player_ID";
    public const string TAG_PLAYER_ACTIVE = "Player_Active";
    public const string TAG_CURRENT_BET_CHIPS = "Cur_Bet_Chips";
    public const string TAG_CURRENT_ACTION = "Cur_Action";
    public const string TAG_WIN_AMOUT = "Win_Amount";
    public const string TAG_LOSE_AMOUT = "Lose_Amount";
    public const string TAG_RESULT = "Result";
    public const string TAG_SIDESHOW_WINNER = "SideShow_Winner";
    /// <summary>
    /// The key has "Looser" where the constant has "LOSSER"; neither spelling can be derived from
    /// the other.
    /// </summary>
    public const string TAG_SIDESHOW_LOSSER = "SideShow_Looser";
    public const string TAG_SHOW_REQUESTER = "Show_Requester";
    public const string TAG_SHOW_RECIEVER = "Show_Reciever";
    public const string TAG_PUBLIC_CHAT_MSG = "Chat_Msg";
    public const string TAG_DISPLAY_NAME = "DisplayName";
    public const string TAG_RECIEVER_NAME = "RecieverName";
    public const string TAG_GIFT_NAME = "GiftName";
    public const string TAG_BOOT_AMOUNT = "BootAmount";
    /// <summary>
    /// In chips, with 0 for no limit. StakeRules.LimitsFor gives 1024 boots on limit tables, so a
    /// boot of 500 makes 512000; Pure Luck uses 128 boots, 64000.
    /// </summary>
    public const string TAG_MAX_POT_AMOUNT = "MaxPotAmount";
    public const string TAG_MAX_CHAAL_AMOUNT = "MaxChaalAmount";
    /// <summary>
    /// Counts blind turns, not chips: 4 where seeing is allowed, 8 on Pure Luck tables.
    /// </summary>
    public const string TAG_MAX_BLIND = "MaximumBlind";
    public const string TAG_CARD_HAND = "CardsAndHand";
    public const string TAG_CARD_1 = "Card1";
    public const string TAG_CARD_2 = "Card2";
    public const string TAG_CARD_3 = "Card3";
    public const string TAG_HAND_RANK = "HandRank";
    public const string TAG_SEEN_PLAYER = "SeenPlayer";
    public const string TAG_IDEAL_PLAYER = "IdealPlayer";
    /// <summary>Reserved; the key really ends with one space.</summary>
    public const string TAG_PACKED_PLAYER = "PackedPlayer ";
    public const string TAG_SIDE_SHOW_RECIEVER_PLAYER = "SideShowRecieverPlayer";
    /// <summary>
    /// Spelt "Requestor" here but "Requester" in TAG_SHOW_REQUESTER.
    /// </summary>
    public const string TAG_SIDE_SHOW_REQUESTOR_PLAYER = "SideShowRequestorPlayer";
    public const string TAG_USER_TOKEN = "UserToken";
    public const string TAG_DEVICE_ID = "DeviceId";
    /// <summary>A 32-bit number in player objects; a <see cref="USER_TYPE"/> name in the authentication data.</summary>
    public const string TAG_USER_TYPE = "UserType";
    public const string TAG_IMEI_ID = "ImeiId";
    public const string TAG_VERSION_CODE = "VersionCode";
    public const string TAG_PLAYER_IP_ADDRESS = "IpAddress";
    public const string TAG_PLAYER_VALID = "Valid";
    public const string TAG_VIP_STATUS = "Vip_Status";

    // Further keys of the table's and the lobby's answers, shared since both sides now name them.
    public const string TAG_WINNING_CHIPS = "WinningChips";
    public const string TAG_PLAYER_CHIPS = "PlayerChips";
    public const string TAG_REQUEST_RESPONSE = "RequestResponse";
    public const string TAG_WINNER_PLAYER = "WinnerPlayer";
    public const string TAG_WINNER_PLAYER_HAND = "WinnerPlayerHand";
    public const string TAG_MIN_BLIND = "Min_Blind";
    /// <summary>
    /// Not interchangeable with TAG_MAX_BLIND, whose key is "MaximumBlind".
    /// </summary>
    public const string TAG_MAX_BLIND_CHOICE = "Max_Blind";
    public const string TAG_STACK = "Stack";
    public const string TAG_REMAIN_TIME = "RemainTime";
    /// <summary>
    /// Capitalised, unlike the enumeration name "blind" that travels as a value.
    /// </summary>
    public const string TAG_BLIND = "Blind";
    public const string TAG_STATUS = "Status";
    public const string TAG_DUPLICATE = "Duplicate";
}
