using System.Globalization;
using System.Text;

namespace Zephra.Client.Platform;

/// <summary>
/// Appends timestamped lines to a log file, creating its folder. When the file passes
/// <see cref="MaxBytes"/> it is renamed to "&lt;name&gt;.1" (replacing the previous one) and a new
/// file starts. Any thread; never throws (a failing disk drops lines silently).
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly Lock _gate = new();
    private readonly string _path;
    private readonly TimeProvider _time;
    private StreamWriter? _writer;
    private bool _failed;

    public FileLog(string path, TimeProvider? time = null)
    {
        _path = path;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>Size after which the file rolls over. Default 4 MiB.</summary>
    public long MaxBytes { get; init; } = 4 * 1024 * 1024;

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_failed)
            {
                return;
            }

            try
            {
                _writer ??= Open();
                _writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_time.GetLocalNow():yyyy-MM-dd HH:mm:ss.fff} {level,-7} {message}"));
                _writer.Flush();
                if (_writer.BaseStream.Length > MaxBytes)
                {
                    _writer.Dispose();
                    _writer = null;
                    File.Move(_path, _path + ".1", overwrite: true);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _failed = true;
                _writer?.Dispose();
                _writer = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private StreamWriter Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
        return new StreamWriter(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
    }
}

/// <summary>Sends every line to several logs.</summary>
public sealed class CompositeLog(params ILog[] logs) : ILog
{
    public void Write(LogLevel level, string message)
    {
        foreach (var log in logs)
        {
            log.Write(level, message);
        }
    }
}
