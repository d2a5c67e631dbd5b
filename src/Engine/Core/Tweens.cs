using System.Numerics;

namespace Engine;

/// <summary>A linear move of a transform over time; stop it with <see cref="Stop"/>.</summary>
public sealed class Tween
{
    private readonly Transform target;
    private readonly Vector3 from;
    private readonly Vector3 to;
    private readonly float duration;
    private readonly Action? onComplete;
    private readonly bool local;
    private float elapsed;

    private Tween(Transform target, Vector3 from, Vector3 to, float duration, bool local, Action? onComplete)
    {
        this.target = target;
        this.from = from;
        this.to = to;
        this.duration = MathF.Max(0f, duration);
        this.local = local;
        this.onComplete = onComplete;
    }

    public bool IsPlaying { get; private set; } = true;

    /// <summary>Moves a transform by a world offset over <paramref name="seconds"/>, linearly.</summary>
    public static Tween MoveBy(Transform target, Vector3 offset, float seconds, Action? onComplete = null) =>
        Begin(new Tween(target, target.Position, target.Position + offset, seconds, false, onComplete));

    /// <summary>Moves a transform to a world position over <paramref name="seconds"/>, linearly.</summary>
    public static Tween MoveTo(Transform target, Vector3 position, float seconds, Action? onComplete = null) =>
        Begin(new Tween(target, target.Position, position, seconds, false, onComplete));

    /// <summary>Moves a transform to a local position over <paramref name="seconds"/>, linearly.</summary>
    public static Tween MoveToLocal(Transform target, Vector3 localPosition, float seconds, Action? onComplete = null) =>
        Begin(new Tween(target, target.LocalPosition, localPosition, seconds, true, onComplete));

    /// <summary>Stops the move where it is; the completion callback does not run.</summary>
    public void Stop() => IsPlaying = false;

    internal bool Advance(float dt)
    {
        if (!IsPlaying) return false;
        if (target.SceneObject.IsDestroyed) { IsPlaying = false; return false; }
        elapsed += dt;
        float t = duration <= 0 ? 1f : MathX.Clamp01(elapsed / duration);
        var p = Vector3.Lerp(from, to, t);
        if (local) target.LocalPosition = p; else target.Position = p;
        if (t < 1f) return true;
        IsPlaying = false;
        try
        {
            onComplete?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"Tween completion failed: {e}");
        }
        return false;
    }

    private static Tween Begin(Tween t)
    {
        var world = World.Current ?? throw new InvalidOperationException("No world is running.");
        world.Tweens.Add(t);
        return t;
    }
}

/// <summary>Advances every tween of a world once per frame, after routines.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> tweens = new();

    public int Count => tweens.Count;

    internal void Add(Tween t) => tweens.Add(t);

    internal void Advance(float dt)
    {
        if (tweens.Count == 0) return;
        int count = tweens.Count;
        for (int i = 0; i < count; i++) tweens[i].Advance(dt);
        tweens.RemoveAll(static t => !t.IsPlaying);
    }
}
