/*
 * Passes each call to one private dictionary, so every instance starts empty and separate.
 */
namespace Coil.Engine.Platform;

/// <summary>Settings kept in memory only.</summary>
public sealed class InMemorySettingsStore : ISettingsStore
{
    readonly Dictionary<string, int> _values = new();

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// A stored 0 comes back as 0, whatever the default.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public void DeleteKey(string key) => _values.Remove(key);
}
