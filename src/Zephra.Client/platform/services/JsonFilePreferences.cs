using System.Text;
using System.Text.Json;

namespace Zephra.Client.Platform;

/// <summary>
/// Preferences in a JSON file (one object of string values). Every change is written through at
/// once with <see cref="AtomicFile"/>, so a crash never loses an acknowledged change or leaves a
/// torn file. A file that cannot be read as such an object is logged, moved aside as
/// "prefs.json.corrupt" (kept for inspection) and treated as empty; a left-over temporary file is
/// ignored. A failed write is logged and retried by the next change or <see cref="Save"/>; values
/// stay available in memory. Main thread.
/// </summary>
public sealed class JsonFilePreferences : MemoryPreferences
{
    readonly string _path;
    readonly ILog _log;
    readonly Action<Stream, byte[]>? _write;
    bool _dirty;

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

    void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            var text = File.ReadAllText(_path, Encoding.UTF8);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the top value is not an object");
            }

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
                        break;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Values.Clear();
            _log.Error($"preferences file {_path} is unreadable and was set aside; starting empty", ex);
            try
            {
                File.Move(_path, _path + ".corrupt", overwrite: true);
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                _log.Warn($"could not set aside {_path}: {moveEx.Message}");
            }
        }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(SortedDictionary<string, string>))]
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class PreferencesJson : System.Text.Json.Serialization.JsonSerializerContext;
