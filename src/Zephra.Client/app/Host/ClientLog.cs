namespace Zephra.Client.App.Host;

/// <summary>
/// The desktop client's diagnostic log: lines go to standard error and to client.log in the
/// profile's data folder. Thread-safe; a log file that cannot be written only loses the file copy.
/// </summary>
public sealed class ClientLog : IDisposable
{
    private readonly Lock _gate = new();
    private StreamWriter? _file;

    public ClientLog(string? dataDir)
    {
        if (dataDir is null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(dataDir);
            _file = new StreamWriter(Path.Combine(dataDir, "client.log"), append: true) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log: cannot open client.log in {dataDir}: {e.Message}");
        }
    }

    public void Write(string line)
    {
        string stamped = $"{DateTime.Now:HH:mm:ss.fff} {line}";
        lock (_gate)
        {
            Console.Error.WriteLine(stamped);
            try
            {
                _file?.WriteLine(stamped);
            }
            catch (IOException)
            {
                _file = null;
            }
        }
    }

    /// <summary>A reason the client stops: the bare sentence on standard error, a stamped line in the file.</summary>
    public void Stop(string sentence)
    {
        lock (_gate)
        {
            Console.Error.WriteLine(sentence);
            try
            {
                _file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {sentence}");
            }
            catch (IOException)
            {
                _file = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
