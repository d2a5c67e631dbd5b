namespace Kits.Ads;

/// <summary>
/// The video network's kit: placements that the network keeps loaded by itself once initialised, each shown with
/// an optional result callback (raised on the main thread, on a later frame).
/// </summary>
public interface IVideoAdNetwork
{
    /// <summary>Whether the network runs on this platform.</summary>
    bool IsSupported { get; }

    /// <summary>True while one of the network's ads is on screen (or its outcome is on its way).</summary>
    bool IsShowing { get; }

    /// <summary>Starts the network for the publisher's game id; in test mode its ads are marked as tests.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>Whether the placement (null: the default one) has an ad ready to show.</summary>
    bool IsReady(string? placementId = null);

    /// <summary>Shows the placement (null: the default one); the options' callback hears how it ended.</summary>
    void Show(string? placementId = null, ShowOptions? options = null);
}
