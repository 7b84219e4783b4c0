namespace Coil.Engine.Platform;

/// <summary>The small key-value store of integer settings.</summary>
public interface ISettingsStore
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    /// <summary>Stores a value and writes the store through.</summary>
    void SetInt(string key, int value);

    void DeleteKey(string key);
}
