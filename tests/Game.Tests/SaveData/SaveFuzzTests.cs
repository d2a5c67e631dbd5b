using Zephra.Bench;

namespace Game.Tests.SaveData;

/// <summary>A short seeded run of the save fuzzer (the long one is <c>zephra --bench fuzz N</c>).</summary>
public sealed class SaveFuzzTests
{
    [Fact]
    public void Spoiled_local_saves_and_cloud_copies_never_crash_hang_log_errors_or_lose_the_good_copy()
    {
        var report = new FileFuzzer(FileFuzzer.SaveTargets(), seed: 20240517).Run(400);

        Assert.True(report.Clean, string.Join("\n", report.Problems));
        Assert.True(report.Cases >= 390, $"only {report.Cases} cases counted");
        Assert.Equal(Enum.GetValues<Mutation>().Length, report.ByMutation.Count);
        Assert.Equal(2, report.ByTarget.Count);
    }
}
