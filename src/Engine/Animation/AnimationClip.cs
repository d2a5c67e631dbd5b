using System.Numerics;
using System.Reflection;
using Engine.UI;

namespace Engine.Animation;

/// <summary>What a clip does once it reaches its end.</summary>
public enum WrapMode
{
    /// <summary>Stops at the end and holds the last values.</summary>
    Once,
    /// <summary>Starts again from the beginning, without end.</summary>
    Loop,
    /// <summary>Runs forwards and back, without end.</summary>
    PingPong,
    /// <summary>Holds the last values and keeps counting as playing.</summary>
    ClampForever,
}

/// <summary>What a curve drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Uniform local scale (x, y and z).</summary>
    Scale,
    ScaleX,
    ScaleY,
    /// <summary>A UI rectangle's anchored x position, else the local x position.</summary>
    PositionX,
    /// <summary>A UI rectangle's anchored y position, else the local y position.</summary>
    PositionY,
    /// <summary>Local rotation about z, degrees.</summary>
    RotationZ,
    /// <summary>The object's <see cref="CanvasGroup"/> alpha when it has one, else the alpha of each of its graphics.</summary>
    Alpha,
    ColorR,
    ColorG,
    ColorB,
    /// <summary>The fill amount of the object's <see cref="Image"/>.</summary>
    FillAmount,
    /// <summary>Active while the value is 0.5 or more.</summary>
    Active,
}

/// <summary>A value at a time (seconds from the clip's start).</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>Keyed values joined by straight lines; before the first key and after the last the end values hold.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] keys;

    public AnimationCurve(IEnumerable<Keyframe> keys)
    {
        this.keys = keys.OrderBy(k => k.Time).ToArray();
        if (this.keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    public float Length => keys[^1].Time;

    public float Evaluate(float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (time > b.Time) continue;
            var a = keys[i - 1];
            float span = b.Time - a.Time;
            return span <= 0 ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
        }
        return keys[^1].Value;
    }
}

/// <summary>
/// One curve of a clip: the object it drives (a path of child names from the animated object, "" for the object
/// itself) and what it drives — a built-in property, or a custom setter.
/// </summary>
public sealed class ClipCurve
{
    internal ClipCurve(string path, AnimatedProperty property, Action<SceneObject, float>? setter, AnimationCurve curve)
    {
        Path = path;
        Property = property;
        Setter = setter;
        Curve = curve;
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public Action<SceneObject, float>? Setter { get; }

    public AnimationCurve Curve { get; }
}

/// <summary>A call, by method name, to every component of the animated object when the clip passes <see cref="Time"/>.</summary>
/// <summary>
/// A call at <see cref="Time"/> seconds into a clip: <see cref="Send"/> hands one of the animated object's components
/// to the event's callback when it is of the kind the event is for, and says whether it was.
/// </summary>
public readonly record struct ClipEvent(float Time, string Name, Func<Component, bool> Send);

/// <summary>
/// A small animation defined in code: curves of keyed values over game time, a wrap mode and events. Clips are
/// shared data: any number of animators and players may play the same clip.
/// </summary>
/// <example>
/// <code>
/// var pop = new AnimationClip("NewScore").Key(AnimatedProperty.Scale, (0, 1f), (0.08f, 1.35f), (0.25f, 1f));
/// </code>
/// </example>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> curves = new();
    private readonly List<ClipEvent> events = new();
    private float? length;

    public AnimationClip(string name, WrapMode wrap = WrapMode.Once)
    {
        Name = name;
        Wrap = wrap;
    }

    public string Name { get; }

    public WrapMode Wrap { get; set; }

    public IReadOnlyList<ClipCurve> Curves => curves;

    public IReadOnlyList<ClipEvent> Events => events;

    /// <summary>Seconds from start to end: the last key or event unless set.</summary>
    public float Length
    {
        get
        {
            if (length is { } l) return l;
            float max = 0;
            foreach (var c in curves) max = MathF.Max(max, c.Curve.Length);
            foreach (var e in events) max = MathF.Max(max, e.Time);
            return max;
        }
        set => length = MathF.Max(0, value);
    }

