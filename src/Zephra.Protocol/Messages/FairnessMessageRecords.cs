using System.Text.Json.Serialization;
using static Zephra.Protocol.ProtocolVocabulary;

namespace Zephra.Protocol.Messages;

/// <summary>"140#": before the deal, the hash that binds the server seed and the order players are dealt in.</summary>
public sealed record FairCommitment(
    [property: JsonPropertyName(TAG_GAME_ID)] string GameId,
    [property: JsonPropertyName(TAG_COMMITMENT)] string Commitment,
    [property: JsonPropertyName(TAG_DEAL_ORDER)] string[] DealOrder);

/// <summary>"40#": a player's own seed for the named game.</summary>
public sealed record FairSeedRequest(
    [property: JsonPropertyName(TAG_GAME_ID)] string GameId,
    [property: JsonPropertyName(TAG_SEED)] string Seed);

/// <summary>One seed that went into a shuffle.</summary>
public sealed record FairClientSeed(
    [property: JsonPropertyName(TAG_PLAYER_NAME)] string PlayerName,
    [property: JsonPropertyName(TAG_SEED)] string Seed);

/// <summary>"141#": after the game, everything needed to rebuild and check the deck.</summary>
public sealed record FairReveal(
    [property: JsonPropertyName(TAG_GAME_ID)] string GameId,
    [property: JsonPropertyName(TAG_COMMITMENT)] string Commitment,
    [property: JsonPropertyName(TAG_SERVER_SEED)] string ServerSeed,
    [property: JsonPropertyName(TAG_DEAL_ORDER)] string[] DealOrder,
    [property: JsonPropertyName(TAG_CLIENT_SEEDS)] FairClientSeed[] ClientSeeds,
    [property: JsonPropertyName(TAG_DECK)] string[] Deck);

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(FairCommitment))]
[JsonSerializable(typeof(FairSeedRequest))]
[JsonSerializable(typeof(FairReveal))]
public sealed partial class FairnessMessageContext : JsonSerializerContext;
