namespace Engine;

/// <summary>
/// A sound held in memory: mono samples in [−1, 1] at <see cref="SampleRate"/> samples a second.
/// Clips are immutable once made, so backends may cache what they upload for them.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>Samples a second (Hz).</summary>
    public int SampleRate { get; }

    public int SampleCount => samples.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => samples.Length / (float)SampleRate;

    /// <summary>The samples, read-only: a clip never changes after it is made.</summary>
    public ReadOnlySpan<float> Samples => samples;

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}
