/*
 * Turns a press on a boot panel into a lobby call carrying the boot type and amount. Each of the
 * four sealed panels supplies its game type and a map from boot type to a named click method, and
 * each click method passes one fixed boot type to the shared Choose of the base class. Choose
 * finds the button in BootButtons by game type and boot type, asks the lobby about its lock digit,
 * then hides the panel and calls the lobby method of that game type. A changed boot must therefore
 * agree in the button table, the panel's map and its click methods.
 */
using Zephra.Client.Platform;
using static Zephra.Client.Protocol.GameConstant;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Client.Frontend;

/// <summary>
/// A boot panel of one game type: each of its buttons chooses a boot, unless the lock code locks
/// it (then nothing happens and the panel stays open; the lock mark shows why). A chosen boot
/// closes the panel and goes to the lobby's boot handler of the game type. Main loop only.
/// </summary>
public abstract class BootSelectPanel : Behaviour
{
    /// <summary>The game type whose boots this panel offers.</summary>
    public abstract GAME_TYPE GameType { get; }

    /// <summary>The named handler the panel's button of <paramref name="bootType"/> calls.</summary>
    public abstract Action HandlerFor(GAME_BOOT_TYPE bootType);

    /// <summary>The close button: hides the panel.</summary>
    public void OnCloseSelectBootPanel() => Owner.SetActive(false);

    /// <summary>Presses the button of <paramref name="bootType"/> on this panel.</summary>
    public void Choose(GAME_BOOT_TYPE bootType)
    {
        // The search stays within this panel's game type because boot types repeat across panels
        // with different lock digits: Boot_5000 has digit 1 for Limit, 6 for No-limit and 12 for
        // Muflis. A boot the panel does not offer throws here, before the lobby is looked at, so a
        // wrong pairing shows up even when there is no lobby.
        var button = BootButtons.Of(GameType).FirstOrDefault(b => b.BootType == bootType)
            ?? throw new ArgumentException($"{GameType} offers no {bootType}", nameof(bootType));
        var lobby = LobbyScript.instance;
        // Without a lobby the press is dropped and the panel stays open, since hiding comes later.
        if (lobby is null)
        {
            return;
        }

        // A null LockDigit fails the pattern, so the lobby is not asked at all. Otherwise the
        // lobby gets the selecting index, not the digit position: the Limit 5000 button has digit
        // 1, so IndexOf gives 100. Only an answer of exactly 1 blocks the press.
        if (button.LockDigit is int digit && lobby.CheckTableStatus(LockCode.IndexOf(digit)) == 1)
        {
            return;
        }

        // Hidden before the lobby is called, so the lobby's handler runs with this panel already
        // switched off.
        Owner.SetActive(false);
        // There is no default case: a new game type needs rows in BootButtons.All, or the lookup
        // above throws, and a case here, or the panel closes without a lobby call.
        switch (GameType)
        {
            case GAME_TYPE.LimitGame:
                lobby.OnPlayNowButtonClicked(button.BootType, button.Boot);
                break;
            case GAME_TYPE.NoLimitGame:
                lobby.OnNoLimitButtonClicked(button.BootType, button.Boot);
                break;
            case GAME_TYPE.Muflis:
                lobby.OnMuflisButtonClicked(button.BootType, button.Boot);
                break;
            case GAME_TYPE.PureLuck:
                lobby.OnPureLuckTableClicked(button.BootType, button.Boot);
                break;
        }
    }
}

/// <summary>The Limit table's boot panel.</summary>
public sealed class PlayNowSelectScript : BootSelectPanel
{
    public override GAME_TYPE GameType => GAME_TYPE.LimitGame;

    /// <summary>
    /// Returns the click method bound to this panel without running it; the lock is checked only
    /// when the returned action is invoked.
    /// </summary>
    public override Action HandlerFor(GAME_BOOT_TYPE bootType) => bootType switch
    {
        GAME_BOOT_TYPE.Boot_500_fixed => OnClickPlayNowTableWithBootFixed_500,
        GAME_BOOT_TYPE.Boot_5000 => OnClickPlayNowTableWithBoot5000,
        GAME_BOOT_TYPE.Boot_50000 => OnClickPlayNowTableWithBoot50000,
        GAME_BOOT_TYPE.Boot_5Lacks => OnClickPlayNowTableWithBoot5Lack,
        GAME_BOOT_TYPE.Boot_25Lacks => OnClickPlayNowTableWithBoot25Lack,
        GAME_BOOT_TYPE.Boot_1Cr => OnClickPlayNowTableWithBoot1Cr,
        _ => throw new ArgumentOutOfRangeException(nameof(bootType)),
    };

    public void OnClickPlayNowTableWithBootFixed_500() => Choose(GAME_BOOT_TYPE.Boot_500_fixed);

    public void OnClickPlayNowTableWithBoot5000() => Choose(GAME_BOOT_TYPE.Boot_5000);

    public void OnClickPlayNowTableWithBoot50000() => Choose(GAME_BOOT_TYPE.Boot_50000);

    public void OnClickPlayNowTableWithBoot5Lack() => Choose(GAME_BOOT_TYPE.Boot_5Lacks);

    public void OnClickPlayNowTableWithBoot25Lack() => Choose(GAME_BOOT_TYPE.Boot_25Lacks);

    public void OnClickPlayNowTableWithBoot1Cr() => Choose(GAME_BOOT_TYPE.Boot_1Cr);
}

