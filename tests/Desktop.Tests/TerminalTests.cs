/*
 * Starts the game as a child process and checks what reaches its standard output, its standard
 * error and its log file. Each launch goes through ChildGame.Run, which gives the exit code and
 * hands back the game, whose captured output is read before it is disposed. The last test needs no
 * process and checks how BuildInfo splits a version string.
 */
using Zephra.Desktop;

namespace Desktop.Tests;

/// <summary>What the game says on a player's terminal: only what is wrong, unless asked for more; and which build it is.</summary>
public sealed class TerminalTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("zephra-terminal-").FullName;

    public void Dispose() => Directory.Delete(home, true);

    [Fact]
    public void A_normal_start_prints_only_its_summary_and_verbose_lets_the_service_log_through()
    {
        var data = Path.Combine(home, "data");
        Assert.Equal(0, ChildGame.Run(home, ["--headless", "--frames", "200", "--data-dir", data], 60, out var quiet));
        using (quiet)
        {
            // Standard error must be completely empty, while standard output holds one line of
            // JSON, the summary.
            Assert.Equal("", quiet.Stderr);
            Assert.StartsWith("{\"frames\":200,", Assert.Single(quiet.Stdout.Trim().Split('\n')));
        }
        // Every line still reaches the log file.
        Assert.Contains("[info] ", File.ReadAllText(Path.Combine(data, "zephra.log")));

        // The same folder and frame count as before, so --verbose is the difference that brings
        // the info lines to standard error.
        Assert.Equal(0, ChildGame.Run(home, ["--headless", "--verbose", "--frames", "200", "--data-dir", data], 60, out var verbose));
        using (verbose) Assert.Contains("[info] ", verbose.Stderr);
    }

    [Fact]
    public void A_warning_still_reaches_the_terminal()
    {
        var data = Path.Combine(home, "data");
        Directory.CreateDirectory(data);
        // Broken JSON costs one warning naming the file; the run still ends with 0.
        File.WriteAllText(Path.Combine(data, "kits.json"), "{ not json");
        Assert.Equal(0, ChildGame.Run(home, ["--headless", "--frames", "200", "--data-dir", data], 60, out var game));
        using (game)
        {
            var line = Assert.Single(game.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("[warning] ", line);
            Assert.Contains("kits.json", line);
        }
    }

    [Fact]
    public void Version_prints_the_version_and_the_commit()
    {
        Assert.Equal(0, ChildGame.Run(home, ["--version"], 30, out var game));
        using (game)
        {
            // The expected text comes from BuildInfo as loaded in the test process, so the child
            // has to report the same version and commit.
            Assert.Equal($"zephra {BuildInfo.Version} (commit {BuildInfo.Commit ?? "unknown"})\n", game.Stdout);
            Assert.Matches(@"^\d+\.\d+\.\d+$", BuildInfo.Version);
        }
    }

    /// <summary>
    /// The commit is what follows the plus sign, cut to 12 characters: the 40 of the first case
    /// become 3f2c9a1be0d4, and abc stays whole. With no plus, or nothing after it, the commit is
    /// null, not an empty string.
    /// </summary>
    [Theory]
    [InlineData("1.0.0+3f2c9a1be0d4471c9e8a0b1c2d3e4f5a6b7c8d9e", "1.0.0", "3f2c9a1be0d4")]
    [InlineData("1.2.3+abc", "1.2.3", "abc")]
    [InlineData("1.2.3", "1.2.3", null)]
    [InlineData("1.2.3+", "1.2.3", null)]
    public void The_informational_version_gives_the_version_and_a_short_commit(string informational, string version, string? commit) =>
        Assert.Equal((version, commit), BuildInfo.Split(informational));
}
