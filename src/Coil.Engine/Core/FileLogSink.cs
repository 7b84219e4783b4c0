using System.Text;
using Coil.Engine.Platform;

namespace Coil.Engine.Core;

/// <summary>
/// Appends log lines to a file that never grows past <see cref="MaxBytes"/>: when it would, the file becomes
/// PATH.1 (replacing the older one) and a fresh file starts, so two files at most are ever kept. A disk that
/// fills up loses lines, never the game.
/// </summary>
public sealed class FileLogSink : ILogSink
{
    /// <summary>Size at which the file is rotated.</summary>
    public const long DefaultMaxBytes = 1 << 20;

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    readonly object _gate = new();
    readonly byte[] _newline = Utf8.GetBytes(Environment.NewLine);
    FileStream? _file;
    long _length;

    FileLogSink(string path, long maxBytes)
    {
        FilePath = path;
        MaxBytes = maxBytes;
    }

    public string FilePath { get; }

    public long MaxBytes { get; }

    /// <summary>Where the previous file goes on rotation.</summary>
    public string OldFilePath => FilePath + ".1";

    /// <summary>Opens (or creates, private to the player) the log file and its folder; a file already over the size is rotated first.</summary>
    /// <exception cref="IOException">The folder or file cannot be made.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file cannot be made.</exception>
    public static FileLogSink Open(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        string full = Path.GetFullPath(path);
        DataFiles.CreateFolder(Path.GetDirectoryName(full)!);
        var sink = new FileLogSink(full, maxBytes);
        sink.OpenFile();
        if (sink._length >= maxBytes) sink.Rotate();
        return sink;
    }

    void OpenFile()
    {
        _file = DataFiles.OpenForAppending(FilePath);
        _length = _file.Length;
    }

    public void Write(bool isError, string line)
    {
        byte[] bytes = Utf8.GetBytes(isError ? "error: " + line : line);
        lock (_gate)
        {
            if (_file is null) return;
            if (_length > 0 && _length + bytes.Length + _newline.Length > MaxBytes) Rotate();
            if (_file is null) return;
            try
            {
                _file.Write(bytes);
                _file.Write(_newline);
                _file.Flush();
            }
            finally
            {
                _length += bytes.Length + _newline.Length;
            }
        }
    }

    void Rotate()
    {
        CloseFile();
        try { File.Move(FilePath, OldFilePath, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unable to keep the old lines aside: start over in place rather than grow without end.
            try { File.Delete(FilePath); } catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
        }
        try { OpenFile(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _file = null; }
    }

    void CloseFile()
    {
        var file = _file;
        _file = null;
        if (file is null) return;
        try { file.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Closes the file; a flush that fails (a full disk) is swallowed so that the game still exits cleanly.</summary>
    public void Close()
    {
        lock (_gate) CloseFile();
    }
}
