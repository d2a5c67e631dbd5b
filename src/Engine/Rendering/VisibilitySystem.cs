namespace Engine;

/// <summary>
/// Every frame, after late update, decides for each renderer whether any enabled camera that draws its layer has
/// its world bounds in view, and on a change calls <see cref="Component.OnBecameVisible"/> or
/// <see cref="Component.OnBecameInvisible"/> on every live component of its object. A new renderer starts unseen;
/// a renderer that is disabled or deactivated turns unseen (with the call); a destroyed one is dropped silently.
/// </summary>
/// <remarks>
/// The world gets this system with its first renderer or camera (<see cref="Of"/>), so headless runs have it too.
/// It also keeps the lists of cameras and lights the window's renderer draws from.
/// </remarks>
public sealed class VisibilitySystem : IWorldSystem
{
    private readonly List<Renderer> renderers = new();
    private readonly List<Camera> cameras = new();
    private readonly List<DirectionalLight> lights = new();
    private Frustum[] frustums = new Frustum[4];
    private int[] masks = new int[4];
    private long nextOrder;

    /// <summary>Every registered renderer, destroyed ones dropped at each pass.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Enabled directional lights; the renderer uses the first.</summary>
    public IReadOnlyList<DirectionalLight> Lights => lights;

    /// <summary>The world's system.</summary>
    public static VisibilitySystem Of(World world) => world.Visibility;

    internal void Register(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        if (r.RegistryOrder < 0) r.RegistryOrder = nextOrder++;
        // A renderer back from a rigid piece goes back to its place: visibility calls keep their order.
        int at = renderers.Count;
        while (at > 0 && renderers[at - 1].RegistryOrder > r.RegistryOrder) at--;
        renderers.Insert(at, r);
        for (int i = at; i < renderers.Count; i++) renderers[i].RegistryIndex = i;
    }

    /// <summary>Stops looking at a renderer (it keeps its <see cref="Renderer.IsVisible"/> and gets no calls) until registered again.</summary>
    internal void Unregister(Renderer r)
    {
        int at = r.RegistryIndex;
        if (at < 0 || at >= renderers.Count || renderers[at] != r) return;
        renderers.RemoveAt(at);
        r.RegistryIndex = -1;
        for (int i = at; i < renderers.Count; i++) renderers[i].RegistryIndex = i;
    }

    internal void AddCamera(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    internal void AddLight(DirectionalLight l)
    {
        if (!lights.Contains(l)) lights.Add(l);
    }

    internal void RemoveLight(DirectionalLight l) => lights.Remove(l);

    void IWorldSystem.FixedStep(float dt)
    {
    }

    void IWorldSystem.ObjectDestroyed(SceneObject obj)
    {
        // Renderers of destroyed objects are dropped in the next pass; nothing is called for them.
    }

    void IWorldSystem.AfterLateUpdate() => Update();

    /// <summary>One visibility pass (the world runs it every frame; tests may call it directly).</summary>
    public void Update()
    {
        DropDestroyed();
        int camCount = cameras.Count;
        if (frustums.Length < camCount)
        {
            frustums = new Frustum[camCount * 2];
            masks = new int[camCount * 2];
        }
        for (int i = 0; i < camCount; i++)
        {
            frustums[i] = cameras[i].GetFrustum();
            masks[i] = cameras[i].CullingMask;
        }

        // Calls may create or destroy renderers; new ones are looked at next frame.
        int count = renderers.Count;
        for (int i = 0; i < count && i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed) continue;
            bool seen = false;
            if (r.Enabled && r.SceneObject.ActiveInHierarchy && r.HasContent)
            {
                int bit = 1 << r.SceneObject.Layer;
                var box = r.WorldBounds;
                for (int c = 0; c < camCount && !seen; c++)
                    seen = (masks[c] & bit) != 0 && frustums[c].Intersects(box);
            }
            if (seen == r.IsVisible) continue;
            r.IsVisible = seen;
            Notify(r.SceneObject, seen);
        }
    }

    private void DropDestroyed()
    {
        int kept = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed)
            {
                r.RegistryIndex = -1;
                continue;
            }
            r.RegistryIndex = kept;
            renderers[kept++] = r;
        }
        if (kept < renderers.Count) renderers.RemoveRange(kept, renderers.Count - kept);
    }

    private static void Notify(SceneObject obj, bool visible)
    {
        var list = obj.Components;
        // Index loop over a live list: a handler may add components; those get the next change.
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || obj.IsDestroyed) continue;
            try
            {
                if (visible) c.RunOnBecameVisible();
                else c.RunOnBecameInvisible();
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{obj.Name}': {e}");
            }
        }
    }
}
