using Zephra.Protocol.Messages;

namespace Zephra.Protocol.Fairness;

public enum FairState
{
    /// <summary>Every check passed and the player's own seed went into the shuffle.</summary>
    Verified,

    /// <summary>Every check passed, but the player's seed came too late for the deal (or none was sent).</summary>
    VerifiedWithoutOwnSeed,

    /// <summary>At least one check failed: see the problems.</summary>
    Mismatch,
}

/// <summary>The outcome of checking one game's reveal.</summary>
public sealed record FairVerdict(string GameId, FairState State, IReadOnlyList<string> Problems)
{
    public bool IsMismatch => State == FairState.Mismatch;
}

/// <summary>
/// Checks a reveal against the commitment received before the deal and the cards the checker saw
/// dealt or shown: the seed hashes to the commitment, the deck is the one the seeds give, the deal
/// order did not change, and every card seen is the one the deck gives at that player's place.
/// </summary>
public static class FairCheck
{
    /// <param name="seen">Cards seen during the game, by player (own cards, shown cards), as card codes.</param>
    /// <param name="me">The checking player; <paramref name="mySeed"/> is the seed they sent, or null.</param>
    public static FairVerdict Verify(FairCommitment commitment, FairReveal reveal, IReadOnlyDictionary<string, string[]> seen, string me, string? mySeed)
    {
        ArgumentNullException.ThrowIfNull(commitment);
        ArgumentNullException.ThrowIfNull(reveal);
        ArgumentNullException.ThrowIfNull(seen);
        var problems = new List<string>();
        if (reveal.GameId != commitment.GameId)
        {
            problems.Add($"the reveal is for game {reveal.GameId}, the commitment for {commitment.GameId}");
        }
        if (reveal.Commitment != commitment.Commitment)
        {
            problems.Add("the reveal names another commitment than the one published before the deal");
        }
        if (!(reveal.DealOrder ?? []).SequenceEqual(commitment.DealOrder ?? [], StringComparer.Ordinal))
        {
            problems.Add("the deal order changed after the commitment");
        }
        var seed = ParseSeed(reveal.ServerSeed);
        if (seed is null)
        {
            problems.Add("the server seed is not 32 bytes of hex");
            return new FairVerdict(commitment.GameId, FairState.Mismatch, problems);
        }
        if (FairDeal.Commit(seed) != commitment.Commitment)
        {
            problems.Add("the server seed does not hash to the commitment");
        }
        var seeds = (reveal.ClientSeeds ?? []).Select(s => new ClientSeed(s.PlayerName, s.Seed)).ToList();
        if (seeds.Any(s => !FairDeal.IsValidClientSeed(s.Seed)) || seeds.Select(s => s.PlayerName).Distinct(StringComparer.Ordinal).Count() != seeds.Count)
        {
            problems.Add("the list of player seeds is malformed");
        }
        var deck = FairDeal.DeckFor(seed, seeds);
        var codes = deck.Select(c => c.Code).ToArray();
        if (!(reveal.Deck ?? []).SequenceEqual(codes, StringComparer.Ordinal))
        {
            problems.Add("the revealed deck is not the one the seeds give");
        }
        var order = commitment.DealOrder ?? [];
        foreach (var (player, cards) in seen.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var position = Array.IndexOf(order, player);
            if (position < 0)
            {
                problems.Add($"cards were seen for {player}, who was not in the deal order");
                continue;
            }
            var expected = FairDeal.HandAt(deck, position).ToArray().Select(c => c.Code).ToArray();
            if (!expected.Order(StringComparer.Ordinal).SequenceEqual(cards.Order(StringComparer.Ordinal), StringComparer.Ordinal))
            {
                problems.Add($"{player} was dealt {string.Join(", ", cards)} but the deck gives {string.Join(", ", expected)}");
            }
        }
        var state = FairState.Verified;
        if (mySeed is not null)
        {
            var mine = seeds.FirstOrDefault(s => s.PlayerName == me);
            if (mine is not null && mine.Seed != mySeed)
            {
                problems.Add("the reveal lists another seed than the one this player sent");
            }
            else if (mine is null)
            {
                state = FairState.VerifiedWithoutOwnSeed;
            }
        }
        else
        {
            state = FairState.VerifiedWithoutOwnSeed;
        }
        return new FairVerdict(commitment.GameId, problems.Count > 0 ? FairState.Mismatch : state, problems);
    }

    private static byte[]? ParseSeed(string? hex)
    {
        if (hex is null || hex.Length != FairDeal.SeedBytes * 2)
        {
            return null;
        }
        try
        {
            return Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
