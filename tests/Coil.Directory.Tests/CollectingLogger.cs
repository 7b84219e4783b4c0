using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Coil.Directory.Tests;

/// <summary>Keeps every line the directory logs at warning level or above, for tests that expect a clear complaint.</summary>
public sealed class CollectingLogger : ILoggerProvider
{
    public ConcurrentQueue<string> Warnings { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose() { }

    sealed class Logger(CollectingLogger owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) owner.Warnings.Enqueue(formatter(state, exception));
        }
    }
}
