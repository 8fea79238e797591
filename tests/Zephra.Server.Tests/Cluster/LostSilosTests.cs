/*
 * Checks which open games a silo may close on behalf of others. The test writes membership rows
 * directly, opens one game under each of several owners, then lets LostSilos, acting as "me", find
 * and close the abandoned ones. Closing must refund the stakes and leave the games of living
 * owners alone.
 */
using System.Net;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Zephra.Server.Cluster;
using Zephra.Server.Economy;
using Zephra.Server.Tests.Economy;

namespace Zephra.Server.Tests.Cluster;

/// <summary>What a lost silo left is closed by the others: only the games and codes of owners the membership table does not list as alive.</summary>
[Collection(PostgresCollection.Name)]
public sealed class LostSilosTests(PostgresServer server)
{
    [Fact]
    public async Task OnlyTheGamesOfDeadAndUnlistedOwnersAreClosed()
    {
        using var economy = new PostgresTempEconomy(await server.Server.NewSchemaAsync());
        // The schema is made by every silo as it starts: a second run changes nothing.
        await ClusterSchema.EnsureAsync(economy.ConnectionString, CancellationToken.None);
        await ClusterSchema.EnsureAsync(economy.ConnectionString, CancellationToken.None);
        // In Orleans, status 2 is joining, 3 is active and 6 is dead. A joining silo counts as
        // alive here.
        Member("zephra", "silo-alive", status: 3, port: 1);
        Member("zephra", "silo-joining", status: 2, port: 2);
        Member("zephra", "silo-dead", status: 6, port: 3);
        // This owner's game must stay open too, although its row belongs to another cluster.
        Member("other", "silo-of-another-cluster", status: 3, port: 4);

        var owners = new[] { "me", "silo-alive", "silo-joining", "silo-dead", "silo-of-another-cluster", "silo-unlisted", IGameOwnership.Local };
        await economy.Store.EnsureAccountAsync("p");
        foreach (var owner in owners)
        {
            // Disposing the store leaves its game open, just as a silo that stopped midway would.
            using var store = economy.OpenAs(owner);
            Assert.True((await store.StakeAsync("game-of-" + owner, "p", 1_000, "stake-" + owner)).Accepted);
        }

        using var mine = economy.Open("me");
        await using var database = NpgsqlDataSource.Create(economy.ConnectionString);
        var lost = new LostSilos(mine, database, new SiloIdentity("me", IPAddress.Loopback, 1), NullLogger<LostSilos>.Instance);

        // "local" and "silo-unlisted" have no membership row. "me" has none either, but a silo
        // does not count itself as lost.
        Assert.Equal(["local", "silo-dead", "silo-unlisted"], (await lost.FindAsync()).Order(StringComparer.Ordinal));
        Assert.Equal(3, await lost.CloseAsync());
        Assert.Equal(["me", "silo-alive", "silo-joining", "silo-of-another-cluster"], await mine.OpenGameOwnersAsync());
        // Seven stakes of 1,000 were taken and three refunded, so four are still out: 100,000 -
        // 4,000 = 96,000.
        Assert.Equal(100_000 - 4_000, (await mine.FindWalletAsync("p"))!.Chips);
        Assert.Empty(await lost.FindAsync());
        economy.AssertBooksBalance();

        void Member(string cluster, string name, int status, int port)
        {
            // The version row goes in first because the membership table refers to it; members of
            // the same cluster share one row.
            economy.Sql("INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (@c) ON CONFLICT DO NOTHING", ("c", cluster));
            economy.Sql(
                """
                INSERT INTO OrleansMembershipTable (DeploymentId, Address, Port, Generation, SiloName, HostName, Status, StartTime, IAmAliveTime)
                VALUES (@c, '127.0.0.1', @port, 1, @name, 'host', @status, now(), now())
                """,
                ("c", cluster), ("port", port), ("name", name), ("status", status));
        }
    }
}
