namespace Zephra.Client.Platform;

/// <summary>Keeps log lines in memory (newest last), bounded to <see cref="Capacity"/>. Any thread.</summary>
public sealed class MemoryLog : ILog
{
    private readonly Lock _gate = new();
    private readonly Queue<LogEntry> _entries = new();

    public int Capacity { get; init; } = 5000;

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _entries.Enqueue(new LogEntry(level, message));
            while (_entries.Count > Capacity)
            {
                _entries.Dequeue();
            }
        }
    }

    /// <summary>A copy of the kept entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries];
            }
        }
    }

    /// <summary>True when a kept line contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(string text, LogLevel? level = null)
    {
        lock (_gate)
        {
            foreach (var e in _entries)
            {
                if ((level is null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }
}

public readonly record struct LogEntry(LogLevel Level, string Message);
