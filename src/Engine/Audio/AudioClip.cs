namespace Engine;

/// <summary>
/// A sound held in memory: mono samples in [−1, 1] at <see cref="SampleRate"/> samples a second.
/// Clips are immutable once made, so backends may cache what they upload for them. A clip may also be made on
/// demand: its length is known at once, its samples are computed the first time they are read (or ahead of that,
/// on any thread, by <see cref="Make"/>), exactly once.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> samples;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckRate(sampleRate);
        Name = name;
        this.samples = new Lazy<float[]>(samples);
        SampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> samples that <paramref name="make"/> computes when they are first
    /// needed. <paramref name="make"/> must be pure (it may run on another thread) and return exactly that many.
    /// </summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        CheckRate(sampleRate);
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        samples = new Lazy<float[]>(() =>
        {
            var made = make();
            if (made.Length != sampleCount)
                throw new InvalidOperationException($"The clip '{name}' was made with {made.Length} samples, not the {sampleCount} it announced.");
            return made;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }

    /// <summary>Samples a second (Hz).</summary>
    public int SampleRate { get; }

    public int SampleCount { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => SampleCount / (float)SampleRate;

    /// <summary>Whether the samples are there to read without waiting for them to be made.</summary>
    public bool IsReady => samples.IsValueCreated;

    /// <summary>
    /// The samples, read-only: a clip never changes after it is made. A clip made on demand is made now (or, when
    /// another thread is making it, waited for).
    /// </summary>
    public ReadOnlySpan<float> Samples => samples.Value;

    /// <summary>Makes the samples now if they are not made yet; safe on any thread, and at most once per clip.</summary>
    public void Make() => _ = samples.Value;

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";

    private static void CheckRate(int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
    }
}
