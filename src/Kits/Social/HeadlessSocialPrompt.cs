namespace Kits.Social;

/// <summary>
/// Answers the social network's questions without a window, from kits.json: <c>"social": { "consent": "accept",
/// "consentName": "Ada" }</c> logs in as Ada (default name "Player"); anything else declines. Shares are posted.
/// </summary>
public sealed class HeadlessSocialPrompt : ISocialPrompt
{
    private readonly KitsFile settings;

    public HeadlessSocialPrompt(string dataFolder) => settings = new KitsFile(dataFolder);

    public void AskLogin(IReadOnlyList<string> permissions, Action<string?> answer)
    {
        bool accept = string.Equals(settings.Text("social", "consent")?.Trim(), "accept", StringComparison.OrdinalIgnoreCase);
        var name = settings.Text("social", "consentName");
        answer(accept ? (string.IsNullOrWhiteSpace(name) ? "Player" : name) : null);
    }

    public void ConfirmShare(SharePreview preview, Action<bool> answer) => answer(true);
}
