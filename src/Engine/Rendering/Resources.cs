namespace Engine;

/// <summary>
/// Assets the game registers at start-up under a path ("Flag/KR", "Sounds/coin") and loads by it later.
/// Paths use forward slashes and are matched exactly (case-sensitive); the registry lives for the process.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, object> Assets = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the asset at <paramref name="path"/>.</summary>
    public static void Register(string path, object asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(asset);
        Assets[Normalize(path)] = asset;
    }

    /// <summary>Registers a factory's result the first time the path is loaded (for assets that cost to make).</summary>
    public static void RegisterLazy<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(string path, Func<T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        Register(path, new Lazy<T>(make));
    }

    /// <summary>The asset at <paramref name="path"/> if there is one of type <typeparamref name="T"/>, else null.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (string.IsNullOrEmpty(path) || !Assets.TryGetValue(Normalize(path), out var asset)) return null;
        if (asset is Lazy<T> lazy) return lazy.Value;
        // A sprite asked for where only its texture was registered, as flag images often are.
        if (asset is Texture2D tex && typeof(T) == typeof(Sprite)) return new Sprite(tex) { Name = path } as T;
        return asset as T;
    }

    /// <summary>Every asset of type <typeparamref name="T"/> whose path starts with <paramref name="folder"/> + "/".</summary>
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalize(folder).TrimEnd('/') + "/";
        var list = new List<T>();
        foreach (var (path, _) in Assets)
            if (path.StartsWith(prefix, StringComparison.Ordinal) && Load<T>(path) is { } t) list.Add(t);
        return list;
    }

    public static bool Contains(string path) => Assets.ContainsKey(Normalize(path));

    public static bool Unregister(string path) => Assets.Remove(Normalize(path));

    /// <summary>Forgets every asset (tests).</summary>
    public static void Clear() => Assets.Clear();

    private static string Normalize(string path) => path.Replace('\\', '/');
}
