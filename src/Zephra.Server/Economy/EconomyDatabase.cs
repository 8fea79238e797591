using Npgsql;

namespace Zephra.Server.Economy;

/// <summary>Which database engine holds the economy.</summary>
public enum EconomyProvider
{
    /// <summary>One SQLite file: the one-process server's default.</summary>
    Sqlite,

    /// <summary>A PostgreSQL database, which several server processes may share.</summary>
    Postgres,
}

/// <summary>
/// Where the economy lives: the engine and its file path or connection string, and whose games
/// this process opens in it (<see cref="Owner"/>).
/// </summary>
public sealed record EconomyDatabase(EconomyProvider Provider, string Location)
{
    /// <summary>
    /// The owner identity the store records on every game and private code it opens
    /// (<see cref="IGameOwnership"/>): <see cref="IGameOwnership.Local"/> for the one-process
    /// server, the silo's identity in a cluster.
    /// </summary>
    public string Owner
    {
        get;
        init
        {
            UnfinishedGames.RequireOwner(value);
            field = value;
        }
    } = IGameOwnership.Local;

    /// <summary>
    /// The database a server's settings name. <paramref name="provider"/> is "sqlite", "postgres"
    /// (also "postgresql", "pg"), or empty to decide by <paramref name="location"/>: a connection
    /// string that begins with "Host=" is PostgreSQL, anything else a SQLite file.
    /// </summary>
    /// <exception cref="FormatException">An unknown provider, or a PostgreSQL connection string Npgsql cannot read.</exception>
    public static EconomyDatabase Of(string? provider, string location)
    {
        ArgumentNullException.ThrowIfNull(location);
        var chosen = (provider ?? string.Empty).Trim().ToLowerInvariant() switch
        {
            "" => location.TrimStart().StartsWith("Host=", StringComparison.OrdinalIgnoreCase) ? EconomyProvider.Postgres : EconomyProvider.Sqlite,
            "sqlite" => EconomyProvider.Sqlite,
            "postgres" or "postgresql" or "pg" => EconomyProvider.Postgres,
            _ => throw new FormatException($"unknown database provider '{provider}' (sqlite or postgres)"),
        };
        if (chosen == EconomyProvider.Postgres)
        {
            try
            {
                _ = new NpgsqlConnectionStringBuilder(location);
            }
            catch (ArgumentException ex)
            {
                throw new FormatException("the PostgreSQL connection string cannot be read: " + ex.Message, ex);
            }
        }
        return new EconomyDatabase(chosen, location);
    }

    /// <summary>The database in words for logs and errors; a PostgreSQL password is never part of it.</summary>
    public string Describe()
    {
        if (Provider == EconomyProvider.Sqlite)
        {
            return "SQLite file " + Location;
        }
        var builder = new NpgsqlConnectionStringBuilder(Location);
        return $"PostgreSQL database '{builder.Database ?? builder.Username}' on {builder.Host}:{builder.Port}";
    }

    public override string ToString() => Describe();
}
