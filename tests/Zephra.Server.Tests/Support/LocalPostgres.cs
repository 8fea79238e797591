using System.Diagnostics;
using Npgsql;

namespace Zephra.Server.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL server for one test run, started and stopped by
/// scripts/local-postgres.sh (initdb and pg_ctl in a temporary folder, a free loopback port).
/// Each test takes a schema of its own (<see cref="NewSchemaAsync"/>), so tests never see each
/// other's rows. A machine without the server binaries fails the tests that need it with the
/// reason; CI installs them (.ci/run).
/// </summary>
public sealed class LocalPostgres : IAsyncDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);
    private readonly string _script;
    private readonly string _folder;
    private int _schemas;

    private LocalPostgres(string script, string folder, string connectionString)
    {
        _script = script;
        _folder = folder;
        ConnectionString = connectionString;
    }

    /// <summary>The server's own database, as its one role.</summary>
    public string ConnectionString { get; }

    public static async Task<LocalPostgres> StartAsync()
    {
        var script = FindScript();
        // Owned by this process: a test run that is killed takes its server with it.
        var (exit, output, errors) = await RunAsync(script, "start", "--owner", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)).ConfigureAwait(false);
        if (exit != 0)
        {
            throw new InvalidOperationException(
                $"The test PostgreSQL server could not be started ({script} start exited with {exit}): {errors.Trim()}. " +
                "Install the PostgreSQL server package (initdb and pg_ctl), e.g. apt-get install -y postgresql.");
        }
        string? folder = null;
        string? connection = null;
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (line.StartsWith("ZEPHRA_PG_DIR='", StringComparison.Ordinal))
            {
                folder = line["ZEPHRA_PG_DIR='".Length..^1];
            }
            else if (line.StartsWith("ZEPHRA_PG='", StringComparison.Ordinal))
            {
                connection = line["ZEPHRA_PG='".Length..^1];
            }
        }
        if (folder is null || connection is null)
        {
            throw new InvalidOperationException($"{script} start printed no server: {output}");
        }
        return new LocalPostgres(script, folder, connection);
    }

    /// <summary>Creates an empty schema and returns a connection string whose search path is that schema.</summary>
    public async Task<string> NewSchemaAsync()
    {
        var name = $"t{Environment.ProcessId}_{Interlocked.Increment(ref _schemas)}";
        await using (var connection = new NpgsqlConnection(ConnectionString))
        {
            await connection.OpenAsync().ConfigureAwait(false);
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {name}", connection);
            await command.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        return new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = name }.ConnectionString;
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await RunAsync(_script, "stop", _folder).ConfigureAwait(false);
    }

    private static string FindScript()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "scripts", "local-postgres.sh");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("scripts/local-postgres.sh was not found above " + AppContext.BaseDirectory);
    }

    private static async Task<(int Exit, string Output, string Errors)> RunAsync(string script, params string[] arguments)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("bash could not be started");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(StartTimeout);
        try
        {
            await process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{script} {string.Join(' ', arguments)} took longer than {StartTimeout.TotalSeconds} s");
        }
        return (process.ExitCode, await output.ConfigureAwait(false), await errors.ConfigureAwait(false));
    }
}
