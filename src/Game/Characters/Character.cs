using Engine;

namespace Marlow;

/// <summary>
/// One playable character, on each roster template and every copy of one: its roster number, the name of its
/// unlock entry, its price and lives. Copies upper-case their own name; templates keep it as authored.
/// </summary>
public sealed class Character : Component
{
#pragma warning disable IDE1006 // given names
    /// <summary>The character's index in the roster, from 0; the carousel numbers its copies.</summary>
    public int characterSequenceNumber;

    /// <summary>The key of the character's unlock entry in the save record.</summary>
    public string characterName = "";

    /// <summary>Coins needed to unlock.</summary>
    public int price;

    /// <summary>Lives for a round with this character.</summary>
    public int heart;

    /// <summary>Owned from the start.</summary>
    public bool isFree;
#pragma warning restore IDE1006

    public int Price { get => price; set => price = value; }

    public int Heart { get => heart; set => heart = value; }

    /// <summary>Free, or its entry in the save record is marked bought.</summary>
    public bool IsUnlocked => isFree || (DataManager.Instance?.IsBoxUnlock(characterName) ?? false);

    protected override void Awake()
    {
        characterName = characterName.ToUpperInvariant();
    }

    /// <summary>
    /// Buys the character if it is not owned yet: true when owned afterwards. Refused (false, nothing charged)
    /// when the wallet holds less than the price or when no unlock entry carries this name, since the coins
    /// would be taken and nothing recorded.
    /// </summary>
    public bool Unlock()
    {
        if (IsUnlocked) return true;
        var wallet = CoinManager.Instance;
        var data = DataManager.Instance;
        if (wallet == null || data == null || wallet.Coins < Price) return false;
        if (!data.HasBox(characterName))
        {
            Log.Warning($"Character '{characterName}' has no unlock entry in the save record; not sold.");
            return false;
        }
        data.SetBoxUnlock(characterName);
        wallet.RemoveCoins(Price);
        data.SaveData();
        return true;
    }
}
