using Zephra.Multiplayer;

namespace Zephra.Server.Net;

/// <summary>
/// Private chat may not be used to fill somebody's send queue: a message is at most
/// <see cref="ServerSettings.PrivateChatMaxChars"/> long, and each sender and each target get at
/// most so many messages a second. Thread-safe.
/// </summary>
internal sealed class PrivateChatLimits(ServerSettings settings, TimeProvider time)
{
    private readonly RateWindows _senders = new(settings.PrivateChatPerSecond, time);
    private readonly RateWindows _targets = new(settings.PrivateChatToOnePerSecond, time);

    /// <summary>Null when the message may go; otherwise the result code that refuses it (4 too long, 6 too fast) and why.</summary>
    public (byte Result, string Reason)? Check(string sender, string target, string text)
    {
        if (text.Length > Math.Max(1, settings.PrivateChatMaxChars))
        {
            return (ResultCode.BadRequest, $"{text.Length} characters, more than {settings.PrivateChatMaxChars}");
        }

        if (!_senders.Admit(sender))
        {
            return (ResultCode.UnknownError, $"more than {settings.PrivateChatPerSecond} private messages a second from the sender");
        }

        return _targets.Admit(target)
            ? null
            : (ResultCode.UnknownError, $"more than {settings.PrivateChatToOnePerSecond} private messages a second to {target}");
    }

    /// <summary>Counts per key in one-second windows; stale windows are dropped as the table grows.</summary>
    private sealed class RateWindows(int limitPerSecond, TimeProvider time)
    {
        private const int PruneAbove = 4096;

        private readonly Lock _lock = new();
        private readonly Dictionary<string, (long Start, int Count)> _windows = new(StringComparer.Ordinal);

        public bool Admit(string key)
        {
            if (limitPerSecond <= 0)
            {
                return true;
            }

            var now = time.GetTimestamp();
            lock (_lock)
            {
                if (_windows.TryGetValue(key, out var window) && time.GetElapsedTime(window.Start, now) < TimeSpan.FromSeconds(1))
                {
                    if (window.Count >= limitPerSecond)
                    {
                        return false;
                    }

                    _windows[key] = (window.Start, window.Count + 1);
                    return true;
                }

                if (_windows.Count >= PruneAbove)
                {
                    foreach (var (stale, _) in _windows.Where(w => time.GetElapsedTime(w.Value.Start, now) >= TimeSpan.FromSeconds(1)).ToList())
                    {
                        _windows.Remove(stale);
                    }
                }

                _windows[key] = (now, 1);
                return true;
            }
        }
    }
}
