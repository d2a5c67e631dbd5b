using System.Globalization;
using Engine;

namespace Kits.Attribution;

/// <summary>
/// The desktop's stand-in for install attribution: it checks the configuration, records the first install (with
/// its time) in "kits/attribution.json" so later starts know they are not the first, and counts the launches.
/// It writes to the log at the configured level: the start once per launch, the first install once ever. It has
/// no switches.
/// </summary>
public sealed class LocalAttribution : IAttribution
{
    /// <summary>App tokens are 12 lower-case letters and digits.</summary>
    public const int TokenLength = 12;

    private readonly string statePath;
    private bool started;

    /// <summary>A kit keeping its record under "kits/" of the switches' data folder.</summary>
    public LocalAttribution(KitSwitches switches)
    {
        statePath = Path.Combine(switches.DataFolder, "kits", "attribution.json");
    }

    /// <summary>When the first install was recorded; null before the first start.</summary>
    public DateTime? InstalledAt { get; private set; }

    public void Start(AttributionConfig config)
    {
        if (started) return;
        var level = config.LogLevel;
        if (!IsValidToken(config.AppToken))
        {
            Write(level, AttributionLogLevel.Error, "Attribution: the app token is malformed; the kit is not started.");
            return;
        }
        started = true;
        var now = DateTime.UtcNow;
        // A file that is not JSON is kept aside, a value of the wrong type counts as unset: each with one warning.
        var fields = DataFile.ReadJson(statePath, keepAside: true) ?? JsonFields.Empty(statePath);
        var state = fields.Object;
        var recorded = fields.Time("installedAt");
        bool first = recorded == null;
        var installed = recorded ?? now;
        InstalledAt = installed;
        int launches = (int)fields.Number("launches", 0, 0, int.MaxValue - 1);
        state["installedAt"] = installed.ToString("O", CultureInfo.InvariantCulture);
        state["environment"] = config.Environment.ToString().ToLowerInvariant();
        state["lastStart"] = now.ToString("O", CultureInfo.InvariantCulture);
        state["launches"] = launches + 1;
        try
        {
            AtomicFile.WriteAllText(statePath, state.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write(level, AttributionLogLevel.Warn, $"Attribution: {statePath} could not be written ({e.GetType().Name}); this install may count as new again.");
        }
        Write(level, AttributionLogLevel.Info, string.Format(CultureInfo.InvariantCulture, "Attribution: started ({0}, log level {1}, sending in the background {2}).",
            config.Environment.ToString().ToLowerInvariant(), config.LogLevel.ToString().ToLowerInvariant(), config.SendInBackground ? "on" : "off"));
        if (first) Write(level, AttributionLogLevel.Info, $"Attribution: first install recorded at {installed.ToString("u", CultureInfo.InvariantCulture)}.");
    }

    public static bool IsValidToken(string token) =>
        token.Length == TokenLength && token.All(c => char.IsAsciiDigit(c) || char.IsAsciiLetterLower(c));

    private static void Write(AttributionLogLevel configured, AttributionLogLevel line, string text)
    {
        if (line < configured) return;
        if (line >= AttributionLogLevel.Error) Log.Error(text);
        else if (line == AttributionLogLevel.Warn) Log.Warning(text);
        else Log.Info(text);
    }
}
