namespace Engine;

/// <summary>
/// The player's actions, read from the devices in one place. Everything that answers the player (the block
/// release, the screens' back key, overlays, scene-change keys) asks here rather than reading raw keys, so one
/// press acts once: <see cref="Back"/> is one edge that the topmost open <see cref="BackCover"/> answers before
/// anybody else sees it, and whoever answers it first consumes it.
/// </summary>
public static class PlayerInput
{
    private static readonly List<BackCover> Covers = new();
    private static bool backPending;
    private static long coverSerial;

    /// <summary>
    /// True in a frame where the pointer went down, Space went down or the gamepad's A went down, and no cover is
    /// open (a cover takes every tap meant for what lies beneath it).
    /// </summary>
    public static bool Drop => Covers.Count == 0 && (Input.PointerDown || Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.PadA));

    /// <summary>
    /// True in a frame where Space, Enter or the gamepad's A went down and no cover is open: the start of a press
    /// of a screen's main button from the keys (RETRY on the game-over card).
    /// </summary>
    public static bool ConfirmDown => Covers.Count == 0 && (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.PadA));

    /// <summary>True in a frame where Space, Enter or the gamepad's A came up and no cover is open: the end of that press.</summary>
    public static bool ConfirmUp => Covers.Count == 0 && (Input.GetKeyUp(Key.Space) || Input.GetKeyUp(Key.Enter) || Input.GetKeyUp(Key.PadA));

    /// <summary>
    /// True in the frame the back key (Escape, or the gamepad's B) is released, until somebody answers it with
    /// <see cref="ConsumeBack"/>. A release that an open cover answered never shows here.
    /// </summary>
    public static bool Back => backPending;

    /// <summary>Covers open now (enabled and active).</summary>
    public static int CoverCount => Covers.Count;

    /// <summary>The cover that answers the next back key: the highest order, the latest opened among equals.</summary>
    public static BackCover? TopCover
    {
        get
        {
            BackCover? top = null;
            foreach (var c in Covers)
                if (top == null || c.Order > top.Order || (c.Order == top.Order && c.OpenedSerial > top.OpenedSerial)) top = c;
            return top;
        }
    }

    /// <summary>Answers the back key of this frame: true once, then false for everybody else.</summary>
    public static bool ConsumeBack()
    {
        if (!backPending) return false;
        backPending = false;
        return true;
    }

    /// <summary>Reads this frame's back key and lets the topmost cover answer it; the world calls it before any update.</summary>
    internal static void BeginFrame()
    {
        backPending = Input.GetKeyUp(Key.Escape) || Input.GetKeyUp(Key.PadB);
        if (!backPending || TopCover is not { } top) return;
        backPending = false;
        top.Answer();
    }

    internal static void Open(BackCover cover)
    {
        if (Covers.Contains(cover)) return;
        cover.OpenedSerial = ++coverSerial;
        Covers.Add(cover);
    }

    internal static void Close(BackCover cover) => Covers.Remove(cover);

    internal static void Reset()
    {
        Covers.Clear();
        backPending = false;
    }
}

/// <summary>
/// Marks its object as a cover over the screens beneath (a modal overlay, a pop-up): while it is enabled and
/// active, the back key goes to it first and taps never drop a block. <see cref="OnBack"/> is what the back key
/// does here; without one the key is swallowed.
/// </summary>
public sealed class BackCover : Component
{
    /// <summary>Stacking order, as a canvas sort order: the higher answers first.</summary>
    public int Order { get; set; }

    /// <summary>What the back key does while this is the topmost cover.</summary>
    public Action? OnBack { get; set; }

    internal long OpenedSerial { get; set; }

    internal void Answer()
    {
        try
        {
            OnBack?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"{SceneObject.Name}: back key: {e}");
        }
    }

    protected override void OnEnable() => PlayerInput.Open(this);

    protected override void OnDisable() => PlayerInput.Close(this);

    protected override void OnDestroy() => PlayerInput.Close(this);
}
