using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Logging;
using Zephra.Server.Economy;

namespace Zephra.Server.Social;

/// <summary>
/// The file older servers kept the social stand-in's accounts in ("social-accounts.json": one JSON
/// account per line, or in the oldest form one JSON array), brought into the economy's database
/// once. A line cut off by a crash is dropped (that account was never answered). After the import
/// the file is renamed "social-accounts.json.imported", so its data stays and the next start does
/// not read it again; a file that cannot be read is renamed ".damaged" and the start goes on, and
/// one that holds no server account (the client's file of the same name) is left alone.
/// </summary>
public static partial class SocialAccountsFile
{
    public const string FileName = "social-accounts.json";

    /// <summary>Where a server on <paramref name="database"/> kept the file: beside a SQLite file, else in the working folder.</summary>
    public static string Of(EconomyDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        var folder = database.Provider == EconomyProvider.Sqlite
            ? Path.GetDirectoryName(Path.GetFullPath(database.Location)) ?? "."
            : Directory.GetCurrentDirectory();
        return Path.Combine(folder, FileName);
    }

    /// <summary>
    /// Adds the accounts of the file at <paramref name="path"/> to <paramref name="book"/> (those
    /// whose id and token hash are free), then renames the file. Returns how many were added; 0
    /// when there is no file. A failing book leaves the file where it is for the next start.
    /// </summary>
    public static async Task<int> ImportAsync(string path, ISocialAccountBook book, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(book);
        ArgumentNullException.ThrowIfNull(logger);
        if (!File.Exists(path))
        {
            return 0;
        }
        List<SocialAccount> accounts;
        try
        {
            accounts = Read(await File.ReadAllTextAsync(path).ConfigureAwait(false), path, logger);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            LogDamaged(logger, path, e.Message);
            MoveAside(path, ".damaged", logger);
            return 0;
        }
        if (accounts.Count == 0)
        {
            // Nothing of a server's in it (the game client keeps a file of the same name, with
            // tokens rather than their hashes): not ours to move.
            LogNothingToImport(logger, path);
            return 0;
        }
        var added = await book.ImportSocialAccountsAsync(accounts).ConfigureAwait(false);
        LogImported(logger, added, accounts.Count, path);
        MoveAside(path, ".imported", logger);
        return added;
    }

    /// <summary>The accounts of a file's text; entries that are not accounts are skipped.</summary>
    /// <exception cref="JsonException">The text is not a file of accounts.</exception>
    internal static List<SocialAccount> Read(string text, string path, ILogger logger)
    {
        var found = new List<SocialAccount?>();
        if (text.TrimStart().StartsWith('['))
        {
            found.AddRange(JsonSerializer.Deserialize(text, SocialFileJson.Default.ListSocialAccount) ?? []);
        }
        else
        {
            var complete = text.LastIndexOf('\n') + 1;
            if (complete == 0 && text.Length > 0)
            {
                // Not one whole line: not a file a server wrote.
                throw new JsonException("no complete account line");
            }
            foreach (var line in text[..complete].Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                found.Add(JsonSerializer.Deserialize(line, SocialFileJson.Default.SocialAccount));
            }
            if (complete < text.Length)
            {
                LogCutOff(logger, path);
            }
        }
        return [.. found.Where(IsAccount).Select(a => a!)];
    }

    private static bool IsAccount(SocialAccount? account)
    {
        if (account is null || SocialAccountStore.CleanName(account.Name) is null)
        {
            return false;
        }
        try
        {
            SocialAccounts.Require(account);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Renames the file to its name plus <paramref name="suffix"/>, never over an earlier one.</summary>
    private static void MoveAside(string path, string suffix, ILogger logger)
    {
        var target = path + suffix;
        for (var n = 2; File.Exists(target); n++)
        {
            target = $"{path}{suffix}.{n}";
        }
        try
        {
            File.Move(path, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another process on the same folder moved it first, or the folder is read-only: the
            // import is repeatable (taken ids are skipped), so the file may simply be read again.
            LogNotMoved(logger, path, e.Message);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Social sign-in accounts: {Added} of the {Read} accounts in {Path} added to the database; the file is kept as .imported")]
    private static partial void LogImported(ILogger logger, int added, int read, string path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Social sign-in accounts: {Path} holds no accounts of a server; it is left as it is")]
    private static partial void LogNothingToImport(ILogger logger, string path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Social sign-in accounts: dropped an unfinished last line of {Path}")]
    private static partial void LogCutOff(ILogger logger, string path);

    [LoggerMessage(Level = LogLevel.Error, Message = "Social sign-in accounts: cannot read {Path} ({Reason}); it is kept as .damaged")]
    private static partial void LogDamaged(ILogger logger, string path, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Social sign-in accounts: {Path} could not be renamed after its import ({Reason})")]
    private static partial void LogNotMoved(ILogger logger, string path, string reason);
}

/// <summary>Imports the social accounts file as the host starts, after the economy has opened and before anybody signs in.</summary>
internal sealed partial class SocialAccountsImport(string path, ISocialAccountBook book, ILogger logger) : Microsoft.Extensions.Hosting.IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        try
        {
            await SocialAccountsFile.ImportAsync(path, book, logger).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or EconomyBusyException or InvalidOperationException)
        {
            // The file stays where it is, so the next start imports it.
            LogImportFailed(logger, e, path);
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    [LoggerMessage(Level = LogLevel.Error, Message = "Social sign-in accounts: the import of {Path} failed; it is tried again at the next start")]
    private static partial void LogImportFailed(ILogger logger, Exception exception, string path);
}

[JsonSerializable(typeof(SocialAccount))]
[JsonSerializable(typeof(List<SocialAccount>))]
internal sealed partial class SocialFileJson : JsonSerializerContext;
