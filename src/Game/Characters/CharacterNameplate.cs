using Engine;
using Engine.UI;

namespace Marlow;

/// <summary>
/// On the character screen: the centred character's name, and a "FREE" tag beside the price of a character that
/// costs nothing, refreshed as the carousel turns.
/// </summary>
public sealed class CharacterNameplate : Component
{
    public const string FreeTag = "FREE";

#pragma warning disable IDE1006 // scene references
    public CharacterScroller? scroller;
    public Label? nameText;
    public SceneObject? freeTag;
#pragma warning restore IDE1006

    protected override void Update()
    {
        var character = scroller?.CurrentCharacterInfo;
        if (character == null) return;
        if (nameText != null)
        {
            string name = Roster.DisplayName(character.characterSequenceNumber);
            if (nameText.Text != name) nameText.Text = name;
        }
        freeTag?.SetActive(character.isFree);
    }

    /// <summary>Builds the name above the hearts and the tag beside the price pill.</summary>
    public static CharacterNameplate Build(CharacterScroller scroller, Transform parent)
    {
        var holder = UiKit.Node(parent, "Nameplate", Place.At(new System.Numerics.Vector2(0.5f, 0.375f), 0, 0, 900, 110));
        var plate = holder.AddComponent<CharacterNameplate>();
        plate.scroller = scroller;
        var name = UiKit.Text(holder.Transform, "CharacterName", "", 80, Place.At(Anchors.Middle, 0, 0, 900, 110), UiKit.Cream);
        name.Effect = TextEffect.Outline;
        name.EffectColor = new Color(0.17f, 0.13f, 0.35f, 0.9f);
        name.ShrinkToFit = true;
        plate.nameText = name;

        var tag = UiKit.Panel(parent, "FreeTag", Place.At(new System.Numerics.Vector2(0.5f, 0.25f), 290, 0, 170, 80), UiKit.Mint, 40);
        tag.RaycastTarget = false;
        var caption = UiKit.Text(tag.Transform, "FreeTagText", FreeTag, 48, Place.At(Anchors.Middle, 0, 0, 170, 80));
        UiKit.CaptionFor(caption, UiKit.Mint);
        tag.SceneObject.SetActive(false);
        plate.freeTag = tag.SceneObject;
        return plate;
    }
}
