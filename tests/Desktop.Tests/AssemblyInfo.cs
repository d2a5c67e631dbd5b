// Test classes run side by side: each game is a process of its own, with its own home, data folder and server port.
// The classes that run the game or the engine in this process share its statics, and keep to the collection below.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Desktop.Tests;

/// <summary>The engine's world, the game's statics, the log and the console are this process's own: one class at a time.</summary>
[CollectionDefinition(Name)]
public sealed class GameInProcess
{
    public const string Name = "Game in process";
}
