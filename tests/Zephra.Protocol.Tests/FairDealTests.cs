/*
 * Checks the fair-deal scheme from both ends: FairDeal commits to a server seed and derives the
 * deck from it and the players' seeds, and FairCheck later verifies the revealed hand. FairGame
 * builds a consistent commitment, reveal and set of seen cards. The verification tests use that
 * record as it is, leave out the checker's seed, or change one part and expect a matching problem.
 * The remaining tests cover how seeds shape the deck and which client seeds are valid.
 */
using Zephra.Protocol.Fairness;
using Zephra.Protocol.Messages;

namespace Zephra.Protocol.Tests;

public class FairDealTests
{
    /// <summary>
    /// A fixed seed (7, 14, 21 and so on, wrapped to a byte) keeps each run's decks the same.
    /// </summary>
    private static readonly byte[] Seed = Enumerable.Range(1, FairDeal.SeedBytes).Select(i => (byte)(i * 7)).ToArray();
    private static readonly string[] Order = ["alice", "bob", "carol"];

    [Fact]
    public void AFairHandVerifies()
    {
        var (commitment, reveal, seen) = FairGame([new ClientSeed("alice", "a1"), new ClientSeed("bob", "b2")]);
        var verdict = FairCheck.Verify(commitment, reveal, seen, "alice", "a1");
        Assert.Equal(FairState.Verified, verdict.State);
        Assert.Empty(verdict.Problems);
    }

    [Fact]
    public void AHandWithoutTheCheckersSeedVerifiesButSaysSo()
    {
        var (commitment, reveal, seen) = FairGame([new ClientSeed("bob", "b2")]);
        // Only bob's seed is in the reveal, so the hand checks out, but alice's "late" had no part
        // in the deck and the state says so.
        Assert.Equal(FairState.VerifiedWithoutOwnSeed, FairCheck.Verify(commitment, reveal, seen, "alice", "late").State);
    }

    public static TheoryData<string, string> Tampering => new()
    {
        { "seed", "hash to the commitment" },
        { "commitment", "another commitment" },
        { "deck", "not the one the seeds give" },
        { "dealt", "but the deck gives" },
        { "shown", "but the deck gives" },
        { "order", "deal order changed" },
        { "my seed", "another seed" },
    };

    /// <summary>
    /// Each row's first value picks the case that alters the fair record; the second must appear in
    /// one of the reported problems. Others may be reported beside it, so the test searches the
    /// list and does not compare it whole.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tampering))]
    public void EveryTamperingIsFlagged(string what, string problem)
    {
        var (commitment, reveal, seen) = FairGame([new ClientSeed("alice", "a1")]);
        var deck = reveal.Deck.ToArray();
        switch (what)
        {
            case "seed":
                // Seed is shared by the tests, so the flipped bit goes into a copy.
                var other = (byte[])Seed.Clone();
                other[0] ^= 1;
                reveal = reveal with { ServerSeed = Convert.ToHexStringLower(other) };
                break;
            case "commitment":
                reveal = reveal with { Commitment = FairDeal.Commit(new byte[32]) };
                break;
            // Nine cards are dealt to three players, so positions 10 and 11 lie in nobody's hand.
            // Only comparing the whole deck can reveal this swap.
            case "deck":
                (deck[10], deck[11]) = (deck[11], deck[10]);
                reveal = reveal with { Deck = deck };
                break;
            case "dealt":
                // Alice was given a card the deck holds elsewhere.
                seen["alice"] = [seen["alice"][0], seen["alice"][1], deck[40]];
                break;
            // Carol really holds positions 6 to 8; her first card is replaced with the one at
            // position 0, which was dealt to alice.
            case "shown":
                seen["carol"] = [deck[0], deck[7], deck[8]];
                break;
            case "order":
                reveal = reveal with { DealOrder = ["bob", "alice", "carol"] };
                break;
            // The reveal now lists "zz" for alice while she checks with "a1".
            case "my seed":
                reveal = reveal with { ClientSeeds = [new FairClientSeed("alice", "zz")] };
                break;
        }
        var verdict = FairCheck.Verify(commitment, reveal, seen, "alice", "a1");
        Assert.Equal(FairState.Mismatch, verdict.State);
        Assert.Contains(verdict.Problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void APlayersSeedChangesTheDeckAndTheSeedsOrderDoesNot()
    {
        var plain = Codes(FairDeal.DeckFor(Seed, []));
        var mixed = Codes(FairDeal.DeckFor(Seed, [new ClientSeed("alice", "a1")]));
        var otherSeed = Codes(FairDeal.DeckFor(Seed, [new ClientSeed("alice", "a2")]));
        Assert.NotEqual(plain, mixed);
        Assert.NotEqual(mixed, otherSeed);
        // Mixing in a player's seed must still leave 52 different cards.
        Assert.Equal(52, mixed.Distinct().Count());
        Assert.Equal(
            Codes(FairDeal.DeckFor(Seed, [new ClientSeed("alice", "a1"), new ClientSeed("bob", "b")])),
            Codes(FairDeal.DeckFor(Seed, [new ClientSeed("bob", "b"), new ClientSeed("alice", "a1")])));
        // The same inputs always give the same deck: anyone can rebuild it.
        Assert.Equal(mixed, Codes(FairDeal.DeckFor(Seed, [new ClientSeed("alice", "a1")])));
    }

    [Theory]
    [InlineData("abcDEF-_09", true)]
    [InlineData("", false)]
    [InlineData("with space", false)]
    [InlineData("quote\"", false)]
    [InlineData("é", false)]
    public void ClientSeedsAreShortPlainText(string seed, bool valid)
    {
        Assert.Equal(valid, FairDeal.IsValidClientSeed(seed));
        // The letter is valid in itself, so one character over the maximum length is the only
        // reason for refusal.
        Assert.False(FairDeal.IsValidClientSeed(new string('a', FairDeal.MaxClientSeedLength + 1)));
    }

    /// <summary>
    /// Builds a hand whose parts agree. Cards go out in blocks of three by deal order: alice has
    /// positions 0 to 2, bob 3 to 5 and carol 6 to 8. Bob is missing from the seen cards, so
    /// verification must cope with a hand that was never shown.
    /// </summary>
    private static (FairCommitment, FairReveal, Dictionary<string, string[]>) FairGame(ClientSeed[] seeds)
    {
        var commitment = new FairCommitment("g1", FairDeal.Commit(Seed), Order);
        var deck = Codes(FairDeal.DeckFor(Seed, seeds));
        var reveal = new FairReveal("g1", commitment.Commitment, Convert.ToHexStringLower(Seed), Order,
            FairDeal.Ordered(seeds).Select(s => new FairClientSeed(s.PlayerName, s.Seed)).ToArray(), deck);
        // Alice saw her own cards (in another order than dealt) and Carol's at the showdown.
        var seen = new Dictionary<string, string[]> { ["alice"] = [deck[2], deck[0], deck[1]], ["carol"] = deck[6..9] };
        return (commitment, reveal, seen);
    }

    private static string[] Codes(CardCode[] deck) => deck.Select(c => c.Code).ToArray();
}
