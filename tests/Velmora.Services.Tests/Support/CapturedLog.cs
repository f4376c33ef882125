/*
 * Keeps log output in memory for tests: each Logger made by CreateLogger appends its formatted
 * lines to the one queue owned by its factory, so All shows the categories together in the order
 * they were written.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Velmora.Services.Tests.Support;

/// <summary>A logger factory that keeps every formatted line (and exception text), to check what reaches the log.</summary>
public sealed class CapturedLog : ILoggerFactory, ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because services may log from background threads while a test reads.
    /// </summary>
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;
    public string All => string.Join('\n', lines);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void AddProvider(ILoggerProvider provider) { }
    public void Dispose() { }

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// No level is filtered out, so Trace and Debug lines are captured too.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
