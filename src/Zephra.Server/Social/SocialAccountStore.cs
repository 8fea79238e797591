using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zephra.Server.Social;

/// <summary>One local social account: its public id, its display name and the hash of its access token.</summary>
public sealed record SocialAccount(string Id, string Name, string TokenHash);

/// <summary>
/// The accounts of the social sign-in stand-in. These are local accounts of this server, not a
/// social network's: a client creates one with a display name and gets an id and an access token
/// back. Only a SHA-256 hash of each token is kept. With a file path the accounts survive restarts:
/// the file holds one JSON account per line and a creation appends its line and flushes it to disk
/// before it is answered, so the cost of a creation does not grow with the number of accounts. A
/// line cut off by a crash is dropped at the next start (that account was never answered). A file
/// in the older form, one JSON array, is rewritten as lines once, atomically. Thread-safe; the
/// account tables are never locked while the file is written.
/// </summary>
public sealed class SocialAccountStore
{
    /// <summary>Longest display name accepted, in characters.</summary>
    public const int MaxNameLength = 24;

    private readonly object _gate = new();
    private readonly SemaphoreSlim _file = new(1, 1);
    private readonly Dictionary<string, SocialAccount> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SocialAccount> _byTokenHash = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reservedIds = new(StringComparer.Ordinal);
    private readonly string? _path;

    /// <param name="path">File that keeps the accounts, or null to keep them in memory only.</param>
    public SocialAccountStore(string? path = null)
    {
        _path = path;
        if (path is not null && File.Exists(path))
        {
            Load(path);
        }
    }

    /// <summary>
    /// A store kept in "social-accounts.json" beside the server's database file, or in memory when
    /// the database itself is in memory (":memory:" or empty).
    /// </summary>
    public static SocialAccountStore BesideDatabase(string? databasePath)
    {
        if (string.IsNullOrWhiteSpace(databasePath) || databasePath.Contains(":memory:", StringComparison.Ordinal))
        {
            return new SocialAccountStore();
        }
        string dir = Path.GetDirectoryName(Path.GetFullPath(databasePath)) ?? ".";
        return new SocialAccountStore(Path.Combine(dir, "social-accounts.json"));
    }

    /// <summary>Number of accounts known.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _byId.Count;
            }
        }
    }

    /// <summary>
    /// Creates an account for <paramref name="name"/> (trimmed; 1 to <see cref="MaxNameLength"/>
    /// characters, no control characters). Returns the account and its access token, which is never
    /// stored and cannot be read back; null when the name is not acceptable. The account is on disk
    /// (when the store has a file) before the task completes.
    /// </summary>
    /// <exception cref="IOException">The account could not be written; it is not created.</exception>
    public async Task<(SocialAccount Account, string Token)?> CreateAsync(string? name)
    {
        string? clean = CleanName(name);
        if (clean is null)
        {
            return null;
        }
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        string id;
        lock (_gate)
        {
            do
            {
                // Fifteen digits, not starting with 0, like the numeric ids players know from social networks.
                id = RandomNumberGenerator.GetInt32(1, 10).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + RandomNumberGenerator.GetString("0123456789", 14);
            }
            while (_byId.ContainsKey(id) || !_reservedIds.Add(id));
        }
        var account = new SocialAccount(id, clean, HashToken(token));
        try
        {
            await AppendAsync(account).ConfigureAwait(false);
            lock (_gate)
            {
                _byId[id] = account;
                _byTokenHash[account.TokenHash] = account;
            }
        }
        finally
        {
            lock (_gate)
            {
                _reservedIds.Remove(id);
            }
        }
        return (account, token);
    }

    /// <summary>The account whose access token this is, or null.</summary>
    public SocialAccount? FindByToken(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return null;
        }
        string hash = HashToken(token);
        lock (_gate)
        {
            return _byTokenHash.GetValueOrDefault(hash);
        }
    }

    /// <summary>The account with this id, or null.</summary>
    public SocialAccount? FindById(string id)
    {
        lock (_gate)
        {
            return _byId.GetValueOrDefault(id);
        }
    }

    /// <summary>The accepted form of a display name, or null when it cannot be one.</summary>
    public static string? CleanName(string? name)
    {
        if (name is null)
        {
            return null;
        }
        string trimmed = name.Trim();
        if (trimmed.Length == 0 || trimmed.Length > MaxNameLength || trimmed.Any(char.IsControl))
        {
            return null;
        }
        return trimmed;
    }

    private static string HashToken(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private void Load(string path)
    {
        try
        {
            var text = File.ReadAllText(path);
            if (text.TrimStart().StartsWith('['))
            {
                foreach (var a in JsonSerializer.Deserialize(text, SocialJsonContext.Default.ListSocialAccount) ?? [])
                {
                    Add(a);
                }
                RewriteAsLines(path);
                return;
            }
            var complete = text.LastIndexOf('\n') + 1;
            foreach (var line in text[..complete].Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                Add(JsonSerializer.Deserialize(line, SocialJsonContext.Default.SocialAccount));
            }
            if (complete == 0 && text.Length > 0)
            {
                // Not one whole line: not a file this store wrote.
                throw new JsonException("no complete account line");
            }
            if (complete < text.Length)
            {
                // A line cut off by a crash: its account was never answered. Cut it so the next line starts clean.
                Console.Error.WriteLine($"social accounts: dropped an unfinished last line of {path}");
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
                stream.SetLength(System.Text.Encoding.UTF8.GetByteCount(text.AsSpan(0, complete)));
                stream.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the damaged file for inspection and start empty rather than refuse to start.
            Console.Error.WriteLine($"social accounts: cannot read {path}: {e.Message}");
            _byId.Clear();
            _byTokenHash.Clear();
            try
            {
                File.Move(path, path + ".damaged", overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private void Add(SocialAccount? a)
    {
        if (a is not null && !string.IsNullOrEmpty(a.Id) && !string.IsNullOrEmpty(a.TokenHash) && CleanName(a.Name) is not null)
        {
            _byId[a.Id] = a;
            _byTokenHash[a.TokenHash] = a;
        }
    }

    /// <summary>Replaces the file by the accounts as lines: written beside it, flushed, then renamed over it.</summary>
    private void RewriteAsLines(string path)
    {
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            foreach (var account in _byId.Values)
            {
                stream.Write(Line(account));
            }
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private async Task AppendAsync(SocialAccount account)
    {
        if (_path is null)
        {
            return;
        }
        await _file.WaitAsync().ConfigureAwait(false);
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(_path));
            if (dir is not null)
            {
                Directory.CreateDirectory(dir);
            }
            using var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read, 4096, useAsync: true);
            var before = stream.Length;
            try
            {
                await stream.WriteAsync(Line(account)).ConfigureAwait(false);
                stream.Flush(flushToDisk: true);
            }
            catch (IOException)
            {
                // A short write (a full disk) must not leave half a line for the next one to follow.
                stream.SetLength(before);
                throw;
            }
        }
        finally
        {
            _file.Release();
        }
    }

    private static byte[] Line(SocialAccount account)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(account, SocialJsonContext.Default.SocialAccount);
        return [.. json, (byte)'\n'];
    }
}

[JsonSerializable(typeof(SocialAccount))]
[JsonSerializable(typeof(List<SocialAccount>))]
internal sealed partial class SocialJsonContext : JsonSerializerContext;
