using System.Numerics;

namespace Engine;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, an active flag, a transform and a list of components.
/// Objects made with <see cref="CreateTemplate"/> (or under a template) are templates: they take part in
/// nothing until copied with <see cref="Instantiate(SceneObject, Transform?)"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;

    /// <summary>Creates a live object in the current world (or a template when its parent is a template).</summary>
    public SceneObject(string name = "Object", Transform? parent = null)
        : this(name, parent?.SceneObject.IsTemplate == true ? null : World.Current ?? throw new InvalidOperationException("No world is running; use CreateTemplate for a template."), parent)
    {
    }

    internal SceneObject(string name, World? world, Transform? parent)
    {
        Name = name;
        Transform = new Transform(this);
        World = world;
        if (world == null) IsTemplate = true;
        if (parent != null)
        {
            Transform.SetParent(parent, false);
        }
        world?.Register(this);
        activeInHierarchy = ComputeActiveInHierarchy();
    }

    public string Name { get; set; }

    /// <summary>A string tag; "Untagged" until a scene builder sets one.</summary>
    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The world this object lives in; null for templates.</summary>
    public World? World { get; }

    public bool IsTemplate { get; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept alive across scene loads (set on the root object with <see cref="DontDestroyOnLoad"/>).</summary>
    public bool SurvivesSceneLoads { get; private set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Creation order within the world; FindFirst and lifecycle batches follow it.</summary>
    internal long Serial { get; set; }

    internal bool AwaitingCreation { get; set; }

    /// <summary>The rigid piece holding this object, or null.</summary>
    internal RigidPiece? Piece { get; set; }

    public static SceneObject CreateTemplate(string name, Transform? parent = null) => new(name, null, parent);

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    public void DontDestroyOnLoad()
    {
        var root = Transform.Root.SceneObject;
        root.SurvivesSceneLoads = true;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Component.ComponentMembers)] Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"Cannot create {type}", nameof(type)));
        Attach(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy || IsTemplate)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => Name;

    // ---- world-wide helpers, the everyday way scripts reach the current world ----

    /// <summary>Copies a template (or a live object) with its whole hierarchy; the copies then get their creation calls.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        RequireWorld().Instantiate(original, parent);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = RequireWorld().Instantiate(original, parent, position, rotation);
        return copy;
    }

    /// <summary>Destroys an object at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj.World == null) { obj.DestroyTemplate(); return; }
        obj.World.ScheduleDestroy(obj, delay);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || component.IsDestroyed) return;
        var w = component.SceneObject.World;
        if (w == null) { component.SceneObject.RemoveComponentInternal(component); component.MarkDestroyed(); return; }
        w.ScheduleDestroy(component, delay);
    }

    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj.World == null) { obj.DestroyTemplate(); return; }
        obj.World.DestroyNow(obj);
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        var w = component.SceneObject.World;
        if (w == null) { component.SceneObject.RemoveComponentInternal(component); component.MarkDestroyed(); return; }
        w.DestroyNow(component);
    }

    /// <summary>The first active object with this name, in creation order.</summary>
    public static SceneObject? Find(string name) => World.Current?.FindObject(o => o.Name == name);

    public static SceneObject? FindWithTag(string tag) => World.Current?.FindObject(o => o.Tag == tag);

    public static T? FindFirst<T>() where T : class => World.Current?.FindFirst<T>();

    private static World RequireWorld() => World.Current ?? throw new InvalidOperationException("No world is running.");

    // ---- internals ----

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        c.Bind(this);
        components.Add(c);
        World?.ComponentAdded(c);
    }

    internal void AttachCopy(Component c)
    {
        c.Bind(this);
        components.Add(c);
    }

    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    internal void OnParentChanged() => RefreshActive();

    internal bool ComputeActiveInHierarchy() =>
        !IsTemplate && !IsDestroyed && activeSelf && (Transform.Parent == null || Transform.Parent.SceneObject.activeInHierarchy);

    /// <summary>Recomputes the effective active flag down the hierarchy and sends enable/disable calls.</summary>
    internal void RefreshActive()
    {
        bool now = ComputeActiveInHierarchy();
        if (now != activeInHierarchy)
        {
            activeInHierarchy = now;
            if (World != null && !AwaitingCreation)
            {
                if (now) World.ObjectActivated(this);
                else World.ObjectDeactivated(this);
            }
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.RefreshActive();
    }

    internal void SetActiveSilently(bool value) => activeSelf = value;

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (includeInactive || activeInHierarchy || IsTemplate)
            foreach (var c in components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    private void DestroyTemplate()
    {
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DestroyTemplate();
        foreach (var c in components) c.MarkDestroyed();
        IsDestroyed = true;
        Transform.SetParent(null, false);
    }
}
