using Engine;
using Kits.Backend;
using Kits.Social;

namespace Marlow;

/// <summary>
/// The social network and game backend the game talks to. Unless start-up or a test wires others with
/// <see cref="Use"/>, the local ones are made on first use, with their state under the data folder.
/// </summary>
public static class SocialKits
{
    private static ISocialNetwork? social;
    private static IGameBackend? backend;

    /// <summary>Asks the player on behalf of the local social network; the window sets its overlay here before first use.</summary>
    public static ISocialPrompt? Prompt { get; set; }

    public static ISocialNetwork Social
    {
        get
        {
            if (social == null) CreateLocal();
            return social!;
        }
    }

    public static IGameBackend Backend
    {
        get
        {
            if (backend == null) CreateLocal();
            return backend!;
        }
    }

    public static void Use(ISocialNetwork socialNetwork, IGameBackend gameBackend)
    {
        social = socialNetwork;
        backend = gameBackend;
    }

    /// <summary>Forgets the wired kits (closing the local backend's database), so the next use makes them again.</summary>
    public static void Reset()
    {
        (backend as IDisposable)?.Dispose();
        (social as IDisposable)?.Dispose();
        social = null;
        backend = null;
    }

    private static void CreateLocal()
    {
        if (ServerUrl() is { } server)
        {
            // On a zephra-server the social network is the server's too: its tokens are the ones the server trusts.
            social ??= new RemoteSocialNetwork(server, App.DataPath, Prompt);
            backend ??= new RemoteGameBackend(server, App.DataPath);
            return;
        }
        var network = new LocalSocialNetwork(App.DataPath, Prompt);
        social ??= network;
        // The backend trusts only the network that issued the tokens it will be shown.
        backend ??= new LocalGameBackend(App.DataPath, social as ISocialIdentity ?? network);
    }

    /// <summary>The server the "backendUrl" setting names, or null (and a warning when it names none) for the embedded kits.</summary>
    private static Uri? ServerUrl()
    {
        var url = GameSettings.BackendUrl;
        if (url.Length == 0) return null;
        if (Uri.TryCreate(url.EndsWith('/') ? url : url + "/", UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri;
        Log.Warning("backendUrl is not an http or https address; the embedded backend is used.");
        return null;
    }
}
