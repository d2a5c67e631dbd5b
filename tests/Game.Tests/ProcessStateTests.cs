using System.Collections;
using System.Reflection;
using Engine;
using Game.Tests.Harness;
using Marlow;

namespace Game.Tests;

/// <summary>One reset puts back everything the game keeps for the process, so tests never see each other's state.</summary>
public sealed class ProcessStateTests
{
    // Fixed content made once per process (generated art and sounds, the roster's templates, the settings file):
    // caches, the same for every start.
    private static readonly string[] Caches =
    [
        "Marlow.IconArt.", "Marlow.LobbyArt.", "Marlow.RewardPopup.", "Marlow.Roster.", "Marlow.SceneryArt.",
        "Marlow.SocialArt.", "Marlow.ImageUtils.", "Marlow.SoundLibrary.", "Marlow.GameSettings.", "Marlow.FlagImages.",
        "Marlow.FeedbackArt.",
    ];

    /// <summary>Every mutable static of the game, as text: values as they stand, objects by kind and size.</summary>
    private static SortedDictionary<string, string> Snapshot()
    {
        var game = typeof(GameManager).Assembly;
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var types = game.GetTypes().Where(t => !t.IsGenericTypeDefinition && !t.Name.Contains('<')).ToList();
        // The single-instance slots, one per component kind that uses them.
        types.AddRange(game.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition)
            .Select(t => typeof(SingleInstance<>).MakeGenericType(t)));
        foreach (var type in types)
        {
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral || field.IsInitOnly) continue;
                string name = type.FullName + "." + field.Name;
                if (Caches.Any(c => name.StartsWith(c, StringComparison.Ordinal))) continue;
                result[name] = Describe(field.GetValue(null));
            }
        }
        return result;
    }

    private static string Describe(object? value) => value switch
    {
        null => "null",
        Delegate d => $"{d.GetInvocationList().Length} handlers",
        string or ValueType => value.ToString() ?? "",
        ICollection c => $"{value.GetType().Name} of {c.Count}",
        _ => value.GetType().Name,
    };

    [Fact]
    public void A_reset_after_rounds_played_leaves_every_static_as_a_fresh_start_has_it()
    {
        ProcessState.Reset();
        var fresh = Snapshot();

        using (var run = new SceneRun(autoplay: true, skill: 0.2f))
        {
            run.H.StepUntil(() => GameHost.Rounds >= 1, 600);
            run.H.StepUntil(() => GameManager.Instance is { GameState: GameState.Prepare } && GameManager.isGaming, 30);
            Assert.NotEqual(fresh, Snapshot()); // a round leaves its mark, or this test would show nothing
        }

        var after = Snapshot(); // the run's end reset everything
        var left = fresh.Where(kv => after[kv.Key] != kv.Value).Select(kv => $"{kv.Key}: {kv.Value} -> {after[kv.Key]}");
        Assert.Empty(left);
    }
}
