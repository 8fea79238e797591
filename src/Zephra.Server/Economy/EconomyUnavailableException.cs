namespace Zephra.Server.Economy;

/// <summary>
/// The economy database cannot be used (read-only, full, corrupt, written by a newer build, an
/// unreachable folder): the server does not start. The message is one line that names the file
/// and the cause. An <see cref="InvalidOperationException"/>, so hosts that treat those as "could
/// not start" (the client's embedded server) go on doing so.
/// </summary>
public sealed class EconomyUnavailableException : InvalidOperationException
{
    public EconomyUnavailableException()
        : base("The economy database cannot be used.")
    {
    }

    public EconomyUnavailableException(string message)
        : base(message)
    {
    }

    public EconomyUnavailableException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>Names <paramref name="databasePath"/> and the innermost cause, on one line.</summary>
    public static EconomyUnavailableException For(string databasePath, Exception cause)
    {
        ArgumentNullException.ThrowIfNull(cause);
        var root = cause;
        while (root.InnerException is not null)
        {
            root = root.InnerException;
        }
        return new EconomyUnavailableException($"the economy database '{databasePath}' cannot be used: {OneLine(root.Message)}", cause);
    }

    /// <summary>
    /// Names <paramref name="database"/> (a PostgreSQL one by its host, port and name, never its
    /// password) and the cause, on one line. A PostgreSQL driver's own message says what failed
    /// ("Failed to connect to ..."), so it is kept rather than its innermost socket error.
    /// </summary>
    public static EconomyUnavailableException For(EconomyDatabase database, Exception cause)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(cause);
        return database.Provider == EconomyProvider.Sqlite
            ? For(database.Location, cause)
            : new EconomyUnavailableException($"the economy database ({database.Describe()}) cannot be used: {OneLine(cause.Message)}", cause);
    }

    private static string OneLine(string text) =>
        string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
}
