namespace Engine;

/// <summary>
/// The graphics quality the renderer honours from the next frame on: level 0 is plain and cheap (no shadows,
/// no smoothing); level 3 adds the directional light's shadows and edge smoothing. Levels 1 and 2 draw as 0.
/// </summary>
public static class Quality
{
    public const int Lowest = 0;
    public const int Highest = 3;

    /// <summary>The current level, 0 … 3 (0 until set).</summary>
    public static int Level { get; private set; }

    /// <summary>Raised with the new level when it changes.</summary>
    public static event Action<int>? LevelChanged;

    public static bool Shadows => Level >= Highest;

    public static bool Smoothing => Level >= Highest;

    /// <summary>Sets the level (clamped to 0 … 3); every change, shadows and smoothing included, shows from the next frame.</summary>
    public static void SetLevel(int level)
    {
        level = Math.Clamp(level, Lowest, Highest);
        if (level == Level) return;
        Level = level;
        LevelChanged?.Invoke(level);
    }
}
