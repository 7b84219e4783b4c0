namespace Coil.Engine.Core;

/// <summary>The application log: plain informational and error lines, nothing more.</summary>
public sealed class Log
{
    readonly List<ILogSink> _sinks = new();

    public Log(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    /// <summary>A log that keeps its lines in memory only; what tests and benchmarks use.</summary>
    public static Log InMemory(out MemoryLogSink sink)
    {
        sink = new MemoryLogSink();
        return new Log(sink);
    }

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Info(string line) => Write(false, line);

    public void Error(string line) => Write(true, line);

    void Write(bool isError, string line)
    {
        for (int i = 0; i < _sinks.Count; i++)
        {
            try { _sinks[i].Write(isError, line); }
            catch (Exception) { /* a broken sink must never take the game down with it */ }
        }
    }
}

/// <summary>Receives every line written to a <see cref="Log"/>.</summary>
public interface ILogSink
{
    void Write(bool isError, string line);
}

/// <summary>Keeps log lines in memory, for tests that assert what was reported.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<(bool IsError, string Line)> _lines = new();

    public IReadOnlyList<(bool IsError, string Line)> Lines => _lines;

    public IEnumerable<string> Errors => _lines.Where(l => l.IsError).Select(l => l.Line);

    public IEnumerable<string> Infos => _lines.Where(l => !l.IsError).Select(l => l.Line);

    public void Write(bool isError, string line)
    {
        lock (_lines) _lines.Add((isError, line));
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}

/// <summary>Writes log lines to a text writer (standard error by default), errors marked.</summary>
public sealed class TextLogSink : ILogSink
{
    readonly TextWriter _writer;
    readonly bool _ownsWriter;

    public TextLogSink(TextWriter writer, bool ownsWriter = false)
    {
        _writer = writer;
        _ownsWriter = ownsWriter;
    }

    public void Write(bool isError, string line)
    {
        lock (_writer) _writer.WriteLine(isError ? "error: " + line : line);
    }

    public void Close()
    {
        if (!_ownsWriter) return;
        // Closing flushes, and a full disk fails the flush: the lines are lost either way, the exit must not be.
        try { _writer.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
