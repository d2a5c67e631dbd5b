namespace Engine;

/// <summary>
/// Where audio channels send their sound: the desktop plays it, the headless backend records it.
/// A voice is one playing copy of a clip, named by a handle that is never 0; handles of ended voices
/// stay valid to ask about (they report not playing) and are ignored by the other calls.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> from its beginning at <paramref name="volume"/> (0–1); returns the voice.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);

    /// <summary>Holds the voice where it is; <see cref="Resume"/> carries on from there.</summary>
    void Pause(int voice);

    void Resume(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>True while the voice is sounding (not paused, not ended).</summary>
    bool IsPlaying(int voice);

    /// <summary>True while the voice is paused.</summary>
    bool IsPaused(int voice);

    /// <summary>Play position in seconds within the clip.</summary>
    float GetTime(int voice);

    /// <summary>Once a frame, after late update: advances play positions by <paramref name="deltaTime"/> of game time.</summary>
    void Update(float deltaTime);
}
