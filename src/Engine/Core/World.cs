namespace Engine;

/// <summary>
/// Holds every live scene object and runs the frame loop. One world runs at a time (<see cref="Current"/>);
/// the game's static members live beside it for the whole process.
/// </summary>
/// <remarks>
/// Frame order (<see cref="Step"/>): the frame's input → kit callbacks → starts → the back key to the topmost cover → fixed steps (FixedUpdate, then each system's step with
/// its contact and joint-break calls) → systems before update (UI pointer events) → Update → routines → delayed
/// calls → tweens → systems after update (animation) → LateUpdate → visibility → render (unless the host draws a later tick instead) → end-of-frame routines →
/// deferred destroys → scene load. The window calls it through a <see cref="TickLoop"/>, so every frame the game's logic
/// sees is one tick of 1/60 s there too.
/// </remarks>
public sealed partial class World : IDisposable
{
    /// <summary>Most fixed steps one frame may run; the rest of the backlog is dropped so a stall cannot snowball.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private readonly List<SceneObject> objects = new();
    private readonly List<Component> updateList = new();
    private readonly List<Component> lateList = new();
    private readonly List<Component> fixedList = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<SceneObject> pendingCreation = new();
    private readonly List<IWorldSystem> systems = new();
    private readonly List<Component> resumed = new();
    private long nextSerial;
    private long nextArrival;
    private int buildDepth;
    private float fixedAccumulator;
    private bool listsDirty;

    public World()
    {
        Current?.Dispose();
        Current = this;
        Time.Reset();
        PlayerInput.Reset();
        Routines = new RoutineRunner();
        Delayed = new DelayedCalls();
        Tweens = new TweenRunner();
        Dispatcher = new Dispatcher();
        // Every system exists from the start, in this order, which is the order they run in within each stage of
        // the frame: physics, then UI, animation, visibility and audio output (headless until a host sets a device).
        Physics = AddBuiltIn(new PhysicsWorld());
        Ui = AddBuiltIn(new UI.UiSystem());
        Animation = AddBuiltIn(new Animation.AnimationSystem());
        Visibility = AddBuiltIn(new VisibilitySystem());
        Audio = AddBuiltIn(new AudioSystem(new HeadlessAudioBackend()));
    }

    /// <summary>Rigid bodies, colliders, joints and contacts.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Canvases, pointer dispatch and text focus.</summary>
    public UI.UiSystem Ui { get; }

    /// <summary>Animators and clip players.</summary>
    public Animation.AnimationSystem Animation { get; }

    /// <summary>Cameras, renderers and lights, and the became-visible/invisible calls.</summary>
    public VisibilitySystem Visibility { get; }

    /// <summary>Sound output; hosts hand it their device with <see cref="AudioSystem.UseBackend"/>.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The running world, or null before one is made.</summary>
    public static World? Current { get; private set; }

    public RoutineRunner Routines { get; }

    public DelayedCalls Delayed { get; }

    public TweenRunner Tweens { get; }

    /// <summary>Where kits deliver their callbacks; drained at the start of every frame.</summary>
    public Dispatcher Dispatcher { get; }

    public IRenderer? Renderer { get; set; }

    public IReadOnlyList<IWorldSystem> Systems => systems;

    /// <summary>Live objects in creation order (destroyed ones are dropped at the end of each frame).</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>Set by <see cref="App.Quit"/>; the host ends its loop when it sees it.</summary>
    public bool QuitRequested { get; internal set; }

    public bool IsBuilding => buildDepth > 0;

