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
        var root = cause;
        while (root.InnerException is not null)
        {
            root = root.InnerException;
        }
        var reason = string.Join(' ', root.Message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return new EconomyUnavailableException($"the economy database '{databasePath}' cannot be used: {reason}", cause);
    }
}
