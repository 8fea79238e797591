/*
 * Stops the server in two ways that must leave a clear result: SIGTERM while a hand holds stakes,
 * and a start on a spoiled database. The first test plays until the database shows an open pot,
 * signals the process and then reads the ledger it left behind. The second spoils the database
 * before launching and judges only the exit code and output. Both work through the _database of
 * the concrete subclass, so they run on SQLite and Postgres alike.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Zephra.EndToEnd.Tests.Support;
using Zephra.Multiplayer;
using Zephra.Server.Economy;
using Zephra.Server.Economy.Sqlite;
using Zephra.Server.Tests.Economy;

namespace Zephra.EndToEnd.Tests;

// A clean stop in the middle of hands, and a start on a database that cannot be used.
public abstract partial class ServerCrashTests
{
    [Fact]
    public async Task SIGTERMMidHandCallsEveryOpenGameOffAndRefundsItBeforeTheProcessExits()
    {
        using var server = await ServerProcess.StartAsync(_database.Argument, log: true);
        string[] cutOff;
        using (var client = new TestClient(Player, server.Port, recoverySeconds: 0))
        {
            Assert.Equal(ResultCode.Success, await client.ConnectAsync());
            var room = await client.CreateRoomAsync("LimitGame1", properties: new Dictionary<string, string> { ["TableType"] = "LimitGame", ["TableBootAmount"] = "Boot_500_fixed" });
            Assert.Equal(ResultCode.Success, await client.EnterRoomAsync(room));
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            // Plays in 100 ms slices and polls between them, since the client must keep packing
            // its turns for hands to move on.
            do
            {
                Assert.True(DateTime.UtcNow < deadline, "no hand was ever open");
                await PlayAsync(client, TimeSpan.FromMilliseconds(100));
                cutOff = Strings("SELECT game_id FROM games WHERE state = 0 AND pot > 0");
            }
            while (cutOff.Length == 0);

            // Sent while the client is still in the room. A timeout gives null, which fails here
            // just as a non-zero code does.
            Assert.Equal(0, server.Terminate(TimeSpan.FromSeconds(30)));
        }

        Assert.DoesNotContain("ObjectDisposedException", server.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("calling off game", server.Output, StringComparison.Ordinal);
        Assert.Equal(0, Int64("SELECT COUNT(*) FROM games WHERE state = 0"));
        // A listed hand may have been played out between the query and the signal, so a settle
        // counts too; one with both a settle and a cancel would count 2 and fail.
        foreach (var game in cutOff)
        {
            // Closed by this process as it stopped, not left for the next start's refund.
            Assert.Equal(1, Int64(
                $"SELECT COUNT(*) FROM ledger_txns WHERE game_id = '{game}' AND ((kind = 'cancel' AND idem_key = '{game}:cancel') OR kind = 'settle')"));
        }
        using var store = _database.OpenStore();
        Assert.Empty(await store.AuditLedgerAsync());
    }

    /// <summary>
    /// Each name must match a case in Spoil; an unknown one would leave the database usable.
    /// </summary>
    public static TheoryData<string> UnusableDatabases => ["read-only", "corrupt", "newer schema"];

    [Theory]
    [MemberData(nameof(UnusableDatabases))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void StartUpOnAnUnusableDatabaseSaysSoInOneLineAndExitsNonZero(string kind)
    {
        var (argument, launcher) = _database.Spoil(kind);

        var assembly = Path.Combine(AppContext.BaseDirectory, "Zephra.Server.dll");
        // Launched directly because ServerProcess.StartAsync waits for the listening line and
        // throws when the server exits first.
        using var process = DotnetChildProcess.Start(assembly, ["--port", "0", "--db", argument, "--log", "true"], _ => { }, () => { }, launcher: launcher);
        var exitCode = process.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.Equal(Zephra.Server.Program.UnusableDatabaseExit, exitCode);
        var lines = process.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("Cannot start: the economy database " + _database.Named + " cannot be used: ", line, StringComparison.Ordinal);
    }

    private string[] Strings(string sql)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
        {
            rows.Add(reader.GetString(0));
        }
        return [.. rows];
    }
}
