using Microsoft.Extensions.Logging;

namespace Zephra.Server.Tests.Game;

/// <summary>
/// Loggers that turn an error line into a test failure, so a fault the room would survive still shows;
/// a recording one also keeps every information line, for tests of what gets logged.
/// </summary>
internal sealed class FailOnErrorLogger(List<string>? lines = null) : ILogger, ILoggerProvider
{
    public static ILoggerFactory Factory { get; } = LoggerFactory.Create(b => b.AddProvider(new FailOnErrorLogger()));

    /// <summary>A factory that also adds every line from information up to <paramref name="lines"/>.</summary>
    public static ILoggerFactory Recording(List<string> lines) => LoggerFactory.Create(b => b.AddProvider(new FailOnErrorLogger(lines)));

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= (lines is null ? LogLevel.Error : LogLevel.Information);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (lines is not null && logLevel >= LogLevel.Information)
        {
            lock (lines)
            {
                lines.Add(formatter(state, exception));
            }
        }

        if (logLevel >= LogLevel.Error)
        {
            throw new InvalidOperationException("error logged: " + formatter(state, exception), exception);
        }
    }

    public ILogger CreateLogger(string categoryName) => this;

    public void Dispose()
    {
    }
}
