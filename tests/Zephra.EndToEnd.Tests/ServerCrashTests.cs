using System.Data.Common;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Npgsql;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;
using Zephra.Server.Economy;
using Zephra.Server.Economy.Postgres;
using Zephra.Server.Economy.Sqlite;
using Zephra.Server.Tests.Economy;
using Zephra.Server.Tests.Support;

namespace Zephra.EndToEnd.Tests;

/// <summary>
/// Runs the real game server as its own process with house bots playing fast, kills it with
/// SIGKILL at random moments of the hands, and checks the books on the database file after every
/// kill: they balance, every stake of a cut-off hand goes back to its payer (a hand whose winner was
/// recorded is paid to the winner instead), no hand is closed twice. Run on each database (the
/// classes at the end).
/// </summary>
public abstract partial class ServerCrashTests : IAsyncLifetime
{
    private const int Rounds = 12;
    private const string Player = "dev-crash-tester";

    private BooksDatabase _database = null!;

    public async Task InitializeAsync() => _database = await OpenDatabaseAsync();

    public async Task DisposeAsync() => await _database.DisposeAsync();

    /// <summary>A fresh, empty database for the killed server.</summary>
    protected abstract Task<BooksDatabase> OpenDatabaseAsync();

    [Fact]
    public async Task AKilledServerLosesNoStakeAndPaysNothingTwice()
    {
        var random = new Random(20251223);
        var cutOffHands = 0L;
        Books? atKill = null;
        // One device throughout: it presents the secret its first sign-in was issued to every restarted server.
        var device = TestCredentials.Stranger();
        for (var round = 0; round <= Rounds; round++)
        {
            using var server = await ServerProcess.StartAsync(_database.Argument);
            if (atKill is not null)
            {
                // The restarted server has run its start-up refund before it listens.
                CheckAfterRestart(atKill, round);
            }
            if (round == Rounds)
            {
                break;
            }

            using (var client = new TestClient(Player, server.Port, recoverySeconds: 0, credentials: device))
            {
                Assert.Equal(ResultCode.Success, await client.ConnectAsync());
                var room = await client.CreateRoomAsync("LimitGame" + round.ToString(CultureInfo.InvariantCulture),
                    properties: new Dictionary<string, string> { ["TableType"] = "LimitGame", ["TableBootAmount"] = "Boot_500_fixed" });
                Assert.Equal(ResultCode.Success, await client.EnterRoomAsync(room));
                await PlayAsync(client, TimeSpan.FromMilliseconds(random.Next(800, 4_000)));
                server.KillHard();
            }

            atKill = ReadBooks(round);
            cutOffHands += atKill.OpenHands;
        }

        Assert.True(cutOffHands > 0, "no kill ever cut a hand off");
        Assert.True(Int64("SELECT COUNT(*) FROM games WHERE state = 1") > 0, "no hand was ever played to its end");
    }

    /// <summary>
    /// The books as the killed server left them, and what the restart owes: the stakes of open hands
    /// back to their payers, except for a hand whose outcome was recorded, which is paid to its
    /// winners (what the payout leaves of its pot goes to the house).
    /// </summary>
    private sealed record Books(Dictionary<string, long> Wallets, Dictionary<string, long> Due, long House, long HouseDue, long OpenHands);

    private Books ReadBooks(int round)
    {
        using (var store = _database.OpenStore())
        {
            var faults = store.AuditLedgerAsync().GetAwaiter().GetResult();
            Assert.True(faults.Count == 0, $"round {round}: " + string.Join("; ", faults));
        }
        var stakes = OpenStakes();
        Assert.Equal(stakes.Values.Sum(), Int64("SELECT COALESCE(SUM(pot), 0) FROM games WHERE state = 0 AND outcome IS NULL"));
        var due = new Dictionary<string, long>(stakes, StringComparer.Ordinal);
        var houseDue = 0L;
        foreach (var (pot, outcome) in RecordedOutcomes())
        {
            var paid = 0L;
            foreach (var payout in JsonNode.Parse(outcome)!.AsArray())
            {
                var (user, chips) = ((string)payout!["user"]!, (long)payout["chips"]!);
                due[user] = due.GetValueOrDefault(user) + chips;
                paid += chips;
            }
            houseDue += pot - paid;
        }
        return new Books(Wallets(), due, House(), houseDue, Int64("SELECT COUNT(*) FROM games WHERE state = 0"));
    }

