using System.Text;
using System.Text.Json;

namespace Zephra.Client.Platform;

/// <summary>
/// Preferences in a JSON file (one object of string values). Every change is written through at
/// once with <see cref="AtomicFile"/>, so a crash never loses an acknowledged change or leaves a
/// torn file. A file that cannot be read as such an object is logged, moved aside as
/// "prefs.json.corrupt" (kept for inspection) and treated as empty, and so is a file above
/// <see cref="MaxFileBytes"/>; a value that is not a text, number or boolean is ignored and the
/// file as it was is copied aside the same way. A left-over temporary file is ignored. A failed write is logged and retried by the next change or <see cref="Save"/>; values
/// stay available in memory. Main thread.
/// </summary>
public sealed class JsonFilePreferences : MemoryPreferences
{
    /// <summary>Far above what the game's few keys take; a bigger file is not read into memory.</summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly string _path;
    private readonly ILog _log;
    private readonly Action<Stream, byte[]>? _write;
    private bool _dirty;

    /// <param name="path">The preferences file (normally <see cref="ProfilePaths.PreferencesFile"/>).</param>
    /// <param name="write">Seam for failure tests: writes the bytes of a save to the temporary file.</param>
    public JsonFilePreferences(string path, ILog log, Action<Stream, byte[]>? write = null)
    {
        _path = path;
        _log = log;
        _write = write;
        Load();
    }

    public override void SetString(string key, string value)
    {
        if (Values.TryGetValue(key, out var old) && old == (value ?? ""))
        {
            return;
        }

        base.SetString(key, value ?? "");
        _dirty = true;
        Save();
    }

    public override void DeleteKey(string key)
    {
        if (!Values.ContainsKey(key))
        {
            return;
        }

        base.DeleteKey(key);
        _dirty = true;
        Save();
    }

    public override void Save()
    {
        if (!_dirty)
        {
            return;
        }

        try
        {
            var json = JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, string>(Values, StringComparer.Ordinal), PreferencesJson.Default.SortedDictionaryStringString);
            AtomicFile.WriteAllBytes(_path, json, _write);
            _dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Error($"preferences not saved to {_path}", ex);
        }
    }

    /// <summary>Suffix of the copy of a file that could not be used as it was.</summary>
    public const string CorruptSuffix = ".corrupt";

    // Bytes that are not UTF-8 make the file unreadable instead of turning into replacement characters.
    private static readonly Encoding StrictUtf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            long size = new FileInfo(_path).Length;
            if (size > MaxFileBytes)
            {
                throw new InvalidDataException($"the file holds {size} bytes, more than {MaxFileBytes}");
            }

            var text = File.ReadAllText(_path, StrictUtf8);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the top value is not an object");
            }

            bool ignored = false;
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        Values[property.Name] = property.Value.GetString()!;
                        break;
                    case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                        Values[property.Name] = property.Value.GetRawText();
                        break;
                    default:
                        _log.Warn($"preference '{property.Name}' in {_path} is not a text; ignored");
                        ignored = true;
                        break;
                }
            }

            if (ignored)
            {
                KeepAside(move: false);
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException or InvalidDataException)
        {
            Values.Clear();
            _log.Error($"preferences file {_path} is unreadable and was set aside; starting empty", ex);
            KeepAside(move: true);
        }
    }

    /// <summary>Keeps the file as it was beside it, as "prefs.json.corrupt": moved when unreadable, copied when partly used.</summary>
    private void KeepAside(bool move)
    {
        try
        {
            if (move)
            {
                File.Move(_path, _path + CorruptSuffix, overwrite: true);
            }
            else
            {
                File.Copy(_path, _path + CorruptSuffix, overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"could not set aside {_path}: {ex.Message}");
        }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(SortedDictionary<string, string>))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class PreferencesJson : System.Text.Json.Serialization.JsonSerializerContext;
