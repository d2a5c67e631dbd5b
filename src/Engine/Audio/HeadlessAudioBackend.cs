namespace Engine;

/// <summary>
/// Plays nothing; keeps every request so tests and headless runs can see what the game asked to hear.
/// Voices advance on game time, so a voice stops playing when its clip would have ended.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    /// <summary>One request that started a voice.</summary>
    public sealed record Played(int Voice, AudioClip Clip, float Volume, bool Loop, float GameTime);

    /// <summary>Requests <see cref="History"/> keeps by default: plenty for a test, and a long headless run stays the same size.</summary>
    public const int DefaultHistoryLimit = 4096;

    private readonly AudioVoices voices = new();
    private readonly List<Played> played = new();
    private readonly int historyLimit;

    /// <param name="historyLimit">How many of the latest requests <see cref="History"/> keeps (older ones are dropped).</param>
    public HeadlessAudioBackend(int historyLimit = DefaultHistoryLimit)
    {
        this.historyLimit = Math.Max(0, historyLimit);
    }

    /// <summary>The voices started so far, oldest first (volume as first asked): the latest ones, up to the limit given.</summary>
    public IReadOnlyList<Played> History => played;

    /// <summary>Voices now playing or paused.</summary>
    public IReadOnlyCollection<AudioVoices.Voice> Live => voices.Live;

    public void ClearHistory() => played.Clear();

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = voices.Start(clip, volume, loop);
        if (historyLimit == 0) return v.Id;
        if (played.Count == historyLimit) played.RemoveAt(0);
        played.Add(new Played(v.Id, clip, v.Volume, loop, Time.GameTime));
        return v.Id;
    }

    public void Stop(int voice) => voices.End(voice);

    public void Pause(int voice) => voices.Pause(voice);

    public void Resume(int voice) => voices.Resume(voice);

    public void SetVolume(int voice, float volume) => voices.SetVolume(voice, volume);

    public bool IsPlaying(int voice) => voices.IsPlaying(voice);

    public bool IsPaused(int voice) => voices.IsPaused(voice);

    public float GetTime(int voice) => voices.GetTime(voice);

    /// <summary>The voice's current volume, or null once it has ended.</summary>
    public float? VolumeOf(int voice) => voices.Find(voice)?.Volume;

    public void Update(float deltaTime) => voices.Advance(deltaTime);
}
