using Microsoft.Extensions.Logging;

namespace Zephra.Server.Tests.Game;

/// <summary>Loggers that turn an error line into a test failure, so a fault the room would survive still shows.</summary>
internal sealed class FailOnErrorLogger : ILogger, ILoggerProvider
{
    public static ILoggerFactory Factory { get; } = LoggerFactory.Create(b => b.AddProvider(new FailOnErrorLogger()));

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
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
