using Microsoft.Data.Sqlite;
using Zephra.Server.Economy;
using Zephra.Server.Economy.Sqlite;

namespace Zephra.Bench.Load;

/// <summary>
/// Where the chips of a game server's SQLite database are: every wallet, the house (its ledger
/// balance, the negative of every chip it ever put into play) and the pots of open games. No game
/// creates or destroys chips, so <see cref="Total"/> is the same at the end of a run as at its
/// start; any difference is drift.
/// </summary>
public readonly record struct ChipBooks(long Wallets, long House, long OpenPots)
{
    public long Total => Wallets + House + OpenPots;

    /// <summary>
    /// Reads the three sums in one statement, so a server still writing is seen at one commit:
    /// a read-only connection, which in WAL mode never blocks the server's writer.
    /// </summary>
    public static ChipBooks Read(string databasePath)
    {
        var location = new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var connection = new SqliteConnection(location.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT (SELECT COALESCE(SUM(chips), 0) FROM wallets),
                   (SELECT COALESCE(SUM(amount), 0) FROM ledger_postings WHERE account = 'house' AND asset = 'chips'),
                   (SELECT COALESCE(SUM(pot), 0) FROM games WHERE state = 0)
            """;
        using var reader = command.ExecuteReader();
        reader.Read();
        return new ChipBooks(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
    }

    /// <summary>
    /// The store's own audit of the books (balanced transactions, wallets and pots equal to their
    /// postings, chips only in open games' pots), one line a fault. The store is opened without the
    /// server's start-up work, so games left open stay as they are; call it once the server has stopped.
    /// </summary>
    public static async Task<IReadOnlyList<string>> AuditAsync(string databasePath)
    {
        using var store = new SqliteEconomyStore(databasePath, new EconomyRules(), TimeProvider.System);
        return await store.AuditLedgerAsync();
    }
}
