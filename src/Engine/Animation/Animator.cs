namespace Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: one current state whose clip plays on game time,
/// <see cref="Play"/> to jump to a state by name, and triggers that move between states along the controller's
/// transitions. Enabling the animator enters the default state with no trigger set (unless a state was asked for
/// while it was off). Animators advance after Update, routines and tweens, before LateUpdate.
/// </summary>
public sealed class Animator : Component, IAnimated
{
    public AnimatorController? Controller;
    /// <summary>Playback speed multiplier for every state.</summary>
    public float Speed = 1f;

    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, SceneObject?[]> bindings = new();
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private AnimatorState? current;
    private float time;
    private bool playRequestedWhileOff;

    /// <summary>Name of the state playing, or null before the first state.</summary>
    public string? CurrentStateName => current?.Name;

    /// <summary>Seconds of the current state's clip played (speed included).</summary>
    public float StateTime => time;

    /// <summary>Progress through the current state's clip: 0 at its start, 1 at its end, beyond 1 for further loops.</summary>
    public float NormalizedTime => current?.Clip is { Length: > 0 } clip ? time / clip.Length : 1f;

    public bool IsInState(string name) => current != null && current.Name == name;

    public bool HasState(string name) => Controller?.GetState(name) != null;

    /// <summary>Starts state <paramref name="stateName"/> from <paramref name="normalizedTime"/> (0 = its start), even if it is the current one.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = Controller?.GetState(stateName);
        if (s == null)
        {
            WarnOnce(stateName, $"Animator on '{Name}' has no state '{stateName}'.");
            return;
        }
        Enter(s, normalizedTime * (s.Clip?.Length ?? 0));
        if (!IsActiveAndEnabled) playRequestedWhileOff = true;
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        if (Controller != null && !Controller.Triggers.Contains(name))
            WarnOnce("#" + name, $"Animator on '{Name}': no transition uses trigger '{name}'.");
        triggers.Add(name);
    }

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Looks the animated objects up again (after the hierarchy below changed).</summary>
    public void Rebind() => bindings.Clear();

    protected override void OnEnable()
    {
        if (SceneObject.World is { } w) AnimationSystem.For(w).Register(this);
        if (playRequestedWhileOff) { playRequestedWhileOff = false; return; }
        triggers.Clear();
        var start = Controller?.DefaultState is { } d ? Controller.GetState(d) : null;
        if (start != null) Enter(start, 0);
        else current = null;
    }

    protected override void OnDisable()
    {
        SceneObject.World?.GetSystem<AnimationSystem>()?.Unregister(this);
    }

    void IAnimated.Advance(float dt)
    {
        if (Controller == null || current == null) return;
        if (TryTransition()) return;
        var clip = current.Clip;
        float before = time;
        time += dt * Speed * current.Speed;
        if (clip == null) return;
        Sample();
        ClipSampler.FireEvents(clip, SceneObject, before, time);
    }

    private bool TryTransition()
    {
        foreach (var t in Controller!.AnyStateTransitions)
        {
            if (t.Trigger == null || !triggers.Contains(t.Trigger)) continue;
            if (t.HasExitTime && NormalizedTime < t.ExitTime) continue;
            triggers.Remove(t.Trigger);
            if (t.To == current!.Name && !t.CanTransitionToSelf) continue;
            Enter(Controller.GetState(t.To)!, 0);
            return true;
        }
        foreach (var t in current!.Transitions)
        {
            if (t.Trigger != null && !triggers.Contains(t.Trigger)) continue;
            if (t.HasExitTime && NormalizedTime < t.ExitTime) continue;
            if (t.Trigger != null) triggers.Remove(t.Trigger);
            Enter(Controller.GetState(t.To)!, 0);
            return true;
        }
        return false;
    }

    private void Enter(AnimatorState state, float at)
    {
        current = state;
        time = at;
        if (state.Clip == null) return;
        Sample();
        // Events at the very start fire on entering.
        if (at == 0) ClipSampler.FireEvents(state.Clip, SceneObject, -1e-6f, 0);
    }

    private void Sample()
    {
        var clip = current!.Clip!;
        if (!bindings.TryGetValue(clip, out var targets))
        {
            targets = ClipSampler.Bind(clip, SceneObject);
            bindings[clip] = targets;
        }
        ClipSampler.Sample(clip, targets, time);
    }

    private void WarnOnce(string key, string message)
    {
        if (warned.Add(key)) Log.Warning(message);
    }
}