    /// <summary>Keys a property of the animated object itself.</summary>
    public AnimationClip Key(AnimatedProperty property, params (float Time, float Value)[] keys) => Key("", property, keys);

    /// <summary>Keys a property of the object at <paramref name="path"/> ("Child/Grandchild") below the animated object.</summary>
    public AnimationClip Key(string path, AnimatedProperty property, params (float Time, float Value)[] keys)
    {
        curves.Add(new ClipCurve(path, property, null, ToCurve(keys)));
        return this;
    }

    /// <summary>Keys a value handed to <paramref name="apply"/> with the target object each frame.</summary>
    public AnimationClip Custom(string path, Action<SceneObject, float> apply, params (float Time, float Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(apply);
        curves.Add(new ClipCurve(path, AnimatedProperty.Scale, apply, ToCurve(keys)));
        return this;
    }

    /// <summary>
    /// At <paramref name="time"/>, calls <paramref name="call"/> with each of the animated object's components that is a
    /// <typeparamref name="T"/>; <paramref name="name"/> (default: the type's name) names the event in the log.
    /// </summary>
    public AnimationClip Event<T>(float time, Action<T> call, string? name = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(call);
        events.Add(new ClipEvent(MathF.Max(0, time), name ?? typeof(T).Name, c =>
        {
            if (c is not T receiver) return false;
            call(receiver);
            return true;
        }));
        events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    // ---- ready-made clips ----

    /// <summary>A pop: from <paramref name="from"/> up to <paramref name="peak"/> and settling at 1.</summary>
    public static AnimationClip ScalePop(string name, float duration = 0.3f, float peak = 1.3f, float from = 1f) =>
        new AnimationClip(name).Key(AnimatedProperty.Scale, (0, from), (duration * 0.35f, peak), (duration, 1f));

    /// <summary>A fade of <see cref="AnimatedProperty.Alpha"/> from one value to another.</summary>
    public static AnimationClip Fade(string name, float from, float to, float duration) =>
        new AnimationClip(name).Key(AnimatedProperty.Alpha, (0, from), (duration, to));

    /// <summary>Shows, holds and fades out: a warning or a toast.</summary>
    public static AnimationClip ShowAndFade(string name, float fadeIn = 0.15f, float hold = 1.2f, float fadeOut = 0.5f) =>
        new AnimationClip(name)
            .Key(AnimatedProperty.Alpha, (0, 0), (fadeIn, 1), (fadeIn + hold, 1), (fadeIn + hold + fadeOut, 0))
            .Key(AnimatedProperty.Scale, (0, 0.8f), (fadeIn, 1.05f), (fadeIn * 2, 1f));

    /// <summary>A breathing loop between two scales.</summary>
    public static AnimationClip Pulse(string name, float min = 0.95f, float max = 1.08f, float period = 0.9f) =>
        new AnimationClip(name, WrapMode.Loop).Key(AnimatedProperty.Scale, (0, min), (period / 2, max), (period, min));

    private static AnimationCurve ToCurve((float Time, float Value)[] keys) =>
        new(keys.Select(k => new Keyframe(k.Time, k.Value)));
}

/// <summary>Applies clips to objects: finds each curve's target once, writes values, fires events.</summary>
internal static class ClipSampler
{
    /// <summary>Targets of each curve of <paramref name="clip"/> under <paramref name="root"/>; null where a path finds nothing.</summary>
    public static SceneObject?[] Bind(AnimationClip clip, SceneObject root)
    {
        var targets = new SceneObject?[clip.Curves.Count];
        for (int i = 0; i < targets.Length; i++)
        {
            var path = clip.Curves[i].Path;
            if (path.Length == 0) { targets[i] = root; continue; }
            Transform? t = root.Transform;
            foreach (var part in path.Split('/'))
            {
                t = t?.Find(part);
                if (t == null) break;
            }
            targets[i] = t?.SceneObject;
            if (t == null) Log.Warning($"Animation '{clip.Name}' on '{root.Name}': no object at '{path}'.");
        }
        return targets;
    }

    /// <summary>The time within the clip for <paramref name="time"/> seconds of playing.</summary>
    public static float LocalTime(AnimationClip clip, float time)
    {
        float length = clip.Length;
        if (length <= 0) return 0;
        return clip.Wrap switch
        {
            WrapMode.Loop => MathX.Repeat(time, length),
            WrapMode.PingPong => MathX.PingPong(time, length),
            _ => MathX.Clamp(time, 0, length),
        };
    }

    public static void Sample(AnimationClip clip, SceneObject?[] targets, float time)
    {
        float t = LocalTime(clip, time);
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count && i < targets.Length; i++)
        {
            var target = targets[i];
            if (target == null || target.IsDestroyed) continue;
            var curve = curves[i];
            float v = curve.Curve.Evaluate(t);
            if (curve.Setter != null) curve.Setter(target, v);
            else Apply(target, curve.Property, v);
        }
    }

    /// <summary>Fires the events passed between <paramref name="from"/> (exclusive) and <paramref name="to"/> (inclusive), in playing time.</summary>
    public static void FireEvents(AnimationClip clip, SceneObject root, float from, float to)
    {
        var events = clip.Events;
        if (events.Count == 0 || to <= from) return;
        float length = clip.Length;
        bool repeats = clip.Wrap is WrapMode.Loop && length > 0;
        // An index loop: a foreach over the read-only list would allocate its enumerator every frame.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!repeats)
            {
                if (e.Time > from && e.Time <= to) Send(root, e, clip.Name);
                continue;
            }
            // Every pass of a looping clip fires its events again.
            float k = MathF.Floor((from - e.Time) / length) + 1;
            for (float at = e.Time + k * length; at <= to; at += length)
                if (at > from) Send(root, e, clip.Name);
        }
    }

