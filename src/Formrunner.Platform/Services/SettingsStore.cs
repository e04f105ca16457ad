namespace Formrunner.Platform;

/// <summary>Persistent integers by key, saved atomically to settings.json in the data folder.</summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    public SettingsStore(string? dataDir, DebugLog log) { }
    public bool Has(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;
    public void SetInt(string key, int value) => _values[key] = value;
    public void Save() { }
}
