using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Marlow;

public enum ImageFormat
{
    GIF = 0,
    PNG = 1,
}

public enum ScaleMode
{
    /// <summary>The picture spans its container's width; its height follows.</summary>
    AutoHeight = 0,
    /// <summary>The picture spans its container's height; its width follows.</summary>
    AutoWidth = 1,
}

/// <summary>
/// The share panel: shows the round's picture (or a note that there is none) and hands it to the device's share
/// sheet as "shared_img.png" in the temporary cache folder.
/// </summary>
public sealed class ShareUIController : Component
{
    public const string FileName = "shared_img.png";
    public const string Subject = "Zephra!";
    public const string GifWarning = "Sharing feature requires Pocketry Pro plugin.";

#pragma warning disable IDE1006 // given names
    /// <summary>The picture to show and share.</summary>
    public Texture2D? ImgTex;
    public ImageFormat _imageType = ImageFormat.PNG;
    public ScaleMode scaleMode = ScaleMode.AutoHeight;
    /// <summary>Seconds before an animated clip starts; animated clips are not offered on this build.</summary>
    public float clipStartDelay = 0.5f;

    /// <summary>Where the picture goes; it is sized inside this rectangle.</summary>
    public UIRect? imageContainer;
    public Image? image;
    /// <summary>Shown instead of the picture when there is none.</summary>
    public SceneObject? noImage;
#pragma warning restore IDE1006

    private Texture2D? shownTexture;

    /// <summary>The file the last share wrote, or null.</summary>
    public string? LastSharedPath { get; private set; }

    public static string SharedFilePath => Path.Combine(App.CachePath, FileName);

    protected override void OnEnable()
    {
        if (_imageType == ImageFormat.PNG) ShowImage();
    }

    /// <summary>Shows <see cref="ImgTex"/> fitted to its container, or the no-picture note.</summary>
    public void ShowImage()
    {
        bool has = ImgTex != null;
        image?.SceneObject.SetActive(has);
        noImage?.SetActive(!has);
        if (!has || image == null) return;
        if (!ReferenceEquals(shownTexture, ImgTex))
        {
            image.Sprite = new Sprite(ImgTex!) { Name = "shared picture" };
            shownTexture = ImgTex;
        }
        var rect = image.Rect;
        if (rect != null && imageContainer != null)
        {
            rect.AnchorMin = rect.AnchorMax = Anchors.Middle;
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = FitSize(imageContainer.Size, ImgTex!.Width / (float)ImgTex.Height, scaleMode);
        }
    }

    /// <summary>
    /// The picture's size in a container: the side <paramref name="mode"/> names spans the container, the other
    /// follows the aspect, and the whole shrinks if it would still stick out.
    /// </summary>
    public static Vector2 FitSize(Vector2 container, float aspect, ScaleMode mode)
    {
        if (aspect <= 0 || container.X <= 0 || container.Y <= 0) return container;
        var size = mode == ScaleMode.AutoHeight ? new Vector2(container.X, container.X / aspect) : new Vector2(container.Y * aspect, container.Y);
        float shrink = MathF.Min(1f, MathF.Min(container.X / size.X, container.Y / size.Y));
        return size * shrink;
    }

    /// <summary>The panel's share button.</summary>
    public void Share() => StartRoutine(CRShare());

    private IEnumerator CRShare()
    {
        if (_imageType == ImageFormat.GIF)
        {
            Log.Warning(GifWarning);
            yield break;
        }
        yield return WaitEndOfFrame.Instance;
        if (ImgTex == null)
        {
            Log.Warning("Share: there is no picture to share.");
            yield break;
        }
        var path = SharedFilePath;
        try
        {
            AtomicFile.WriteAllBytes(path, ImgTex.EncodeToPng());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Share: the picture could not be written: {e.Message}");
            yield break;
        }
        LastSharedPath = path;
        Services.Share.ShareFile(path, Subject, ShareText);
    }

    /// <summary>The game's page in the Android app store, as the shared text.</summary>
    public static string ShareText
    {
        get
        {
            var info = AppInfo.Instance;
            if (info != null) return info.PLAYSTORE_SHARE_LINK;
            return AppInfo.PlayStorePrefix + (GameSettings.Get("bundleId") ?? AppInfo.BundlePlaceholder);
        }
    }
}
