using Zephra.Protocol;
using Zephra.Protocol.Fairness;
using Zephra.Server.Bots;
using Zephra.Server.Game;
using Zephra.Server.Tests.Game;

namespace Zephra.Server.Tests.Bots;

/// <summary>
/// Tables of house bots alone, on the real rules and the real shuffle with fixed seeds, at the
/// bots' own thinking pace: every hand ends within a bounded number of turns, whatever the cards,
/// and no chip appears or vanishes.
/// </summary>
public class BotHandLengthTests
{
    /// <summary>The most turns a hand among three bots may take: eight rounds.</summary>
    private const int MaxTurns = 8 * 3;

    /// <summary>The most rounds of a hand where a person who never packs nor answers a side show plays the bots.</summary>
    private const int MaxRoundsAgainstAPerson = 10;

    /// <summary>Seeds the real provable shuffle, so a run deals the same decks every time.</summary>
    private sealed class SeededDeals(int seed) : ITableRandomness
    {
        private readonly Random _random = new(seed);
        private int _games;

        public void NewServerSeed(Span<byte> serverSeed) => _random.NextBytes(serverSeed);

        public void Shuffle(Span<CardCode> deck, ReadOnlySpan<byte> serverSeed, IReadOnlyList<ClientSeed> clientSeeds) =>
            FairDeal.Shuffle(deck, serverSeed, clientSeeds);

        public string NewGameId() => $"g{++_games}";
    }

    private static TableHarness BotTable(string tableType, string boot, int seed, ITableRandomness? deals = null) =>
        new(tableType, boot, bots: BotSettings.Simulation(players: 3) with
        {
            Seed = seed,
            MinThink = TimeSpan.FromSeconds(1),
            MaxThink = TimeSpan.FromSeconds(4),
            // Wallets that never run dry: no hand ends because a bot cannot pay.
            TopUpInBoots = 1_000_000,
        }, randomness: deals ?? new SeededDeals(seed));

    /// <summary>Plays <paramref name="hands"/> hands to their end and returns the turns each took; <paramref name="person"/> acts for anyone who is not a bot.</summary>
    private static List<int> PlayHands(TableHarness h, int hands, Action? person = null)
    {
        h.Room.RunReady();
        var turns = new List<int>();
        var game = h.Table.GamesStarted;
        var serialAtStart = h.Table.TurnSerial;
        for (var step = 0; step < 2_000_000 && turns.Count < hands; step++)
        {
            person?.Invoke();
            h.Advance(0.25);
            if (h.Table.GamesStarted != game)
            {
                if (game > 0)
                {
                    turns.Add((int)(h.Table.TurnSerial - serialAtStart));
                }
                game = h.Table.GamesStarted;
                serialAtStart = h.Table.TurnSerial;
            }
        }
        Assert.Equal(hands, turns.Count);
        return turns;
    }

    [Theory]
    [InlineData("LimitGame", "Boot_500_fixed", 1)]
    [InlineData("LimitGame", "Boot_5000", 2)]
    [InlineData("NoLimitGame", "Boot_5000", 3)]
    [InlineData("Muflis", "Boot_500_fixed", 4)]
    [InlineData("Muflis", "Boot_50000", 5)]
    [InlineData("PureLuck", "Boot_5Cr", 6)]
    public void EveryHandAmongBotsEndsWithinABoundedNumberOfTurnsAndKeepsEveryChip(string tableType, string boot, int seed)
    {
        var h = BotTable(tableType, boot, seed);

        var turns = PlayHands(h, hands: 150);

        Assert.All(turns, t => Assert.InRange(t, 1, MaxTurns));
        Assert.Equal(0, h.Wallets.ChipsInExistence());
    }

    [Theory]
    [InlineData("LimitGame", "Boot_500_fixed", 21)]
    [InlineData("NoLimitGame", "Boot_5000", 22)]
    public void APlayerWhoOnlyChaalsAgainstBotsStillSeesEveryHandEnd(string tableType, string boot, int seed)
    {
        var h = new TableHarness(tableType, boot, bots: new BotSettings { Seed = seed, TopUpInBoots = 1_000_000 }, startingChips: 10_000_000_000, randomness: new SeededDeals(seed));
        h.Join("alice");

        var turns = PlayHands(h, hands: 60, () =>
        {
            // She looks at her cards and then only ever chaals; side shows asked of her go unanswered.
            if (h.Table.TurnUser == "alice")
            {
                if (h.Table.ViewFor("alice")!.Status == SeatStatus.blind)
                {
                    h.See("alice");
                }
                h.Move("alice", "chaal", StakeRules.Stake(seen: true, h.Table.ViewFor("alice")!.Call));
            }
        });

        Assert.All(turns, t => Assert.InRange(t, 1, MaxRoundsAgainstAPerson * 4));
        Assert.Equal(0, h.Wallets.ChipsInExistence());
    }

    [Fact]
    public void StrongHandsThatNeverPackStillSettleTheHand()
    {
        var deals = new ScriptedRandomness();
        // Only trails, pure sequences and sequences: no bot ever packs for want of a hand.
        string[][] strong =
        [
            ["ace_spade ace_heart ace_club", "king_spade king_heart king_club", "queen_diamond king_diamond ace_diamond"],
            ["two_spade three_spade four_spade", "jack_heart queen_heart king_heart", "nine_club nine_diamond nine_heart"],
            ["five_club six_heart seven_spade", "ten_spade jack_spade queen_spade", "three_club three_diamond three_heart"],
        ];
        for (var i = 0; i < 30; i++)
        {
            deals.NextDeal(strong[i % strong.Length]);
        }
        var h = BotTable("NoLimitGame", "Boot_5000", seed: 11, deals);

        var turns = PlayHands(h, hands: 30);

        Assert.All(turns, t => Assert.InRange(t, 1, MaxTurns));
        Assert.Equal(0, h.Wallets.ChipsInExistence());
    }
}
