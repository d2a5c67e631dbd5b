namespace Kits.Social;

/// <summary>
/// Answers the social network's questions without a window, from kits.json: it consents (as "Player", or as
/// <c>"social": { "consentName": "Ada" }</c> says) unless <c>"consent": "decline"</c>. Shares are posted.
/// </summary>
public sealed class HeadlessSocialPrompt : ISocialPrompt
{
    private readonly KitSwitches settings;

    public HeadlessSocialPrompt(KitSwitches switches) => settings = switches;

    public void AskLogin(IReadOnlyList<string> permissions, Action<string?> answer)
    {
        // Nobody is there to answer a headless run: it consents as "Player" unless kits.json says "decline".
        bool accept = !settings.Is("social", "consent", "decline");
        var name = settings.Text("social", "consentName");
        answer(accept ? (string.IsNullOrWhiteSpace(name) ? "Player" : name) : null);
    }

    /// <summary>The name kits.json chose stands (the login fails with the reason); the default name takes a number.</summary>
    public void AskLoginAgain(IReadOnlyList<string> permissions, string typed, string refusal, Action<string?> answer) =>
        answer(string.IsNullOrWhiteSpace(settings.Text("social", "consentName"))
            ? "Player " + System.Security.Cryptography.RandomNumberGenerator.GetInt32(1000, 100000).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : null);

    public void ConfirmShare(SharePreview preview, Action<bool> answer) => answer(true);
}
