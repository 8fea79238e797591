using Zephra.Multiplayer;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Client.Protocol;

// Room matchmaking and table joining: the property search's candidates are inspected one by one
// (a table switch starts one past the candidate its last switch inspected), the first with a free
// seat is subscribed to and joined, and a room is created when none fits. Private tables are looked
// up by their code and never created here.
public sealed partial class Listener
{
    /// <summary>Error of a private lookup that found no room.</summary>
    public const string NO_SUCH_TABLE_TEXT = "Table with this code does not exist";

    /// <summary>Error of a private lookup whose room does not carry the typed code.</summary>
    public const string INVALID_CODE_TEXT = "Please enter a valid Code";

    /// <summary>Error of a private lookup whose room has no free seat.</summary>
    public const string TABLE_FULL_TEXT = "This table is full";

    /// <summary>Most users a room may hold for a newcomer to join it.</summary>
    private const int MaxJoinedForAFreeSeat = MAX_PLAYERS_ON_TABLE - 1;

    private static readonly string[] CreatableTableTypes =
        [nameof(GAME_TYPE.LimitGame), nameof(GAME_TYPE.NoLimitGame), nameof(GAME_TYPE.Muflis), nameof(GAME_TYPE.PureLuck)];

    /// <summary>A room has been chosen in this search; late answers of the same search choose no second one.</summary>
    public bool isMatchRoomFound;

    /// <summary>Ids of the rooms the property search returned, in the server's order.</summary>
    public List<string> allRoomId = [];

    /// <summary>How many candidates of this search have been taken so far, minus one.</summary>
    public int roomCounter = -1;

    private bool IsSwitching => TableScreen is { isSwitchTable: true };

    private bool IsPrivateLookup => Lobby?.JoiningPrivateTable ?? false;

    public void onGetMatchedRoomsDone(MatchedRoomsEvent e)
    {
        isMatchRoomFound = false;
        switch (e.Result)
        {
            case RESULT_SUCCESS when e.Rooms.Count > 0:
                roomCounter = -1;
                allRoomId = e.Rooms.Select(r => r.Id).ToList();
                FindAllRooMInfo();
                break;
            case RESULT_SUCCESS:
                if (IsPrivateLookup)
                {
                    HideLoading();
                    PrivateLookupFailed();
                }
                else
                {
                    createNewRoom();
                }
                break;
            case RESULT_UNKNOWN_ERROR:
                if (IsPrivateLookup)
                {
                    PrivateLookupFailed();
                }
                else
                {
                    SearchAgain();
                }

                break;
            case RESULT_CONNECTION_ERROR:
                Client?.UnsubscribeRoom(ServerSession.currentRoomId);
                Client?.LeaveRoom(ServerSession.currentRoomId);
                TableScreen?.SwitchToLobbyScreen();
                break;
            case RESULT_SIZE_ERROR:
                if (IsPrivateLookup)
                {
                    PrivateLookupFailed();
                }
                else
                {
                    createNewRoom();
                }

                break;
            default:
                if (IsPrivateLookup)
                {
                    PrivateLookupFailed();
                }

                break;
        }
    }

    /// <summary>
    /// Inspects the next candidate: in the server's order, or during a switch one past the
    /// candidate the previous switch inspected, wrapping to the first. When every candidate has
    /// been taken without a choice, a room is created (a private lookup fails instead).
    /// </summary>
    public void FindAllRooMInfo()
    {
        roomCounter++;
        if (roomCounter < allRoomId.Count)
        {
            if (!IsSwitching)
            {
                Client?.GetLiveRoomInfo(allRoomId[roomCounter]);
                return;
            }
            switchTableCounter++;
            if (switchTableCounter >= allRoomId.Count)
            {
                roomCounter = 0;
                switchTableCounter = 0;
            }
            Client?.GetLiveRoomInfo(allRoomId[switchTableCounter]);
            return;
        }
        if (isMatchRoomFound)
        {
            return;
        }

        if (IsPrivateLookup)
        {
            HideLoading();
            PrivateLookupFailed();
            return;
        }
        createNewRoom();
    }

    public void onGetLiveRoomInfoDone(LiveRoomInfoEvent e)
    {
        if (e.Result != RESULT_SUCCESS || e.Data is null)
        {
            isMatchRoomFound = false;
            FindAllRooMInfo();
            return;
        }
        if (Table.CURRENT_TABLE_SELECTED == nameof(GAME_TYPE.Private) && IsPrivateLookup)
        {
            findRoomForPrivateTableWithCode(e);
            return;
        }
        bool fits = HasValue(e, Table.CURRENT_TABLE_SELECTED) && !isMatchRoomFound && HasFreeSeat(e);
        if (fits && !IsSwitching)
        {
            isMatchRoomFound = true;
            RoomList?.joinRoomsOnZone(e);
            return;
        }
        if (fits && e.Data.Id != TableScreen?.currentGameRoomId)
        {
            isMatchRoomFound = true;
            ServerSession.currentRoomId = e.Data.Id;
            Client?.SubscribeRoom(e.Data.Id);
            return;
        }
        FindAllRooMInfo();
    }

