using Microsoft.Extensions.Logging;
using Quelbrod.Engine;

namespace Quelbrod;

/// <summary>Writes a hosted component's log lines (the embedded server's) into the developer log, one line each.</summary>
internal sealed class DevLogProvider(string source) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(source);

    public void Dispose()
    {
    }

    sealed class Logger(string source) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        // The host's Logging settings filter before this is asked.
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var level = logLevel >= LogLevel.Warning ? $" {logLevel.ToString().ToLowerInvariant()}" : "";
            var cause = exception is null ? "" : $" ({exception.GetType().Name}: {exception.Message})";
            DevLog.Write($"{source}{level}: {formatter(state, exception)}{cause}");
        }
    }
}
