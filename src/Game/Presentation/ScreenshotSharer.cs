using System.Collections;
using Engine;

namespace Marlow;

public enum SharedImageType
{
    PNG = 0,
    GIF = 1,
    Both = 2,
}

/// <summary>
/// Takes a picture of the main camera two seconds after each death, into one texture that the share panel
/// offers. One per process, kept across scene loads; a copy a reload brings removes itself at the end of the frame.
/// </summary>
public sealed class ScreenshotSharer : Component
{
    public const float CaptureDelay = 2f;

    // Frames a capture may wait for its draw: a second at the tick rate, far more than a display frame runs.
    private const int DrawWaitFrames = 60;

#pragma warning disable IDE1006 // given names
    public bool disableSharing;
    public SharedImageType sharedImageFormat = SharedImageType.Both;
    public string shareMessage = "Awesome! I've just scored [score] in [AppName]! [#AppName]";
    public string pngFilename = "screenshot";
#pragma warning restore IDE1006

    public static ScreenshotSharer? Instance => SingleInstance<ScreenshotSharer>.Current;

    /// <summary>The latest capture (opaque, 8 bits a channel), made on the first capture and reused; null before.</summary>
    public Texture2D? CapturedScreenshot { get; private set; }

    protected override void Awake()
    {
        if (!SingleInstance<ScreenshotSharer>.Claim(this, destroyCopyAtOnce: false)) return;
        sharedImageFormat = SharedImageType.PNG;
    }

    protected override void OnEnable()
    {
        if (Instance == this) PlayerController.PlayerDied += PlayerController_PlayerDied;
    }

    protected override void OnDisable() => PlayerController.PlayerDied -= PlayerController_PlayerDied;

    protected override void OnDestroy()
    {
        SingleInstance<ScreenshotSharer>.Release(this);
    }

    private void PlayerController_PlayerDied()
    {
        if (!PremiumFeaturesManager.IsOn || disableSharing || ReplayViewer.IsWatching) return;
        if (sharedImageFormat is not (SharedImageType.PNG or SharedImageType.Both)) return;
        StartRoutine(CRSaveScreenshot());
    }

    /// <summary>Captures the main camera now (the picture is ready a frame later).</summary>
    public Routine CaptureNow() => StartRoutine(CRCapture());

    private IEnumerator CRSaveScreenshot()
    {
        yield return new WaitSeconds(CaptureDelay);
        yield return CRCapture();
    }

    private IEnumerator CRCapture()
    {
        var cam = Camera.Main;
        if (cam == null)
        {
            Log.Warning("Screenshot: no main camera to capture.");
            yield break;
        }
        var target = RenderTexture.GetTemporary(Screen.Width, Screen.Height, 24);
        cam.RenderInto(target);
        // Drawn at the end of the next frame that draws: usually this one, but a window that runs several ticks a
        // display frame draws only after the last of them.
        for (int frames = 0; frames < DrawWaitFrames && target.RenderedFrame == 0; frames++) yield return null;
        // The same texture is reused; a resized window gets one of the new size, kept only once it holds a picture.
        var shot = CapturedScreenshot;
        if (shot == null || shot.Width != target.Width || shot.Height != target.Height)
            shot = new Texture2D(target.Width, target.Height) { Name = "CapturedScreenshot" };
        if (target.ReadPixels(shot))
        {
            // The picture is opaque whatever the camera left in the alpha channel.
            var pixels = shot.Pixels;
            for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
            shot.Apply();
            CapturedScreenshot = shot;
        }
        else
        {
            Log.Warning("Screenshot: the capture could not be read back.");
        }
        RenderTexture.ReleaseTemporary(target);
    }

    /// <summary>Forgets the process-wide instance (tests).</summary>
    internal static void ResetStatics() => SingleInstance<ScreenshotSharer>.Reset();
}
