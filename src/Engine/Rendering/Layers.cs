namespace Engine;

/// <summary>
/// Names for the 32 layers a scene object can be on (<see cref="SceneObject.Layer"/>), for camera culling masks.
/// Layer 0 is "Default"; a new name gets the next free layer the first time it is asked for.
/// </summary>
public static class Layers
{
    private static readonly string?[] Names = new string?[32];

    static Layers()
    {
        Names[0] = "Default";
        Names[5] = "UI";
    }

    /// <summary>The layer of <paramref name="name"/>, given the next free one on first use; −1 when all 32 are taken.</summary>
    public static int NameToLayer(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int free = -1;
        for (int i = 0; i < Names.Length; i++)
        {
            if (Names[i] == name) return i;
            if (free < 0 && Names[i] == null) free = i;
        }
        if (free >= 0) Names[free] = name;
        return free;
    }

    public static string? LayerToName(int layer) => (uint)layer < (uint)Names.Length ? Names[layer] : null;

    /// <summary>A culling mask with the bits of the named layers.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Every layer but the named ones.</summary>
    public static int AllBut(params string[] names) => ~Mask(names);
}
