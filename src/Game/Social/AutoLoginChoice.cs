using Engine;

namespace Marlow;

/// <summary>
/// The player's choice, kept in "RememberMe", whether the game logs in by itself at start. The lobby logs in at
/// start unless the player turned it off in the login menu; a player who never chose gets what the login prompt
/// promises ("next time the game logs you in by itself"), and the first login that holds records that as the
/// choice, so the login menu's toggle shows what the game really does.
/// </summary>
public static class AutoLoginChoice
{
    /// <summary>True when the player turned the automatic login off (a stored 0).</summary>
    public static bool TurnedOff => Preferences.HasKey(Constants.RememberMe) && !Preferences.GetInt(Constants.RememberMe, 0).ToBool();

    /// <summary>A login holds: with no choice stored yet, the automatic login it brings is recorded as the choice.</summary>
    public static void NoteLoggedIn()
    {
        if (!Preferences.HasKey(Constants.RememberMe)) Preferences.SetInt(Constants.RememberMe, 1);
    }
}
