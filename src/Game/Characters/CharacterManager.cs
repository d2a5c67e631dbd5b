using Engine;

namespace Marlow;

/// <summary>
/// The roster: the character templates in roster order, and which one is selected (kept in the save record).
/// The first one created serves the whole process; a later copy removes its own object.
/// </summary>
public sealed class CharacterManager : Component
{
#pragma warning disable IDE1006 // given name
    /// <summary>The character templates (each with a <see cref="Character"/>), in roster order; set by the scene.</summary>
    public List<SceneObject> characters = new();
#pragma warning restore IDE1006

    public static CharacterManager? Instance => SingleInstance<CharacterManager>.Current;

    /// <summary>The selected character's roster index: the save record's select. Writing it does not write the file.</summary>
    public int CurrentCharacterIndex
    {
        get => DataManager.Instance?.gameInfo.select ?? 0;
        set
        {
            var data = DataManager.Instance;
            if (data != null) data.gameInfo.select = value;
        }
    }

    /// <summary>The selected template's character, with the index held to the roster; null for an empty roster.</summary>
    public Character? CurrentCharacter
    {
        get
        {
            if (characters.Count == 0) return null;
            int index = Math.Clamp(CurrentCharacterIndex, 0, characters.Count - 1);
            return characters[index].GetComponent<Character>();
        }
    }

    protected override void Awake()
    {
        if (!SingleInstance<CharacterManager>.Claim(this)) return;
    }

    protected override void OnDestroy()
    {
        SingleInstance<CharacterManager>.Release(this);
    }

    /// <summary>Forgets the process-wide state (tests).</summary>
    internal static void ResetStatics() => SingleInstance<CharacterManager>.Reset();
}
