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

    public void Pause(int voice)
    {
        if (voices.Find(voice) is { State: AudioVoices.VoiceState.Playing } v) v.State = AudioVoices.VoiceState.Paused;
    }

    public void Resume(int voice)
    {
        if (voices.Find(voice) is { State: AudioVoices.VoiceState.Paused } v) v.State = AudioVoices.VoiceState.Playing;
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.Find(voice) is { } v) v.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public bool IsPlaying(int voice) => voices.Find(voice)?.State == AudioVoices.VoiceState.Playing;

    public bool IsPaused(int voice) => voices.Find(voice)?.State == AudioVoices.VoiceState.Paused;

    public float GetTime(int voice) => voices.Find(voice)?.Position ?? 0f;

    /// <summary>The voice's current volume, or null once it has ended.</summary>
    public float? VolumeOf(int voice) => voices.Find(voice)?.Volume;

    public void Update(float deltaTime) => voices.Advance(deltaTime);
}
