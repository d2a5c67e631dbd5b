namespace Zephra.Bench;

/// <summary>What the benchmarks read of the command line, which the desktop host parses (see its usage text).</summary>
public sealed record BenchOptions
{
    /// <summary>The number after the benchmark's name: rounds, cases, misses or kills, as each benchmark counts.</summary>
    public int? BenchCount { get; init; }

    public int? Seed { get; init; }

    public int? Frames { get; init; }

    public float? Skill { get; init; }

    public int? Jobs { get; init; }
}
