using Zephra.Protocol.Fairness;

namespace Zephra.Client.Protocol;

// The deal check of each game the user is dealt into (see DealWatcher).
public sealed partial class Listener
{
    /// <summary>While a recorded hand is played back, its messages are not checked again nor answered with a seed.</summary>
    public bool IsReplaying { get; set; }

    /// <summary>The deal check of this receiver's run.</summary>
    public DealWatcher Deals { get; } = new();

    internal void OnDealChecked(FairVerdict verdict)
    {
        if (Scene?.Services.Preferences is { } prefs)
        {
            FairDealJournal.Record(prefs, verdict);
        }
        Port<IDealCheckDisplay>()?.ShowDealCheck(verdict);
    }
}
