namespace Engine;

/// <summary>
/// A source of sound on a scene object: one clip played with <see cref="Play"/> (music, loops) and any number
/// of overlapping <see cref="PlayOneShot"/> copies (effects). Volume and mute apply to all of them at once,
/// also while they play. Disabling or destroying the channel stops everything it plays.
/// </summary>
public sealed class AudioChannel : Component
{
    [SceneField] private AudioClip? clip;
    [SceneField] private bool loop;
    [SceneField] private bool mute;
    [SceneField] private float volume = 1f;

    // Runtime handles: a copied channel starts silent.
    private IAudioBackend? backend;
    private int mainVoice;
    private readonly List<(int Voice, float Scale)> oneShots = new();

    /// <summary>The clip <see cref="Play"/> starts. Changing it stops the clip that was playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            StopMain();
            clip = value;
        }
    }

    /// <summary>Whether <see cref="Play"/> loops the clip seamlessly; read when playing starts.</summary>
    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>Silences everything on the channel without stopping it: positions keep moving.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            if (mute == value) return;
            mute = value;
            ApplyVolumes();
        }
    }

    /// <summary>Volume from 0 to 1 (clamped), applied to the clip and every one-shot.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v == volume) return;
            volume = v;
            ApplyVolumes();
        }
    }

    /// <summary>True while the channel's clip (not a one-shot) is sounding: false when paused, stopped or ended.</summary>
    public bool IsPlaying => mainVoice != 0 && Backend.IsPlaying(mainVoice);

    /// <summary>True while the clip is paused.</summary>
    public bool IsPaused => mainVoice != 0 && Backend.IsPaused(mainVoice);

    /// <summary>Seconds into the clip (0 when nothing plays).</summary>
    public float PlaybackTime => mainVoice != 0 ? Backend.GetTime(mainVoice) : 0f;

    /// <summary>One-shot copies still playing or paused.</summary>
    public int OneShotCount
    {
        get
        {
            Prune();
            return oneShots.Count;
        }
    }

    private IAudioBackend Backend => backend ??= AudioSystem.Of(SceneObject.World ?? World.Current
        ?? throw new InvalidOperationException("No world is running.")).Backend;

    /// <summary>Starts <see cref="Clip"/> from the beginning (restarting it if it was playing or paused).</summary>
    public void Play()
    {
        if (!CanSound(nameof(Play))) return;
        StopMain();
        if (clip == null) return;
        mainVoice = Backend.Play(clip, Effective(1f), loop);
    }

    /// <summary>Plays <paramref name="oneShot"/> once at <paramref name="volumeScale"/> × the channel's volume, over whatever already plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null)
        {
            Log.Warning($"{Name}: PlayOneShot was given no clip.");
            return;
        }
        if (!CanSound(nameof(PlayOneShot))) return;
        Prune();
        float scale = Math.Max(0f, float.IsNaN(volumeScale) ? 0f : volumeScale);
        oneShots.Add((Backend.Play(oneShot, Effective(scale), false), scale));
    }

    /// <summary>Holds the clip and every one-shot where they are.</summary>
    public void Pause()
    {
        if (mainVoice != 0) Backend.Pause(mainVoice);
        foreach (var (v, _) in oneShots) Backend.Pause(v);
    }

    /// <summary>Carries on what <see cref="Pause"/> held, from where it stopped.</summary>
    public void Resume()
    {
        if (mainVoice != 0) Backend.Resume(mainVoice);
        foreach (var (v, _) in oneShots) Backend.Resume(v);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        if (backend != null)
            foreach (var (v, _) in oneShots) backend.Stop(v);
        oneShots.Clear();
    }

    protected override void OnDisable() => Stop();

    private bool CanSound(string call)
    {
        if (!IsDestroyed && Enabled && SceneObject.ActiveInHierarchy) return true;
        Log.Warning($"{Name}: {call} on a disabled or inactive audio channel is ignored.");
        return false;
    }

    private float Effective(float scale) => mute ? 0f : Math.Clamp(volume * scale, 0f, 1f);

    private void StopMain()
    {
        if (mainVoice != 0 && backend != null) backend.Stop(mainVoice);
        mainVoice = 0;
    }

    private void ApplyVolumes()
    {
        if (backend == null) return;
        if (mainVoice != 0) backend.SetVolume(mainVoice, Effective(1f));
        foreach (var (v, scale) in oneShots) backend.SetVolume(v, Effective(scale));
    }

    private void Prune()
    {
        if (backend == null) return;
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            int v = oneShots[i].Voice;
            if (!backend.IsPlaying(v) && !backend.IsPaused(v)) oneShots.RemoveAt(i);
        }
    }
}
