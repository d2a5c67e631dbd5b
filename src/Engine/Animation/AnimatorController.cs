namespace Engine.Animation;

/// <summary>A named state of an animator: the clip it plays (none: it holds the values it was left with) and its speed.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }

    public AnimationClip? Clip { get; }

    public float Speed { get; }

    internal List<AnimatorTransition> Transitions { get; } = new();
}

/// <summary>
/// A move from one state to another: when <see cref="Trigger"/> is set (it is used up), and/or when the state has
/// played to <see cref="ExitTime"/> (normalised: 1 = the end of its clip).
/// </summary>
public sealed record AnimatorTransition(string To, string? Trigger, bool HasExitTime, float ExitTime, bool CanTransitionToSelf);

/// <summary>
/// The states and transitions an <see cref="Animator"/> runs, built in code and shared by every animator that uses
/// it. The first state added is the default, entered whenever the animator is enabled.
/// </summary>
/// <example>
/// <code>
/// var c = new AnimatorController();
/// c.AddState("Idle");
/// c.AddState("NewScore", AnimationClip.ScalePop("NewScore"));
/// c.AddTransition("NewScore", "Idle", exitTime: 1f);
/// </code>
/// </example>
public sealed class AnimatorController
{
    /// <summary>The source of transitions that may leave any state.</summary>
    public const string AnyState = "Any State";

    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> anyState = new();
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);

    public string? DefaultState { get; set; }

    public IEnumerable<AnimatorState> States => states.Values;

    /// <summary>Every trigger some transition listens for.</summary>
    public IReadOnlyCollection<string> Triggers => triggers;

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        if (states.ContainsKey(name)) throw new ArgumentException($"State '{name}' already exists.", nameof(name));
        var s = new AnimatorState(name, clip, speed);
        states.Add(name, s);
        DefaultState ??= name;
        return s;
    }

    /// <summary>
    /// Adds a transition from <paramref name="from"/> (or <see cref="AnyState"/>) to <paramref name="to"/>, taken when
    /// <paramref name="trigger"/> is set and, with <paramref name="exitTime"/>, once the state has played that far.
    /// A trigger on an any-state transition into the state already playing is used up without restarting it,
    /// unless <paramref name="canTransitionToSelf"/>.
    /// </summary>
    public AnimatorController AddTransition(string from, string to, string? trigger = null, float? exitTime = null, bool canTransitionToSelf = false)
    {
        if (!states.ContainsKey(to)) throw new ArgumentException($"No state '{to}'.", nameof(to));
        if (trigger == null && exitTime == null) throw new ArgumentException("A transition needs a trigger, an exit time or both.");
        var t = new AnimatorTransition(to, trigger, exitTime.HasValue, exitTime ?? 0, canTransitionToSelf);
        if (from == AnyState) anyState.Add(t);
        else if (states.TryGetValue(from, out var s)) s.Transitions.Add(t);
        else throw new ArgumentException($"No state '{from}'.", nameof(from));
        if (trigger != null) triggers.Add(trigger);
        return this;
    }

    public AnimatorState? GetState(string name) => states.TryGetValue(name, out var s) ? s : null;

    internal List<AnimatorTransition> AnyStateTransitions => anyState;
}
