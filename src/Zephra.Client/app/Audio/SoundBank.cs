/*
 * Turns a cue name into a finished clip of 16-bit samples. Render hashes the name into a seed,
 * picks the matching recipe, lets it mix tones, bells, noise and clicks into a new Synth, and
 * converts the result with ToPcm16. The longer recipes live in helper methods that return the
 * Synth unconverted, so Render does that last step for them too. Noise and Jitter draw from the
 * one Random inside the Synth, so reordering the calls that use it changes the sound.
 */
namespace Zephra.Client.App.Audio;

/// <summary>A synthesised clip: 16-bit mono PCM at <see cref="Synth.SampleRate"/>.</summary>
public sealed record SoundClip(string Name, short[] Samples)
{
    public int SampleRate => Synth.SampleRate;

    /// <summary>
    /// The cast keeps the fraction: 8820 samples give 0.2 seconds, where integer division would
    /// give 0.
    /// </summary>
    public double Seconds => Samples.Length / (double)Synth.SampleRate;
}

/// <summary>The recipes of every cue in <see cref="SoundNames"/>. Pure and deterministic.</summary>
public static class SoundBank
{
    // Note frequencies used by the chimes.
    private const double C5 = 523.25, E5 = 659.25, G5 = 783.99, A5 = 880.0, C6 = 1046.5, E6 = 1318.5, G4 = 392.0, D4 = 293.66;

    /// <summary>Renders every cue (a few milliseconds of work each).</summary>
    public static IReadOnlyList<SoundClip> RenderAll() => [.. SoundNames.All.Select(Render)];

    /// <summary>Renders one cue by name; unknown names throw.</summary>
    public static SoundClip Render(string name)
    {
        // The seed depends on the name alone, so adding or reordering cues leaves the noise in the
        // others unchanged, while renaming a cue alters its noise.
        int seed = StableSeed(name);
        // The first Synth argument fixes the clip length, and sound past it is dropped: the
        // DistributeCard click starts at 0.15 s and would ring until 0.21 s, but is cut at 0.2 s.
        Synth s = name switch
        {
            SoundNames.DistributeCard => new Synth(0.2, seed).Noise(0, 0.16, 1400, 6000, 1f, q: 0.9, attack: 0.01, decay: 18).Click(0.15, 0.35f, 2400),
            SoundNames.TimeAlert => Ticks(seed),
            SoundNames.HammerThrow => new Synth(0.55, seed).Noise(0, 0.5, 400, 1800, 1f, q: 0.8, attack: 0.12).Noise(0.05, 0.4, 2500, 900, 0.35f, q: 2, attack: 0.1),
            SoundNames.HammerHit => new Synth(0.7, seed).Tone(0, 0.35, 120, 42, 1f, Wave.Sine, 0.001, 9).Noise(0, 0.12, 3000, 800, 0.7f, q: 0.7, attack: 0.0005, decay: 30)
                .Bell(0.005, 0.65, 310, 0.45f, ratio: 2.76, index: 3, decay: 6),
            SoundNames.SideShowAsk => new Synth(0.6, seed).Bell(0, 0.3, E5, 0.6f, ratio: 2, index: 1.2, decay: 7).Bell(0.16, 0.44, A5, 0.6f, ratio: 2, index: 1.2, decay: 6),
            SoundNames.SideShowAccept => Arpeggio(seed, 0.5, 0.07, 0.3, C5, E5, G5, C6),
            SoundNames.SideShowReject => new Synth(0.45, seed).Tone(0, 0.18, G4, G4 * 0.98, 0.6f, Wave.SoftSquare, 0.004).Tone(0.2, 0.24, D4, D4 * 0.97, 0.6f, Wave.SoftSquare, 0.004, 3),
            SoundNames.SideShowWon => Fanfare(seed),
            SoundNames.Show => new Synth(0.8, seed).Noise(0, 0.35, 300, 3000, 0.6f, q: 1.5, attack: 0.25).Bell(0.33, 0.47, C5, 0.5f, ratio: 2, index: 1, decay: 4)
                .Bell(0.33, 0.47, E5, 0.4f, ratio: 2, index: 1, decay: 4).Bell(0.33, 0.47, G5, 0.4f, ratio: 2, index: 1, decay: 4),
            SoundNames.MoveChips => Chips(seed, 5, 0.36),
            SoundNames.WinPot => WinPot(seed),
            SoundNames.MySeen => new Synth(0.22, seed).Noise(0, 0.08, 5000, 2200, 0.8f, q: 1.1, attack: 0.003, decay: 30).Tone(0.05, 0.15, 660, 990, 0.35f, Wave.Sine, 0.004, 20),
            SoundNames.OtherSeen => new Synth(0.2, seed).Click(0, 0.6f, 4200).Click(0.07, 0.45f, 3600).Tone(0.02, 0.16, 1175, 1175, 0.2f, Wave.Sine, 0.003, 25),
            SoundNames.Pack => new Synth(0.38, seed).Noise(0, 0.26, 4000, 900, 0.9f, q: 0.9, attack: 0.02, decay: 6).Tone(0.22, 0.14, 150, 90, 0.6f, Wave.Sine, 0.002, 25),
            SoundNames.PlayerSit => new Synth(0.26, seed).Tone(0, 0.22, 330, 520, 0.6f, Wave.Sine, 0.003, 14).Bell(0, 0.2, 180, 0.4f, ratio: 1.5, index: 0.8, decay: 25),
            SoundNames.SwitchTable => new Synth(0.7, seed).Noise(0, 0.4, 600, 4000, 0.7f, q: 1, attack: 0.15).Bell(0.35, 0.35, G5, 0.5f, ratio: 2, index: 1, decay: 8).Bell(0.45, 0.25, C6, 0.45f, ratio: 2, index: 1, decay: 9),
            SoundNames.ButtonClick => new Synth(0.07, seed).Click(0, 0.8f, 2800).Tone(0, 0.05, 1400, 900, 0.25f, Wave.Sine, 0.001, 60),
            SoundNames.GiftPop => new Synth(0.5, seed).Tone(0, 0.08, 420, 900, 0.6f, Wave.Sine, 0.002, 30).Bell(0.06, 0.4, E6, 0.4f, ratio: 2, index: 1, decay: 7),
            SoundNames.GiftSplat => new Synth(0.45, seed).Noise(0, 0.3, 1800, 300, 1f, q: 0.8, attack: 0.002, decay: 12).Tone(0, 0.2, 160, 60, 0.7f, Wave.Sine, 0.001, 14),
            SoundNames.GiftSparkle => Arpeggio(seed, 0.7, 0.06, 0.4, E6, C6, G5, E6),
            SoundNames.GiftBray => new Synth(0.9, seed).Tone(0, 0.3, 620, 700, 0.5f, Wave.SoftSquare, 0.02, 3).Tone(0.34, 0.4, 260, 220, 0.55f, Wave.SoftSquare, 0.02, 3),
            _ => throw new ArgumentException($"no sound named '{name}'", nameof(name)),
        };
        // ToPcm16 scales the loudest sample to 0.8 of full range, so the gains in a recipe set the
        // balance between its layers and not the loudness of the clip.
        return new SoundClip(name, s.ToPcm16());
    }

