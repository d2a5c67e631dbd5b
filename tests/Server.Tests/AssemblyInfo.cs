// Test classes run side by side: each server has a port, a data folder and a database of its own. What shares
// something process-wide keeps to a collection below.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Server.Tests;

/// <summary>The kit side steps the engine, whose input, time and log are the process's own: one class at a time.</summary>
[CollectionDefinition(Name)]
public sealed class EngineWorld
{
    public const string Name = "Engine world";
}

/// <summary>Runs after every other test, one at a time, while no other server is at work.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MetricsAlone
{
    public const string Name = "Metrics alone";
}
