using Engine;
using Engine.UI;

namespace Marlow;

/// <summary>Scene 1, the leaderboard on its own: the panel over a sky, Back (and Escape) returning to the game.</summary>
public static class LeaderboardScene
{
    public const string Name = "Leaderboard";
    public const int BuildIndex = 1;

    public static void Build(World world)
    {
        SocialScreens.BuildBackdrop(world);
        SocialScreens.PlaceManager(world, logInSilently: true);
        var canvas = world.Create("LeaderboardCanvas");
        canvas.AddComponent<Canvas>().SortOrder = 1;
        var panel = LeaderboardScreen.Build(canvas.Transform, () => SocialScreens.BackToGame());
        // The list opens once the backend login holds: at once when it already does, else when it arrives.
        if (FacebookAndPlayFabManager.Instance is not { IsLoggedOnPlayFab: true })
        {
            panel.Menu.Enabled = false;
            var opener = panel.Root.AddComponent<OpenWhenLoggedIn>();
            opener.menu = panel.Menu;
            opener.status = panel.Root.GetComponentsInChildren<Label>().FirstOrDefault(l => l.Name == "LeaderboardStatus");
        }
    }
}
