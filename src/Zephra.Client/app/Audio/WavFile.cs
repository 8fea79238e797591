/*
 * Writes a 44-byte header and then the samples, little-endian as BinaryWriter does, leaving the
 * stream open for the caller.
 */
namespace Zephra.Client.App.Audio;

/// <summary>Writes 16-bit mono PCM as a RIFF WAVE file.</summary>
public static class WavFile
{
    public static void Write(Stream output, SoundClip clip)
    {
        using var w = new BinaryWriter(output, System.Text.Encoding.ASCII, leaveOpen: true);
        int dataBytes = clip.Samples.Length * 2;
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 8820 samples make 17640 data bytes, so 17676 is
        // written.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (short s in clip.Samples)
        {
            w.Write(s);
        }
    }
}
