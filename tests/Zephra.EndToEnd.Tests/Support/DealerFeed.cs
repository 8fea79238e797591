using Zephra.Multiplayer;

namespace Zephra.EndToEnd.Tests.Support;

/// <summary>
/// What has come to one library client at the dealer's table since the last read: the dealer's
/// messages, in order, and whether (and after whom) the turn came to it. The dealer is known by
/// <paramref name="dealerName"/>, the server's name.
/// </summary>
public sealed class DealerFeed(TestClient client, string dealerName = DealerServer.DealerName)
{
    private int _read;

    /// <summary>
    /// Pumps the client and hands every new dealer message to <paramref name="onMessage"/>; returns who
    /// acted just before the latest turn that came to this client (empty when the game started with it), or null when none came.
    /// </summary>
    public string? Read(Action<string> onMessage)
    {
        client.Client.Update();
        string? actedBefore = null;
        var heard = client.Heard.All;
        for (; _read < heard.Count; _read++)
        {
            switch (heard[_read].Payload)
            {
                case ChatEvent chat when chat.Sender == dealerName:
                    onMessage(chat.Message);
                    break;
                case MoveEvent move when move.NextTurn == client.UserName:
                    actedBefore = move.Sender;
                    break;
                case ValueTuple<string, string, string> started when heard[_read].Name == nameof(RecordingListener.onGameStarted) && started.Item3 == client.UserName:
                    actedBefore = string.Empty;
                    break;
            }
        }

        return actedBefore;
    }
}