/// <summary>The No-limit table's boot panel (it has no 500 fixed boot).</summary>
public sealed class NoLimitBootSelect : BootSelectPanel
{
    public override GAME_TYPE GameType => GAME_TYPE.NoLimitGame;

    /// <summary>
    /// Boot_500_fixed falls to the throwing arm here, and Choose would refuse it too, as the table
    /// has no such No-limit row.
    /// </summary>
    public override Action HandlerFor(GAME_BOOT_TYPE bootType) => bootType switch
    {
        GAME_BOOT_TYPE.Boot_5000 => OnClickNoLimitTableWithBoot5000,
        GAME_BOOT_TYPE.Boot_50000 => OnClickNoLimitTableWithBoot50000,
        GAME_BOOT_TYPE.Boot_5Lacks => OnClickNoLimitTableWithBoot5Lack,
        GAME_BOOT_TYPE.Boot_25Lacks => OnClickNoLimitTableWithBoot25Lack,
        GAME_BOOT_TYPE.Boot_1Cr => OnClickNoLimitTableWithBoot1Cr,
        _ => throw new ArgumentOutOfRangeException(nameof(bootType)),
    };

    public void OnClickNoLimitTableWithBoot5000() => Choose(GAME_BOOT_TYPE.Boot_5000);

    public void OnClickNoLimitTableWithBoot50000() => Choose(GAME_BOOT_TYPE.Boot_50000);

    public void OnClickNoLimitTableWithBoot5Lack() => Choose(GAME_BOOT_TYPE.Boot_5Lacks);

    public void OnClickNoLimitTableWithBoot25Lack() => Choose(GAME_BOOT_TYPE.Boot_25Lacks);

    public void OnClickNoLimitTableWithBoot1Cr() => Choose(GAME_BOOT_TYPE.Boot_1Cr);
}

/// <summary>The Muflis table's boot panel.</summary>
public sealed class MuflisBootSelect : BootSelectPanel
{
    public override GAME_TYPE GameType => GAME_TYPE.Muflis;

    /// <summary>
    /// These boots use digits 11 to 16, beyond the eleven digits of LockCode.Initial. For digit 11
    /// the index is 1,000,000,000,000, and LockCode.Digit gives 11,111,111,111 / 100,000,000,000 =
    /// 0, which is not locked.
    /// </summary>
    public override Action HandlerFor(GAME_BOOT_TYPE bootType) => bootType switch
    {
        GAME_BOOT_TYPE.Boot_500_fixed => OnClickMuflisTableWithBootFixed_500,
        GAME_BOOT_TYPE.Boot_5000 => OnClickMuflisTableWithBoot5000,
        GAME_BOOT_TYPE.Boot_50000 => OnClickMuflisTableWithBoot50000,
        GAME_BOOT_TYPE.Boot_5Lacks => OnClickMuflisTableWithBoot5Lack,
        GAME_BOOT_TYPE.Boot_25Lacks => OnClickMuflisTableWithBoot25Lack,
        GAME_BOOT_TYPE.Boot_1Cr => OnClickMuflisTableWithBoot1Cr,
        _ => throw new ArgumentOutOfRangeException(nameof(bootType)),
    };

    public void OnClickMuflisTableWithBootFixed_500() => Choose(GAME_BOOT_TYPE.Boot_500_fixed);

    public void OnClickMuflisTableWithBoot5000() => Choose(GAME_BOOT_TYPE.Boot_5000);

    public void OnClickMuflisTableWithBoot50000() => Choose(GAME_BOOT_TYPE.Boot_50000);

    public void OnClickMuflisTableWithBoot5Lack() => Choose(GAME_BOOT_TYPE.Boot_5Lacks);

    public void OnClickMuflisTableWithBoot25Lack() => Choose(GAME_BOOT_TYPE.Boot_25Lacks);

    public void OnClickMuflisTableWithBoot1Cr() => Choose(GAME_BOOT_TYPE.Boot_1Cr);
}

/// <summary>The Pure Luck table's boot panel; its boots are never locked.</summary>
public sealed class PureLuckBootSelect : BootSelectPanel
{
    public override GAME_TYPE GameType => GAME_TYPE.PureLuck;

    /// <summary>
    /// The boots here share no boot type with the other three panels, and their table rows carry a
    /// null LockDigit.
    /// </summary>
    public override Action HandlerFor(GAME_BOOT_TYPE bootType) => bootType switch
    {
        GAME_BOOT_TYPE.Boot_5Cr => OnClickPureLuckTableWithBoot_5Cr,
        GAME_BOOT_TYPE.Boot_10Cr => OnClickPureLuckTableWithBoot10Cr,
        GAME_BOOT_TYPE.Boot_20Cr => OnClickPureLuckTableWithBoot20Cr,
        GAME_BOOT_TYPE.Boot_25Cr => OnClickPureLuckTableWithBoot25Cr,
        _ => throw new ArgumentOutOfRangeException(nameof(bootType)),
    };

    public void OnClickPureLuckTableWithBoot_5Cr() => Choose(GAME_BOOT_TYPE.Boot_5Cr);

    public void OnClickPureLuckTableWithBoot10Cr() => Choose(GAME_BOOT_TYPE.Boot_10Cr);

    public void OnClickPureLuckTableWithBoot20Cr() => Choose(GAME_BOOT_TYPE.Boot_20Cr);

    public void OnClickPureLuckTableWithBoot25Cr() => Choose(GAME_BOOT_TYPE.Boot_25Cr);
}
