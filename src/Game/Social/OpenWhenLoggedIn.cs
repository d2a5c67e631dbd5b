using Engine;
using Engine.UI;

namespace Marlow;

/// <summary>Opens the leaderboard list once the backend login holds, for a leaderboard shown before it did.</summary>
public sealed class OpenWhenLoggedIn : Component
{
#pragma warning disable IDE1006 // scene values
    public LeaderboardMenu? menu;
    public Label? status;
#pragma warning restore IDE1006

    protected override void Start()
    {
        if (status != null) status.Text = "Log in to see the leaderboard.";
    }

    protected override void Update()
    {
        if (menu == null || menu.Enabled || FacebookAndPlayFabManager.Instance is not { IsLoggedOnPlayFab: true }) return;
        menu.Enabled = true;
    }
}
