using Engine;
using Engine.UI;

namespace Marlow;

/// <summary>On an image: shows a storey of the character the round will use, and follows the choice when it changes.</summary>
public sealed class SelectedCharacterIcon : Component
{
    private Image? image;
    private int shown = -1;

    protected override void Awake() => image = GetComponent<Image>();

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var roster = CharacterManager.Instance;
        if (image == null || roster == null || roster.characters.Count == 0) return;
        int index = Math.Clamp(roster.CurrentCharacterIndex, 0, roster.characters.Count - 1);
        if (index == shown) return;
        shown = index;
        var texture = roster.characters[index].GetComponent<MeshRenderer>()?.SharedMaterial?.Texture;
        // The block's texture is a strip of faces; the first square is its front.
        if (texture != null) image.Sprite = new Sprite(texture, new Rect(0, 0, texture.Height, texture.Height));
    }
}