    private void CheckAfterRestart(Books atKill, int round)
    {
        var wallets = Wallets();
        foreach (var (user, chips) in wallets)
        {
            var expected = atKill.Wallets.GetValueOrDefault(user) + atKill.Due.GetValueOrDefault(user);
            Assert.True(expected == chips, $"restart {round}: {user} has {chips}, expected {expected}");
        }
        Assert.Equal(atKill.Wallets.Values.Sum() + atKill.Due.Values.Sum(), wallets.Values.Sum());
        Assert.Equal(atKill.House + atKill.HouseDue, House());
        Assert.Equal(0, Int64("SELECT COUNT(*) FROM games WHERE state = 0"));
        // A hand is closed once: by its payout or by a refund, never both or twice.
        Assert.Equal(0, Int64(
            "SELECT COUNT(*) FROM (SELECT game_id FROM ledger_txns WHERE kind IN ('settle', 'cancel') GROUP BY game_id HAVING COUNT(*) > 1) AS twice"));
        using var store = _database.OpenStore();
        Assert.Empty(store.AuditLedgerAsync().GetAwaiter().GetResult());
    }

    /// <summary>Sits at the table for <paramref name="time"/>, packing whenever it is this player's turn (the bots play the hands out).</summary>
    private static async Task PlayAsync(TestClient client, TimeSpan time)
    {
        var deadline = DateTime.UtcNow + time;
        var seen = 0;
        while (DateTime.UtcNow < deadline)
        {
            client.Client.Update();
            var heard = client.Heard.All;
            for (; seen < heard.Count; seen++)
            {
                var next = heard[seen].Payload switch
                {
                    MoveEvent move => move.NextTurn,
                    ValueTuple<string, string, string> started => started.Item3,
                    _ => null,
                };
                if (next == client.UserName)
                {
                    client.Client.SendMove("3#" + new JsonObject { ["PlayerName"] = client.UserName, ["Action"] = "packed" }.ToJsonString());
                }
            }
            await Task.Delay(5);
        }
    }

    private Dictionary<string, long> Wallets() => Query("SELECT user_name, chips FROM wallets");

    /// <summary>What each payer has in hands that are still open.</summary>
    private Dictionary<string, long> OpenStakes() => Query(
        """
        SELECT substr(p.account, 8), CAST(-SUM(p.amount) AS BIGINT) FROM ledger_postings p
        JOIN ledger_txns t ON t.id = p.txn_id JOIN games g ON g.game_id = t.game_id
        WHERE g.state = 0 AND g.outcome IS NULL AND p.account LIKE 'player:%' AND p.asset = 'chips'
        GROUP BY p.account
        """);

