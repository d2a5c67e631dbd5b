using Engine;

namespace Marlow;

/// <summary>
/// The settings panel's rows for the two comfort switches, reduced motion and colour-blind-safe feedback: of each
/// on/off pair the button of the current state is shown, refreshed every frame while the panel is, and pressing it
/// flips the stored preference.
/// </summary>
public sealed class AccessibilitySwitches : Component
{
#pragma warning disable IDE1006 // scene references
    public SceneObject? reducedMotionOnBtn;
    public SceneObject? reducedMotionOffBtn;
    public SceneObject? colorBlindOnBtn;
    public SceneObject? colorBlindOffBtn;
#pragma warning restore IDE1006

    protected override void Update()
    {
        Pair(reducedMotionOnBtn, reducedMotionOffBtn, Accessibility.ReducedMotion);
        Pair(colorBlindOnBtn, colorBlindOffBtn, Accessibility.ColorBlindSafe);
    }

    private static void Pair(SceneObject? on, SceneObject? off, bool isOn)
    {
        on?.SetActive(isOn);
        off?.SetActive(!isOn);
    }

    public void ToggleReducedMotion() => Accessibility.ToggleReducedMotion();

    public void ToggleColorBlindSafe() => Accessibility.ToggleColorBlindSafe();

    /// <summary>Adds the two rows to the settings card, from row <paramref name="firstRow"/> down.</summary>
    public static AccessibilitySwitches Build(SceneObject panel, Transform card, int firstRow)
    {
        var switches = panel.AddComponent<AccessibilitySwitches>();
        (switches.reducedMotionOnBtn, switches.reducedMotionOffBtn) = SettingsScreen.SwitchRow(card, "ReducedMotion", "Reduced motion", firstRow, switches.ToggleReducedMotion);
        (switches.colorBlindOnBtn, switches.colorBlindOffBtn) = SettingsScreen.SwitchRow(card, "ColorBlind", "Colour-blind safe", firstRow + 1, switches.ToggleColorBlindSafe);
        switches.Update();
        return switches;
    }
}
