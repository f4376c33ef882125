using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Tests.Support;

/// <summary>Keeps every log line of a server, message and exception, to check what reaches the log.</summary>
public sealed class CollectingLogger : ILoggerProvider, ILogger
{
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>The lines written at Information level or above.</summary>
    public ConcurrentQueue<string> InformationLines { get; } = new();

    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        var line = formatter(state, exception) + " " + exception;
        Lines.Enqueue(line);
        if (logLevel >= LogLevel.Information) InformationLines.Enqueue(line);
    }

    public void Dispose() { }
}
