/*
 * Plays games with the production randomness and checks the proof of a fair deal from the messages
 * each player received. The table sends a commitment ("140#") before the deal, takes seeds from
 * players ("40#") until the cards are dealt, and sends the reveal ("141#") after the game. The
 * helpers pull those messages out of a player's inbox, and `FairCheck.Verify` compares them with
 * the cards that player saw. Seeds must therefore be sent between `WaitForCommitment` and
 * `RunToBetting`.
 */
using System.Text.Json;
using Zephra.Protocol.Fairness;
using Zephra.Protocol.Messages;
using Zephra.Server.Game;

namespace Zephra.Server.Tests.Game;

/// <summary>Games at a table with the production randomness, checked as each player's client checks them: from what it received.</summary>
public class FairDealTableTests
{
    [Fact]
    public void EachPlayerVerifiesTheGameFromWhatTheyReceived()
    {
        var h = new TableHarness(randomness: CryptoTableRandomness.Instance);
        h.Join("alice", "bob");
        var commitment = WaitForCommitment(h, "alice");
        Assert.Equal(commitment.Commitment, Commitment(h, "bob").Commitment);
        // Cards go first to the seat after the dealer, so with alice dealing bob comes first.
        Assert.Equal(["bob", "alice"], commitment.DealOrder);
        h.Chat("alice", SeedText(commitment.GameId, "alice-seed"));
        h.Chat("bob", SeedText(commitment.GameId, "bob-seed"));
        h.RunToBetting();
        // bob sees and then pays for a show, so the game ends in a showdown and both players learn
        // both hands, which the check of `seen` below relies on.
        h.See("bob");
        h.Move("bob", "show", 1000);
        h.Advance(5);

        var reveal = Reveal(h, "alice");
        Assert.Equal(["alice", "bob"], reveal.ClientSeeds.Select(s => s.PlayerName));
        var seed = Convert.FromHexString(reveal.ServerSeed);
        // The players' seeds changed the deck: without them the same server seed gives another one.
        Assert.NotEqual(reveal.Deck, FairDeal.DeckFor(seed, []).Select(c => c.Code));
        foreach (var user in new[] { "alice", "bob" })
        {
            var seen = SeenCards(h, user);
            Assert.Equal(["alice", "bob"], seen.Keys.Order());
            // Only this user's own copies of the commitment, reveal and cards go in, along with
            // the seed the user sent, so a player who was sent something different would fail
            // here.
            var verdict = FairCheck.Verify(Commitment(h, user), Reveal(h, user), seen, user, user + "-seed");
            Assert.True(verdict.State == FairState.Verified, string.Join("; ", verdict.Problems));
        }
    }

    /// <summary>
    /// Of all the seeds sent, only alice's "first" may count. A wrong game id, broken JSON and a
    /// seed with a space are ignored without using up her one chance, and "second" comes after a
    /// seed was accepted. carol joined after the commitment and is not dealt in; bob sends his once
    /// betting has begun.
    /// </summary>
    [Fact]
    public void SeedsAreTakenOnlyFromDealtInPlayersOfThisGameBeforeTheDeal()
    {
        var h = new TableHarness(randomness: CryptoTableRandomness.Instance);
        h.Join("alice", "bob");
        var commitment = WaitForCommitment(h, "alice");
        h.Chat("alice", SeedText("another-game", "a"));
        h.Chat("alice", "40#{not json");
        h.Chat("alice", SeedText(commitment.GameId, "has space"));
        h.Chat("alice", SeedText(commitment.GameId, "first"));
        h.Chat("alice", SeedText(commitment.GameId, "second"));
        h.Join("carol");
        h.Chat("carol", SeedText(commitment.GameId, "watcher"));
        h.RunToBetting();
        h.Chat("bob", SeedText(commitment.GameId, "too-late"));
        h.Move("bob", "packed");
        h.Advance(5);
        var reveal = Reveal(h, "alice");
        Assert.Equal([new FairClientSeed("alice", "first")], reveal.ClientSeeds);
        // bob passes the seed he tried to send. It is missing from the reveal, so the deal still
        // checks out but the verdict says his own seed had no part in it.
        var verdict = FairCheck.Verify(Commitment(h, "bob"), Reveal(h, "bob"), SeenCards(h, "bob"), "bob", "too-late");
        Assert.Equal(FairState.VerifiedWithoutOwnSeed, verdict.State);
    }

    private static FairCommitment WaitForCommitment(TableHarness h, string user)
    {
        // Small steps of 0.1 stop the clock soon after the commitment arrives, while the table is
        // still in its boot phase and seeds are accepted. A larger step could run past the deal.
        for (var i = 0; i < 600 && !h.TextsOf(user).Any(t => t.StartsWith("140#", StringComparison.Ordinal)); i++)
        {
            h.Advance(0.1);
        }
        Assert.Equal(TablePhase.Boot, h.Table.Phase);
        return Commitment(h, user);
    }

    private static string SeedText(string gameId, string seed) =>
        "40#" + JsonSerializer.Serialize(new FairSeedRequest(gameId, seed), FairnessMessageContext.Default.FairSeedRequest);

    private static FairCommitment Commitment(TableHarness h, string user) =>
        JsonSerializer.Deserialize(Payload(h, user, "140#"), FairnessMessageContext.Default.FairCommitment)!;

    private static FairReveal Reveal(TableHarness h, string user) =>
        JsonSerializer.Deserialize(Payload(h, user, "141#"), FairnessMessageContext.Default.FairReveal)!;

    /// <summary>
    /// Takes the latest message with the code and cuts the code off, so "140#{...}" gives "{...}".
    /// `Last` throws when there is no such message, which fails the test.
    /// </summary>
    private static string Payload(TableHarness h, string user, string code) =>
        h.TextsOf(user).Last(t => t.StartsWith(code, StringComparison.Ordinal))[code.Length..];

    /// <summary>Every hand the player was shown: their own ("14#") and the showdown's ("134#").</summary>
    private static Dictionary<string, string[]> SeenCards(TableHarness h, string user)
    {
        var seen = new Dictionary<string, string[]>();
        foreach (var code in new[] { "14#", "134#" })
        {
            // "14#" carries one object and "134#" an array, so both are flattened to single
            // entries. A player who saw their cards and then reached the showdown appears twice;
            // the indexer overwrites, leaving one hand per name.
            foreach (var node in h.All(user, code).SelectMany(n => n is System.Text.Json.Nodes.JsonArray a ? a.ToList() : [n]))
            {
                var cards = node!["CardsAndHand"]!;
                seen[(string)cards["PlayerName"]!] = [(string)cards["Card1"]!, (string)cards["Card2"]!, (string)cards["Card3"]!];
            }
        }
        return seen;
    }
}
