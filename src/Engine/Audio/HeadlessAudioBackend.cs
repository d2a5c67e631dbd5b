namespace Engine;

/// <summary>
/// Plays nothing; keeps every request so tests and headless runs can see what the game asked to hear.
/// Voices advance on game time, so a voice stops playing when its clip would have ended.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    /// <summary>One request that started a voice.</summary>
    public sealed record Played(int Voice, AudioClip Clip, float Volume, bool Loop, float GameTime);

    private readonly AudioVoices voices = new();
    private readonly List<Played> played = new();

    /// <summary>Every voice started so far, oldest first (volume as first asked).</summary>
    public IReadOnlyList<Played> History => played;

    /// <summary>Voices now playing or paused.</summary>
    public IReadOnlyCollection<AudioVoices.Voice> Live => voices.Live;

    public void ClearHistory() => played.Clear();

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = voices.Start(clip, volume, loop);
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
