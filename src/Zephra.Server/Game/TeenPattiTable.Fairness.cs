using System.Text.Json;
using Zephra.Protocol;
using Zephra.Protocol.Fairness;
using Zephra.Protocol.Messages;

namespace Zephra.Server.Game;

// The provable deal: a commitment once the boots are in, the players' seeds until the deal, the
// reveal when the game ends. The seed and the deck stay on the table until then.
public sealed partial class TeenPattiTable
{
    /// <summary>The proof of the last game that was dealt, once revealed (null before any).</summary>
    public FairReveal? LastReveal { get; private set; }

    private void CommitToDeal(IReadOnlyList<Seat> dealtIn)
    {
        var seed = new byte[FairDeal.SeedBytes];
        _randomness.NewServerSeed(seed);
        var fair = new FairDealState(seed, FairDeal.Commit(seed), dealtIn.Select(s => s.User).ToArray());
        _game!.Fair = fair;
        Broadcast(TableMessages.FairCommitment(_game.Id, fair));
    }

    /// <summary>"40#" {"GameId", "Seed"}: taken once per dealt-in player of the named game, and only before the deal.</summary>
    private void TakeClientSeed(string user, string payload)
    {
        FairSeedRequest? request;
        try
        {
            request = JsonSerializer.Deserialize(payload, FairnessMessageContext.Default.FairSeedRequest);
        }
        catch (JsonException)
        {
            request = null;
        }
        if (request is null || !FairDeal.IsValidClientSeed(request.Seed))
        {
            Refuse(user, "malformed deal seed");
            return;
        }
        if (_game is not { Fair: { Deck: null } fair } game || game.Id != request.GameId || _phase != TablePhase.Boot)
        {
            Refuse(user, "deal seed outside the time before this game's deal");
            return;
        }
        if (Array.IndexOf(fair.DealOrder, user) < 0 || !fair.ClientSeeds.TryAdd(user, request.Seed))
        {
            Refuse(user, "deal seed from a player not dealt in, or a second one");
        }
    }

    private CardCode[] ShuffleCommittedDeck()
    {
        var fair = _game!.Fair!;
        var deck = new CardCode[Deck.Size];
        _randomness.Shuffle(deck, fair.ServerSeed, fair.SeedList());
        fair.Deck = deck;
        return deck;
    }

    private void RevealDeal()
    {
        if (_game?.Fair is not { Deck: not null } fair)
        {
            return;
        }
        var reveal = fair.Reveal(_game.Id);
        LastReveal = reveal;
        Broadcast(TableMessages.FairReveal(reveal));
    }
}

/// <summary>One game's secret seed, its commitment and deal order, the seeds players sent and, once dealt, the deck.</summary>
internal sealed class FairDealState(byte[] serverSeed, string commitment, string[] dealOrder)
{
    public byte[] ServerSeed { get; } = serverSeed;

    public string Commitment { get; } = commitment;

    public string[] DealOrder { get; } = dealOrder;

    public Dictionary<string, string> ClientSeeds { get; } = new(StringComparer.Ordinal);

    public CardCode[]? Deck { get; set; }

    public IReadOnlyList<ClientSeed> SeedList() => FairDeal.Ordered(ClientSeeds.Select(p => new ClientSeed(p.Key, p.Value)));

    public FairReveal Reveal(string gameId) => new(
        gameId,
        Commitment,
        Convert.ToHexStringLower(ServerSeed),
        DealOrder,
        SeedList().Select(s => new FairClientSeed(s.PlayerName, s.Seed)).ToArray(),
        Deck!.Select(c => c.Code).ToArray());
}
