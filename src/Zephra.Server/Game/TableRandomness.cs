using System.Security.Cryptography;
using Zephra.Protocol;

namespace Zephra.Server.Game;

/// <summary>
/// Where a table gets its chance: the order of each new deck and the id of each new game.
/// Production uses <see cref="CryptoTableRandomness"/>; tests pass scripted decks.
/// </summary>
public interface ITableRandomness
{
    /// <summary>Puts <paramref name="deck"/> (52 distinct cards) into a new random order, in place.</summary>
    void Shuffle(Span<CardCode> deck);

    /// <summary>A new id, unique across runs of the server (it keys the pot in the wallet store).</summary>
    string NewGameId();
}

/// <summary>
/// Shuffles with the platform's cryptographic generator (an unbiased Fisher-Yates over
/// <see cref="RandomNumberGenerator"/>) and names games with random GUIDs. Thread-safe.
/// </summary>
public sealed class CryptoTableRandomness : ITableRandomness
{
    public static readonly CryptoTableRandomness Instance = new();

    public void Shuffle(Span<CardCode> deck) => RandomNumberGenerator.Shuffle(deck);

    public string NewGameId() => Guid.NewGuid().ToString("N");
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
