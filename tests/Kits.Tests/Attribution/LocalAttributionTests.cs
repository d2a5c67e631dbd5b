/*
 * Starts the attribution kit on a temporary data folder and checks its log lines and its state
 * file. Launch makes a new kit object over the same folder, which plays the part of another run of
 * the game: what the second one knows comes from attribution.json. Starts and FirstInstalls count
 * log lines, so they depend on the log level given in Config.
 */
using System.Text.Json.Nodes;
using Engine;
using Kits.Attribution;

namespace Kits.Tests.Attribution;

public sealed class LocalAttributionTests : IDisposable
{
    /// <summary>
    /// Well-formed: twelve lower-case letters and digits. The malformed rows below differ in case,
    /// length or an added sign.
    /// </summary>
    private const string Token = "zx4k9q2m7wt1";

    private readonly KitFixture kit = new();
    private readonly LogCapture log = Log.Capture();

    public void Dispose()
    {
        log.Dispose();
        kit.Dispose();
    }

    private string StatePath => Path.Combine(kit.DataFolder, "kits", "attribution.json");

    private LocalAttribution Launch() => new(new KitSwitches(kit.DataFolder));

    private static AttributionConfig Config(string token = Token, AttributionLogLevel level = AttributionLogLevel.Info, bool allowSuppress = true)
    {
        var config = new AttributionConfig(token, AttributionEnvironment.Production, allowSuppress);
        config.SetLogLevel(level);
        config.SetSendInBackground(true);
        return config;
    }

    private int Starts => log.Texts.Count(t => t.StartsWith("Attribution: started", StringComparison.Ordinal));

    private int FirstInstalls => log.Texts.Count(t => t.StartsWith("Attribution: first install recorded at ", StringComparison.Ordinal));

    [Fact]
    public void The_first_install_is_recorded_once_and_every_launch_logs_its_start_once()
    {
        var first = Launch();
        first.Start(Config());
        // A second Start on the same object must log nothing and must not raise the stored launch
        // count, which is 2 at the end after three Start calls.
        first.Start(Config()); // every scene load starts it again
        Assert.Equal((1, 1), (Starts, FirstInstalls));
        Assert.Contains("Attribution: started (production, log level info, sending in the background on).", log.Texts);
        var installed = first.InstalledAt;
        Assert.NotNull(installed);

        var second = Launch();
        second.Start(Config());
        Assert.Equal((2, 1), (Starts, FirstInstalls));
        Assert.Equal(installed, second.InstalledAt);
        var state = JsonNode.Parse(File.ReadAllText(StatePath))!;
        Assert.Equal(2, state["launches"]!.GetValue<int>());
        Assert.Equal("production", state["environment"]!.GetValue<string>());
        // The token must appear neither in the log nor in the state file.
        Assert.DoesNotContain(log.Texts, t => t.Contains(Token, StringComparison.Ordinal));
        Assert.DoesNotContain(Token, File.ReadAllText(StatePath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("ZX4K9Q2M7WT1")]
    [InlineData("zx4k9q2m7wt")]
    [InlineData("zx4k9q2m7wt1!")]
    public void A_malformed_app_token_starts_nothing_and_is_not_logged(string token)
    {
        // This local hides the fixture field of the same name; StatePath still uses the fixture's
        // folder.
        var kit = Launch();
        kit.Start(Config(token));
        Assert.Equal("Attribution: the app token is malformed; the kit is not started.", Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Text);
        Assert.False(File.Exists(StatePath));
        Assert.Null(kit.InstalledAt);
        // Skipped for the empty row, because each string contains the empty string and the check
        // would fail.
        if (token.Length > 0) Assert.DoesNotContain(log.Texts, t => t.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Two lines at Verbose are one start and one first install; at Warn and Suppress both are held
    /// back, though the state file is still written.
    /// </summary>
    [Theory]
    [InlineData(AttributionLogLevel.Verbose, true, 2)]
    [InlineData(AttributionLogLevel.Warn, true, 0)]
    [InlineData(AttributionLogLevel.Suppress, true, 0)]
    public void The_kit_logs_at_the_configured_level(AttributionLogLevel level, bool allowSuppress, int lines)
    {
        Launch().Start(Config(level: level, allowSuppress: allowSuppress));
        Assert.Equal(lines, Starts + FirstInstalls);
        Assert.True(File.Exists(StatePath), "the install is recorded whatever the log says");
    }

    [Fact]
    public void A_state_file_that_is_not_json_is_kept_aside_and_the_install_counts_as_new()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StatePath)!);
        File.WriteAllText(StatePath, "{ half");
        Launch().Start(Config());
        // The unreadable file is renamed, not overwritten, so its content can still be examined.
        // With no readable record left, the install is logged as a first one.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(StatePath)!, "attribution.json.corrupt-*"));
        Assert.Equal(1, FirstInstalls);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
    }
}