    private T AddBuiltIn<T>(T system) where T : IWorldSystem
    {
        systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> seconds (capped at <see cref="Time.MaximumDeltaTime"/>) with
    /// what the devices said for it. The window, headless runs and tests all enter here and differ only in where
    /// <paramref name="input"/> comes from.
    /// </summary>
    public void Step(float deltaTime, InputFrame input) => Step(deltaTime, input, draw: true);

    /// <summary>
    /// Runs one frame as <see cref="Step(float, InputFrame)"/> does, drawing it only when <paramref name="draw"/> is
    /// set: a host running several ticks in one display frame draws after the last.
    /// </summary>
    public void Step(float deltaTime, InputFrame input, bool draw)
    {
        var profile = Profile;
        profile?.Begin();
        if (InputSource is { } source) input = source(input);
        Input.Feed(input);
        Time.BeginFrame(MathF.Min(MathF.Max(deltaTime, 0f), Time.MaximumDeltaTime));
        Dispatcher.Drain();
        RunStarts();
        PlayerInput.BeginFrame();

        fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        float fixedDt = Time.FixedDeltaTime;
        while (fixedAccumulator >= fixedDt - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            Time.InFixedStep = true;
            Time.FixedTime += fixedDt;
            try
            {
                int count = fixedList.Count;
                for (int i = 0; i < count; i++)
                {
                    var c = fixedList[i];
                    if (c.IsActiveAndEnabled && c.Started && !c.UpdatesHeld) Guard(c, static x => x.RunFixedUpdate());
                }
                profile?.ToScripts();
                for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(fixedDt);
                profile?.ToPhysics();
            }
            finally
            {
                Time.InFixedStep = false;
            }
            fixedAccumulator -= fixedDt;
            steps++;
            RunStarts();
        }
        if (steps == MaxFixedStepsPerFrame) fixedAccumulator = 0f;
        profile?.ToScripts();

        for (int i = 0; i < systems.Count; i++) systems[i].BeforeUpdate();
        profile?.ToUi();
        RunStarts();
        int n = updateList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updateList[i];
            if (c.IsActiveAndEnabled && c.Started && !c.UpdatesHeld) Guard(c, static x => x.RunUpdate());
        }
        Routines.ResumeFrame();
        Delayed.Fire();
        Tweens.Advance(Time.DeltaTime);
        for (int i = 0; i < systems.Count; i++) systems[i].AfterUpdate();
        n = lateList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = lateList[i];
            if (c.IsActiveAndEnabled && c.Started && !c.UpdatesHeld) Guard(c, static x => x.RunLateUpdate());
        }
        profile?.ToScripts();
        if (profile == null)
        {
            for (int i = 0; i < systems.Count; i++) systems[i].AfterLateUpdate();
        }
        else
        {
            for (int i = 0; i < systems.Count; i++)
            {
                systems[i].AfterLateUpdate();
                if (systems[i] == Visibility) profile.ToVisibility();
                else if (systems[i] == Ui) profile.ToUi();
                else profile.ToOther();
            }
        }
        if (draw) Renderer?.Render(this);
        profile?.ToUi();
        Routines.ResumeEndOfFrame();
        profile?.ToScripts();
        ProcessDestroys();
        ProcessSceneLoad();
        if (listsDirty) Compact();
        if (resumed.Count > 0) Relist();
        profile?.ToOther();
    }

    /// <summary>Draws the world as it stands, without advancing it (a display frame in which no tick was due).</summary>
    public void Draw() => Renderer?.Render(this);

    /// <summary>
    /// When set, what the scripts see of a frame instead of what the devices said: it is given the devices' input
    /// at the very start of every step, before the frame count moves or anything reads input, and returns the
    /// input the frame runs on (a replay being watched feeds its recorded input and keeps the player's keys to itself).
    /// </summary>
    public Func<InputFrame, InputFrame>? InputSource { get; set; }

    /// <summary>
    /// Ticks a host runs for each tick of display time (a replay watched faster); 1 unless something asks for
    /// more, never less. A tick stays one step of <see cref="TickLoop.Tick"/>, so a faster speed changes only how
    /// soon things happen on screen, never what happens.
    /// </summary>
    public int Speed
    {
        get => speed;
        set => speed = Math.Max(1, value);
    }

    private int speed = 1;

    /// <summary>
    /// Game time owed to the fixed steps (less than one step): with the game and fixed times, what decides in which
    /// frames the next fixed steps fall. A replayed round starts from the values its recording began with.
    /// </summary>
    public float FixedPhase
    {
        get => fixedAccumulator;
        set => fixedAccumulator = value;
    }

    /// <summary>A new object at the root of this world (scene builders make their objects here).</summary>
    public SceneObject Create(string name) => new(name, this, null);

    /// <summary>When set, every frame adds the time each of its stages took (benchmarks); null measures nothing.</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    public SceneObject? FindObject(Predicate<SceneObject> match)
    {
        foreach (var o in objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && match(o)) return o;
        return null;
    }

    /// <summary>Runs <paramref name="build"/> with creation calls held back until it returns, as a scene load does.</summary>
    public void Build(Action build)
    {
        buildDepth++;
        try
        {
            build();
        }
        finally
        {
            buildDepth--;
        }
        if (buildDepth == 0) FlushCreation();
    }

    public void Dispose()
    {
        foreach (var o in objects.ToArray())
            if (!o.IsDestroyed && o.Transform.Parent == null) DestroyNow(o);
        objects.Clear();
        // Systems may hold native memory (the physics world does).
        foreach (var s in systems) (s as IDisposable)?.Dispose();
        systems.Clear();
        if (Current == this) Current = null;
    }

    // ---- lifecycle plumbing ----

    internal void Register(SceneObject obj)
    {
        obj.Serial = nextSerial++;
        objects.Add(obj);
        if (buildDepth > 0)
        {
            obj.AwaitingCreation = true;
            pendingCreation.Add(obj);
        }
    }

    internal void ComponentAdded(Component c)
    {
        c.Arrival = nextArrival++;
        var kind = c.Kind;
        if ((kind & ComponentKind.Update) != 0) updateList.Add(c);
        if ((kind & ComponentKind.LateUpdate) != 0) lateList.Add(c);
        if ((kind & ComponentKind.FixedUpdate) != 0) fixedList.Add(c);
        var obj = c.SceneObject;
        if (obj.AwaitingCreation || !obj.ActiveInHierarchy) return;
        Awake(c);
        CallEnable(c);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        var obj = c.SceneObject;
        if (obj.AwaitingCreation || !obj.ActiveInHierarchy || !c.Awoken) return;
        if (c.Enabled) CallEnable(c);
        else CallDisable(c);
    }

    internal void ObjectActivated(SceneObject obj) => EachComponentOf(obj, static (world, c) =>
    {
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        world.Awake(c);
        world.CallEnable(c);
    });

    internal void ObjectDeactivated(SceneObject obj) => EachComponentOf(obj, static (world, c) => world.CallDisable(c));

    /// <summary>
    /// Calls <paramref name="call"/> for each component the object has now. The calls may add or remove components,
    /// so they go through a copy, pooled so that showing or hiding an object allocates nothing.
    /// </summary>
    private void EachComponentOf(SceneObject obj, Action<World, Component> call)
    {
        var list = obj.Components;
        int n = list.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++) copy[i] = list[i];
            for (int i = 0; i < n; i++) call(this, copy[i]);
        }
        finally
        {
            System.Buffers.ArrayPool<Component>.Shared.Return(copy, clearArray: true);
        }
    }

    /// <summary>
    /// Takes a component out of the per-frame calls (it stays enabled) until <see cref="ResumeUpdates"/>; it leaves
    /// the lists at the end of the frame, so it may be called from inside a call.
    /// </summary>
    internal void SuspendUpdates(Component c)
    {
        if (c.Kind == ComponentKind.None || c.UpdatesHeld) return;
        c.UpdatesHeld = true;
        listsDirty = true;
    }

    /// <summary>Gives a suspended component its per-frame calls back, in its old place, from the next frame on.</summary>
    internal void ResumeUpdates(Component c)
    {
        if (!c.UpdatesHeld) return;
        c.UpdatesHeld = false;
        if (c.Unlisted) resumed.Add(c);
    }

    private void Relist()
    {
        foreach (var c in resumed)
        {
            if (!c.Unlisted || c.UpdatesHeld || c.IsDestroyed) continue;
            c.Unlisted = false;
            var kind = c.Kind;
            if ((kind & ComponentKind.Update) != 0) Component.InsertInOrder(updateList, c);
            if ((kind & ComponentKind.LateUpdate) != 0) Component.InsertInOrder(lateList, c);
            if ((kind & ComponentKind.FixedUpdate) != 0) Component.InsertInOrder(fixedList, c);
        }
        resumed.Clear();
    }

    private void FlushCreation()
    {
        // Awake may build further objects (outside any build), which get their calls at once.
        var batch = pendingCreation.ToArray();
        pendingCreation.Clear();
        foreach (var o in batch) o.AwaitingCreation = false;
        foreach (var o in batch)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed || !o.ActiveInHierarchy) continue;
                Awake(c);
                CallEnable(c);
            }
        }
    }

    private void Awake(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        Guard(c, static x => x.RunAwake());
    }

    private void CallEnable(Component c)
    {
        if (c.EnableCalled || !c.Enabled || c.IsDestroyed || !c.Awoken || !c.SceneObject.ActiveInHierarchy) return;
        c.EnableCalled = true;
        if (!c.Started && !pendingStart.Contains(c)) pendingStart.Add(c);
        Guard(c, static x => x.RunOnEnable());
    }

    private void CallDisable(Component c)
    {
        if (!c.EnableCalled) return;
        c.EnableCalled = false;
        Routines.StopAll(c);
        Guard(c, static x => x.RunOnDisable());
    }

    private void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.Started || c.IsDestroyed) continue;
                if (!c.IsActiveAndEnabled) continue; // it will be queued again when enabled
                c.Started = true;
                Guard(c, static x => x.RunStart());
            }
        }
    }

    /// <summary>Calls a component hook, logging (not propagating) what it throws, as a game must keep running.</summary>
    private static void Guard(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}': {e}");
        }
    }

    private static readonly Predicate<Component> Unlist = static c =>
    {
        if (c.IsDestroyed) return true;
        if (!c.UpdatesHeld) return false;
        c.Unlisted = true;
        return true;
    };

    private void Compact()
    {
        listsDirty = false;
        objects.RemoveAll(static o => o.IsDestroyed);
        updateList.RemoveAll(Unlist);
        lateList.RemoveAll(Unlist);
        fixedList.RemoveAll(Unlist);
        Routines.Compact();
    }
}
