/*
 * Checks the sound cues that SoundBank renders from their names. Each clip is a named array of
 * 16-bit samples, and the tests measure its length, loudness and ends, and compare clips with one
 * another. SoundNames.All drives these checks, so a name added there is tested too. WavFile then
 * writes one clip to memory, where its bytes are read back.
 */
using Zephra.Client.App.Audio;

namespace Zephra.Client.Tests.App;

public class SoundBankTests
{
    public static TheoryData<string> Clips() => [.. SoundNames.All];

    [Theory]
    [MemberData(nameof(Clips))]
    public void EveryCueIsShortAudibleAndNeverClips(string name)
    {
        var clip = SoundBank.Render(name);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Seconds, 0.05, 1.5);

        // Widened to int first, because Math.Abs on a short throws for -32768.
        int peak = clip.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, (int)(0.3 * short.MaxValue), (int)(0.85 * short.MaxValue));
        // The root mean square as a share of full scale. It catches a clip that has one loud spike
        // but is otherwise silent, which the peak check would accept.
        double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s)) / short.MaxValue;
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:F3})");
        // Both ends fade to silence, so a clip never starts or stops with a click.
        Assert.InRange(Math.Abs((int)clip.Samples[0]), 0, 200);
        Assert.InRange(Math.Abs((int)clip.Samples[^1]), 0, 200);
    }

    [Fact]
    public void RenderingIsRepeatable()
    {
        foreach (string name in SoundNames.All)
        {
            Assert.Equal(SoundBank.Render(name).Samples, SoundBank.Render(name).Samples);
        }
    }

    [Fact]
    public void CuesSoundDifferentFromEachOther()
    {
        var clips = SoundBank.RenderAll();
        for (int i = 0; i < clips.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a clip with itself.
            for (int j = i + 1; j < clips.Count; j++)
            {
                Assert.False(clips[i].Samples.AsSpan().SequenceEqual(clips[j].Samples), $"{clips[i].Name} equals {clips[j].Name}");
            }
        }

        Assert.Equal(SoundNames.All.Count, SoundNames.All.Distinct().Count());
    }

    [Fact]
    public void AnUnknownCueIsRefused() =>
        Assert.Throws<ArgumentException>(() => SoundBank.Render("clip_nothing"));

    [Fact]
    public void WavFileHoldsTheSamplesAfterAStandardHeader()
    {
        var clip = SoundBank.Render(SoundNames.ButtonClick);
        using var ms = new MemoryStream();
        WavFile.Write(ms, clip);
        var bytes = ms.ToArray();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The header takes 44 bytes and each sample two, so sample 100 starts at byte 44 + 200.
        // The sample rate is at byte 24.
        Assert.Equal(44 + clip.Samples.Length * 2, bytes.Length);
        Assert.Equal(Synth.SampleRate, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(clip.Samples[100], BitConverter.ToInt16(bytes, 44 + 200));
    }
}
