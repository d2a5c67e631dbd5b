namespace Kits.Attribution;

/// <summary>An attribution kit that records every start it is asked for.</summary>
public sealed class ScriptedAttribution : IAttribution
{
    public List<AttributionConfig> Starts { get; } = new();

    public void Start(AttributionConfig config) => Starts.Add(config);
}