    private static void Send(SceneObject root, ClipEvent e, string clipName)
    {
        bool received = false;
        var comps = root.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try
            {
                received |= e.Send(c);
            }
            catch (Exception ex)
            {
                received = true;
                Log.Error($"Animation event {e.Name} of '{clipName}' on '{root.Name}' failed: {ex}");
            }
        }
        if (!received) Log.Warning($"Animation event {e.Name} of '{clipName}' on '{root.Name}' has no receiver.");
    }

    private static void Apply(SceneObject o, AnimatedProperty property, float v)
    {
        var tr = o.Transform;
        switch (property)
        {
            case AnimatedProperty.Scale:
                tr.LocalScale = new Vector3(v, v, v);
                break;
            case AnimatedProperty.ScaleX:
                tr.LocalScale = tr.LocalScale with { X = v };
                break;
            case AnimatedProperty.ScaleY:
                tr.LocalScale = tr.LocalScale with { Y = v };
                break;
            case AnimatedProperty.PositionX:
            case AnimatedProperty.PositionY:
                var rect = o.GetComponent<UIRect>();
                bool x = property == AnimatedProperty.PositionX;
                if (rect != null) rect.AnchoredPosition = x ? rect.AnchoredPosition with { X = v } : rect.AnchoredPosition with { Y = v };
                else tr.LocalPosition = x ? tr.LocalPosition with { X = v } : tr.LocalPosition with { Y = v };
                break;
            case AnimatedProperty.RotationZ:
                tr.LocalEulerAngles = tr.LocalEulerAngles with { Z = v };
                break;
            case AnimatedProperty.Alpha:
                var group = o.GetComponent<CanvasGroup>();
                if (group != null) { group.Alpha = v; break; }
                SetColors(o, property, v);
                break;
            case AnimatedProperty.ColorR:
            case AnimatedProperty.ColorG:
            case AnimatedProperty.ColorB:
                SetColors(o, property, v);
                break;
            case AnimatedProperty.FillAmount:
                if (o.GetComponent<Image>() is { } image) image.FillAmount = v;
                break;
            case AnimatedProperty.Active:
                o.SetActive(v >= 0.5f);
                break;
        }
    }

    private static void SetColors(SceneObject o, AnimatedProperty property, float v)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g) continue;
            var c = g.Color;
            g.Color = property switch
            {
                AnimatedProperty.ColorR => c with { R = v },
                AnimatedProperty.ColorG => c with { G = v },
                AnimatedProperty.ColorB => c with { B = v },
                _ => c with { A = v },
            };
        }
    }
}
