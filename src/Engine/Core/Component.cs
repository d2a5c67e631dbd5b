using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>Marks a non-public field as part of a component's copyable state (public fields always are).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
}

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in the order the world calls it:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component exists on an active object (after the whole scene or copy is built).</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled on an active object.</item>
/// <item><see cref="Start"/> once, before its first <see cref="FixedUpdate"/> or <see cref="Update"/>.</item>
/// <item>per frame: <see cref="FixedUpdate"/> per fixed step (then contact and joint-break calls), <see cref="Update"/>,
/// routines, delayed calls, <see cref="LateUpdate"/>, visibility calls.</item>
/// <item><see cref="OnDisable"/> when disabled or its object deactivated (routines stop), <see cref="OnDestroy"/> once at destruction.</item>
/// </list>
/// </summary>
/// <remarks>
/// The world makes copies of components (their constructor, their fields) and looks up which per-frame hooks a type
/// overrides; the annotation keeps those members of every component type in a trimmed, natively compiled build.
/// </remarks>
[DynamicallyAccessedMembers(ComponentMembers)]
public abstract class Component
{
    /// <summary>What the world reads of a component type at run time (see the remarks).</summary>
    internal const DynamicallyAccessedMemberTypes ComponentMembers = DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private SceneObject? sceneObject;
    private bool enabled = true;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    /// <summary>True once destroyed: references to it should be treated as gone.</summary>
    public bool IsDestroyed { get; private set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            SceneObject.World?.ComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && sceneObject is { ActiveInHierarchy: true, AwaitingCreation: false } && Awoken;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>True between an OnEnable call and the matching OnDisable.</summary>
    internal bool EnableCalled { get; set; }

    internal ComponentKind Kind { get; private set; }

    /// <summary>True while a rigid piece holds the component's object: no per-frame calls.</summary>
    internal bool UpdatesHeld { get; set; }

    /// <summary>True once a held component has left the per-frame lists.</summary>
    internal bool Unlisted { get; set; }

    /// <summary>When the world took the component in: the per-frame calls run in this order.</summary>
    internal long Arrival { get; set; }

    /// <summary>True while the component is alive: not null and not destroyed.</summary>
    public static bool IsAlive(Component? c) => c != null && !c.IsDestroyed;

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // ---- lifecycle hooks ----

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void FixedUpdate() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    /// <summary>Two bodies began touching; <paramref name="contact"/> names the other object.</summary>
    protected virtual void OnContactBegin(Contact contact) { }

    protected virtual void OnContactEnd(Contact contact) { }

    /// <summary>A fixed joint on this object broke under <paramref name="breakForce"/> (force or torque that exceeded its limit).</summary>
    protected virtual void OnJointBreak(float breakForce) { }

    protected virtual void OnBecameVisible() { }

    protected virtual void OnBecameInvisible() { }

    // The world calls the hooks through these, so subclasses anywhere override them as plain protected members.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnContactBegin(Contact contact) => OnContactBegin(contact);
    internal void RunOnContactEnd(Contact contact) => OnContactEnd(contact);
    internal void RunOnJointBreak(float breakForce) => OnJointBreak(breakForce);
    internal void RunOnBecameVisible() => OnBecameVisible();
    internal void RunOnBecameInvisible() => OnBecameInvisible();

    // ---- routines ----

    /// <summary>
    /// Starts a routine: its first step runs now, then it resumes as its yields say (null: next frame;
    /// <see cref="WaitSeconds"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, <see cref="WaitEndOfFrame"/>,
    /// another <see cref="IEnumerator"/> or <see cref="Routine"/> to wait for). It stops when this component is
    /// disabled or destroyed or its object deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator body, string? name = null)
    {
        var world = SceneObject.World ?? throw new InvalidOperationException("Templates cannot run routines.");
        return world.Routines.Start(this, body, name ?? Routine.NameOf(body));
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this component that was started from a method of this name.</summary>
    public void StopRoutine(string name) => SceneObject.World?.Routines.StopByName(this, name);

    public void StopAllRoutines() => SceneObject.World?.Routines.StopAll(this);

    // ---- named delayed calls ----

    /// <summary>
    /// Calls <paramref name="call"/> after <paramref name="delay"/> seconds of game time (on a later frame, even for 0),
    /// unless this component is destroyed first. The handle cancels it or says whether it is still waiting; a call that
    /// repeats books its handle again with <see cref="Invoke(DelayedCall, float)"/> and allocates nothing.
    /// </summary>
    public DelayedCall Invoke(Action call, float delay)
    {
        ArgumentNullException.ThrowIfNull(call);
        var handle = new DelayedCall(this, call);
        SceneObject.World?.Delayed.Add(handle, delay);
        return handle;
    }

    /// <summary>Books <paramref name="call"/> (one of this component's) again, <paramref name="delay"/> seconds from now: waiting, it moves; done or cancelled, it waits again.</summary>
    public DelayedCall Invoke(DelayedCall call, float delay)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (call.Owner != this) throw new ArgumentException("The call belongs to another component.", nameof(call));
        SceneObject.World?.Delayed.Add(call, delay);
        return call;
    }

    /// <summary>Cancels every delayed call of this component.</summary>
    public void CancelInvoke() => SceneObject.World?.Delayed.Cancel(this);

    // ---- internals ----

    internal void Bind(SceneObject owner)
    {
        sceneObject = owner;
        Kind = ComponentKinds.Of(GetType());
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>
    /// Puts a component that was taken out of <paramref name="list"/> back where it was: after the last entry
    /// taken in before it (the lists are kept in the order their entries arrived).
    /// </summary>
    internal static void InsertInOrder<T>(List<T> list, T c) where T : Component
    {
        int at = list.Count;
        while (at > 0 && list[at - 1].Arrival > c.Arrival) at--;
        if (at > 0 && list[at - 1] == c) return;
        list.Insert(at, c);
    }

    internal void SetEnabledSilently(bool value) => enabled = value;

    internal Component CloneShallow() => (Component)MemberwiseClone();

}

/// <summary>Which per-frame hooks a component type overrides, so the world only calls those.</summary>
[Flags]
internal enum ComponentKind
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

internal static class ComponentKinds
{
    private static readonly Dictionary<Type, ComponentKind> Cache = new();

    public static ComponentKind Of([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type)
    {
        if (Cache.TryGetValue(type, out var kind)) return kind;
        kind = ComponentKind.None;
        if (Overrides(type, "Update")) kind |= ComponentKind.Update;
        if (Overrides(type, "LateUpdate")) kind |= ComponentKind.LateUpdate;
        if (Overrides(type, "FixedUpdate")) kind |= ComponentKind.FixedUpdate;
        Cache[type] = kind;
        return kind;
    }

    private static bool Overrides([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
