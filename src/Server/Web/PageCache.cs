using System.Collections.Concurrent;

namespace Zephra.Server.Web;

/// <summary>
/// The web pages as made, kept for <see cref="BoardPages.CacheSeconds"/> seconds by the server's clock, so a crowd
/// reading the boards costs the database one read per page every few seconds. Bounded: when full, expired pages go
/// first and, if that is not enough, every page.
/// </summary>
public sealed class PageCache(TimeProvider clock)
{
    public const int MaxPages = 2048;

    private readonly ConcurrentDictionary<string, (string Page, DateTimeOffset Until)> pages = new(StringComparer.Ordinal);

    public string? Get(string key) =>
        pages.TryGetValue(key, out var e) && clock.GetUtcNow() < e.Until ? e.Page : null;

    public void Put(string key, string page)
    {
        var now = clock.GetUtcNow();
        if (pages.Count >= MaxPages)
        {
            foreach (var (k, e) in pages)
                if (e.Until <= now) pages.TryRemove(k, out _);
            if (pages.Count >= MaxPages) pages.Clear();
        }
        pages[key] = (page, now.AddSeconds(BoardPages.CacheSeconds));
    }
}
