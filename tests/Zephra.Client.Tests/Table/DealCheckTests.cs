/*
 * Checks how the client judges a deal against the server's committed seed, with the fixture
 * playing the server. Commit sends the commitment (140#) and picks up the seed the client answers
 * with (40#), DeckWith derives the deck from both seeds, SeeCards shows the hands, and Reveal
 * discloses seed and deck (141#). The verdict is then read from the listener, the line on the
 * table and the journal in the preferences. The order is fixed by the data: the deck depends on a
 * seed the client makes up, and the cards must have been seen before the reveal can be compared
 * with them.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zephra.Client.Protocol;
using Zephra.Protocol.Fairness;
using Zephra.Protocol.Messages;

namespace Zephra.Client.Tests.Table;

/// <summary>The client checks each deal it is dealt into, from what the table received, and shows and keeps the outcome.</summary>
public sealed class DealCheckTests : IDisposable
{
    private const string Other = "rival1";
    /// <summary>
    /// Counts down from 200 (200, 199, 198 and so on), so the server's share of each deck is the
    /// same in every run.
    /// </summary>
    private static readonly byte[] ServerSeed = Enumerable.Range(0, FairDeal.SeedBytes).Select(i => (byte)(200 - i)).ToArray();
    /// <summary>
    /// xUnit creates a new instance for each test case, so verdict, recorded calls and journal
    /// start empty every time.
    /// </summary>
    private readonly TableFixture _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void AFairDealIsVerifiedWithTheSeedThisClientSent()
    {
        var seed = Commit();
        var deck = DeckWith(seed);
        SeeCards(deck);
        Reveal(deck, seed);
        Assert.Equal(FairState.Verified, _t.Listener.Deals.LastVerdict!.State);
        Assert.True(_t.Host.IsVisible("GamePlay/TableContent/DealCheck"));
        Assert.StartsWith("Deal verified", _t.Host.GetText("GamePlay/TableContent/DealCheck/Line"), StringComparison.Ordinal);
        // A verified line goes away by itself after a while; the mismatch test steps longer and
        // expects its line to stay.
        _t.Host.Step(6);
        Assert.False(_t.Host.IsVisible("GamePlay/TableContent/DealCheck"));
        Assert.Equal(FairState.Verified, FairDealJournal.Find(_t.Host.Services.Preferences, "g1")!.State);
    }

    // "my seed left out": the reveal drops this client's seed although the cards dealt came from a deck with it.
    public static TheoryData<string> Tamperings => new() { "seed", "dealt card", "my seed left out" };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void AMismatchIsShownPlainlyAndKept(string how)
    {
        var seed = Commit();
        var deck = DeckWith(seed);
        if (how == "dealt card")
        {
            // The server dealt this client a card the revealed order holds elsewhere.
            deck = [.. deck];
            // Swaps the first card for deck[40] in what the client sees, while the reveal below
            // still carries the untouched order with deck[0] in first place.
            SeeCards([deck[40], deck[1], deck[2], .. deck[3..]]);
        }
        else
        {
            SeeCards(deck);
        }
        // For "seed", the commitment is still made from ServerSeed, so the disclosed seed does not
        // fit it. For "my seed left out", the reveal agrees with itself, and the cards already
        // seen give it away, since they came from the deck with the seed mixed in.
        Reveal(deck, seed, serverSeed: how == "seed" ? new byte[FairDeal.SeedBytes] : null, dropMySeed: how == "my seed left out");
        var verdict = _t.Listener.Deals.LastVerdict!;
        Assert.Equal(FairState.Mismatch, verdict.State);
        Assert.StartsWith("DEAL CHECK FAILED", _t.Host.GetText("GamePlay/TableContent/DealCheck/Line"), StringComparison.Ordinal);
        _t.Host.Step(10);
        Assert.True(_t.Host.IsVisible("GamePlay/TableContent/DealCheck"));
        var kept = FairDealJournal.Load(_t.Host.Services.Preferences).Single();
        Assert.Equal(("g1", FairState.Mismatch), (kept.GameId, kept.State));
        Assert.Equal(verdict.Problems, kept.Problems);
    }

    [Fact]
    public void ADealMadeBeforeThisClientsSeedArrivedVerifiesAndSaysSo()
    {
        var seed = Commit();
        // The same reveal as in the left-out case, but here the cards seen also come from the deck
        // without the seed. Everything agrees, so the verdict is a verified one that mentions the
        // missing seed.
        var seedless = FairDeal.DeckFor(ServerSeed, []).Select(c => c.Code).ToArray();
        SeeCards(seedless);
        Reveal(seedless, seed, dropMySeed: true);
        Assert.Equal(FairState.VerifiedWithoutOwnSeed, _t.Listener.Deals.LastVerdict!.State);
        Assert.Contains("too late", _t.Host.GetText("GamePlay/TableContent/DealCheck/Line"), StringComparison.Ordinal);
    }

    [Fact]
    public void GamesThisClientWasNotDealtIntoAndBrokenMessagesAreLeftAlone()
    {
        // One payload that does not parse, then one that parses as an array where an object is
        // expected; neither may throw.
        _t.Send("140#{not json");
        _t.Send("141#[]");
        // The game lists just the other player, so the client must not answer with a seed.
        var commitment = new FairCommitment("g9", FairDeal.Commit(ServerSeed), [Other]);
        _t.Send("140#" + JsonSerializer.Serialize(commitment, FairnessMessageContext.Default.FairCommitment));
        Assert.Empty(_t.Client.CallsTo("SendChat"));
        var deck = FairDeal.DeckFor(ServerSeed, []).Select(c => c.Code).ToArray();
        // Commitment, seed and deck agree with one another here, so the missing verdict comes from
        // not being dealt in and not from a bad message.
        _t.Send("141#" + JsonSerializer.Serialize(new FairReveal("g9", commitment.Commitment, Convert.ToHexStringLower(ServerSeed), [Other], [], deck), FairnessMessageContext.Default.FairReveal));
        Assert.Null(_t.Listener.Deals.LastVerdict);
        Assert.False(_t.Host.IsVisible("GamePlay/TableContent/DealCheck"));
    }

    /// <summary>The commitment of game "g1" dealing this client first; returns the seed the client sent back for it.</summary>
    private string Commit()
    {
        // The player order matters: this client comes first and so owns the first three cards,
        // which SeeCards relies on.
        var commitment = new FairCommitment("g1", FairDeal.Commit(ServerSeed), [TableFixture.Me, Other]);
        _t.Send("140#" + JsonSerializer.Serialize(commitment, FairnessMessageContext.Default.FairCommitment));
        // Requires exactly one chat line since the fixture was built, so call Commit once per test
        // and before anything else that sends chat.
        var sent = (string)Assert.Single(_t.Client.CallsTo("SendChat"))[0]!;
        Assert.StartsWith("40#", sent, StringComparison.Ordinal);
        // Skips the three characters of "40#" to reach the JSON.
        var request = JsonSerializer.Deserialize(sent[3..], FairnessMessageContext.Default.FairSeedRequest)!;
        Assert.Equal("g1", request.GameId);
        Assert.True(FairDeal.IsValidClientSeed(request.Seed));
        return request.Seed;
    }

    /// <summary>
    /// The seed goes in together with its player's name, the same pair that Reveal later lists.
    /// </summary>
    private static string[] DeckWith(string mySeed) => FairDeal.DeckFor(ServerSeed, [new ClientSeed(TableFixture.Me, mySeed)]).Select(c => c.Code).ToArray();

    /// <summary>This client's own cards when seeing, then both hands at the showdown.</summary>
    private void SeeCards(string[] dealt)
    {
        // Hands are blocks of three in player order: cards 0 to 2 are this client's and 3 to 5 the
        // other player's.
        _t.Send("14#", new JsonObject { ["CardsAndHand"] = TableFixture.Cards(TableFixture.Me, dealt[0], dealt[1], dealt[2]) });
        _t.Send("134#", new JsonArray
        {
            new JsonObject { ["CardsAndHand"] = TableFixture.Cards(TableFixture.Me, dealt[0], dealt[1], dealt[2]) },
            new JsonObject { ["CardsAndHand"] = TableFixture.Cards(Other, dealt[3], dealt[4], dealt[5]) },
        });
    }

    private void Reveal(string[] deck, string mySeed, byte[]? serverSeed = null, bool dropMySeed = false)
    {
        FairClientSeed[] seeds = dropMySeed ? [] : [new FairClientSeed(TableFixture.Me, mySeed)];
        // The commitment always comes from ServerSeed, even when another seed is disclosed. With
        // dropMySeed the deck argument is ignored and the order is derived again from the server
        // seed alone, so deck and seeds in the message still match.
        var reveal = new FairReveal("g1", FairDeal.Commit(ServerSeed), Convert.ToHexStringLower(serverSeed ?? ServerSeed), [TableFixture.Me, Other], seeds,
            dropMySeed ? FairDeal.DeckFor(ServerSeed, []).Select(c => c.Code).ToArray() : deck);
        _t.Send("141#" + JsonSerializer.Serialize(reveal, FairnessMessageContext.Default.FairReveal));
    }
}
