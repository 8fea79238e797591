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
/// back. Only a SHA-256 hash of each token is kept. With a file path the accounts survive restarts
/// (the file is replaced atomically, so a crash never leaves it half written). Thread-safe.
/// </summary>
public sealed class SocialAccountStore
{
    /// <summary>Longest display name accepted, in characters.</summary>
    public const int MaxNameLength = 24;

    private readonly object _gate = new();
    private readonly Dictionary<string, SocialAccount> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SocialAccount> _byTokenHash = new(StringComparer.Ordinal);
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
    /// stored and cannot be read back; null when the name is not acceptable.
    /// </summary>
    public (SocialAccount Account, string Token)? Create(string? name)
    {
        string? clean = CleanName(name);
        if (clean is null)
        {
            return null;
        }
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        lock (_gate)
        {
            string id;
            do
            {
                // Fifteen digits, not starting with 0, like the numeric ids players know from social networks.
                id = RandomNumberGenerator.GetInt32(1, 10).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + RandomNumberGenerator.GetString("0123456789", 14);
            }
            while (_byId.ContainsKey(id));
            var account = new SocialAccount(id, clean, HashToken(token));
            _byId[id] = account;
            _byTokenHash[account.TokenHash] = account;
            Save();
            return (account, token);
        }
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
            var accounts = JsonSerializer.Deserialize(File.ReadAllText(path), SocialJsonContext.Default.ListSocialAccount) ?? [];
            foreach (var a in accounts)
            {
                if (!string.IsNullOrEmpty(a.Id) && !string.IsNullOrEmpty(a.TokenHash) && CleanName(a.Name) is not null)
                {
                    _byId[a.Id] = a;
                    _byTokenHash[a.TokenHash] = a;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the damaged file for inspection and start empty rather than refuse to start.
            Console.Error.WriteLine($"social accounts: cannot read {path}: {e.Message}");
            try
            {
                File.Move(path, path + ".damaged", overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private void Save()
    {
        if (_path is null)
        {
            return;
        }
        string? dir = Path.GetDirectoryName(Path.GetFullPath(_path));
        if (dir is not null)
        {
            Directory.CreateDirectory(dir);
        }
        string temp = _path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, _byId.Values.ToList(), SocialJsonContext.Default.ListSocialAccount);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, _path, overwrite: true);
    }
}

[JsonSerializable(typeof(List<SocialAccount>))]
internal sealed partial class SocialJsonContext : JsonSerializerContext;
