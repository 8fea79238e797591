using System.Security.Cryptography;

namespace Zephra.Server.Economy.Postgres;

public sealed partial class PostgresEconomyStore
{
    /// <summary>First half of the advisory lock key of one owner's codes ("ZCOD"); the second is the owner's hash.</summary>
    private const int OwnerCodesLock = 0x5A434F44;

    public Task<int?> IssuePrivateTableCodeAsync(string owner)
    {
        ArgumentException.ThrowIfNullOrEmpty(owner);
        return Write<int?>(async ledger =>
        {
            var session = ledger.Session;
            // One owner's requests take turns, whichever server they reach, so the limit per owner holds.
            await session.ExecuteAsync("SELECT pg_advisory_xact_lock(@lock, hashtext(@owner))", ("@lock", OwnerCodesLock), ("@owner", owner)).ConfigureAwait(false);
            // Codes held by an open table stay until it closes, however old.
            await session.ExecuteAsync(
                "DELETE FROM private_codes WHERE issued_at < @cutoff AND room_id IS NULL", ("@cutoff", PrivateCodeCutoff(ledger.NowMs))).ConfigureAwait(false);
            // A player who keeps asking for codes recycles their own oldest unused ones instead of
            // draining the shared pool of six-digit codes.
            await session.ExecuteAsync(
                """
                DELETE FROM private_codes WHERE id IN (
                    SELECT id FROM private_codes WHERE owner = @owner AND room_id IS NULL ORDER BY id DESC OFFSET @keep)
                """,
                ("@owner", owner), ("@keep", Math.Max(0, _rules.PrivateCodesPerOwner - 1))).ConfigureAwait(false);
            for (var attempt = 0; attempt < StoreRules.CodeAttempts; attempt++)
            {
                var code = RandomNumberGenerator.GetInt32(StoreRules.FirstPrivateCode, StoreRules.EndPrivateCode);
                // A code taken meanwhile by another server's table is skipped like one found taken.
                if (await session.ScalarAsync(
                    "INSERT INTO private_codes (code, owner, issued_at, held_by) VALUES (@code, @owner, @now, @holder) ON CONFLICT (code) DO NOTHING RETURNING code",
                    ("@code", code), ("@owner", owner), ("@now", ledger.NowMs), ("@holder", _owner)).ConfigureAwait(false) is not null)
                {
                    return code;
                }
            }
            return null;
        });
    }

    public Task<bool> IsPrivateTableCodeOpenAsync(long code) => Read(async session => await session.ScalarAsync(
        "SELECT 1 FROM private_codes WHERE code = @code AND (room_id IS NOT NULL OR issued_at >= @cutoff)",
        ("@code", code), ("@cutoff", PrivateCodeCutoff(NowMs()))).ConfigureAwait(false) is not null);

    public Task<bool> ClaimPrivateTableCodeAsync(long code, string owner, string roomId)
    {
        ArgumentException.ThrowIfNullOrEmpty(owner);
        ArgumentException.ThrowIfNullOrEmpty(roomId);
        // The update locks the code's row: a second claim from any server waits for the first,
        // then finds the room taken and changes nothing.
        return Write(async ledger => await ledger.Session.ExecuteAsync(
            """
            UPDATE private_codes SET room_id = @room, held_by = @holder
            WHERE code = @code AND owner = @owner AND room_id IS NULL AND issued_at >= @cutoff
            """,
            ("@room", roomId), ("@holder", _owner), ("@code", code), ("@owner", owner), ("@cutoff", PrivateCodeCutoff(ledger.NowMs))).ConfigureAwait(false) == 1);
    }

    public Task ReleasePrivateTableCodeAsync(long code, string roomId) =>
        Write(ledger => ledger.Session.ExecuteAsync("DELETE FROM private_codes WHERE code = @code AND room_id = @room", ("@code", code), ("@room", roomId)));

    public async Task<IReadOnlyList<string>> PrivateCodeOwnersAsync() => UnfinishedGames.Sorted(await Read(session => session.QueryAsync(
        "SELECT DISTINCT COALESCE(held_by, @local) FROM private_codes",
        static r => r.GetString(0),
        ("@local", IGameOwnership.Local))).ConfigureAwait(false));

    public Task<int> ReleasePrivateCodesOfAsync(IReadOnlyCollection<string> owners)
    {
        var list = UnfinishedGames.Owners(owners);
        return Write(ledger => ledger.Session.ExecuteAsync(
            "DELETE FROM private_codes WHERE COALESCE(held_by, @local) = ANY(@owners)",
            ("@local", IGameOwnership.Local), ("@owners", list)));
    }

    private long PrivateCodeCutoff(long nowMs) => StoreRules.PrivateCodeCutoff(_rules, nowMs);
}
