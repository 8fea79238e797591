using Microsoft.Extensions.Logging;
using Npgsql;
using Zephra.Server.Economy;

namespace Zephra.Server.Cluster;

/// <summary>
/// Closes what silos that are gone left in the economy: their open games (a recorded winner is
/// paid, every other stake goes back) and their private table codes. Gone is any owner in the
/// economy that the membership table does not list as a silo still alive, of any cluster on the
/// database: declared dead, or no longer listed at all (a run from before, the one-process
/// server's "local"). This silo's own name is never gone. The table is read
/// afresh each time, so a silo that has just joined is never taken for gone. Any silo may run it,
/// several at once: the economy closes each game once.
/// </summary>
internal sealed class LostSilos(IGameOwnership ownership, NpgsqlDataSource database, SiloIdentity silo, ILogger<LostSilos> log)
{
    /// <summary>The owners that are gone and still hold games or codes.</summary>
    public async Task<IReadOnlyCollection<string>> FindAsync()
    {
        var owners = (await ownership.OpenGameOwnersAsync().ConfigureAwait(false))
            .Concat(await ownership.PrivateCodeOwnersAsync().ConfigureAwait(false))
            .ToHashSet(StringComparer.Ordinal);
        owners.Remove(silo.Name);
        if (owners.Count == 0)
        {
            return [];
        }

        // Any cluster's: two clusters on one database must not close each other's games.
        await using var command = database.CreateCommand(ClusterSchema.AliveSilos);
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            owners.Remove(reader.GetString(0));
        }

        return owners;
    }

    /// <summary>Closes the games and frees the codes of every owner that is gone; how many games were closed.</summary>
    public async Task<int> CloseAsync()
    {
        var gone = await FindAsync().ConfigureAwait(false);
        if (gone.Count == 0)
        {
            return 0;
        }

        var games = await ownership.CloseUnfinishedGamesOfAsync(gone).ConfigureAwait(false);
        var codes = await ownership.ReleasePrivateCodesOfAsync(gone).ConfigureAwait(false);
        log.LogInformation("Closed what {Owners} left: {Games} games called off or paid, {Codes} private table codes freed", string.Join(", ", gone), games, codes);
        return games;
    }
}
