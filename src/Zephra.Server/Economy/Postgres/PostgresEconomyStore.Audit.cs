/*
 * Compares the ledger's postings with the balances kept in the wallets and games tables and
 * describes each mismatch in a line of text. It only reads and repairs nothing; an empty list
 * means that the three checks found no difference.
 */
namespace Zephra.Server.Economy.Postgres;

public sealed partial class PostgresEconomyStore
{
    public Task<IReadOnlyList<string>> AuditLedgerAsync() => Read<IReadOnlyList<string>>(async session =>
    {
        var faults = new List<string>();
        // Each transaction must net to zero per asset: 500 chips to a player need -500 on another
        // account, such as the house.
        faults.AddRange(await session.QueryAsync(
            "SELECT txn_id, asset, SUM(amount)::bigint FROM ledger_postings GROUP BY txn_id, asset HAVING SUM(amount) <> 0",
            static r => $"transaction {r.GetInt64(0)} leaves {r.GetInt64(2)} {r.GetString(1)} unbalanced").ConfigureAwait(false));
        // "player:" has 7 characters, so the name starts at position 8. A wallet without postings
        // counts as 0 and must be empty. The second SELECT finds postings without a wallet and
        // marks them with NULL chips, which the row mapper tests first.
        faults.AddRange(await session.QueryAsync(
            """
            WITH sums AS (
                SELECT substr(account, 8) AS user_name,
                       SUM(CASE asset WHEN 'chips' THEN amount ELSE 0 END)::bigint AS chips,
                       SUM(CASE asset WHEN 'gold' THEN amount ELSE 0 END)::bigint AS gold,
                       SUM(CASE asset WHEN 'hammers' THEN amount ELSE 0 END)::bigint AS hammers
                FROM ledger_postings WHERE account LIKE 'player:%' GROUP BY account)
            SELECT w.user_name, w.chips, w.gold::bigint, w.hammers::bigint, COALESCE(s.chips, 0), COALESCE(s.gold, 0), COALESCE(s.hammers, 0)
            FROM wallets w LEFT JOIN sums s ON s.user_name = w.user_name
            WHERE w.chips <> COALESCE(s.chips, 0) OR w.gold <> COALESCE(s.gold, 0) OR w.hammers <> COALESCE(s.hammers, 0)
            UNION ALL
            SELECT s.user_name, NULL, NULL, NULL, s.chips, s.gold, s.hammers
            FROM sums s WHERE NOT EXISTS (SELECT 1 FROM wallets w WHERE w.user_name = s.user_name)
            """,
            static r => r.IsDBNull(1)
                ? $"ledger account of '{r.GetString(0)}' has no wallet"
                : $"wallet of '{r.GetString(0)}' holds {r.GetInt64(1)}/{r.GetInt64(2)}/{r.GetInt64(3)} but its postings say {r.GetInt64(4)}/{r.GetInt64(5)}/{r.GetInt64(6)}").ConfigureAwait(false));
        // Pots hold chips only. A game whose state isn't 0 must have an empty pot, so it is
        // reported even when its postings agree with the amount.
        faults.AddRange(await session.QueryAsync(
            """
            SELECT g.game_id, g.state, g.pot, COALESCE(SUM(p.amount), 0)::bigint
            FROM games g LEFT JOIN ledger_postings p ON p.account = 'pot:' || g.game_id AND p.asset = 'chips'
            GROUP BY g.game_id, g.state, g.pot
            HAVING g.pot <> COALESCE(SUM(p.amount), 0) OR (g.state <> 0 AND g.pot <> 0)
            """,
            static r => $"game '{r.GetString(0)}' (state {r.GetInt32(1)}) holds {r.GetInt64(2)} but its postings say {r.GetInt64(3)}").ConfigureAwait(false));
        return faults;
    });
}
