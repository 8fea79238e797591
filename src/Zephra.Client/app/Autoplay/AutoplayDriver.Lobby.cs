/*
 * Takes an automated run from the loading screen to a seat at a table by pressing the same buttons
 * a player would. SignIn goes first and leaves the lobby ready; ChooseTable then opens the panel
 * for the configured game type, or hands over to ChoosePrivateTable. They are coroutines whose
 * waits carry a limit of StepSeconds and a message for the failure. After the waits that matter
 * they check Over and leave, because the steps that follow use screens that may not exist. Trouble
 * reads the screens for reasons to give up.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Zephra.Client.Frontend;
using Zephra.Client.Frontend.Screens;
using Zephra.Client.Platform;
using Zephra.Client.Protocol;
using Zephra.Client.Table;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Client.App.Autoplay;

// The way in: the sign-in screen, the guest button, the lobby and the table's boot panel.
public sealed partial class AutoplayDriver
{
    /// <summary>The lobby's tile of each table type.</summary>
    private static readonly IReadOnlyDictionary<GAME_TYPE, string> Tiles = new Dictionary<GAME_TYPE, string>
    {
        [GAME_TYPE.LimitGame] = "LimitTile",
        [GAME_TYPE.NoLimitGame] = "NoLimitTile",
        [GAME_TYPE.Muflis] = "MuflisTile",
        [GAME_TYPE.PureLuck] = "PureLuckTile",
    };

    /// <summary>How long the lobby took to show the wallet after the guest button; null before.</summary>
    public TimeSpan? LobbyAfterGuestButton { get; private set; }

    private IEnumerator SignIn()
    {
        var scene = Scene!;
        // The sign-in screen counts too, so the wait also ends if the loading bar has gone before
        // it was seen at 0.6.
        yield return Until(() => scene.Find(LoadingScreenBuilder.ScreenName)?.GetComponent<LoadingBarBehaviour>() is { Fill: >= 0.6f }
            || SignInShown(), StepSeconds, "the loading screen did not finish");
        Moment("loading");
        yield return Until(() => SignInShown() && _painted(), StepSeconds, "the sign-in screen did not come up with all its pictures");
        yield return Settled("sign-in", 0.3f);
        yield return PressWithin(() => scene.Find(SignInScreenBuilder.GuestButtonPath), "the guest button");
        // Started after the press, so the measured time leaves out loading and the wait for the
        // button.
        var sinceGuest = Stopwatch.StartNew();

        yield return Until(() => LobbyScript.instance is { Owner.ActiveInHierarchy: true }, StepSeconds,
            $"no connection: the game server at {ServerAddress()} did not sign the guest in within {StepSeconds:0} s");
        // The lobby instance is used without a null check below, so a run that has ended must
        // leave here.
        if (Over)
        {
            yield break;
        }

        Milestone($"signed in as {UserDetails.displayName} ({ServerSession.username})");
        var lobby = LobbyScript.instance!;
        // An empty text or "0" counts as not yet filled in, so this step needs an account whose
        // wallet shows something else.
        yield return Until(() => lobby.profileUserBallance?.Value is { Length: > 0 } text && text != "0", StepSeconds,
            "the lobby never showed the wallet");
        if (Over)
        {
            yield break;
        }

        // Taken once the wallet is visible, so it covers both the sign-in and the arrival of the
        // balance.
        LobbyAfterGuestButton = sinceGuest.Elapsed;
        Milestone("lobby balance " + UserDetails.ballance.ToString(CultureInfo.InvariantCulture));
        Milestone($"lobby ready {LobbyAfterGuestButton.Value.TotalMilliseconds:0} ms after the guest button");

        // A new guest is greeted over the lobby; a player closes the greeting first.
        yield return new WaitForSeconds(0.3f);
        if (lobby.celebratePopUp is { ActiveInHierarchy: true } welcome)
        {
            // The press is itself the condition, so it is tried again until it succeeds.
            yield return Until(() => Press(welcome.Find("Bg/OkButton")), StepSeconds, "the welcome greeting could not be closed");
        }

        yield return Settled("lobby");
    }

    /// <summary>
    /// The panel may be active while the loading screen still covers it, so both are checked. A
    /// missing LoadingScript counts as not covering; a missing LoginScript counts as not shown.
    /// </summary>
    private static bool SignInShown() =>
        LoginScript.instance is { } login && login.Owner.Find(SignInScreenBuilder.PanelName) is { ActiveInHierarchy: true }
        && LoadingScript.instance is not { Owner.ActiveInHierarchy: true };

    private IEnumerator ChooseTable()
    {
        // Private tables must branch off before the lookup below, since Tiles has no entry for
        // them and the indexer would throw.
        if (_options.GameType == GAME_TYPE.Private)
        {
            yield return ChoosePrivateTable();
            yield break;
        }

        var scene = Scene!;
        var lobby = LobbyScript.instance!;
        var type = _options.GameType;
        // First throws when the game type has no button for the configured boot, which ends the
        // coroutine before a tile is pressed.
        var button = BootButtons.Of(type).First(b => b.Boot == _options.Boot);
        yield return PressWithin(() => scene.Find($"{LobbyScreenBuilder.ScreenName}/GameTypes/{Tiles[type]}"), $"the {type} tile");
        var panel = lobby.PanelOf(type);
        // The panel is looked up once, after the tile press; if it is null the pattern does not
        // match and the wait runs to its limit.
        yield return Until(() => panel is { ActiveInHierarchy: true }, StepSeconds, $"the {type} boot panel did not open");
        yield return Settled("boot-panel", 0.5f);
        yield return PressWithin(() => panel?.Find(button.ButtonPath), $"the boot button {button.ButtonName}");
        if (Over)
        {
            yield break;
        }

        // The screen, the seat and the room id are separate signs of being seated, and the
        // milestone below prints the room id, so the wait needs them together.
        yield return Until(
            () => GamePlayScript.instance is { isGameScreenActive: true } table && table.MySeat is not null && ServerSession.currentRoomId.Length > 0,
            StepSeconds, $"no seat within {StepSeconds:0} s at a {type} table with boot {_options.Boot}");
        if (!Over)
        {
            Milestone($"seated at room {ServerSession.currentRoomId} ({type}, boot {_options.Boot})");
        }
    }

    /// <summary>
    /// The private-table panel: with a code, types it into the digits field and presses Join; without
    /// one, presses Create and logs the code the table shows, so that a friend can join with it.
    /// </summary>
    private IEnumerator ChoosePrivateTable()
    {
        var scene = Scene!;
        var lobby = LobbyScript.instance!;
        yield return PressWithin(() => scene.Find($"{LobbyScreenBuilder.ScreenName}/GameTypes/PrivateTile"), "the Private tile");
        var panel = lobby.privateTablePanel;
        yield return Until(() => panel is { ActiveInHierarchy: true }, StepSeconds, "the private-table panel did not open");
        yield return Settled("boot-panel", 0.5f);
        if (Over)
        {
            yield break;
        }

        if (_options.PrivateCode is { } code)
        {
            var field = panel!.Find(PrivateTable.CodePath);
            yield return PressWithin(() => field, "the private table's code field");
            // TypeChar names no target, so the field has to be pressed first for the digits to
            // land in it.
            foreach (char digit in code)
            {
                scene.Input.TypeChar(digit);
            }

            yield return PressWithin(() => panel.Find("Bg/JoinBox/JoinButton"), "the private table's Join button");
        }
        else
        {
            yield return PressWithin(() => panel!.Find("Bg/CreateBox/CreateButton"), "the private table's Create button");
        }

        if (Over)
        {
            yield break;
        }

        // A join the server turns down puts the panel back with its error line: the run stops with it.
        var error = panel!.Find(PrivateTable.ErrorPath);
        // The && terms bind tighter than ||, so the wait ends either on the error line alone or on
        // the full set of seated signs.
        yield return Until(
            () => error is { ActiveInHierarchy: true } || GamePlayScript.instance is { isGameScreenActive: true } table && table.MySeat is not null && ServerSession.currentRoomId.Length > 0,
            StepSeconds, $"no seat at the private table within {StepSeconds:0} s");
        if (Over)
        {
            yield break;
        }

        // The wait above has two ways to succeed, and this tells them apart before the run is
        // reported as seated.
        if (error is { ActiveInHierarchy: true })
        {
            Fail($"the private table {_options.PrivateCode} could not be joined: {error.GetComponent<Text>()?.Value}");
            yield break;
        }

        // The boot here is fixed text and does not follow _options.Boot.
        Milestone($"seated at room {ServerSession.currentRoomId} (Private, boot 500)");
        if (_options.PrivateCode is null)
        {
            // The code is read where the player reads it: on the table's private-code panel.
            var table = GamePlayScript.instance!;
            // The panel can be up before its text is filled in, so a non-empty code is awaited as
            // well.
            yield return Until(() => table.PrivateTabelPanel is { ActiveInHierarchy: true } && table.CodeField?.Value is { Length: > 0 },
                StepSeconds, "the private table did not show its code");
            if (!Over)
            {
                Milestone("private table code " + table.CodeField!.Value);
            }
        }
    }

    /// <summary>Reasons the run cannot go on, read from what the screens show.</summary>
    private string? Trouble()
    {
        // The first match wins, and null means that none of these panels is showing. The sign-in
        // panel comes first and needs no lobby; the lobby's panels are read only once a
        // LobbyScript exists.
        if (LoginScript.instance?.ServerMaintanancePanel is { ActiveInHierarchy: true })
        {
            return $"no connection: the game server at {ServerAddress()} refused or could not be reached";
        }

        if (LobbyScript.instance is { } lobby)
        {
            if (lobby.LockedPanel is { ActiveInHierarchy: true })
            {
                return $"the {_options.GameType} table with boot {_options.Boot} is locked for this balance";
            }

            if (lobby.NotEnoughChipsPanel is { ActiveInHierarchy: true })
            {
                return $"not enough chips for the {_options.GameType} table with boot {_options.Boot}";
            }

            if (lobby.DisconnectedPannel is { ActiveInHierarchy: true })
            {
                return "the connection to the game server was lost";
            }

            if (lobby.BootedOutPanel is { ActiveInHierarchy: true })
            {
                return "the dealer took the seat away after missed turns";
            }
        }

        return null;
    }

    private static string ServerAddress() => $"{ConnectionSettings.Current.Host}:{ConnectionSettings.Current.Port}";
}
