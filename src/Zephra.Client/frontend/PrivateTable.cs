using System.Globalization;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;
using TableChoice = Zephra.Client.Protocol.Table;

namespace Zephra.Client.Frontend;

/// <summary>
/// The private table being created or joined by code, and the error line of the private-table
/// panel that matchmaking reports a failed join on. Main loop only.
/// </summary>
public static class PrivateTable
{
    /// <summary>Path of the panel's error line below the panel.</summary>
    public const string ErrorPath = "Bg/ErrorText";

    /// <summary>Path of the panel's code field (digits only).</summary>
    public const string CodePath = "Bg/JoinBox/CodeField";

    /// <summary>Path of the boot amount the panel shows.</summary>
    public const string BootPath = "Bg/CreateBox/BootBox/bootAmtText";

    /// <summary>The error line for a join without a code.</summary>
    public const string EMPTY_CODE_TEXT = "Please enter a valid Code";

    /// <summary>Start of the invitation shared from a private table; the code and the store link follow.</summary>
    public const string INVITATION_TEXT = "Waiting for you to join my table on Zephra Teen Patti Game.Use this code: ";

    // RunStatics puts these statics back between tests.
    static PrivateTable() => RunStatics.Own(typeof(PrivateTable));

    /// <summary>Code of the private table the user created or joined.</summary>
    public static long tableCode;

    /// <summary>The code exactly as the user typed it.</summary>
    public static string JoinTableCode = string.Empty;

    /// <summary>A join by code is under way; matchmaking then reports failures here instead of creating a room.</summary>
    public static bool JoiningPrivateTable;

    /// <summary>The create button: asks the server for a fresh code; its answer creates the table.</summary>
    public static void OnCreatePrivateTable() => RemoteProcedures.GetPrivateTableCode();

    /// <summary>
    /// The join button: with a code typed, the room carrying that code is looked for (matchmaking
    /// joins it or reports why not on this panel); without one the error line asks for a code.
    /// </summary>
    public static void OnJoinPrivateTable()
    {
        var panel = LobbyScript.instance?.privateTablePanel;
        SetError(panel, string.Empty);
        var field = panel?.Find(CodePath)?.GetComponent<InputField>();
        string typed = field?.Value ?? string.Empty;
        // The field takes digits only; anything else (or a number too long) counts as no code.
        if (typed.Length == 0 || !long.TryParse(typed, NumberStyles.None, CultureInfo.InvariantCulture, out long code))
        {
            SetError(panel, EMPTY_CODE_TEXT);
            return;
        }

        JoiningPrivateTable = true;
        JoinTableCode = typed;
        field!.Value = string.Empty;
        tableCode = code;

        LoadAlertScript.Instant?.showLoading(" ");
        StopTableMotion();
        TableChoice.CURRENT_TABLE_SELECTED = nameof(GAME_TYPE.Private);
        TableChoice.dict = new Dictionary<string, string>
        {
            [nameof(ROOM_PROPERTIES.TableType)] = nameof(GAME_TYPE.Private),
            [nameof(ROOM_PROPERTIES.TableBootAmount)] = nameof(GAME_BOOT_TYPE.Boot_500_fixed),
            [nameof(ROOM_PROPERTIES.TableCode)] = code.ToString(CultureInfo.InvariantCulture),
        };
        ServerSession.Client?.GetRoomsWithProperties(TableChoice.dict);
    }

    /// <summary>The close button: the panel goes, with its error line cleared.</summary>
    public static void OnClose()
    {
        var panel = LobbyScript.instance?.privateTablePanel;
        SetError(panel, string.Empty);
        panel?.SetActive(false);
    }

    /// <summary>The invitation to the private table with <paramref name="code"/>, ending with the store listing.</summary>
    public static string Invitation(long code) =>
        INVITATION_TEXT + code.ToString(CultureInfo.InvariantCulture) + " or click here to join me:" + ConnectionSettings.Current.StoreUrl;

    /// <summary>
    /// Creates the private table's room for the code the server gave: the panel goes, the loading
    /// overlay shows, the table's pending routines and movements stop, and a turn-based room
    /// "Private" + the time in milliseconds is created with the private properties; matchmaking
    /// joins it when it is created.
    /// </summary>
    public static void CreateNewPrivateTableWithCode(long code)
    {
        JoiningPrivateTable = false;
        var panel = LobbyScript.instance?.privateTablePanel;
        SetError(panel, string.Empty);
        panel?.SetActive(false);
        tableCode = code;

        LoadAlertScript.Instant?.showLoading(" ");
        StopTableMotion();

        string codeText = code.ToString(CultureInfo.InvariantCulture);
        TableChoice.CURRENT_TABLE_SELECTED = nameof(GAME_TYPE.Private);
        TableChoice.dict = new Dictionary<string, string>
        {
            [nameof(ROOM_PROPERTIES.TableType)] = nameof(GAME_TYPE.Private),
            [nameof(ROOM_PROPERTIES.TableCode)] = codeText,
            [nameof(ROOM_PROPERTIES.TableBootAmount)] = nameof(GAME_BOOT_TYPE.Boot_500_fixed),
        };
        string name = nameof(GAME_TYPE.Private) + TimeUtils.CurrentTimeMillis().ToString(CultureInfo.InvariantCulture);
        ServerSession.Client?.CreateTurnRoom(name, ServerSession.username, MAX_PLAYERS_ON_TABLE, TableChoice.dict, TURN_TIME);
    }

    /// <summary>A failed join: the loading overlay goes and the panel shows again with <paramref name="message"/>.</summary>
    public static void ShowErrorOnJoin(string message)
    {
        LoadAlertScript.Instant?.hideLoading();
        var panel = LobbyScript.instance?.privateTablePanel;
        if (panel is null)
        {
            return;
        }

        panel.SetActive(true);
        SetError(panel, message);
    }

    private static void SetError(SceneObject? panel, string message)
    {
        if (panel?.Find(ErrorPath) is { } line && line.GetComponent<Text>() is { } text)
        {
            text.Value = message;
            line.SetActive(message.Length > 0);
        }
    }

    // Before a private room is looked for or made: the table's pending routines and movements stop,
    // and the panel's own; toasts, dialogs and the lobby's effects keep moving.
    private static void StopTableMotion()
    {
        var table = GamePlayScript.instance;
        table?.StopAllCoroutines();
        table?.StopTableMovements();
        if (LobbyScript.instance?.privateTablePanel is { Scene: { } scene } panel)
        {
            scene.Tweens.StopInChildren(panel);
        }
    }
}
