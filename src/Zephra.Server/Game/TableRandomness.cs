using System.Security.Cryptography;
using Zephra.Protocol;
using Zephra.Protocol.Fairness;

namespace Zephra.Server.Game;

/// <summary>
/// Where a table gets its chance: the secret seed of each game, the order of each new deck and the
/// id of each new game. Production uses <see cref="CryptoTableRandomness"/>; tests pass scripted decks.
/// </summary>
public interface ITableRandomness
{
    /// <summary>Fills <paramref name="seed"/> (<see cref="FairDeal.SeedBytes"/> bytes) with a new secret server seed.</summary>
    void NewServerSeed(Span<byte> seed);

    /// <summary>Writes the game's deck (52 distinct cards) into <paramref name="deck"/> from the committed seed and the players' seeds.</summary>
    void Shuffle(Span<CardCode> deck, ReadOnlySpan<byte> serverSeed, IReadOnlyList<ClientSeed> clientSeeds);

    /// <summary>A new id, unique across runs of the server (it keys the pot in the wallet store).</summary>
    string NewGameId();
}

/// <summary>
/// Seeds each game from the platform's cryptographic generator and shuffles with the provable
/// deal (<see cref="FairDeal"/>: an unbiased Fisher-Yates driven by HMAC-SHA256 keyed with that
/// seed and the players' seeds); names games with time-ordered GUIDs (version 7: the millisecond
/// first, then random bits), so the pots, stake keys and games the wallet store keys by them are
/// added at the end of its indexes rather than all over them: a commit rewrites a third fewer pages.
/// Thread-safe.
/// </summary>
public sealed class CryptoTableRandomness : ITableRandomness
{
    public static readonly CryptoTableRandomness Instance = new();

    public void NewServerSeed(Span<byte> seed) => RandomNumberGenerator.Fill(seed);

    public void Shuffle(Span<CardCode> deck, ReadOnlySpan<byte> serverSeed, IReadOnlyList<ClientSeed> clientSeeds) =>
        FairDeal.Shuffle(deck, serverSeed, clientSeeds);

    public string NewGameId() => Guid.CreateVersion7().ToString("N");
}

/// <summary>The 52 cards in index order (two of hearts first, ace of clubs last).</summary>
public static class Deck
{
    public const int Size = 52;

    public static CardCode[] NewOrdered()
    {
        var cards = new CardCode[Size];
        for (var i = 0; i < Size; i++)
        {
            cards[i] = CardCode.FromIndex(i);
        }
        return cards;
    }
}
