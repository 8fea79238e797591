using Microsoft.Extensions.Logging;
using Npgsql;
using Orleans.Runtime;
using Zephra.Server.Economy;

namespace Zephra.Server.Cluster;

/// <summary>
/// The wallets as this silo's tables use them, with each game recorded as this silo's before its
/// first stake: when the silo is lost, the others find its open games by that record and call
/// them off (<see cref="CloseGamesOfLostSilosAsync"/>). Everything else passes through. Also the
/// silo's identity and its room ids, both kept in the same database.
/// </summary>
internal sealed class SiloGames(IWalletStore inner, NpgsqlDataSource database, ILocalSiloDetails silo, ServerSettings settings, ILogger<SiloGames> log) : IWalletStore
{
    /// <summary>Orleans' status of a silo declared dead.</summary>
    private const int DeadStatus = 6;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> _owned = new(StringComparer.Ordinal);

    /// <summary>This silo as its games and its directory entries name it: address, port and generation, as the membership table has them.</summary>
    public string Key { get; } = KeyOf(silo.SiloAddress);

    public static string KeyOf(SiloAddress address) => $"{address.Endpoint.Address}:{address.Endpoint.Port}:{address.Generation}";

    public async Task<long> NextRoomIdAsync()
    {
        await using var command = database.CreateCommand("SELECT nextval('cluster_room_ids')");
        return (long)(await command.ExecuteScalarAsync().ConfigureAwait(false))!;
    }

    public Task<PlayerWallet> EnsureAccountAsync(string userName) => inner.EnsureAccountAsync(userName);

    public Task<PlayerWallet?> FindWalletAsync(string userName) => inner.FindWalletAsync(userName);

    public async Task<StakeResult> StakeAsync(string gameId, string userName, long amount, string idempotencyKey)
    {
        if (!_owned.ContainsKey(gameId))
        {
            await using var command = database.CreateCommand("INSERT INTO cluster_game_owners (game_id, silo) VALUES ($1, $2) ON CONFLICT (game_id) DO NOTHING");
            command.Parameters.AddWithValue(gameId);
            command.Parameters.AddWithValue(Key);
            await command.ExecuteNonQueryAsync().ConfigureAwait(false);
            _owned[gameId] = true;
        }

        return await inner.StakeAsync(gameId, userName, amount, idempotencyKey).ConfigureAwait(false);
    }

    public async Task SettleGameAsync(string gameId, IReadOnlyList<Payout> payouts, string idempotencyKey)
    {
        await inner.SettleGameAsync(gameId, payouts, idempotencyKey).ConfigureAwait(false);
        await ForgetAsync(gameId).ConfigureAwait(false);
    }

    public Task<PlayerWallet?> TransferAsync(string userName, long chips, int gold, int hammers, string reason, string idempotencyKey) =>
        inner.TransferAsync(userName, chips, gold, hammers, reason, idempotencyKey);

    public Task RecordGameOutcomeAsync(string gameId, IReadOnlyList<Payout> payouts) => inner.RecordGameOutcomeAsync(gameId, payouts);

    /// <summary>In a cluster no silo closes every open game: the others may be dealing them. See <see cref="CloseGamesOfLostSilosAsync"/>.</summary>
    public Task<int> RefundUnfinishedGamesAsync() => Task.FromResult(0);

    public async Task<long> CancelGameAsync(string gameId, string idempotencyKey)
    {
        var chips = await inner.CancelGameAsync(gameId, idempotencyKey).ConfigureAwait(false);
        await ForgetAsync(gameId).ConfigureAwait(false);
        return chips;
    }

    public Task<PlayerWallet> TopUpBotAsync(string userName, long minimum, string idempotencyKey) => inner.TopUpBotAsync(userName, minimum, idempotencyKey);

    /// <summary>
    /// Calls off every open game of a silo the membership table lists as dead or no longer lists
    /// at all: its stakes go back to their payers. Any silo may run it at any time, several at
    /// once: a game is called off under the same key its own table would use, so it closes once.
    /// A game whose winner was recorded cannot be called off; it is left for the economy's own
    /// close of such games. Returns how many games were closed.
    /// </summary>
    public async Task<int> CloseGamesOfLostSilosAsync()
    {
        var lost = new List<(string GameId, string Silo)>();
        await using (var command = database.CreateCommand(
            """
            SELECT o.game_id, o.silo FROM cluster_game_owners o
            WHERE NOT EXISTS (
                SELECT 1 FROM OrleansMembershipTable m
                WHERE m.DeploymentId = $1 AND m.Status <> $2
                  AND m.Address || ':' || m.Port || ':' || m.Generation = o.silo)
            """))
        {
            command.Parameters.AddWithValue(settings.ClusterId);
            command.Parameters.AddWithValue(DeadStatus);
            await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                lost.Add((reader.GetString(0), reader.GetString(1)));
            }
        }

        var closed = 0;
        foreach (var (gameId, owner) in lost)
        {
            try
            {
                var chips = await inner.CancelGameAsync(gameId, gameId + ":cancel").ConfigureAwait(false);
                log.LogInformation("Game {GameId} of lost silo {Silo} called off: {Chips} chips back to their payers", gameId, owner, chips);
                closed++;
            }
            catch (InvalidOperationException ex)
            {
                // Settled before the silo was lost, or its winner was recorded: not ours to call off.
                log.LogInformation("Game {GameId} of lost silo {Silo} left as it is: {Reason}", gameId, owner, ex.Message);
            }

            await ForgetAsync(gameId).ConfigureAwait(false);
        }

        return closed;
    }

    private async Task ForgetAsync(string gameId)
    {
        _owned.TryRemove(gameId, out _);
        await using var command = database.CreateCommand("DELETE FROM cluster_game_owners WHERE game_id = $1");
        command.Parameters.AddWithValue(gameId);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
