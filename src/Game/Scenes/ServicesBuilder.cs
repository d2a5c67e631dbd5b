using Engine;

namespace Marlow;

/// <summary>Builds the game scene's push receiver and the platform game service's reporters.</summary>
public static class ServicesBuilder
{
    /// <summary>Returns the reporters' object: the screens remove a reload's copy of it.</summary>
    public static SceneObject Build(World world)
    {
        world.Create("MsgCatcher").AddComponent<MsgCatcher>();
        var reporters = world.Create("GPGSManager");
        reporters.AddComponent<ScoreReporter>();
        reporters.AddComponent<ReplayUploader>();
        reporters.AddComponent<AchievementUnlocker>().achievements =
            GPGSIds.StackedBuildings.Select(a => new ScoreAchievement(a.Id, a.Buildings)).ToList();
        return reporters;
    }
}
