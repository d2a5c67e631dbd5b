namespace Engine.Animation;

/// <summary>
/// Plays named clips on its object, one at a time: <see cref="Play(string, Action?)"/>, <see cref="IsPlaying"/> and
/// an end-of-clip callback (<see cref="ClipEnded"/> and the one given to Play) when a clip that stops reaches its
/// end. With <see cref="PlayAutomatically"/>, enabling the object plays the default clip from the start.
/// </summary>
public sealed class ClipPlayer : Component, IAnimated
{
    public List<AnimationClip> Clips = new();
    /// <summary>The clip <see cref="Play()"/> and automatic play use; the first clip when unset.</summary>
    public string? DefaultClip;
    public bool PlayAutomatically = true;
    public float Speed = 1f;

    private readonly Dictionary<AnimationClip, SceneObject?[]> bindings = new();
    private AnimationClip? current;
    private float time;
    private bool playing;
    private bool endReported;
    private Action? onEnd;

    /// <summary>Runs with the clip's name when a clip reaches its end (not for loops, which have none).</summary>
    public event Action<string>? ClipEnded;

    public bool IsPlaying => playing;

    public string? CurrentClipName => playing ? current?.Name : null;

    public float Time => time;

    public bool IsPlayingClip(string name) => playing && current?.Name == name;

    public AnimationClip? GetClip(string name)
    {
        foreach (var c in Clips)
            if (c.Name == name) return c;
        return null;
    }

    public ClipPlayer AddClip(AnimationClip clip)
    {
        Clips.Add(clip);
        return this;
    }

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play()
    {
        var name = DefaultClip ?? (Clips.Count > 0 ? Clips[0].Name : null);
        return name != null && Play(name);
    }

    /// <summary>Plays clip <paramref name="name"/> from its start, replacing whatever played; <paramref name="onEnd"/> runs when it reaches its end.</summary>
    public bool Play(string name, Action? onEnd = null)
    {
        var clip = GetClip(name);
        if (clip == null)
        {
            Log.Warning($"Clip player on '{Name}' has no clip '{name}'.");
            return false;
        }
        current = clip;
        time = 0;
        playing = true;
        endReported = false;
        this.onEnd = onEnd;
        if (SceneObject.World is { } w && IsActiveAndEnabled) AnimationSystem.For(w).Register(this);
        Sample();
        ClipSampler.FireEvents(clip, SceneObject, -1e-6f, 0);
        return true;
    }

    /// <summary>Stops where it is; no end callback runs.</summary>
    public void Stop()
    {
        playing = false;
        onEnd = null;
    }

    protected override void OnEnable()
    {
        if (SceneObject.World is { } w) AnimationSystem.For(w).Register(this);
        if (PlayAutomatically) Play();
    }

    protected override void OnDisable()
    {
        playing = false;
        onEnd = null;
        SceneObject.World?.GetSystem<AnimationSystem>()?.Unregister(this);
    }

    void IAnimated.Advance(float dt)
    {
        if (!playing || current == null) return;
        var clip = current;
        float before = time;
        time += dt * Speed;
        Sample();
        ClipSampler.FireEvents(clip, SceneObject, before, time);
        if (!ReferenceEquals(clip, current) || !playing) return; // an event started another clip or stopped this one
        if (endReported || clip.Wrap is WrapMode.Loop or WrapMode.PingPong || time < clip.Length) return;
        endReported = true;
        if (clip.Wrap == WrapMode.Once) playing = false;
        var callback = onEnd;
        onEnd = null;
        try
        {
            callback?.Invoke();
            ClipEnded?.Invoke(clip.Name);
        }
        catch (Exception e)
        {
            Log.Error($"End of clip '{clip.Name}' on '{Name}': {e}");
        }
    }

    private void Sample()
    {
        if (current == null) return;
        if (!bindings.TryGetValue(current, out var targets))
        {
            targets = ClipSampler.Bind(current, SceneObject);
            bindings[current] = targets;
        }
        ClipSampler.Sample(current, targets, time);
    }
}