    /// <summary>
    /// The private check of a looked-up room: joined when it carries "Private" and the code as
    /// typed and has a free seat; a room without the typed code, or a full one, ends the lookup
    /// with its error on the private-table panel.
    /// </summary>
    public void findRoomForPrivateTableWithCode(LiveRoomInfoEvent e)
    {
        var lobby = Lobby;
        bool hasCode = HasValue(e, lobby?.JoinTableCode ?? string.Empty);
        if (HasValue(e, nameof(GAME_TYPE.Private)) && hasCode && HasFreeSeat(e) && !isMatchRoomFound)
        {
            isMatchRoomFound = true;
            lobby?.JoiningPrivateTable = false;
            lobby?.privateTablePanel?.SetActive(false);
            RoomList?.joinRoomsOnZone(e);
        }
        else if (!hasCode)
        {
            // The lookup ends here; a flag left set would turn the next ordinary search into a lookup.
            lobby?.JoiningPrivateTable = false;
            lobby?.ShowErrorOnJoin(INVALID_CODE_TEXT);
        }
        else if (!isMatchRoomFound)
        {
            lobby?.JoiningPrivateTable = false;
            lobby?.ShowErrorOnJoin(TABLE_FULL_TEXT);
        }
    }

    /// <summary>
    /// Creates a turn-based room for the chosen table (name: the game type and the time in
    /// milliseconds; five seats; 20-second turns) unless a room was chosen already. Private rooms
    /// are created only from a private code, never here.
    /// </summary>
    public void createNewRoom()
    {
        if (isMatchRoomFound)
        {
            return;
        }

        string type = Table.CURRENT_TABLE_SELECTED;
        if (!CreatableTableTypes.Contains(type, StringComparer.Ordinal))
        {
            return;
        }

        string name = type + TimeUtils.CurrentTimeMillis().ToString(System.Globalization.CultureInfo.InvariantCulture);
        Client?.CreateTurnRoom(name, ServerSession.username, MAX_PLAYERS_ON_TABLE, Table.dict, TURN_TIME);
    }

    public void onCreateRoomDone(RoomEvent e)
    {
        if (Table.CURRENT_TABLE_SELECTED == nameof(GAME_TYPE.Private))
        {
            isMatchRoomFound = false;
        }

        if (e.Result != RESULT_SUCCESS || e.Data is null)
        {
            HideLoading();
            return;
        }
        Client?.GetLiveRoomInfo(e.Data.Id);
    }

    public void onSubscribeRoomDone(RoomEvent e)
    {
        switch (e.Result)
        {
            case RESULT_SUCCESS when e.Data is not null:
                ServerSession.currentRoomId = e.Data.Id;
                Client?.JoinRoom(e.Data.Id);
                break;
            case RESULT_RESOURCE_NOT_FOUND:
            case RESULT_UNKNOWN_ERROR:
                // The chosen room went away (or failed) before it could be entered: look again, for
                // a switch as well as for a table chosen in the lobby, which would otherwise wait for good.
                isMatchRoomFound = false;
                SearchAgain();
                break;
            case RESULT_CONNECTION_ERROR:
                TableScreen?.SwitchToLobbyScreen();
                break;
        }
    }

    public void onJoinRoomDone(RoomEvent e)
    {
        HideLoading();
        var table = TableScreen;
        switch (e.Result)
        {
            case RESULT_RESOURCE_NOT_FOUND:
                Client?.UnsubscribeRoom(ServerSession.currentRoomId);
                isMatchRoomFound = false;
                createNewRoom();
                break;
            case RESULT_UNKNOWN_ERROR:
                isMatchRoomFound = false;
                createNewRoom();
                break;
            case RESULT_CONNECTION_ERROR:
                table?.SwitchToLobbyScreen();
                break;
            case RESULT_SUCCESS when table is { isSwitchTable: true }:
                table.EnterJoinedRoom();
                table.OnEnableSwitchButton();
                break;
            case RESULT_SUCCESS:
                table?.OnEnableSwitchButton();
                RoomList?.onJoinRoomSuccessfully(e);
                break;
        }
    }

    public void onLeaveRoomDone(RoomEvent e)
    {
        switch (e.Result)
        {
            case RESULT_SUCCESS when IsSwitching:
                SearchAgain();
                break;
            case RESULT_SUCCESS:
                TableScreen?.SwitchToLobbyScreen();
                break;
            case RESULT_UNKNOWN_ERROR:
                Client?.UnsubscribeRoom(ServerSession.currentRoomId);
                Client?.LeaveRoom(ServerSession.currentRoomId);
                break;
            case RESULT_CONNECTION_ERROR:
                TableScreen?.SwitchToLobbyScreen();
                break;
        }
    }

    private static void SearchAgain() => Client?.GetRoomsWithProperties(Table.dict);

    /// <summary>A private lookup found nothing: the panel with its error, and the lookup is over.</summary>
    private void PrivateLookupFailed()
    {
        Lobby?.ShowErrorOnJoin(NO_SUCH_TABLE_TEXT);
        Lobby?.JoiningPrivateTable = false;
    }

    private static bool HasValue(LiveRoomInfoEvent e, string value) => e.Properties.Values.Contains(value, StringComparer.Ordinal);

    private static bool HasFreeSeat(LiveRoomInfoEvent e) => e.JoinedUsers is null || e.JoinedUsers.Count <= MaxJoinedForAFreeSeat;
}
