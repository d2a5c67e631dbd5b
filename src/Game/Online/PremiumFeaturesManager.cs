using Engine;

namespace Marlow;

/// <summary>
/// The switch for the optional game-over features: the coins-for-video button and the screenshot share.
/// The first one created serves the whole process; a later copy removes its own object.
/// </summary>
public sealed class PremiumFeaturesManager : Component
{
#pragma warning disable IDE1006 // given name
    public bool enablePremiumFeatures = true;
#pragma warning restore IDE1006

    public static PremiumFeaturesManager? Instance => SingleInstance<PremiumFeaturesManager>.Current;

    /// <summary>True when a live instance exists and its switch is on; what every screen asks.</summary>
    public static bool IsOn => IsAlive(Instance) && Instance!.enablePremiumFeatures;

    protected override void Awake()
    {
        if (!SingleInstance<PremiumFeaturesManager>.Claim(this)) return;
    }

    protected override void OnDestroy()
    {
        SingleInstance<PremiumFeaturesManager>.Release(this);
    }

    /// <summary>Forgets the process-wide instance (tests).</summary>
    internal static void ResetStatics() => SingleInstance<PremiumFeaturesManager>.Reset();
}
