using Zephra.Protocol.Fairness;

namespace Zephra.Client.Protocol;

/// <summary>Where the table shows the outcome of a game's deal check. Registered by the table screen's badge while it lives.</summary>
public interface IDealCheckDisplay
{
    void ShowDealCheck(FairVerdict verdict);
}
