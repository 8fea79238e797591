namespace Zephra.Client.Platform;

/// <summary>
/// Stored key/value preferences, kept as strings. Changes are visible at once and reach storage on
/// <see cref="Save"/> (implementations may also save on their own). Main thread.
/// </summary>
public interface IPreferences
{
    bool HasKey(string key);

    /// <summary>The stored string, or <paramref name="defaultValue"/> when the key is absent.</summary>
    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    /// <summary>The stored integer, or <paramref name="defaultValue"/> when absent or not an integer.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Stores the integer as its decimal text.</summary>
    void SetInt(string key, int value);

    void DeleteKey(string key);

    /// <summary>Writes pending changes to storage; never throws (failures are logged).</summary>
    void Save();
}

/// <summary>Preferences held in memory only (tests, and the default of <see cref="Services"/>).</summary>
public class MemoryPreferences : IPreferences
{
    protected Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    public bool HasKey(string key) => Values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) ? v : defaultValue;

    public virtual void SetString(string key, string value) => Values[key] = value ?? "";

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? n
            : defaultValue;

    public void SetInt(string key, int value) => SetString(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public virtual void DeleteKey(string key) => Values.Remove(key);

    public virtual void Save()
    {
    }
}
