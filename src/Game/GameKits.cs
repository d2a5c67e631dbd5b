using Kits.Clock;
using Kits.GameService;

namespace Marlow;

/// <summary>
/// The outside services the game talks to. Each is made on first use with its local implementation (state in
/// the data folder); tests put scripted ones in their place before building a scene.
/// </summary>
public static class GameKits
{
    private static IClock? clock;
    private static IGameService? gameService;

    /// <summary>The tamper-resistant clock: every "now" of the save record and the daily reward.</summary>
    public static IClock Clock
    {
        get => clock ??= new LocalClock();
        set => clock = value;
    }

    /// <summary>The platform game service: sign-in, the cloud copy, leaderboard and achievements.</summary>
    public static IGameService GameService
    {
        get => gameService ??= new LocalGameService();
        set => gameService = value;
    }

    /// <summary>Forgets every kit, so the next use makes new ones (tests).</summary>
    internal static void Reset()
    {
        clock = null;
        gameService = null;
    }
}
