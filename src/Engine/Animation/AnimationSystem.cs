namespace Engine.Animation;

/// <summary>Something the animation system advances once a frame.</summary>
internal interface IAnimated
{
    void Advance(float dt);
}

/// <summary>
/// Advances every enabled animator and clip player once a frame, after Update, routines and tweens and before
/// LateUpdate, by the frame's game time. A world gets one with its first animator or clip player.
/// </summary>
public sealed class AnimationSystem : IWorldSystem
{
    private readonly List<IAnimated?> items = new();
    private readonly HashSet<IAnimated> members = new(ReferenceEqualityComparer.Instance);
    private bool hasGaps;

    public int Count => members.Count;

    public static AnimationSystem For(World world) => world.Animation;

    internal void Register(IAnimated item)
    {
        if (members.Add(item)) items.Add(item);
    }

    internal void Unregister(IAnimated item)
    {
        if (!members.Remove(item)) return;
        int i = items.IndexOf(item);
        if (i >= 0) { items[i] = null; hasGaps = true; }
    }

    public void FixedStep(float dt)
    {
    }

    public void AfterUpdate()
    {
        float dt = Time.DeltaTime;
        // Items registered during the loop start next frame.
        int count = items.Count;
        for (int i = 0; i < count; i++)
        {
            var item = items[i];
            if (item == null) continue;
            try
            {
                item.Advance(dt);
            }
            catch (Exception e)
            {
                Log.Error($"Animation failed: {e}");
            }
        }
        if (hasGaps)
        {
            items.RemoveAll(static x => x == null);
            hasGaps = false;
        }
    }

    public void AfterLateUpdate()
    {
    }

    public void ObjectDestroyed(SceneObject obj)
    {
    }
}
