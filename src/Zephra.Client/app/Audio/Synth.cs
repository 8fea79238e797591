namespace Zephra.Client.App.Audio;

/// <summary>Waveform of a tone.</summary>
public enum Wave
{
    Sine,
    Triangle,
    SoftSquare,
}

/// <summary>
/// A mono sound being built: float samples at <see cref="SampleRate"/>, mixed from tones, bells
/// and filtered noise. Deterministic for a given seed. Not thread-safe.
/// </summary>
public sealed class Synth
{
    public const int SampleRate = 44100;

    private readonly Random _random;
    private float[] _buf;

    public Synth(double seconds, int seed)
    {
        _buf = new float[Math.Max(1, (int)(seconds * SampleRate))];
        _random = new Random(seed);
    }

    public double Seconds => _buf.Length / (double)SampleRate;

    /// <summary>A tone at <paramref name="start"/> seconds, gliding from f0 to f1, with a fast attack and an exponential decay.</summary>
    public Synth Tone(double start, double length, double f0, double f1, float gain, Wave wave = Wave.Sine, double attack = 0.005, double decay = 0)
    {
        int s0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            int at = s0 + i;
            if (at >= _buf.Length)
            {
                break;
            }

            double t = i / (double)SampleRate, u = i / (double)n;
            double f = f0 * Math.Pow(f1 / f0, u);
            phase += f / SampleRate;
            double p = phase - Math.Floor(phase);
            double v = wave switch
            {
                Wave.Triangle => 1 - 4 * Math.Abs(p - 0.5),
                Wave.SoftSquare => Math.Tanh(4 * Math.Sin(2 * Math.PI * p)) * 0.7,
                _ => Math.Sin(2 * Math.PI * p),
            };
            _buf[at] += (float)(v * gain * Envelope(t, length, attack, decay));
        }
        return this;
    }

    /// <summary>A bell or metallic strike: a carrier with an inharmonic modulator that fades quickly.</summary>
    public Synth Bell(double start, double length, double freq, float gain, double ratio = 3.5, double index = 2.5, double decay = 8)
    {
        int s0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        for (int i = 0; i < n; i++)
        {
            int at = s0 + i;
            if (at >= _buf.Length)
            {
                break;
            }

            double t = i / (double)SampleRate;
            double env = Math.Exp(-decay * t) * Math.Min(1, t / 0.002);
            double mod = Math.Sin(2 * Math.PI * freq * ratio * t) * index * Math.Exp(-decay * 1.5 * t);
            _buf[at] += (float)(Math.Sin(2 * Math.PI * freq * t + mod) * gain * env * Tail(i, n));
        }
        return this;
    }

    /// <summary>Band-passed noise whose centre glides from f0 to f1 (a swish or whoosh).</summary>
    public Synth Noise(double start, double length, double f0, double f1, float gain, double q = 1.2, double attack = 0.01, double decay = 0)
    {
        int s0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        double low = 0, band = 0;
        for (int i = 0; i < n; i++)
        {
            int at = s0 + i;
            if (at >= _buf.Length)
            {
                break;
            }

            double t = i / (double)SampleRate, u = i / (double)n;
            double fc = f0 * Math.Pow(f1 / f0, u);
            // Chamberlin state-variable filter; stable for fc well under a sixth of the rate.
            double f = 2 * Math.Sin(Math.PI * Math.Min(fc, SampleRate / 6.5) / SampleRate);
            double x = _random.NextDouble() * 2 - 1;
            low += f * band;
            double high = x - low - band / q;
            band += f * high;
            _buf[at] += (float)(band * gain * Envelope(t, length, attack, decay));
        }
        return this;
    }

    /// <summary>A short percussive click (chip or button).</summary>
    public Synth Click(double start, float gain, double freq = 3200)
    {
        Noise(start, 0.03, freq, freq * 0.8, gain, q: 3, attack: 0.0005, decay: 160);
        Bell(start, 0.06, freq * 0.55, gain * 0.5f, ratio: 2.7, index: 1.5, decay: 70);
        return this;
    }

    /// <summary>A small random number for humanising timing, in [-range, range].</summary>
    public double Jitter(double range) => (_random.NextDouble() * 2 - 1) * range;

    /// <summary>Normalises to <paramref name="peak"/> (0 to 1) and fades both ends, then returns 16-bit samples.</summary>
    public short[] ToPcm16(float peak = 0.8f)
    {
        float max = 0;
        foreach (float v in _buf)
        {
            max = Math.Max(max, Math.Abs(v));
        }

        float k = max > 1e-6f ? peak / max : 0;
        int fade = Math.Min(_buf.Length / 4, SampleRate / 200);
        var pcm = new short[_buf.Length];
        for (int i = 0; i < _buf.Length; i++)
        {
            float v = _buf[i] * k;
            if (i < fade)
            {
                v *= i / (float)fade;
            }

            int fromEnd = _buf.Length - 1 - i;
            if (fromEnd < fade)
            {
                v *= fromEnd / (float)fade;
            }

            pcm[i] = (short)Math.Clamp((int)MathF.Round(v * short.MaxValue), -short.MaxValue, short.MaxValue);
        }
        return pcm;
    }

    /// <summary>Attack ramp, then either an exponential decay (decay > 0) or a hold with a release at the end.</summary>
    private static double Envelope(double t, double length, double attack, double decay)
    {
        double a = attack > 0 ? Math.Min(1, t / attack) : 1;
        double r = Math.Min(1, (length - t) / Math.Min(0.02, length / 4));
        return a * Math.Max(0, r) * (decay > 0 ? Math.Exp(-decay * t) : 1);
    }

    private static double Tail(int i, int n) => Math.Min(1, (n - i) / (0.01 * SampleRate));
}
