using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Zephra.Protocol.Fairness;

/// <summary>A seed a player mixed into a game's shuffle.</summary>
public sealed record ClientSeed(string PlayerName, string Seed);

/// <summary>
/// The provable deal, shared by the dealer that shuffles and the clients that check it.
/// <para>
/// Commitment: lower-case hex of SHA-256 over the 32-byte server seed, published before the deal.
/// The seed is fresh cryptographic randomness, so the hash tells nothing about it or the deck.
/// </para>
/// <para>
/// Deck: a key K = HMAC-SHA256(server seed, "zephra-deal-v1" then, per client seed in ordinal order
/// of the player's name, 0x00 name 0x00 seed, as UTF-8) drives a counter-mode stream
/// block(n) = HMAC-SHA256(K, n as 8 bytes big-endian); the stream's 32-bit big-endian words drive a
/// Fisher-Yates shuffle of the ordered deck (index 51 down to 1, each draw unbiased by rejection).
/// The commitment binds the server seed only, because the client seeds arrive after it; the deck is
/// then fixed by the seed and the seeds, and anyone can rebuild it once the seed is revealed.
/// A client whose seed went in knows the server could not have picked the deck.
/// </para>
/// <para>
/// Dealing: the players in the published deal order (turn order from the seat after the dealer)
/// take cards by position: the k-th player gets deck[3k], deck[3k+1], deck[3k+2].
/// </para>
/// </summary>
public static class FairDeal
{
    public const int SeedBytes = 32;
    public const int MaxClientSeedLength = 64;
    public const int CardsPerHand = 3;
    private const int DeckSize = 52;
    private static readonly byte[] Domain = Encoding.UTF8.GetBytes("zephra-deal-v1");

    public static string Commit(ReadOnlySpan<byte> serverSeed) => Convert.ToHexStringLower(SHA256.HashData(serverSeed));

    /// <summary>1 to 64 characters of letters, digits, '-' and '_': enough for a hex or base64url seed, nothing to escape.</summary>
    public static bool IsValidClientSeed(string? seed)
    {
        if (string.IsNullOrEmpty(seed) || seed.Length > MaxClientSeedLength)
        {
            return false;
        }
        foreach (var ch in seed)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The client seeds in the order the key takes them (ordinal order of the player's name).</summary>
    public static IReadOnlyList<ClientSeed> Ordered(IEnumerable<ClientSeed> seeds) =>
        seeds.OrderBy(s => s.PlayerName, StringComparer.Ordinal).ToList();

    /// <summary>Writes the deck that <paramref name="serverSeed"/> and <paramref name="clientSeeds"/> give into <paramref name="deck"/> (52 cards).</summary>
    public static void Shuffle(Span<CardCode> deck, ReadOnlySpan<byte> serverSeed, IEnumerable<ClientSeed> clientSeeds)
    {
        if (deck.Length != DeckSize)
        {
            throw new ArgumentException("A deck has 52 cards.", nameof(deck));
        }
        for (var i = 0; i < DeckSize; i++)
        {
            deck[i] = CardCode.FromIndex(i);
        }
        var stream = new Stream(Key(serverSeed, clientSeeds));
        for (var i = DeckSize - 1; i > 0; i--)
        {
            var j = stream.Below((uint)(i + 1));
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
    }

    public static CardCode[] DeckFor(ReadOnlySpan<byte> serverSeed, IEnumerable<ClientSeed> clientSeeds)
    {
        var deck = new CardCode[DeckSize];
        Shuffle(deck, serverSeed, clientSeeds);
        return deck;
    }

    /// <summary>The three cards the player at <paramref name="position"/> of the deal order gets.</summary>
    public static ReadOnlySpan<CardCode> HandAt(ReadOnlySpan<CardCode> deck, int position) =>
        deck.Slice(position * CardsPerHand, CardsPerHand);

    private static byte[] Key(ReadOnlySpan<byte> serverSeed, IEnumerable<ClientSeed> clientSeeds)
    {
        var message = new List<byte>(Domain);
        foreach (var seed in Ordered(clientSeeds))
        {
            message.Add(0);
            message.AddRange(Encoding.UTF8.GetBytes(seed.PlayerName));
            message.Add(0);
            message.AddRange(Encoding.UTF8.GetBytes(seed.Seed));
        }
        return HMACSHA256.HashData(serverSeed, message.ToArray());
    }

    /// <summary>HMAC-SHA256 in counter mode, read as 32-bit words.</summary>
    private sealed class Stream(byte[] key)
    {
        private readonly byte[] _counter = new byte[8];
        private byte[] _block = [];
        private ulong _next;
        private int _used;

        public int Below(uint bound)
        {
            // Rejecting the top of the range makes every result equally likely.
            var limit = uint.MaxValue - (uint.MaxValue % bound);
            while (true)
            {
                var word = Word();
                if (word < limit)
                {
                    return (int)(word % bound);
                }
            }
        }

        private uint Word()
        {
            if (_used + 4 > _block.Length)
            {
                BinaryPrimitives.WriteUInt64BigEndian(_counter, _next++);
                _block = HMACSHA256.HashData(key, _counter);
                _used = 0;
            }
            var word = BinaryPrimitives.ReadUInt32BigEndian(_block.AsSpan(_used, 4));
            _used += 4;
            return word;
        }
    }
}