    /// <summary>The pot and the recorded payout of each open hand whose winner was decided.</summary>
    private List<(long Pot, string Outcome)> RecordedOutcomes()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT pot, outcome FROM games WHERE state = 0 AND outcome IS NOT NULL";
        using var reader = command.ExecuteReader();
        var rows = new List<(long, string)>();
        while (reader.Read())
        {
            rows.Add((reader.GetInt64(0), reader.GetString(1)));
        }
        return rows;
    }

    private long House() => Int64("SELECT COALESCE(SUM(amount), 0) FROM ledger_postings WHERE account = 'house' AND asset = 'chips'");

    private Dictionary<string, long> Query(string sql)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new Dictionary<string, long>(StringComparer.Ordinal);
        while (reader.Read())
        {
            rows[reader.GetString(0)] = reader.GetInt64(1);
        }
        return rows;
    }

    private long Int64(string sql)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private DbConnection Open()
    {
        var connection = _database.Connect();
        connection.Open();
        return connection;
    }

    [GeneratedRegex(@"Zephra game server on http://127\.0\.0\.1:(\d+)/")]
    private static partial Regex ListeningLine();

    /// <summary>The stand-alone server (its assembly is copied beside the tests), started with the dotnet host.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly TaskCompletionSource<int> _port = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private DotnetChildProcess _process = null!;

        public int Port { get; private set; }

        public string Output => _process.Output;

        public static async Task<ServerProcess> StartAsync(string database, bool log = false)
        {
            var assembly = Path.Combine(AppContext.BaseDirectory, "Zephra.Server.dll");
            Assert.True(File.Exists(assembly), $"{assembly} is missing");
            var server = new ServerProcess();
            server._process = DotnetChildProcess.Start(
                assembly,
                [
                    "--port", "0", "--bind", "127.0.0.1", "--db", database, "--log", log ? "true" : "false", "--bots", "true",
                    "--bot-fill-seconds", "0.1", "--bot-think-min", "0.02", "--bot-think-max", "0.1", "--table-pause-scale", "0.05",
                ],
                server.Received,
                () => server._port.TrySetException(new InvalidOperationException("the server exited: " + server._process?.Output)));
            try
            {
                server.Port = await server._port.Task.WaitAsync(TimeSpan.FromSeconds(60));
                return server;
            }
            catch
            {
                server.Dispose();
                throw;
            }
        }

        /// <summary>SIGKILL: no shut-down, no flush, no chance to close the database.</summary>
        public void KillHard() => _process.KillHard();

        /// <summary>SIGTERM, as a service manager stops the server; the exit code, or null when it did not exit within <paramref name="limit"/>.</summary>
        public int? Terminate(TimeSpan limit)
        {
            using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }
            return _process.WaitForExit(limit);
        }

        public void Dispose() => _process.Dispose();

        private void Received(string line)
        {
            if (ListeningLine().Match(line) is { Success: true } match)
            {
                _port.TrySetResult(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>Where the killed server keeps its books, and how the test reads them behind it.</summary>
    protected abstract class BooksDatabase : IAsyncDisposable
    {
        /// <summary>The server's --db value.</summary>
        public abstract string Argument { get; }

        /// <summary>A connection (not yet open) for reading the tables.</summary>
        public abstract DbConnection Connect();

        /// <summary>A store on the database, as the restarted server would open it.</summary>
        public abstract IEconomyStore OpenStore();

        /// <summary>How the server's refusal names the database.</summary>
        public abstract string Named { get; }

        /// <summary>
        /// Opens the database as a server would, then makes it unusable the way <paramref name="kind"/>
        /// says; returns the --db value to start on and a launcher to start the server under (or null).
        /// </summary>
        public abstract (string Argument, IReadOnlyList<string>? Launcher) Spoil(string kind);

        public abstract ValueTask DisposeAsync();
    }
}

public sealed class SqliteServerCrashTests : ServerCrashTests
{
    protected override Task<BooksDatabase> OpenDatabaseAsync() => Task.FromResult<BooksDatabase>(new SqliteFile());

    private sealed class SqliteFile : BooksDatabase
    {
        private readonly string _folder = Directory.CreateTempSubdirectory("zephra-server-crash-").FullName;

        public override string Argument => Path.Combine(_folder, "economy.db");

        public override DbConnection Connect() =>
            new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Argument, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());

        public override IEconomyStore OpenStore() => new SqliteEconomyStore(Argument, new EconomyRules(), TimeProvider.System);

        public override string Named => "'" + Argument + "'";

        [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
        public override (string Argument, IReadOnlyList<string>? Launcher) Spoil(string kind)
        {
            EconomyStartup.Open(Argument, new EconomyRules(), TimeProvider.System).Dispose();
            SqliteConnection.ClearAllPools();
            IReadOnlyList<string>? launcher = null;
            switch (kind)
            {
                case "read-only":
                    File.SetUnixFileMode(Argument, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                    File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
                        | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
                    // Permissions do not bind root; in a user namespace of its own root is nobody to the file.
                    launcher = Environment.UserName == "root" ? ["unshare", "--user"] : null;
                    break;
                case "corrupt":
                    var garbage = new byte[8192];
                    new Random(11).NextBytes(garbage);
                    File.WriteAllBytes(Argument, garbage);
                    break;
                case "newer schema":
                    using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Argument, Pooling = false }.ToString()))
                    {
                        connection.Open();
                        using var command = connection.CreateCommand();
                        command.CommandText = "PRAGMA user_version = 99";
                        command.ExecuteNonQuery();
                    }
                    break;
            }
            return (Argument, launcher);
        }

        public override ValueTask DisposeAsync()
        {
            SqliteConnection.ClearAllPools();
            if (!OperatingSystem.IsWindows())
            {
                // A read-only case took the folder's write right away.
                File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            TempFolder.Delete(_folder);
            return ValueTask.CompletedTask;
        }
    }
}

public sealed class PostgresServerCrashTests : ServerCrashTests
{
    protected override async Task<BooksDatabase> OpenDatabaseAsync()
    {
        var server = await LocalPostgres.StartAsync();
        try
        {
            return new PostgresSchema(server, await server.NewSchemaAsync());
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    private sealed class PostgresSchema(LocalPostgres server, string connectionString) : BooksDatabase
    {
        public override string Argument => connectionString;

        public override DbConnection Connect() => new NpgsqlConnection(connectionString + ";Pooling=false");

        public override IEconomyStore OpenStore()
        {
            var store = new PostgresEconomyStore(connectionString, new EconomyRules(), TimeProvider.System);
            store.MigrateAsync().GetAwaiter().GetResult();
            return store;
        }

        public override string Named => "(" + EconomyDatabase.Of("postgres", connectionString).Describe() + ")";

        public override (string Argument, IReadOnlyList<string>? Launcher) Spoil(string kind)
        {
            using (var store = OpenStore())
            {
                store.MarkOpenedAsync().GetAwaiter().GetResult();
            }
            switch (kind)
            {
                case "read-only":
                    // As a hot standby is: every transaction read-only.
                    return (new NpgsqlConnectionStringBuilder(connectionString) { Options = "-c default_transaction_read_only=on" }.ConnectionString, null);
                case "corrupt":
                    Execute("DROP TABLE store_opens");
                    break;
                case "newer schema":
                    Execute("INSERT INTO schema_migrations (version) VALUES (99)");
                    break;
            }
            return (connectionString, null);
        }

        private void Execute(string sql)
        {
            using var connection = Connect();
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }

        public override ValueTask DisposeAsync() => server.DisposeAsync();
    }
}
