using Engine;

namespace Marlow;

/// <summary>
/// The player's two comfort switches, kept as stored preferences: reduced motion (no camera shake, no screen
/// flashes, gentler particles) and colour-blind-safe feedback (perfect, good and miss told apart by shape and
/// word, in colours that stay apart for every kind of colour vision). Both are off until the player turns them on.
/// </summary>
public static class Accessibility
{
    public const string REDUCED_MOTION_PREF_KEY = "ReducedMotionPreference";
    public const string COLOR_BLIND_PREF_KEY = "ColorBlindPreference";

    /// <summary>Raised after either switch changes.</summary>
    public static event Action? Changed;

    public static bool ReducedMotion => Preferences.GetInt(REDUCED_MOTION_PREF_KEY, 0, 0, 1) != 0;

    public static bool ColorBlindSafe => Preferences.GetInt(COLOR_BLIND_PREF_KEY, 0, 0, 1) != 0;

    public static void ToggleReducedMotion() => Flip(REDUCED_MOTION_PREF_KEY);

    public static void ToggleColorBlindSafe() => Flip(COLOR_BLIND_PREF_KEY);

    /// <summary>How much of a particle burst to keep: all of it, or a calmer third with reduced motion.</summary>
    public static float ParticleShare => ReducedMotion ? 0.35f : 1f;

    private static void Flip(string key)
    {
        Preferences.SetInt(key, Preferences.GetInt(key, 0, 0, 1) != 0 ? 0 : 1);
        Changed?.Invoke();
    }

    internal static void ResetStatics() => Changed = null;
}
