using SecureVars;

namespace Marlow;

/// <summary>One character unlock entry of the save record.</summary>
public sealed class DateBox
{
#pragma warning disable IDE1006 // given names
    public string name = "";
    private int _unlock;

    /// <summary>1 once bought, else 0; masked in memory.</summary>
    public int unlock
    {
        get => SecureConverter.SecureInt(_unlock);
        set => _unlock = SecureConverter.SecureInt(value);
    }
#pragma warning restore IDE1006
}

/// <summary>
/// The save record: everything the player owns. Its numbers are masked in memory; a number never written
/// reads as the mask, so a record is always loaded or created before it is read.
/// </summary>
public sealed class GameInfo
{
#pragma warning disable IDE1006 // given names
    /// <summary>Owner: the game service's player id at the last save, or the device id at creation without one.</summary>
    public string? google_id;

    /// <summary>Time of the last local write, or the cloud copy's time after a reconciliation.</summary>
    public DateTime date;

    /// <summary>When the next daily reward may be taken.</summary>
    public DateTime reward;

    /// <summary>The character unlock entries; null until a record is created or read.</summary>
    public List<DateBox>? box;

    /// <summary>
    /// The store transactions whose coins this record holds, the latest <see cref="SaveFile.TransactionsKept"/>: a
    /// purchase the store reports again (the game stopped before the store heard it was done) is then not granted twice.
    /// Null or empty when there are none; the file carries the member only then.
    /// </summary>
    public List<string>? transactions;

    private int _gold;
    private int _score;
    private int _ads;
    private int _select;

    public int gold
    {
        get => SecureConverter.SecureInt(_gold);
        set => _gold = SecureConverter.SecureInt(value);
    }

    public int score
    {
        get => SecureConverter.SecureInt(_score);
        set => _score = SecureConverter.SecureInt(value);
    }

    /// <summary>1 once advertisements are removed by purchase.</summary>
    public int ads
    {
        get => SecureConverter.SecureInt(_ads);
        set => _ads = SecureConverter.SecureInt(value);
    }

    /// <summary>The selected character's roster index.</summary>
    public int select
    {
        get => SecureConverter.SecureInt(_select);
        set => _select = SecureConverter.SecureInt(value);
    }
#pragma warning restore IDE1006
}
