/*
 * Takes objects out of the world, copies object trees and swaps scenes. Destroy requests and scene
 * loads are only recorded when asked for; Step carries them out at the end of the frame, destroys
 * first, so hooks earlier in the frame still see the objects. Immediate destruction, used by both,
 * runs disable hooks, then destroy hooks, then marks things dead and sets listsDirty, which makes
 * Compact drop them from the per-frame lists. Copying and scene building both go through Build,
 * which holds creation calls back until the whole tree stands.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Engine;

// Destruction, copying of templates and scene loading.
public sealed partial class World
{
    private readonly List<(object Target, float Due)> destroyQueue = new();
    /// <summary>
    /// Scratch list reused by each ProcessDestroys call, and empty again when it ends.
    /// </summary>
    private readonly List<object> dueDestroys = new();
    private readonly Dictionary<string, SceneEntry> scenesByName = new();
    private readonly SortedDictionary<int, SceneEntry> scenesByIndex = new();
    /// <summary>
    /// Holds one request at most: a later LoadScene before the end of the frame replaces the
    /// earlier one.
    /// </summary>
    private SceneEntry? pendingScene;

    /// <summary>The scene most recently loaded, or null before the first load.</summary>
    public SceneEntry? ActiveScene { get; private set; }

    public IEnumerable<SceneEntry> Scenes => scenesByIndex.Values;

    // ---- destruction ----

    internal void ScheduleDestroy(object target, float delay)
    {
        // Due is in game time, and a negative delay counts as zero.
        destroyQueue.Add((target, Time.GameTime + MathF.Max(0f, delay)));
    }

    private void ProcessDestroys()
    {
        if (destroyQueue.Count == 0) return;
        float now = Time.GameTime;
        // Destroy calls may queue more destroys; those wait for the next frame.
        int count = destroyQueue.Count;
        // Entries not yet due slide to the front in their old order. With now = 2 and due times 1,
        // 5, 2, 9, the first and third go to the due list, 5 and 9 move to slots 0 and 1, and the
        // last two slots are cut off.
        int kept = 0;
        var due = dueDestroys;
        for (int i = 0; i < count; i++)
        {
            var entry = destroyQueue[i];
            if (entry.Due <= now + 1e-6f) due.Add(entry.Target);
            else destroyQueue[kept++] = entry;
        }
        for (int i = count; i < destroyQueue.Count; i++) destroyQueue[kept++] = destroyQueue[i];
        destroyQueue.RemoveRange(kept, destroyQueue.Count - kept);
        // Destroy calls may queue more destroys; those go into the queue, not this list.
        for (int i = 0; i < due.Count; i++)
        {
            if (due[i] is SceneObject o) DestroyNow(o);
            else if (due[i] is Component c) DestroyNow(c);
        }
        due.Clear();
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var subtree = new List<SceneObject>();
        Collect(obj, subtree);
        // Disable hooks run for the whole subtree before anything in it is marked destroyed, so a
        // hook can still reach its parents, children and siblings.
        foreach (var o in subtree)
            if (o.ActiveInHierarchy && !o.AwaitingCreation) ObjectDeactivated(o);
        foreach (var o in subtree)
        {
            o.Piece?.Forget(o);
            // The hooks may add or remove components, so the loop runs over a copy.
            foreach (var c in o.Components.ToArray()) FinishComponent(c);
            o.IsDestroyed = true;
            foreach (var s in systems) s.ObjectDestroyed(o);
        }
        // Only the root is unlinked from its parent; the objects below it are destroyed along with
        // it and keep their links.
        obj.Transform.Parent?.RemoveChildInternal(obj.Transform);
        listsDirty = true;
    }

    internal void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        CallDisable(c);
        FinishComponent(c);
        c.SceneObject.RemoveComponentInternal(c);
    }

    /// <summary>
    /// Shared end of a component's life for both DestroyNow methods. The destroy hook runs only if
    /// Awake did, and before the component is marked, so it still sees itself as live.
    /// </summary>
    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Routines.StopAll(c);
        Delayed.Cancel(c);
        if (c.Awoken) Guard(c, static x => x.RunOnDestroy());
        c.MarkDestroyed();
        listsDirty = true;
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var child in o.Transform.Children) Collect(child.SceneObject, into);
    }

    // ---- copying ----

    internal SceneObject Instantiate(SceneObject original, Transform? parent, Vector3? position = null, Quaternion? rotation = null)
    {
        if (original.IsDestroyed) throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        SceneObject root = null!;
        Build(() =>
        {
            // Maps each original object, transform and component to its copy, by identity, so a
            // type's own Equals cannot merge two entries.
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            root = CopyTree(original, parent, map);
            // Remapping waits until the whole tree is copied, since a field may point to an object
            // copied later. Build then runs Awake, which sees the final references and position.
            foreach (var pair in map)
                if (pair.Value is Component copy) RemapReferences(copy, map);
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        });
        return root;
    }

    private SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name, parent) { Tag = source.Tag, Layer = source.Layer };
        copy.SetActiveSilently(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            // Needs a parameterless constructor, whose field initializers also supply the lists
            // filled below.
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            foreach (var f in CopyableFields(c.GetType()))
            {
                var value = f.GetValue(c);
                // A list is the copy's own: the one its initializer made, filled with the template's entries (remapped below).
                if (value is IList from and not Array)
                {
                    if (f.GetValue(cc) is not IList own || ReferenceEquals(own, from))
                        throw new InvalidOperationException($"{c.GetType().Name}.{f.Name}: a list field needs an initializer (a new list) for its object to be copied.");
                    own.Clear();
                    foreach (var e in from) own.Add(e);
                    // Mapping the list to itself marks it as the copy's own, which lets Remap edit
                    // it in place.
                    map[own] = own;
                    continue;
                }
                // A shallow copy: an array is still shared with the template here, until
                // RemapReferences replaces it with a clone.
                f.SetValue(cc, value);
            }
            cc.SetEnabledSilently(c.Enabled);
            copy.AttachCopy(cc);
            // A template's components stay out of the per-frame lists and get no creation calls.
            if (!copy.IsTemplate) ComponentAdded(cc);
            map[c] = cc;
        }
        foreach (var child in source.Transform.Children.ToArray())
            CopyTree(child.SceneObject, copy.Transform, map);
        copy.RefreshActive();
        return copy;
    }

    private static void RemapReferences(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in CopyableFields(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            var remapped = Remap(value, map);
            // Plain values come back as the same box, so only changed references are written.
            if (!ReferenceEquals(remapped, value)) f.SetValue(copy, remapped);
        }
    }

    /// <summary>References into the copied hierarchy become the copies; lists and arrays are copied, not shared.</summary>
    private static object Remap(object value, Dictionary<object, object> map)
    {
        // A reference to something outside the copied tree is not in the map and stays as it is.
        if (value is SceneObject or Transform or Component)
            return map.TryGetValue(value, out var m) ? m : value;
        if (value is Array array && array.Rank == 1)
        {
            // The clone keeps the template's array intact: [child, outsider] becomes [copy of
            // child, outsider]. Nested one-dimensional arrays are cloned by the recursion; arrays
            // of higher rank stay shared.
            var copy = (Array)array.Clone();
            for (int i = 0; i < copy.Length; i++)
            {
                var e = copy.GetValue(i);
                if (e != null) copy.SetValue(Remap(e, map), i);
            }
            return copy;
        }
        if (value is IList list and not Array && map.ContainsKey(list))
        {
            // The copy's own list (see CopyTree): its entries are remapped in place.
            for (int i = 0; i < list.Count; i++)
                if (list[i] is { } e && Remap(e, map) is var m && !ReferenceEquals(m, e)) list[i] = m;
        }
        return value;
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Public instance fields and those marked <see cref="SceneFieldAttribute"/>, up to (not including) Component.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every type between a component's own and Component is a component too, and Component's annotation keeps the fields of all of them.")]
    private static FieldInfo[] CopyableFields([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type)
    {
        if (FieldCache.TryGetValue(type, out var fields)) return fields;
        var list = new List<FieldInfo>();
        // Walks up one class at a time with DeclaredOnly, because reflection on a derived type
        // does not return the private fields of its bases.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields keep what the copy's own constructor gave them.
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute), false)) list.Add(f);
            }
        }
        fields = list.ToArray();
        FieldCache[type] = fields;
        return fields;
    }

    // ---- scenes ----

    /// <summary>Registers a scene under a name and build index; <paramref name="builder"/> creates its objects.</summary>
    public void RegisterScene(string name, int buildIndex, Action<World> builder)
    {
        var entry = new SceneEntry(name, buildIndex, builder);
        scenesByName[name] = entry;
        scenesByIndex[buildIndex] = entry;
    }

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        // An unknown name throws before the assignment, so an earlier pending request stays in
        // place.
        pendingScene = scenesByName.TryGetValue(name, out var e) ? e : throw new ArgumentException($"No scene named '{name}'.", nameof(name));
    }

    public void LoadScene(int buildIndex)
    {
        pendingScene = scenesByIndex.TryGetValue(buildIndex, out var e) ? e : throw new ArgumentException($"No scene with index {buildIndex}.", nameof(buildIndex));
    }

    /// <summary>Loads a scene at once (start-up and tests); inside a frame use <see cref="LoadScene(string)"/>.</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        ProcessSceneLoad();
        // No frame is there to tidy up after this load, so the destroyed objects are dropped here.
        if (listsDirty) Compact();
    }

    private void ProcessSceneLoad()
    {
        var entry = pendingScene;
        if (entry == null) return;
        // Cleared before building, so a scene that asks for another load while it is built has
        // that request kept for the next pass.
        pendingScene = null;
        // Only roots are checked: a surviving root keeps its whole subtree, and the flag on a
        // child has no effect.
        foreach (var o in objects.ToArray())
            if (!o.IsDestroyed && o.Transform.Parent == null && !o.SurvivesSceneLoads) DestroyNow(o);
        // Delayed destroys aimed at surviving objects stay queued with their due times.
        destroyQueue.RemoveAll(static d => d.Target is SceneObject { IsDestroyed: true } or Component { IsDestroyed: true });
        ActiveScene = entry;
        BuildScene(entry);
    }

    // Apart from ProcessSceneLoad: a lambda there would capture its local and allocate on every frame's call.
    private void BuildScene(SceneEntry entry) => Build(() => entry.Builder(this));
}

/// <summary>A registered scene: its name, build index and the code that builds it.</summary>
public sealed record SceneEntry(string Name, int BuildIndex, Action<World> Builder);
