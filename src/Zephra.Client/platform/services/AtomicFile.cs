namespace Zephra.Client.Platform;

/// <summary>
/// Replaces a file so that readers see either the old or the new content, never a torn mix: the
/// bytes go to "&lt;path&gt;.tmp" in the same folder, are flushed to disk, and the temporary file is then
/// renamed over the target. A failure at any point leaves the old file as it was.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file.</summary>
    public const string TempSuffix = ".tmp";

    /// <param name="write">Writes the bytes to the temporary stream (a seam for failure tests; default writes them all).</param>
    /// <param name="ownerOnly">On Unix, the file is created readable and writable by its owner only (for secrets).</param>
    /// <exception cref="IOException">and other I/O exceptions when the write or the rename fails; the temporary file is removed.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Action<Stream, byte[]>? write = null, bool ownerOnly = false)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = path + TempSuffix;
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            TryDelete(temp);
            using (var stream = new FileStream(temp, options))
            {
                var data = bytes.ToArray();
                if (write is null)
                {
                    stream.Write(data);
                }
                else
                {
                    write(stream, data);
                }

                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
