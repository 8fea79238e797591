/*
 * Issues, claims and releases the numeric codes that open private tables. A code starts unused,
 * with no room, and expires by age; claiming it ties it to a room, after which age no longer
 * matters and it lives until it is released. Each row also names its holder in held_by, so that
 * codes can be listed and released by holder.
 */
using System.Security.Cryptography;

namespace Zephra.Server.Economy.Sqlite;

public sealed partial class SqliteEconomyStore
{
    /// <summary>
    /// Returns the new code, or null when every random draw hit a code in use.
    /// </summary>
    public Task<int?> IssuePrivateTableCodeAsync(string owner)
    {
        ArgumentException.ThrowIfNullOrEmpty(owner);
        return Write<int?>(ledger =>
        {
            // Clean-up runs before the draw so that freed codes can be drawn again. The second
            // delete skips the newest unused codes and removes the rest, LIMIT -1 meaning no
            // limit: with three allowed per owner, two stay and the insert below makes three.
            var session = ledger.Session;
            // Codes held by an open table stay until it closes, however old.
            session.Execute("DELETE FROM private_codes WHERE issued_at < @cutoff AND room_id IS NULL", ("@cutoff", PrivateCodeCutoff(ledger.NowMs)));
            // A player who keeps asking for codes recycles their own oldest unused ones instead of
            // draining the shared pool of six-digit codes.
            session.Execute(
                """
                DELETE FROM private_codes WHERE id IN (
                    SELECT id FROM private_codes WHERE owner = @owner AND room_id IS NULL ORDER BY id DESC LIMIT -1 OFFSET @keep)
                """,
                ("@owner", owner), ("@keep", Math.Max(0, _rules.PrivateCodesPerOwner - 1)));
            for (var attempt = 0; attempt < StoreRules.CodeAttempts; attempt++)
            {
                var code = RandomNumberGenerator.GetInt32(StoreRules.FirstPrivateCode, StoreRules.EndPrivateCode);
                if (session.Scalar("SELECT 1 FROM private_codes WHERE code = @code", ("@code", code)) is null)
                {
                    session.Execute(
                        "INSERT INTO private_codes (code, owner, issued_at, held_by) VALUES (@code, @owner, @now, @holder)",
                        ("@code", code), ("@owner", owner), ("@now", ledger.NowMs), ("@holder", _owner));
                    return code;
                }
            }
            return null;
        });
    }

    /// <summary>
    /// A code issued exactly at the cutoff still counts as open, which agrees with the strict
    /// comparison of the delete in the issuing method.
    /// </summary>
    public Task<bool> IsPrivateTableCodeOpenAsync(long code) => Read(session => session.Scalar(
        "SELECT 1 FROM private_codes WHERE code = @code AND (room_id IS NOT NULL OR issued_at >= @cutoff)",
        ("@code", code), ("@cutoff", PrivateCodeCutoff(NowMs()))) is not null);

    /// <summary>
    /// The conditions sit in the update itself, so a second claim finds room_id set, changes no row
    /// and returns false. An unknown, expired or foreign code gives false too. The holder becomes
    /// this store's _owner, whoever issued the code.
    /// </summary>
    public Task<bool> ClaimPrivateTableCodeAsync(long code, string owner, string roomId)
    {
        ArgumentException.ThrowIfNullOrEmpty(owner);
        ArgumentException.ThrowIfNullOrEmpty(roomId);
        return Write(ledger => ledger.Session.Execute(
            """
            UPDATE private_codes SET room_id = @room, held_by = @holder
            WHERE code = @code AND owner = @owner AND room_id IS NULL AND issued_at >= @cutoff
            """,
            ("@room", roomId), ("@holder", _owner), ("@code", code), ("@owner", owner), ("@cutoff", PrivateCodeCutoff(ledger.NowMs))) == 1);
    }

    /// <summary>
    /// Matching the room as well keeps a late release from deleting a code that has since been
    /// issued again for another table.
    /// </summary>
    public Task ReleasePrivateTableCodeAsync(long code, string roomId) =>
        Write(ledger => ledger.Session.Execute("DELETE FROM private_codes WHERE code = @code AND room_id = @room", ("@code", code), ("@room", roomId)));

    /// <summary>
    /// Rows without a holder are reported under the local name; the release below makes the same
    /// substitution, so a name listed here finds its rows there.
    /// </summary>
    public async Task<IReadOnlyList<string>> PrivateCodeOwnersAsync() => UnfinishedGames.Sorted(await Read(session => session.Query(
        "SELECT DISTINCT COALESCE(held_by, @local) FROM private_codes",
        static r => r.GetString(0),
        ("@local", IGameOwnership.Local))).ConfigureAwait(false));

    /// <summary>
    /// Deletes these holders' codes whether or not a room is attached, and returns how many went.
    /// The owners travel as one JSON text that json_each unfolds, so the statement stays the same
    /// for a list of any length.
    /// </summary>
    public Task<int> ReleasePrivateCodesOfAsync(IReadOnlyCollection<string> owners)
    {
        var list = UnfinishedGames.OwnersText(owners);
        return Write(ledger => ledger.Session.Execute(
            "DELETE FROM private_codes WHERE COALESCE(held_by, @local) IN (SELECT value FROM json_each(@owners))",
            ("@local", IGameOwnership.Local), ("@owners", list)));
    }

    private long PrivateCodeCutoff(long nowMs) => StoreRules.PrivateCodeCutoff(_rules, nowMs);
}
