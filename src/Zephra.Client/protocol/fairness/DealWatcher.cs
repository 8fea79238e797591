using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zephra.Protocol.Fairness;
using Zephra.Protocol.Messages;

namespace Zephra.Client.Protocol;

/// <summary>
/// Checks each game the local user is dealt into: keeps the commitment that came before the deal,
/// sends a seed of its own, notes every hand it is shown, and checks the reveal when the game ends.
/// The verdict goes into the <see cref="FairDealJournal"/> and, through the table's port, on screen.
/// Main loop only, from <see cref="Listener.onChatReceived"/>.
/// </summary>
public sealed class DealWatcher
{
    private readonly Dictionary<string, string[]> _seen = new(StringComparer.Ordinal);
    private FairCommitment? _commitment;
    private string? _mySeed;

    /// <summary>The verdict of the last game checked in this run.</summary>
    public FairVerdict? LastVerdict { get; private set; }

    /// <summary>True for the deal check's own codes: the commitment before a deal and the reveal after it.</summary>
    public static bool IsDealFrame(string message) =>
        ProtocolFrame.Matches(message, GameConstant.BROADCAST_FAIR_COMMITMENT) || ProtocolFrame.Matches(message, GameConstant.BROADCAST_FAIR_REVEAL);

    /// <summary>Looks at one server message; returns true when it was one of the deal's own codes (handled here).</summary>
    public bool Observe(string message, Listener listener)
    {
        if (ProtocolFrame.Matches(message, GameConstant.BROADCAST_FAIR_COMMITMENT))
        {
            OnCommitment(message[GameConstant.BROADCAST_FAIR_COMMITMENT.Length..]);
            return true;
        }
        if (ProtocolFrame.Matches(message, GameConstant.BROADCAST_FAIR_REVEAL))
        {
            OnReveal(message[GameConstant.BROADCAST_FAIR_REVEAL.Length..], listener);
            return true;
        }
        if (_commitment is null)
        {
            return false;
        }
        if (ProtocolFrame.Matches(message, GameConstant.RESPONSE_FOR_SEEN_CARDS))
        {
            NoteCards(ProtocolFrame.ParseObject(message[GameConstant.RESPONSE_FOR_SEEN_CARDS.Length..]));
        }
        else if (ProtocolFrame.Matches(message, GameConstant.BROADCAST_PLAYER_CARDS))
        {
            foreach (var element in ProtocolFrame.ObjectsOf(ProtocolFrame.ParseArray(message[GameConstant.BROADCAST_PLAYER_CARDS.Length..])))
            {
                NoteCards(element);
            }
        }
        return false;
    }

    private void OnCommitment(string payload)
    {
        _seen.Clear();
        _mySeed = null;
        _commitment = ExtensionJson.Read(payload, FairnessMessageContext.Default.FairCommitment);
        if (_commitment is null || !(_commitment.DealOrder ?? []).Contains(ServerSession.username, StringComparer.Ordinal))
        {
            // Not dealt in (watching, or waiting for a seat): nothing of ours to check.
            _commitment = null;
            return;
        }
        _mySeed = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var request = new FairSeedRequest(_commitment.GameId, _mySeed);
        ServerSession.Client?.SendChat(GameConstant.REQUEST_FAIR_SEED + JsonSerializer.Serialize(request, FairnessMessageContext.Default.FairSeedRequest));
    }

    private void NoteCards(JsonObject holder)
    {
        if (!holder.Has(GameConstant.TAG_CARD_HAND))
        {
            return;
        }
        var cards = holder.ReadObject(GameConstant.TAG_CARD_HAND);
        var player = cards.ReadText(GameConstant.TAG_PLAYER_NAME);
        if (player.Length > 0)
        {
            _seen[player] = [cards.ReadText(GameConstant.TAG_CARD_1), cards.ReadText(GameConstant.TAG_CARD_2), cards.ReadText(GameConstant.TAG_CARD_3)];
        }
    }

    private void OnReveal(string payload, Listener listener)
    {
        var commitment = _commitment;
        var reveal = ExtensionJson.Read(payload, FairnessMessageContext.Default.FairReveal);
        if (commitment is null || reveal is null || reveal.GameId != commitment.GameId)
        {
            // A game we were not dealt into, or one whose commitment we never got (joined late).
            return;
        }
        _commitment = null;
        var verdict = FairCheck.Verify(commitment, reveal, _seen, ServerSession.username, _mySeed);
        LastVerdict = verdict;
        ProtocolLog.Line($"deal check {verdict.GameId}: {verdict.State}" + (verdict.Problems.Count > 0 ? " (" + string.Join("; ", verdict.Problems) + ")" : ""));
        listener.OnDealChecked(verdict);
    }
}
