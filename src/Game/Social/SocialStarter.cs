using Engine;

namespace Marlow;

/// <summary>
/// Starts the social network in a scene reached without the lobby (which otherwise does it), and optionally logs in
/// the player the network remembers, without asking.
/// </summary>
public sealed class SocialStarter : Component
{
#pragma warning disable IDE1006 // scene value
    public bool logInSilently;
#pragma warning restore IDE1006

    protected override void OnEnable() => FacebookAndPlayFabManager.OnFacebookInit += Initialised;

    protected override void OnDisable() => FacebookAndPlayFabManager.OnFacebookInit -= Initialised;

    protected override void Start()
    {
        var manager = FacebookAndPlayFabManager.Instance;
        if (manager == null) return;
        if (!Services.Social.IsInitialized) manager.InitFacebook();
        else if (logInSilently) Initialised(this, EventArgs.Empty);
    }

    private void Initialised(object? sender, EventArgs e)
    {
        var manager = FacebookAndPlayFabManager.Instance;
        if (logInSilently && manager is { IsLoggedOnFacebook: false } && Services.Social.IsLoggedIn && !string.IsNullOrEmpty(manager.PlayFabTitleId))
            manager.LogOnFacebook(null, null);
    }
}
