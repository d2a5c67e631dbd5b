using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Zephra.Server;

/// <summary>
/// A reverse proxy in front of the server (the one that ends TLS) tells the client's address in X-Forwarded-For.
/// Believed from anyone, that header would let every caller pick a fresh address and so escape the per-address limit;
/// it is therefore read only when the setting is on, and then only from the proxies and networks it lists.
/// </summary>
public static class Proxies
{
    public static void AddProxies(this IServiceCollection services, ForwardedHeadersSettings settings)
    {
        // After every other configuration: the framework's own switch (ASPNETCORE_FORWARDEDHEADERS_ENABLED) would
        // otherwise put the middleware in with no list of proxies at all, believing anyone.
        if (!settings.Enabled)
        {
            services.PostConfigure<ForwardedHeadersOptions>(o => o.ForwardedHeaders = ForwardedHeaders.None);
            return;
        }
        var proxies = Split(settings.KnownProxies).Select(p => IPAddress.TryParse(p, out var a)
            ? a
            : throw new StartupException($"ForwardedHeaders:KnownProxies: \"{p}\" is not an IP address.")).ToList();
        var networks = Split(settings.KnownNetworks).Select(n => System.Net.IPNetwork.TryParse(n, out var net)
            ? net
            : throw new StartupException($"ForwardedHeaders:KnownNetworks: \"{n}\" is not a network such as 10.0.0.0/8.")).ToList();
        if (settings.ForwardLimit < 1)
            throw new StartupException($"ForwardedHeaders:ForwardLimit: {settings.ForwardLimit} is not a number of proxies (1 or more).");
        if (proxies.Count == 0 && networks.Count == 0)
        {
            // No list given: a proxy on this machine only.
            proxies.Add(IPAddress.IPv6Loopback);
            networks.Add(new System.Net.IPNetwork(IPAddress.Loopback, 8));
        }
        services.PostConfigure<ForwardedHeadersOptions>(o =>
        {
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            o.ForwardLimit = settings.ForwardLimit;
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
            foreach (var p in proxies) o.KnownProxies.Add(p);
            foreach (var n in networks) o.KnownIPNetworks.Add(n);
        });
    }

    /// <summary>Before the rate limiter, so the limit counts the address the proxy saw.</summary>
    public static void UseProxies(this WebApplication app, ForwardedHeadersSettings settings)
    {
        if (settings.Enabled) app.UseForwardedHeaders();
    }

    private static IEnumerable<string> Split(string list) =>
        list.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
