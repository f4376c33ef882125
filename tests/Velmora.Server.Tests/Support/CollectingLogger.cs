using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Tests.Support;

/// <summary>Keeps every log line of a server, message and exception, to check what reaches the log.</summary>
public sealed class CollectingLogger : ILoggerProvider, ILogger
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Lines.Enqueue(formatter(state, exception) + " " + exception);

    public void Dispose() { }
}
