namespace Zephra.Server.Economy.Sqlite;

public sealed partial class SqliteEconomyStore
{
    // Only a socket's sign-in asks, from its own pool thread.
    public Task<string?> FindSecretHashAsync(string userName) => ReadOnCallersThread(session =>
        session.Scalar("SELECT secret_hash FROM device_secrets WHERE user_name = @user", ("@user", userName)) as string);

    public Task<bool> TryBindSecretHashAsync(string userName, string secretHash)
    {
        ArgumentException.ThrowIfNullOrEmpty(secretHash);
        return Write(ledger => BindSecretHash(ledger, userName, secretHash));
    }

    /// <summary>Binds the hash unless one is bound already; true when this call bound it.</summary>
    private static bool BindSecretHash(Ledger ledger, string userName, string secretHash) => ledger.Session.Execute(
        "INSERT INTO device_secrets (user_name, secret_hash, issued_at) VALUES (@user, @hash, @now) ON CONFLICT (user_name) DO NOTHING",
        ("@user", userName), ("@hash", secretHash), ("@now", ledger.NowMs)) == 1;
}
