using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Kits.Share;

/// <summary>
/// The share sheet as a desktop player has it: a small overlay showing the subject and the text, with buttons to
/// open the picture or the folder it is in, and to close. kits.json section "share": "sheet" set to "fail" makes
/// the next share fail at once.
/// </summary>
public sealed class LocalNativeShare : INativeShare
{
    public const int OverlaySortOrder = 200;

    private readonly KitsFile settings;
    private SceneObject? overlay;
    private Action<ShareOutcome>? pending;

    /// <param name="dataFolder">Where kits.json is read.</param>
    /// <param name="opener">Opens a local file or folder; by default the desktop's opener (xdg-open).</param>
    public LocalNativeShare(string dataFolder, Action<string>? opener = null)
    {
        settings = KitsFile.For(dataFolder);
        Opener = opener ?? OpenWithDesktop;
    }

    public Action<string> Opener { get; }

    /// <summary>The open sheet, or null.</summary>
    public SceneObject? Overlay => overlay is { IsDestroyed: false } ? overlay : null;

    public void ShareFile(string filePath, string subject, string text, Action<ShareOutcome>? onClosed = null)
    {
        if (settings.Outcome("share", "sheet") != KitOutcome.Succeed || !File.Exists(filePath))
        {
            Log.Warning(File.Exists(filePath) ? "Share sheet: failed (kits.json)." : "Share sheet: nothing to share, the file is missing.");
            if (onClosed != null) MainThread.After(0f, () => onClosed(ShareOutcome.Failed));
            return;
        }
        // One sheet at a time: a new request closes the old one as dismissed.
        Close(ShareOutcome.Dismissed);
        pending = onClosed;
        overlay = Build(Path.GetFullPath(filePath), subject, text);
    }

    /// <summary>Closes the sheet, if open, answering <paramref name="outcome"/>.</summary>
    public void Close(ShareOutcome outcome)
    {
        if (Overlay is { } o) SceneObject.Destroy(o);
        overlay = null;
        var callback = pending;
        pending = null;
        if (callback != null) MainThread.After(0f, () => callback(outcome));
    }

    private SceneObject Build(string file, string subject, string text)
    {
        var canvas = UiFactory.Canvas("ShareSheet", OverlaySortOrder);
        // The sheet belongs to the device, not to the scene under it.
        canvas.SceneObject.DontDestroyOnLoad();
        var root = canvas.Transform;
        var shade = UiFactory.Panel(root, "Shade", new Color(0, 0, 0, 0.55f));
        shade.RaycastTarget = true; // the sheet is modal

        var card = UiFactory.Image(root, "Sheet", new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(1000, 620), new Color(0.97f, 0.97f, 0.99f), cornerRadius: 44);
        var c = card.Transform;
        var ink = new Color(0.13f, 0.14f, 0.2f);
        var heading = UiFactory.Label(c, "Subject", subject, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(900, 80), 60, ink);
        heading.Bold = true;
        var body = UiFactory.Label(c, "Text", text, new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(900, 90), 34, new Color(0.35f, 0.37f, 0.45f));
        body.RichText = false; // the text is shown as written
        var name = UiFactory.Label(c, "File", Path.GetFileName(file), new Vector2(0.5f, 1f), new Vector2(0, -240), new Vector2(900, 60), 34, new Color(0.45f, 0.47f, 0.55f));
        name.RichText = false;

        var accent = Color.FromHex("#4d9de0");
        UiFactory.Button(c, "OpenPicture", "Open picture", new Vector2(0.27f, 0f), new Vector2(0, 250), new Vector2(420, 120), accent,
            () => Open(file));
        UiFactory.Button(c, "OpenFolder", "Open folder", new Vector2(0.73f, 0f), new Vector2(0, 250), new Vector2(420, 120), accent,
            () => Open(Path.GetDirectoryName(file)!));
        UiFactory.Button(c, "Close", "Close", new Vector2(0.5f, 0f), new Vector2(0, 95), new Vector2(420, 110), new Color(0.6f, 0.6f, 0.68f),
            () => Close(ShareOutcome.Dismissed));
        return canvas.SceneObject;
    }

    private void Open(string path)
    {
        try
        {
            Opener(path);
            Close(ShareOutcome.Shared);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Log.Warning($"Share sheet: could not open {path}: {e.Message}");
        }
    }

    // An argument list, never a shell; the path is absolute, so it can never read as an option.
    private static void OpenWithDesktop(string path)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.GetFullPath(path));
        using var p = Process.Start(psi);
    }
}
