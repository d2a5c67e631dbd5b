using Engine;
using Kits.Attribution;

namespace Marlow;

// The screens' side of the outside services that have no screen of their own: the achievements button and the
// start of install attribution.
public sealed partial class UIManager
{
#pragma warning disable IDE1006 // given names
    /// <summary>The lobby's button for the platform game service's achievements view.</summary>
    public SceneObject? achievementBtn;
#pragma warning restore IDE1006

    /// <summary>The attribution service's app token: the setting "adjustAppToken" (ZEPHRA_ADJUST_APP_TOKEN).</summary>
    public static string AdjustAppToken => GameSettings.Get("adjustAppToken") ?? "";

    /// <summary>Starts install attribution: production, log at info, sending in the background.</summary>
    public void InitAdjust(string adjustAppToken)
    {
        var config = new AttributionConfig(adjustAppToken, AttributionEnvironment.Production, allowSuppressLogLevel: true);
        config.SetLogLevel(AttributionLogLevel.Info);
        config.SetSendInBackground(true);
        new SceneObject("Adjust").AddComponent<AttributionAgent>();
        Services.Attribution.Start(config);
    }
}
