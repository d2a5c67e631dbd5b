using Engine;

namespace Marlow;

/// <summary>One partial of a timbre: a frequency ratio to the note, its level and how much faster than the note it fades.</summary>
internal readonly record struct Partial(double Ratio, double Level, double DecayScale = 1.0);

/// <summary>How a note sounds: its partials, attack (s), decay time constant (s; infinity holds) and release (s).</summary>
internal sealed record Timbre(Partial[] Partials, double Attack, double Decay, double Release)
{
    /// <summary>Marimba-like bar: strong fundamental, quickly fading inharmonic overtones.</summary>
    public static readonly Timbre Marimba = new(new Partial[] { new(1, 1), new(3.93, 0.3, 0.25), new(9.2, 0.08, 0.12) }, 0.003, 0.35, 0.04);

    /// <summary>Soft glockenspiel: a bell with longer, brighter ring.</summary>
    public static readonly Timbre Bell = new(new Partial[] { new(1, 1), new(2.76, 0.35, 0.5), new(5.4, 0.15, 0.3), new(8.93, 0.05, 0.2) }, 0.002, 0.6, 0.05);

    /// <summary>Plucked string for arpeggios.</summary>
    public static readonly Timbre Pluck = new(new Partial[] { new(1, 1), new(2, 0.45, 0.6), new(3, 0.2, 0.4), new(4, 0.1, 0.3) }, 0.004, 0.22, 0.03);

    /// <summary>Warm sustained pad (two slightly detuned copies make it chorus).</summary>
    public static readonly Timbre Pad = new(new Partial[] { new(1, 1), new(1.003, 0.8), new(2, 0.22), new(3.006, 0.08) }, 0.35, double.PositiveInfinity, 0.35);

    /// <summary>Round bass.</summary>
    public static readonly Timbre Bass = new(new Partial[] { new(1, 1), new(2, 0.3, 0.7), new(3, 0.1, 0.5) }, 0.008, 0.6, 0.06);

    /// <summary>Mellow brass for fanfares.</summary>
    public static readonly Timbre Brass = new(new Partial[] { new(1, 1), new(2, 0.6), new(3, 0.4), new(4, 0.25), new(5, 0.15), new(6, 0.08) }, 0.025, 1.2, 0.08);

    /// <summary>Plain soft beep: a sine with a touch of octave.</summary>
    public static readonly Timbre Beep = new(new Partial[] { new(1, 1), new(2, 0.12) }, 0.004, double.PositiveInfinity, 0.02);
}

/// <summary>
/// A mono buffer that notes and noises are mixed into. A looping track wraps what runs past its end round to
/// its start, so the loop point is as continuous as any other instant of the music.
/// </summary>
internal sealed class Track
{
    public const int Rate = 44100;

    /// <summary>Partials above this (Hz) are left out.</summary>
    private const double HighestPartial = 12000;

    private readonly bool wrap;

    public Track(double seconds, bool loop = false)
    {
        Buffer = new float[SampleCount(seconds)];
        wrap = loop;
    }

    /// <summary>How many samples a track of <paramref name="seconds"/> holds (at least one).</summary>
    public static int SampleCount(double seconds) => Math.Max(1, (int)Math.Round(seconds * Rate));

    public float[] Buffer { get; }

    public double Seconds => Buffer.Length / (double)Rate;

