using Zephra.Client.Platform;

namespace Zephra.Client.Frontend;

/// <summary>
/// Runs the lobby's timed-bonus countdown once a second. It sits on an object that stays active
/// for the whole run, so the time keeps running down while the lobby is hidden behind a table;
/// each shown tick goes to the lobby (<see cref="LobbyScript.showBonusTime"/>). Main loop only.
/// </summary>
public sealed class LobbyBonusTimer : Behaviour
{
    /// <summary>The countdown's state.</summary>
    public BonusCountdown Countdown { get; } = new();

    /// <summary>Starts the countdown from <paramref name="bonusRemainTime"/> milliseconds now and then every second, replacing one that runs.</summary>
    public void setBonusRemainTime(double bonusRemainTime)
    {
        CancelInvoke(nameof(BonusTime));
        Countdown.Start(bonusRemainTime);
        InvokeRepeating(nameof(BonusTime), 0f, 1f);
    }

    /// <summary>One tick: shown on the lobby's bonus button while the lobby is shown.</summary>
    public void BonusTime()
    {
        var lobby = LobbyScript.instance;
        string? text = Countdown.Tick(lobbyShown: lobby is { Owner.ActiveInHierarchy: true });
        if (text is not null)
        {
            lobby!.showBonusTime(text);
        }
    }

    /// <summary>Stops the countdown.</summary>
    public void StopBonusTimer()
    {
        CancelInvoke(nameof(BonusTime));
        Countdown.Stop();
    }
}
