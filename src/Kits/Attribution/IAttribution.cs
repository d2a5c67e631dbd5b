using Engine;

namespace Kits.Attribution;

public enum AttributionEnvironment
{
    Sandbox,
    Production,
}

/// <summary>How much the kit writes to the log, from everything (<see cref="Verbose"/>) to nothing (<see cref="Suppress"/>).</summary>
public enum AttributionLogLevel
{
    Verbose,
    Debug,
    Info,
    Warn,
    Error,
    Assert,
    Suppress,
}

/// <summary>What the attribution kit is started with.</summary>
public sealed class AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel = false)
{
    /// <summary>The app's token with the attribution service: an account value, never logged.</summary>
    public string AppToken { get; } = appToken ?? "";

    public AttributionEnvironment Environment { get; } = environment;

    /// <summary>Whether <see cref="AttributionLogLevel.Suppress"/> may be chosen; without it a suppressed log keeps its assertions.</summary>
    public bool AllowSuppressLogLevel { get; } = allowSuppressLogLevel;

    public AttributionLogLevel LogLevel { get; private set; } = AttributionLogLevel.Info;

    /// <summary>Whether the kit may send while the app is in the background.</summary>
    public bool SendInBackground { get; private set; }

    public void SetLogLevel(AttributionLogLevel level) =>
        LogLevel = level == AttributionLogLevel.Suppress && !AllowSuppressLogLevel ? AttributionLogLevel.Assert : level;

    public void SetSendInBackground(bool enabled) => SendInBackground = enabled;

    public override string ToString() => $"AttributionConfig({Environment}, {LogLevel}, background {SendInBackground})";
}

/// <summary>The install-attribution kit: started once per launch with its configuration.</summary>
public interface IAttribution
{
    /// <summary>Starts the kit; a start after the first one of the process changes nothing.</summary>
    void Start(AttributionConfig config);
}

/// <summary>
/// The kit's own object in the scene, as the real kit needs one beside its start. The local kit keeps no state in
/// it; it goes with the scene it was made in.
/// </summary>
public sealed class AttributionAgent : Component
{
}
