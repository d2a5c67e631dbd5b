namespace Zephra.Desktop;

/// <summary>
/// GPU copies of engine resources (meshes, textures), made on first use and refreshed whenever the resource's
/// version changes; copies not drawn for a few seconds are released by <see cref="Collect"/>, which ends a frame.
/// Steady frames allocate nothing here.
/// </summary>
public abstract class GpuCache<TSource, TGpu> : IDisposable where TSource : class
{
    // About five seconds at 60 frames a second: long enough to outlast a panel closed and opened again.
    private const int UnusedFrames = 300;

    private sealed class Entry
    {
        public TGpu Gpu = default!;
        public int Version;
        public int LastUsedFrame;
    }

    private readonly Dictionary<TSource, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<TSource> stale = new(); // reused: steady frames allocate nothing
    private int frame;

    public TGpu Get(TSource source)
    {
        int version = VersionOf(source);
        if (!entries.TryGetValue(source, out var e))
        {
            e = new Entry { Gpu = Upload(source), Version = version };
            entries[source] = e;
        }
        else if (e.Version != version)
        {
            e.Gpu = Refresh(source, e.Gpu);
            e.Version = version;
        }
        e.LastUsedFrame = frame;
        return e.Gpu;
    }

    /// <summary>Ends a frame: copies unused for a few seconds are released. Says whether any was.</summary>
    public bool Collect()
    {
        frame++;
        if (frame % UnusedFrames != 0) return false;
        foreach (var (key, e) in entries)
            if (frame - e.LastUsedFrame > UnusedFrames) stale.Add(key);
        foreach (var key in stale)
        {
            Release(entries[key].Gpu);
            entries.Remove(key);
        }
        bool any = stale.Count > 0;
        stale.Clear();
        return any;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Release(e.Gpu);
        entries.Clear();
    }

    protected abstract int VersionOf(TSource source);

    protected abstract TGpu Upload(TSource source);

    /// <summary>The copy of a resource whose version changed; by default a new upload in place of the old copy.</summary>
    protected virtual TGpu Refresh(TSource source, TGpu old)
    {
        Release(old);
        return Upload(source);
    }

    protected abstract void Release(TGpu gpu);
}
