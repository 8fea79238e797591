namespace Zephra.Server.Economy.Sqlite;

public sealed partial class SqliteEconomyStore
{
    // Only a socket's sign-in asks, from its own pool thread.
    public Task<string?> FindSecretHashAsync(string userName) => ReadOnCallersThread(session => session
        .Statement("SELECT secret_hash FROM device_secrets WHERE user_name = @user")
        .Bind("@user", userName)
        .Single(static row => row.Text(0)));

    public Task<bool> TryBindSecretHashAsync(string userName, string secretHash)
    {
        ArgumentException.ThrowIfNullOrEmpty(secretHash);
        return Write(ledger => BindSecretHash(ledger, userName, secretHash));
    }

    /// <summary>Binds the hash unless one is bound already; true when this call bound it.</summary>
    private static bool BindSecretHash(Ledger ledger, string userName, string secretHash) => ledger.Session
        .Statement("INSERT INTO device_secrets (user_name, secret_hash, issued_at) VALUES (@user, @hash, @now) ON CONFLICT (user_name) DO NOTHING")
        .Bind("@user", userName).Bind("@hash", secretHash).Bind("@now", ledger.NowMs)
        .Execute() == 1;
}