    /// <summary>Frequency of a note name such as "C5", "F#4" or "Bb3" (A4 = 440 Hz).</summary>
    public static double Hz(string note)
    {
        int[] semis = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G from C
        int i = 1;
        int semi = semis[char.ToUpperInvariant(note[0]) - 'A'];
        if (note[i] == '#') { semi++; i++; }
        else if (note[i] == 'b') { semi--; i++; }
        int octave = int.Parse(note.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        int midi = (octave + 1) * 12 + semi;
        return 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    }

    /// <summary>Mixes one note at a fixed pitch (sines by recurrence: cheap and exact enough for seconds of sound).</summary>
    public void Note(double start, double duration, double freq, double level, Timbre timbre)
    {
        var buf = Buffer;
        int len = buf.Length;
        int begin = (int)Math.Round(start * Rate);
        int n = (int)Math.Round(duration * Rate);
        if (wrap) begin %= len;
        else n = Math.Min(n, len - begin);
        if (n <= 0) return;
        int attack = Math.Max(1, (int)(timbre.Attack * Rate));
        int release = Math.Max(1, Math.Min(n / 2, (int)(timbre.Release * Rate)));
        var parts = timbre.Partials;
        Span<int> audible = stackalloc int[parts.Length];
        int count = 0;
        for (int j = 0; j < parts.Length; j++)
            if (freq * parts[j].Ratio < HighestPartial) audible[count++] = j; // glassy and tiring up there, and near the rate it would alias
        // Two partials at a time: their sines are independent, so the processor runs both at once. Each sample still
        // takes the first partial's share before the second's, so the mix is exactly that of one partial after another
        // (while a note is no longer than its track: a longer one comes back round to its own start).
        int at = 0;
        if (n <= len)
            for (; at + 1 < count; at += 2)
                MixPair(buf, begin, n, attack, release, Sine(freq, level, timbre, parts[audible[at]]), Sine(freq, level, timbre, parts[audible[at + 1]]));
        for (; at < count; at++) MixOne(buf, begin, n, attack, release, Sine(freq, level, timbre, parts[audible[at]]));
    }

    /// <summary>A partial's sine by recurrence: y(i+1) = k·y(i) − y(i−1), starting at sin(0), and its fading level.</summary>
    private readonly record struct SineStart(double K, double Y1, double Y2, double Amp, double Fall);

    private static SineStart Sine(double freq, double level, Timbre timbre, Partial p)
    {
        double f = freq * p.Ratio;
        double w = 2 * Math.PI * f / Rate;
        double tau = timbre.Decay * p.DecayScale;
        return new SineStart(2 * Math.Cos(w), 0, -Math.Sin(w), level * p.Level, double.IsInfinity(tau) ? 1.0 : Math.Exp(-1.0 / (tau * Rate)));
    }

    private static void MixOne(float[] buf, int begin, int n, int attack, int release, SineStart s)
    {
        int len = buf.Length;
        double k = s.K, y1 = s.Y1, y2 = s.Y2, amp = s.Amp, fall = s.Fall;
        int idx = begin;
        for (int i = 0; i < n; i++)
        {
            double gain = amp;
            if (i < attack) gain *= i / (double)attack;
            else amp *= fall;
            if (i >= n - release) gain *= (n - i) / (double)release;
            buf[idx] += (float)(y1 * gain);
            double next = k * y1 - y2;
            y2 = y1;
            y1 = next;
            if (++idx == len) idx = 0; // only a looping track runs this far
        }
    }

    private static void MixPair(float[] buf, int begin, int n, int attack, int release, SineStart a, SineStart b)
    {
        int len = buf.Length;
        double ka = a.K, ya1 = a.Y1, ya2 = a.Y2, ampA = a.Amp, fallA = a.Fall;
        double kb = b.K, yb1 = b.Y1, yb2 = b.Y2, ampB = b.Amp, fallB = b.Fall;
        int idx = begin;
        for (int i = 0; i < n; i++)
        {
            double gainA = ampA, gainB = ampB;
            if (i < attack)
            {
                double rise = i / (double)attack;
                gainA *= rise;
                gainB *= rise;
            }
            else
            {
                ampA *= fallA;
                ampB *= fallB;
            }
            if (i >= n - release)
            {
                double end = (n - i) / (double)release;
                gainA *= end;
                gainB *= end;
            }
            buf[idx] += (float)(ya1 * gainA);
            buf[idx] += (float)(yb1 * gainB);
            double nextA = ka * ya1 - ya2, nextB = kb * yb1 - yb2;
            ya2 = ya1;
            ya1 = nextA;
            yb2 = yb1;
            yb1 = nextB;
            if (++idx == len) idx = 0; // a looping track's note that runs past its end
        }
    }

    /// <summary>Mixes a tone whose pitch follows <paramref name="freqAt"/> (seconds into the tone → Hz).</summary>
    public void Sweep(double start, double duration, Func<double, double> freqAt, double level, Timbre timbre)
    {
        int begin = (int)Math.Round(start * Rate);
        int n = (int)Math.Round(duration * Rate);
        int attack = Math.Max(1, (int)(timbre.Attack * Rate));
        int release = Math.Max(1, Math.Min(n / 2, (int)(timbre.Release * Rate)));
        var phases = new double[timbre.Partials.Length];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double f = freqAt(t);
            double shape = i < attack ? i / (double)attack : 1.0;
            if (i >= n - release) shape *= (n - i) / (double)release;
            double sum = 0;
            for (int j = 0; j < phases.Length; j++)
            {
                var p = timbre.Partials[j];
                double fp = f * p.Ratio;
                phases[j] += 2 * Math.PI * fp / Rate;
                if (fp >= HighestPartial) continue;
                double tau = timbre.Decay * p.DecayScale;
                double env = double.IsInfinity(tau) || i < attack ? 1.0 : Math.Exp(-(t - timbre.Attack) / tau);
                sum += Math.Sin(phases[j]) * p.Level * env;
            }
            Mix(begin + i, sum * shape * level);
        }
    }

