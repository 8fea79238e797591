using Zephra.Protocol.Messages;

namespace Zephra.Client.Protocol;

/// <summary>The hand-history panel and the replay it starts. Registered by the panel while it lives.</summary>
public interface IHandHistoryScreen
{
    /// <summary>The answer of "getHandHistoryRpc"; null when the server refused or sent something unreadable.</summary>
    void ShowHandHistory(HandHistoryAnswer? answer);

    /// <summary>The answer of "getHandReplayRpc"; null when the hand is not there.</summary>
    void PlayReplay(HandReplayAnswer? replay);
}
