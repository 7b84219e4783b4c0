using System.Globalization;
using System.Text;
using System.Text.Json;
using Coil.Engine.Core;

namespace Coil.Engine.Platform;

/// <summary>
/// Integer settings in a small JSON file in the data folder, rewritten atomically on every change
/// (temporary file, then rename) so that a crash mid-write keeps the old file. A file that cannot be read is
/// moved aside, not overwritten.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>A few integers take a few hundred bytes; anything past this is not a settings file of ours.</summary>
    public const int MaxFileBytes = 1 << 20;

    readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    readonly Log _log;
    bool _saveFailing;

    public FileSettingsStore(string dataFolder, Log log)
    {
        _log = log;
        FilePath = Path.Combine(dataFolder, FileName);
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    void Load()
    {
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath) && new FileInfo(FilePath).LinkTarget is null) return;
        string? problem;
        if (!DataFiles.TryReadSmall(FilePath, MaxFileBytes, out byte[] content, out problem))
        {
            SetAside(problem!, "starting with no settings");
            return;
        }
        int ignored = 0;
        string? firstIgnored = null;
        try
        {
            using var doc = JsonDocument.Parse(content);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) _values[p.Name] = v;
                else if (ignored++ == 0) firstIgnored = p.Name;
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            _values.Clear();
            SetAside(e.Message, "starting with no settings");
            return;
        }
        // The values that are not ours to read would be gone after the next save: keep the file as it was.
        if (ignored > 0)
            SetAside(string.Create(CultureInfo.InvariantCulture,
                $"{ignored} value(s) are not 32-bit integers, the first \"{Printable(firstIgnored!)}\""), "the other values are kept");
    }

    // One line for the whole file: what was wrong and where the file went, so nothing is overwritten unseen.
    void SetAside(string problem, string outcome)
    {
        string? aside = DataFiles.MoveAside(FilePath, out string? moveError);
        string where = aside is not null ? $"kept as {aside}" : $"it could not be moved aside ({moveError})";
        _log.Error($"Settings file {FilePath} is unreadable ({problem}); {outcome}, {where}.");
    }

    static string Printable(string text)
    {
        string cut = text.Length > 40 ? text[..40] + "…" : text;
        var sb = new StringBuilder(cut.Length);
        foreach (char c in cut) sb.Append(char.IsControl(c) ? '\uFFFD' : c);
        return sb.ToString();
    }

    void Save()
    {
        string temp = FilePath + ".tmp";
        try
        {
            DataFiles.CreateFolder(Path.GetDirectoryName(FilePath)!);
            using (var stream = DataFiles.CreateForWriting(temp))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var (k, v) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) writer.WriteNumber(k, v);
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            if (_saveFailing) _log.Info($"Settings file {FilePath} is written again.");
            _saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk fails every change the same way; one line says so until a save works again.
            if (!_saveFailing) _log.Error($"Settings file {FilePath} could not be written ({e.Message}); the values stay in memory, further failures are not logged.");
            _saveFailing = true;
            try { File.Delete(temp); } catch (Exception) { /* nothing more to lose */ }
        }
    }
}
