using Zephra.Client.Protocol;
using Zephra.Client.Seat;
using Zephra.Client.Table;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;
using TableState = Zephra.Client.Protocol.Table;

namespace Zephra.Client.Frontend;

// Table selection: the game-type tiles, the boot handlers with their balance checks, the lock
// marks of the boot buttons, and the hand-over to matchmaking.
public sealed partial class LobbyScript
{
    /// <summary>Text of the loading overlay while a table is looked for.</summary>
    public const string FINDING_TABLE_TEXT = "Finding a table...";

    // ---- game-type tiles ----

    public void OnPlayNowButtonClicked() => OpenBootPanel(playNowSelectBootPanel);

    public void OnNoLimitButtonClicked() => OpenBootPanel(noLimitSelectBootPanel);

    public void OnMuflisButtonClicked() => OpenBootPanel(muflisSelectBootPanel);

    public void OnPureLuckTableClicked() => OpenBootPanel(pureLuckSelectBootPanel);

    public void OnPrivateTableClicked() => OpenBootPanel(privateTablePanel);

    /// <summary>A game-type tile: the not-enough-chips notice for an empty wallet, else the boot panel.</summary>
    private void OpenBootPanel(Platform.SceneObject? panel)
    {
        if (UserDetails.ballance <= 0)
        {
            ShowNotEnoughChipsPopup();
            return;
        }
        panel?.SetActive(true);
    }

    // ---- boot handlers ----

    public void OnPlayNowButtonClicked(GAME_BOOT_TYPE bootType, long boot) => JoinTable(GAME_TYPE.LimitGame, bootType, boot);

    public void OnNoLimitButtonClicked(GAME_BOOT_TYPE bootType, long boot) => JoinTable(GAME_TYPE.NoLimitGame, bootType, boot);

    public void OnMuflisButtonClicked(GAME_BOOT_TYPE bootType, long boot) => JoinTable(GAME_TYPE.Muflis, bootType, boot);

    public void OnPureLuckTableClicked(GAME_BOOT_TYPE bootType, long boot) => JoinTable(GAME_TYPE.PureLuck, bootType, boot);

    /// <summary>
    /// A chosen boot: refused with the not-enough-chips notice unless it is below the balance (a
    /// boot equal to the balance is refused), ignored while not connected; otherwise the chosen
    /// table is written into <see cref="TableState"/> and the server is asked for matching rooms.
    /// </summary>
    private void JoinTable(GAME_TYPE gameType, GAME_BOOT_TYPE bootType, long boot)
    {
        if (boot >= UserDetails.ballance)
        {
            ShowNotEnoughChipsPopup();
            return;
        }
        var client = ServerSession.Client;
        if (client is null || client.GetConnectionState() != CONNECTION_STATE_CONNECTED)
        {
            return;
        }

        LoadAlertScript.Instant?.showLoading(FINDING_TABLE_TEXT);
        GamePlayScript.instance?.StopAllCoroutines();
        TableState.CURRENT_TABLE_SELECTED = gameType.ToString();
        TableState.CURRENT_BOOT_SELECTED = bootType.ToString();
        UserDetails.currentBoot = boot;
        TableState.dict = new Dictionary<string, string>
        {
            [nameof(ROOM_PROPERTIES.TableType)] = gameType.ToString(),
            [nameof(ROOM_PROPERTIES.TableBootAmount)] = bootType.ToString(),
        };
        client.GetRoomsWithProperties(TableState.dict);
    }

    // ---- lock marks ----

    /// <summary>The lock digit selected by <paramref name="index"/> (10 to the power digit position + 1).</summary>
    public long CheckTableStatus(long index) => LockCode.Digit(UserDetails.tableLockCode, index);

    /// <summary>Shows each boot button's lock mark exactly when its digit of the lock code is 1.</summary>
    public void ApplyLockUnlockTables()
    {
        foreach (var button in BootButtons.All)
        {
            if (button.LockDigit is not int digit || PanelOf(button.GameType) is not { } panel)
            {
                continue;
            }

            panel.Find(button.LockPath)?.SetActive(CheckTableStatus(LockCode.IndexOf(digit)) == 1);
        }
    }

    /// <summary>The boot panel of a game type.</summary>
    public Platform.SceneObject? PanelOf(GAME_TYPE gameType) => gameType switch
    {
        GAME_TYPE.LimitGame => playNowSelectBootPanel,
        GAME_TYPE.NoLimitGame => noLimitSelectBootPanel,
        GAME_TYPE.Muflis => muflisSelectBootPanel,
        GAME_TYPE.PureLuck => pureLuckSelectBootPanel,
        _ => privateTablePanel,
    };
}
