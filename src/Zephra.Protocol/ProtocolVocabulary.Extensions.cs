namespace Zephra.Protocol;

// Codes and tags of this server's own extensions: provable dealing and hand history. A client that
// does not know them never sends them and drops what it receives (no handler tests their codes).
public abstract partial class ProtocolVocabulary
{
    /// <summary>Server to client, once the boots are in: the game id, the commitment and the deal order.</summary>
    public const string BROADCAST_FAIR_COMMITMENT = "140" + DATA_SEPRATOR;

    /// <summary>Server to client, after the game: the server seed, the seeds mixed in and the whole deck.</summary>
    public const string BROADCAST_FAIR_REVEAL = "141" + DATA_SEPRATOR;

    /// <summary>Client to server (room chat), before the deal: a seed of the player's own for this game.</summary>
    public const string REQUEST_FAIR_SEED = "40" + DATA_SEPRATOR;

    public const string TAG_GAME_ID = "GameId";
    public const string TAG_COMMITMENT = "Commitment";
    public const string TAG_DEAL_ORDER = "DealOrder";
    public const string TAG_SERVER_SEED = "ServerSeed";
    public const string TAG_CLIENT_SEEDS = "ClientSeeds";
    public const string TAG_SEED = "Seed";
    public const string TAG_DECK = "Deck";
}

/// <summary>Names of this server's own zone procedures (hand history); a client without them never calls them.</summary>
public static class ExtensionProcedures
{
    /// <summary>The caller's recent hands, newest first, and their totals (arguments: user name).</summary>
    public const string HandHistory = "getHandHistoryRpc";

    /// <summary>The recorded steps of one of the caller's hands (arguments: user name, game id).</summary>
    public const string HandReplay = "getHandReplayRpc";
}
