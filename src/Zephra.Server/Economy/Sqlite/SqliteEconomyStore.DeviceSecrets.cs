namespace Zephra.Server.Economy.Sqlite;

public sealed partial class SqliteEconomyStore
{
    public Task<string?> FindSecretHashAsync(string userName) => Read(session =>
        session.Scalar("SELECT secret_hash FROM device_secrets WHERE user_name = @user", ("@user", userName)) as string);

    public Task<bool> TryBindSecretHashAsync(string userName, string secretHash)
    {
        ArgumentException.ThrowIfNullOrEmpty(secretHash);
        return Write(ledger => ledger.Session.Execute(
            "INSERT INTO device_secrets (user_name, secret_hash, issued_at) VALUES (@user, @hash, @now) ON CONFLICT (user_name) DO NOTHING",
            ("@user", userName), ("@hash", secretHash), ("@now", ledger.NowMs)) == 1);
    }
}