    /// <summary>
    /// Three equal ticks start at 0, 0.2 and 0.4 s; the last tone ends at 0.47 s, which leaves
    /// silence up to 0.62 s.
    /// </summary>
    private static Synth Ticks(int seed)
    {
        var s = new Synth(0.62, seed);
        for (int i = 0; i < 3; i++)
        {
            s.Tone(i * 0.2, 0.07, 1560, 1560, 0.7f, Wave.Triangle, 0.002, 25).Click(i * 0.2, 0.2f, 5000);
        }

        return s;
    }

    private static Synth Arpeggio(int seed, double seconds, double step, double hold, params double[] notes)
    {
        var s = new Synth(seconds, seed);
        for (int i = 0; i < notes.Length; i++)
        {
            // The length is capped at the time left, so the bell's closing fade fits in the
            // buffer. For SideShowAccept the fourth note starts at 0.21 s and gets 0.29 s instead
            // of 0.3.
            s.Bell(i * step, Math.Min(hold, seconds - i * step), notes[i], 0.5f, ratio: 2, index: 0.9, decay: 7);
        }

        return s;
    }

    /// <summary>
    /// Three rising notes overlap by 20 ms each, and the third ends at 0.32 s, just as the
    /// four-note chord begins. The chord lasts until 0.92 s, inside the 0.95 s buffer.
    /// </summary>
    private static Synth Fanfare(int seed)
    {
        var s = new Synth(0.95, seed);
        double[] notes = [C5, E5, G5];
        for (int i = 0; i < notes.Length; i++)
        {
            s.Tone(i * 0.1, 0.12, notes[i], notes[i], 0.45f, Wave.Triangle, 0.005, 5);
        }

        foreach (double n in new[] { C5, E5, G5, C6 })
        {
            s.Tone(0.32, 0.6, n, n, 0.3f, Wave.Triangle, 0.01, 3.5).Bell(0.32, 0.6, n * 2, 0.12f, ratio: 2, index: 0.6, decay: 5);
        }

        return s;
    }

    private static Synth Chips(int seed, int count, double seconds)
    {
        var s = new Synth(seconds, seed);
        for (int i = 0; i < count; i++)
        {
            // Abs lets the jitter only delay a click; a negative start for the first one would
            // index before the buffer and throw. Gains fall from 0.8 to 0.48 over five clicks, so
            // a much larger count would need a gentler slope.
            s.Click(i * 0.055 + Math.Abs(s.Jitter(0.012)), 0.8f - i * 0.08f, 3000 + s.Jitter(600));
        }

        return s;
    }

    private static Synth WinPot(int seed)
    {
        var s = new Synth(1.3, seed);
        double[] notes = [C5, E5, G5, C6, E6];
        for (int i = 0; i < notes.Length; i++)
        {
            s.Bell(i * 0.09, 0.7, notes[i], 0.45f, ratio: 2, index: 0.8, decay: 4.5);
        }

        // The coin-like clicks begin at 0.45 s, after the last of the five bells has started at
        // 0.36 s, and fade in gain from 0.5 to 0.22.
        for (int i = 0; i < 9; i++)
        {
            s.Click(0.45 + i * 0.06 + Math.Abs(s.Jitter(0.02)), 0.5f - i * 0.035f, 3400 + s.Jitter(800));
        }

        // Both closing bells end at 1.3 s, the length of the buffer, so moving one later means
        // shortening it.
        s.Bell(0.5, 0.8, E6 * 1.5, 0.18f, ratio: 1.41, index: 1.2, decay: 5).Bell(0.62, 0.68, C6 * 2, 0.14f, ratio: 1.41, index: 1.2, decay: 5);
        return s;
    }

    /// <summary>A seed from the name that does not change between runs (string.GetHashCode does).</summary>
    private static int StableSeed(string name)
    {
        int h = 17;
        foreach (char ch in name)
        {
            // Overflow wraps on purpose, giving the same result in a checked build. A one-letter
            // name "a" gives 17 * 31 + 97 = 624.
            h = unchecked(h * 31 + ch);
        }

        return h;
    }
}
