using Engine;

namespace Kits;

/// <summary>
/// Failure switches for the local kits, read from "kits.json" in the data folder, one object per kit of named
/// switches: <c>{"gameService": {"signIn": "refuse", "open": "fail"}}</c>. The file is read again whenever it
/// changes, so a player can flip a switch while the game runs and watch the failure path. The kits that are given
/// no data folder read it here; the reading itself (and what a damaged file does) is <see cref="KitsFile"/>'s.
/// </summary>
public static class KitSettings
{
    public const string FileName = KitsFile.FileName;

    private static KitsFile File => KitsFile.For(App.DataPath);

    /// <summary>The value of a kit's switch (strings as they stand, numbers and booleans as their JSON text), or null.</summary>
    public static string? Get(string kit, string name) => File.RawText(kit, name);

    /// <summary>True when the switch is set to <paramref name="value"/> (case-insensitive).</summary>
    public static bool Is(string kit, string name, string value) =>
        string.Equals(Get(kit, name), value, StringComparison.OrdinalIgnoreCase);

    /// <summary>A switch read as seconds (for example a delay), clamped to [min, max]; <paramref name="fallback"/> when unset or unusable.</summary>
    public static float Seconds(string kit, string name, float fallback, float min, float max) =>
        File.Number(kit, name, fallback, min, max);
}
