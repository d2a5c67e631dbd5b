namespace Marlow;

public sealed partial class DataManager
{
    // The player's own record while a replay is watched; the watched round plays on a copy of it.
    private GameInfo? held;

    /// <summary>True while the player's record is held aside (see <see cref="HoldRecord"/>).</summary>
    public bool RecordHeld => held != null;

    /// <summary>
    /// Keeps the player's record aside and lets what follows (a replay being watched) play on a copy: its coins,
    /// best and character change only the copy, and nothing is written, locally or to the cloud, until
    /// <see cref="ReleaseRecord"/>. Closing the game meanwhile releases it first, so the quit saves the player's own record.
    /// </summary>
    public void HoldRecord()
    {
        if (held != null || !recordReady) return;
        held = gameInfo;
        gameInfo = SaveFile.FromJson(SaveFile.ToJson(gameInfo));
    }

    /// <summary>Puts the player's record back and its coins, ad removal and best into their owners, as they were before the hold.</summary>
    public void ReleaseRecord()
    {
        if (held == null) return;
        gameInfo = held;
        held = null;
        InitGameData();
    }
}
