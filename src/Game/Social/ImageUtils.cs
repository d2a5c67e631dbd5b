using System.Numerics;
using Engine;
using Engine.UI;

namespace Marlow;

/// <summary>Sprites from downloaded pictures, which may be smaller than asked for or missing.</summary>
public static class ImageUtils
{
    private static Texture2D? emptyTexture;

    /// <summary>
    /// A sprite of <paramref name="rect"/> (pixels, origin bottom-left) of <paramref name="texture"/>, anchored at
    /// <paramref name="pivot"/> (fractions of the rectangle); an empty sprite when the texture is missing or the
    /// rectangle does not fit inside it.
    /// </summary>
    public static Sprite CreateSprite(Texture2D? texture, Rect rect, Vector2 pivot)
    {
        bool fits = texture != null && rect.Width > 0 && rect.Height > 0 && rect.X >= 0 && rect.Y >= 0
            && rect.XMax <= texture.Width && rect.YMax <= texture.Height;
        if (!fits) return Empty();
        return new Sprite(texture!, rect) { Pivot = pivot, Name = texture!.Name };
    }

    /// <summary>A fully transparent one-pixel sprite: draws nothing, but is never null.</summary>
    public static Sprite Empty()
    {
        if (emptyTexture == null)
        {
            emptyTexture = new Texture2D(1, 1) { Name = "empty" };
            emptyTexture.Fill(new Color32(0, 0, 0, 0));
            emptyTexture.Apply();
        }
        return new Sprite(emptyTexture) { Name = "empty" };
    }
}
