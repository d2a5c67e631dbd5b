using Zephra.Contracts;
namespace Kits.Backend;

/// <summary>
/// The kits.json section "backend", read the same way by every form of the backend kit: "login", "displayName",
/// "statistics", "leaderboard", "push" (falling back to "call" for all but logins) set to "fail" or "cancel", and
/// "delay" in seconds before an answer is delivered.
/// </summary>
internal sealed class BackendKnobs(KitSwitches switches, float defaultDelay)
{
    private const string Section = "backend";

    private readonly KitSwitches settings = switches;

    public float Delay => settings.Seconds(Section, "delay", defaultDelay);

    /// <summary>The error a knob forces on the next call of its kind, or null when the call goes ahead.</summary>
    public PlayFabError? Forced(string knob)
    {
        var outcome = settings.Outcome(Section, knob);
        if (outcome == KitOutcome.Succeed && knob != "login") outcome = settings.Outcome(Section, "call");
        return outcome switch
        {
            KitOutcome.Fail => new PlayFabError { Error = PlayFabErrorCode.ServiceUnavailable, HttpCode = 503, ErrorMessage = "The backend is unavailable (kits.json)." },
            KitOutcome.Cancel => new PlayFabError { Error = PlayFabErrorCode.ConnectionError, HttpCode = 0, ErrorMessage = "The request was cancelled (kits.json)." },
            _ => null,
        };
    }
}
