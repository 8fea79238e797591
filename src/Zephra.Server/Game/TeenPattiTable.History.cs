using System.Text.Json.Nodes;
using Zephra.Protocol.Messages;
using Zephra.Server.History;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Server.Game;

// The hand history: every text and notice of a game, from its start to its end, kept in order so
// that each player's hand can be listed and played back as they saw it.
public sealed partial class TeenPattiTable
{
    /// <summary>More steps than any real game has; a game past it keeps its first steps.</summary>
    private const int MaxJournalSteps = 1000;

    private HandJournal? _journal;
    private int _journalNoted;

    private void OpenJournal()
    {
        _journal = new HandJournal(_now);
        _journalNoted = _out.Count;
        // The table's type, seating and limits as a joiner gets them, so that a replay starts from
        // the whole table: without them a replay shows the banners and limits of the table open last.
        if (Config.RoomProperties.Count > 0)
        {
            _journal.Steps.Add(new HandStep(0, HandStep.RoomKind, RoomPropertiesText(Config.RoomProperties)));
        }
        foreach (var text in JoinTexts(string.Empty))
        {
            _journal.Steps.Add(new HandStep(0, HandStep.TextKind, text));
        }
    }

    private static string RoomPropertiesText(IReadOnlyDictionary<string, string> properties)
    {
        var json = new JsonObject();
        foreach (var (name, value) in properties)
        {
            json[name] = value;
        }
        return json.ToJsonString();
    }

    /// <summary>Notes what the current command has put out so far.</summary>
    private void NoteJournal()
    {
        if (_journal is null)
        {
            _journalNoted = _out.Count;
            return;
        }
        for (; _journalNoted < _out.Count; _journalNoted++)
        {
            if (_journal.Steps.Count >= MaxJournalSteps)
            {
                continue;
            }
            var at = _now - _journal.StartedMs;
            HandStep? step = _out[_journalNoted] switch
            {
                BroadcastText b => new HandStep(at, HandStep.TextKind, b.Text, Except: b.Except?.ToArray()),
                PrivateText p => new HandStep(at, HandStep.TextKind, p.Text, To: p.User),
                MoveNotice m => new HandStep(at, HandStep.MoveKind, m.MoveData, Sender: m.Sender, Next: m.NextTurn),
                GameStartedNotice g => new HandStep(at, HandStep.GameStartedKind, string.Empty, Sender: g.Sender, Next: g.NextTurn),
                _ => null,
            };
            if (step is not null)
            {
                _journal.Steps.Add(step);
            }
        }
    }

    /// <summary>Closes the journal of a game that was dealt and asks for it to be kept.</summary>
    private void CloseJournal()
    {
        NoteJournal();
        var journal = _journal;
        _journal = null;
        if (journal is null || _game is not { Fair: { Deck: { } deck } fair } game)
        {
            return;
        }
        var actions = new List<HandActionEntry>();
        var winners = new List<HandWinnerEntry>();
        var shown = new List<string>();
        foreach (var step in journal.Steps.Where(s => s.Kind == HandStep.TextKind && s.To is null && s.Except is null))
        {
            if (step.Text.StartsWith(BROADCAST_TURN_DATA, StringComparison.Ordinal) && Parse(step.Text, BROADCAST_TURN_DATA) is JsonObject turn)
            {
                actions.Add(new HandActionEntry(Text(turn, TAG_PLAYER_NAME), Text(turn, TAG_ACTION), Number(turn, TAG_BET_AMOUNT), Number(turn, TAG_TOTAL_TABLE_CHIPS)));
            }
            else if (step.Text.StartsWith(BROADCAST_WINNER, StringComparison.Ordinal) && Parse(step.Text, BROADCAST_WINNER) is JsonObject winner)
            {
                winners.Add(new HandWinnerEntry(Text(winner, TAG_PLAYER_NAME), Number(winner, "WinningChips"), Text(winner, TAG_HAND_RANK)));
            }
            else if (step.Text.StartsWith(BROADCAST_PLAYER_CARDS, StringComparison.Ordinal) && Parse(step.Text, BROADCAST_PLAYER_CARDS) is JsonArray cards)
            {
                shown.AddRange(cards.Select(c => c?[TAG_CARD_HAND]?[TAG_PLAYER_NAME]?.GetValue<string>() ?? string.Empty).Where(n => n.Length > 0 && !shown.Contains(n)));
            }
        }
        var players = fair.DealOrder.Select((user, position) =>
        {
            var hand = deck.AsSpan(position * 3, 3).ToArray();
            var value = HandEvaluator.Evaluate(hand[0], hand[1], hand[2], Config.Muflis);
            return new HandPlayer(user, hand.Select(c => c.Code).ToArray(), value.HandRank, (int)value.Category,
                game.Staked.GetValueOrDefault(user), winners.Where(w => w.PlayerName == user).Sum(w => w.WinningChips));
        }).ToArray();
        var pot = winners.Count > 0 ? winners.Sum(w => w.WinningChips) : game.Pot;
        var record = new HandRecord(game.Id, Config.TableType.ToString(), Config.BootAmount, journal.StartedMs, _now, pot, players, shown.ToArray(),
            actions.ToArray(), winners.ToArray(), new FairCommitment(game.Id, fair.Commitment, fair.DealOrder), fair.Reveal(game.Id), journal.Steps.ToArray());
        _out.Add(new HandPlayed(record));
    }

    private static JsonNode? Parse(string text, string code)
    {
        try
        {
            return JsonNode.Parse(text.AsSpan(code.Length).ToString());
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static string Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : string.Empty;

    private static long Number(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<long>(out var n) ? n : 0;

    private sealed class HandJournal(long startedMs)
    {
        public long StartedMs { get; } = startedMs;

        public List<HandStep> Steps { get; } = [];
    }
}