    /// <summary>
    /// Mixes a burst of filtered noise: band-limited between <paramref name="highpassHz"/> and <paramref name="lowpassHz"/>,
    /// fading with time constant <paramref name="decay"/>. Seeded, so every run makes the same sound.
    /// </summary>
    public void Noise(double start, double duration, double level, double decay, double lowpassHz, double highpassHz, int seed)
    {
        var random = new Random(seed);
        int begin = (int)Math.Round(start * Rate);
        int n = (int)Math.Round(duration * Rate);
        int attack = Math.Max(1, (int)(0.001 * Rate));
        int release = Math.Max(1, Math.Min(n / 2, (int)(0.01 * Rate)));
        double lpA = 1 - Math.Exp(-2 * Math.PI * lowpassHz / Rate);
        double hpA = 1 - Math.Exp(-2 * Math.PI * highpassHz / Rate);
        double lp = 0, lp2 = 0, hp = 0;
        double fall = Math.Exp(-1.0 / (decay * Rate));
        double env = 1;
        for (int i = 0; i < n; i++)
        {
            double x = random.NextDouble() * 2 - 1;
            // Two low-pass poles so the top falls away steeply: noise stays soft instead of hissing.
            lp += lpA * (x - lp);
            lp2 += lpA * (lp - lp2);
            hp += hpA * (lp2 - hp);
            double band = lp2 - hp;
            double shape = i < attack ? i / (double)attack : 1.0;
            if (i >= n - release) shape *= (n - i) / (double)release;
            Mix(begin + i, band * env * shape * level * 4); // the band keeps about a quarter of white noise's level
            env *= fall;
        }
    }

    /// <summary>Scales the mix to <paramref name="peak"/> (so nothing clips and levels match) and returns the finished samples.</summary>
    public float[] Finish(float peak)
    {
        float max = 0;
        foreach (var s in Buffer) max = Math.Max(max, Math.Abs(s));
        if (max > 0)
        {
            float g = peak / max;
            for (int i = 0; i < Buffer.Length; i++) Buffer[i] *= g;
        }
        if (!wrap)
        {
            // A one-shot starts and ends on silence.
            Buffer[0] = 0;
            Buffer[^1] = 0;
        }
        return Buffer;
    }

    private void Mix(int index, double value)
    {
        if (wrap) index %= Buffer.Length;
        else if (index >= Buffer.Length) return;
        Buffer[index] += (float)value;
    }
}
