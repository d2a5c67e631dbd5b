namespace Kits.Social;

/// <summary>
/// Answers the social network's questions without a window, from kits.json: it consents (as "Player", or as
/// <c>"social": { "consentName": "Ada" }</c> says) unless <c>"consent": "decline"</c>. Shares are posted.
/// </summary>
public sealed class HeadlessSocialPrompt : ISocialPrompt
{
    private readonly KitsFile settings;

    public HeadlessSocialPrompt(string dataFolder) => settings = KitsFile.For(dataFolder);

    public void AskLogin(IReadOnlyList<string> permissions, Action<string?> answer)
    {
        // Nobody is there to answer a headless run: it consents as "Player" unless kits.json says "decline".
        bool accept = !string.Equals(settings.Text("social", "consent")?.Trim(), "decline", StringComparison.OrdinalIgnoreCase);
        var name = settings.Text("social", "consentName");
        answer(accept ? (string.IsNullOrWhiteSpace(name) ? "Player" : name) : null);
    }

    public void ConfirmShare(SharePreview preview, Action<bool> answer) => answer(true);
}
