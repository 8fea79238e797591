using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zephra.Client.Frontend.Social;

/// <summary>A local social account this profile has used: its id, display name and access token.</summary>
public sealed record LocalSocialAccount(string Id, string Name, string Token);

/// <summary>
/// The local social accounts of one profile and which of them is signed in, kept in a JSON file in
/// the profile's folder. The file is replaced atomically (a temporary file, then a rename), so a
/// crash never leaves it half written; a damaged file is logged and read as empty. The tokens are
/// the local server's access tokens for these accounts, kept like any session cookie of a desktop
/// app in the user's own folder. Main-loop only.
/// </summary>
public sealed class LocalSocialAccountBook
{
    private readonly string? _path;
    private readonly Action<string> _log;
    private BookFile _book = new();

    /// <param name="path">The file, or null to keep the book in memory only (tests).</param>
    /// <param name="log">Where diagnostic lines go.</param>
    public LocalSocialAccountBook(string? path, Action<string>? log = null)
    {
        _path = path;
        _log = log ?? (_ => { });
        Load();
    }

    /// <summary>The accounts, oldest first.</summary>
    public IReadOnlyList<LocalSocialAccount> Accounts => _book.Accounts;

    /// <summary>The signed-in account, or null.</summary>
    public LocalSocialAccount? Current => _book.Accounts.FirstOrDefault(a => a.Id == _book.CurrentId);

    /// <summary>Adds (or replaces, by id) an account and signs it in.</summary>
    public void AddAndSignIn(LocalSocialAccount account)
    {
        ArgumentNullException.ThrowIfNull(account);
        _book.Accounts.RemoveAll(a => a.Id == account.Id);
        _book.Accounts.Add(account);
        _book.CurrentId = account.Id;
        Save();
    }

    /// <summary>Signs in an account already in the book; false when the id is unknown.</summary>
    public bool SignIn(string id)
    {
        if (_book.Accounts.All(a => a.Id != id))
        {
            return false;
        }
        _book.CurrentId = id;
        Save();
        return true;
    }

    /// <summary>Signs out; the accounts stay in the book for the next sign-in.</summary>
    public void SignOut()
    {
        if (_book.CurrentId is null)
        {
            return;
        }
        _book.CurrentId = null;
        Save();
    }

    /// <summary>Forgets an account the server no longer knows.</summary>
    public void Forget(string id)
    {
        if (_book.Accounts.RemoveAll(a => a.Id == id) == 0)
        {
            return;
        }
        if (_book.CurrentId == id)
        {
            _book.CurrentId = null;
        }
        Save();
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path))
        {
            return;
        }
        try
        {
            var book = JsonSerializer.Deserialize(File.ReadAllText(_path), BookJsonContext.Default.BookFile);
            if (book is not null)
            {
                book.Accounts.RemoveAll(a => string.IsNullOrEmpty(a.Id) || string.IsNullOrEmpty(a.Token) || a.Name is null);
                _book = book;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _log($"social accounts: cannot read {_path}: {e.Message}; starting with none");
        }
    }

    private void Save()
    {
        if (_path is null)
        {
            return;
        }
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(_path));
            if (dir is not null)
            {
                Directory.CreateDirectory(dir);
            }
            string temp = _path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, _book, BookJsonContext.Default.BookFile);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"social accounts: cannot write {_path}: {e.Message}");
        }
    }

    internal sealed class BookFile
    {
        public List<LocalSocialAccount> Accounts { get; set; } = [];

        public string? CurrentId { get; set; }
    }
}

[JsonSerializable(typeof(LocalSocialAccountBook.BookFile))]
internal sealed partial class BookJsonContext : JsonSerializerContext;
