namespace Zephra.Server.Economy.Postgres;

public sealed partial class PostgresEconomyStore
{
    public Task<string?> FindSecretHashAsync(string userName) => Read(async session =>
        await session.ScalarAsync("SELECT secret_hash FROM device_secrets WHERE user_name = @user", ("@user", userName)).ConfigureAwait(false) as string);

    public Task<bool> TryBindSecretHashAsync(string userName, string secretHash)
    {
        ArgumentException.ThrowIfNullOrEmpty(secretHash);
        return Write(ledger => BindSecretHashAsync(ledger, userName, secretHash));
    }

    /// <summary>
    /// Binds the hash unless one is bound already; true when this call bound it. The insert is the whole
    /// decision: of two servers binding one device at once, the second waits on the key and inserts nothing.
    /// </summary>
    private static async Task<bool> BindSecretHashAsync(PostgresLedger ledger, string userName, string secretHash) => await ledger.Session.ExecuteAsync(
        "INSERT INTO device_secrets (user_name, secret_hash, issued_at) VALUES (@user, @hash, @now) ON CONFLICT (user_name) DO NOTHING",
        ("@user", userName), ("@hash", secretHash), ("@now", ledger.NowMs)).ConfigureAwait(false) == 1;
}
