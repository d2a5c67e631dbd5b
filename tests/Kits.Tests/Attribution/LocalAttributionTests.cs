/*
 * Drives LocalAttribution on the fixture's data folder and reads the outcome from two places: the
 * captured log and the state file kits/attribution.json. A test builds an instance with Launch,
 * starts it with a Config and then counts log lines or parses the file. A further Launch in the
 * same test plays the next run of the app, since both use one folder. Tests about kept records
 * write the state file before they launch.
 */
using System.Text.Json.Nodes;
using Engine;
using Kits.Attribution;

namespace Kits.Tests.Attribution;

public sealed class LocalAttributionTests : IDisposable
{
    /// <summary>
    /// A well-formed token: twelve lower-case letters and digits. Malformed cases below vary it by
    /// upper case, by a missing last character and by an added "!".
    /// </summary>
    private const string Token = "zx4k9q2m7wt1";

    private readonly KitFixture kit = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the counts below begin at zero
    /// every time.
    /// </summary>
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

    /// <summary>
    /// Counts over the whole test, across launches, and matches only the beginning because the
    /// settings follow in the same line.
    /// </summary>
    private int Starts => log.Texts.Count(t => t.StartsWith("Attribution: started", StringComparison.Ordinal));

    private int FirstInstalls => log.Texts.Count(t => t.StartsWith("Attribution: first install recorded at ", StringComparison.Ordinal));

    [Fact]
    public void The_first_install_is_recorded_once_and_every_launch_logs_its_start_once()
    {
        var first = Launch();
        first.Start(Config());
        first.Start(Config()); // every scene load starts it again
        // The second Start on the same instance adds neither a start nor an install.
        Assert.Equal((1, 1), (Starts, FirstInstalls));
        Assert.Contains("Attribution: started (production, log level info, sending in the background on).", log.Texts);
        var installed = first.InstalledAt;
        Assert.NotNull(installed);

        var second = Launch();
        second.Start(Config());
        // The counts are cumulative: one start from each launch, but still the single install from
        // the first.
        Assert.Equal((2, 1), (Starts, FirstInstalls));
        Assert.Equal(installed, second.InstalledAt);
        var state = JsonNode.Parse(File.ReadAllText(StatePath))!;
        // Start was called three times, yet the record says 2: it counts launches, not calls.
        Assert.Equal(2, state["launches"]!.GetValue<int>());
        Assert.Equal("production", state["environment"]!.GetValue<string>());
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
        // This local hides the fixture field of the same name; StatePath still reads the field.
        var kit = Launch();
        kit.Start(Config(token));
        Assert.Equal("Attribution: the app token is malformed; the kit is not started.", Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Text);
        Assert.False(File.Exists(StatePath));
        Assert.Null(kit.InstalledAt);
        // Every text contains the empty string, so the search means something only for a token
        // that has characters.
        if (token.Length > 0) Assert.DoesNotContain(log.Texts, t => t.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// On a fresh folder a start logs two of the counted lines, the start and the first install, so
    /// 2 means both appeared and 0 means neither.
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

    /// <summary>
    /// This launch adds one to the kept count: 4 gives 5, while an unusable "many" or -7 counts as
    /// 0 and gives 1. The upper limit 2147483646 is one below the largest int, so the addition
    /// still fits. Only an unusable installedAt makes the install new; a bad launches value leaves
    /// the kept date standing.
    /// </summary>
    [Theory]
    // what the kept record holds; the one warning; whether the install counts as new; the launches after this one
    [InlineData("""{"installedAt": "2024-05-17T10:00:00.0000000Z", "launches": "many"}""", "kits/attribution.json: \"launches\" is not a number; it is ignored.", false, 1)]
    [InlineData("""{"installedAt": 12, "launches": 4}""", "kits/attribution.json: \"installedAt\" is not a text; it is ignored.", true, 5)]
    [InlineData("""{"installedAt": "last spring", "launches": 4}""", "kits/attribution.json: \"installedAt\" is not a date and time; it is ignored.", true, 5)]
    [InlineData("""{"installedAt": "2024-05-17T10:00:00.0000000Z", "launches": -7}""", "kits/attribution.json: \"launches\" is -7, outside 0 to 2147483646; 0 is used.", false, 1)]
    public void A_value_of_the_wrong_type_counts_as_unset_with_one_warning_naming_it(string kept, string warning, bool countsAsNew, int launches)
    {
        // WriteAllText does not create folders, so the kits folder has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(StatePath)!);
        File.WriteAllText(StatePath, kept);
        var kit = Launch();
        kit.Start(Config());

        Assert.Equal(warning, Assert.Single(log.Lines, l => l.Level == LogLevel.Warning).Text);
        Assert.Equal(countsAsNew ? 1 : 0, FirstInstalls);
        // Checked only for a kept date; a new install gets a date the test cannot know beforehand.
        if (!countsAsNew) Assert.Equal(new DateTime(2024, 5, 17, 10, 0, 0, DateTimeKind.Utc), kit.InstalledAt);
        var state = JsonNode.Parse(File.ReadAllText(StatePath))!;
        Assert.Equal(launches, state["launches"]!.GetValue<int>());
        // RoundtripKind keeps a time ending in Z as UTC. Without it Parse would convert to local
        // time, and the comparison would fail on machines outside UTC.
        Assert.Equal(kit.InstalledAt, DateTime.Parse(state["installedAt"]!.GetValue<string>(), null, System.Globalization.DateTimeStyles.RoundtripKind));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(StatePath)!, "attribution.json.corrupt-*")); // the rest of the record stands
    }

    [Fact]
    public void A_state_file_that_is_not_json_is_kept_aside_and_the_install_counts_as_new()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StatePath)!);
        File.WriteAllText(StatePath, "{ half");
        Launch().Start(Config());
        // Unlike a single bad value, text that cannot be parsed costs the whole record: it is
        // moved to a name with the corrupt suffix, and the install date starts afresh.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(StatePath)!, "attribution.json.corrupt-*"));
        Assert.Equal(1, FirstInstalls);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
    }
}
