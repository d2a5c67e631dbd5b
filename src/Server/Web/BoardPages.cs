/*
 * Builds leaderboard and player pages on the server and answers GET requests with them. Map ties
 * each path to a handler; the board paths go through Serve, which takes a page from PageCache or
 * has BoardPage make it from a Store read, while the player path asks the cache itself because
 * PlayerPage may find nobody. The page makers append HTML to a StringBuilder and pass it to Layout
 * for the common frame. What is kept between requests lives in PageCache, under the page's path.
 * Text must be encoded where it is appended, since Layout inserts navigation and main content as
 * finished HTML.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Zephra.Contracts;
using Zephra.Server.Storage;

namespace Zephra.Server.Web;

/// <summary>
/// The boards as plain web pages at "/": the global top 100, today's and yesterday's daily top 100 (any earlier day
/// at /daily/YYYY-MM-DD) and a page per player. Server-made HTML and CSS only, no script; every text from a player
/// is HTML-escaped. Pages are kept a few seconds (<see cref="PageCache"/>) and say so to browsers and proxies.
/// They read the boards through the same calls the game does, so they rank what the game's boards rank.
/// </summary>
public static class BoardPages
{
    /// <summary>The statistic of the global board of best scores.</summary>
    public const string BestStatistic = "Highest";

    /// <summary>
    /// The row count a board page asks for in its single leaderboard read. It follows the backend's
    /// own constant, so changing that also changes the length of these pages.
    /// </summary>
    public const int TopRows = BackendRules.MaxPage;

    /// <summary>Seconds a page is kept, here and by browsers.</summary>
    public const int CacheSeconds = 5;

    /// <summary>
    /// At 20 rounds each bar in Chart gets 600 / 20 = 30 units, enough for its score to be printed
    /// above it. Beyond 25 rounds the slot drops under 24 and the printed scores disappear.
    /// </summary>
    private const int RecentRounds = 20;

    /// <summary>
    /// Escapes markup characters and quotes, so its output fits both element text and the
    /// double-quoted attributes used here.
    /// </summary>
    private static readonly HtmlEncoder Html = HtmlEncoder.Default;

    /// <summary>
    /// The handlers take Store and PageCache as parameters, so both must be registered as services,
    /// and PageCache as one shared instance, or nothing would be kept from one request to the next.
    /// </summary>
    public static void Map(WebApplication app)
    {
        // The empty prefix leaves the paths as written; the group exists to keep all these routes
        // out of the API description with one call.
        var pages = app.MapGroup("").ExcludeFromDescription();
        pages.MapGet("/", (HttpContext c, Store store, PageCache cache, CancellationToken ct) =>
            Serve(c, cache, "/", () => BoardPage(store, BestStatistic, "best", "Best scores", null, ct)));
        pages.MapGet("/daily", (HttpContext c, Store store, PageCache cache, CancellationToken ct) =>
        {
            // Read once, so that the cache key and the day given to DailyPage agree even when
            // midnight passes between the two uses.
            var today = store.Today;
            return Serve(c, cache, "/daily/" + Iso(today), () => DailyPage(store, today, ct));
        });
        pages.MapGet("/daily/{day}", async (string day, HttpContext c, Store store, PageCache cache, CancellationToken ct) =>
        {
            // Only the exact form passes: "2024-03-05" is accepted, "2024-3-5" and "2024-02-30"
            // are not. Later days than today are refused here too, before the cache or the store
            // is touched.
            if (!DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) || date > store.Today)
                return NotFound(c, "There is no daily tower of that day.");
            // The key is rebuilt from the parsed date, so today's page asked for by date shares
            // its entry with /daily.
            return await Serve(c, cache, "/daily/" + Iso(date), () => DailyPage(store, date, ct));
        });
        // This does not use Serve, whose make function must return a page; PlayerPage returns null
        // for an unknown id, and that has to become a 404.
        pages.MapGet("/player/{id}", async (string id, HttpContext c, Store store, PageCache cache, CancellationToken ct) =>
        {
            // Unknown players are not cached, so made-up ids cannot fill the cache.
            var page = cache.Get("/player/" + id) ?? await PlayerPage(store, id, ct);
            if (page == null) return NotFound(c, "There is no such player.");
            cache.Put("/player/" + id, page);
            return Answer(c, page);
        });
    }

    /// <summary>
    /// Runs make only when the cache has no live page under the key. If make throws, for instance
    /// on a cancelled request, nothing is stored and the next request tries again.
    /// </summary>
    private static async Task<IResult> Serve(HttpContext c, PageCache cache, string key, Func<Task<string>> make)
    {
        var page = cache.Get(key);
        if (page == null)
        {
            page = await make();
            cache.Put(key, page);
        }
        return Answer(c, page);
    }

    private static IResult Answer(HttpContext c, string page)
    {
        // The browser's seconds count from this answer, not from when the page was made. A board
        // page served from the cache when nearly 5 seconds old can therefore be shown until it is
        // nearly 10 seconds old.
        c.Response.Headers.CacheControl = $"public, max-age={CacheSeconds}";
        return Results.Content(page, "text/html; charset=utf-8");
    }

    /// <summary>
    /// Made afresh for each request and never put in the cache. It sets no Cache-Control header,
    /// and passing null to Layout leaves out the tabs.
    /// </summary>
    private static IResult NotFound(HttpContext c, string why)
    {
        var body = Layout("Not found", null, $"<p class=\"empty\">{Html.Encode(why)}</p>");
        return Results.Content(body, "text/html; charset=utf-8", Encoding.UTF8, 404);
    }

    private static Task<string> DailyPage(Store store, DateOnly day, CancellationToken ct)
    {
        var today = store.Today;
        // The values must match the keys in Tabs. Any day before yesterday gets the empty string,
        // which matches no key, so no tab is highlighted.
        string tab = day == today ? "today" : day == today.AddDays(-1) ? "yesterday" : "";
        // With today at 5 Mar 2024, that day gives "Daily tower · today, 5 Mar 2024". An earlier
        // day shows just its date, with " (closed)" added once the store no longer takes scores
        // for it.
        string title = day == today ? $"Daily tower · today, {Label(day)}" : $"Daily tower · {Label(day)}" + (store.TakesScores(day) ? "" : " (closed)");
        return BoardPage(store, DailyTowers.Statistic(day), tab, title, day, ct);
    }

    /// <summary>
    /// Serves both kinds of board: day is null for the best scores and set for a daily tower, and
    /// here it only picks the message for an empty board. The title arrives as plain text and is
    /// encoded for the heading here and for the page title in Layout.
    /// </summary>
    private static async Task<string> BoardPage(Store store, string statistic, string tab, string title, DateOnly? day, CancellationToken ct)
    {
        var rows = (await store.Leaderboard(statistic, 0, TopRows, ct)).Leaderboard;
        var body = new StringBuilder();
        body.Append("<h1>").Append(Html.Encode(title)).Append("</h1>");
        if (rows.Count == 0)
        {
            body.Append("<p class=\"empty\">").Append(day == null ? "No best scores posted yet." : "No one has climbed this tower yet.").Append("</p>");
        }
        else
        {
            body.Append("<table class=\"board\"><thead><tr><th class=\"rank\">#</th><th>Player</th><th class=\"country\">Country</th><th class=\"score\">Score</th></tr></thead><tbody>");
            foreach (var row in rows)
            {
                // A missing profile, location list, first location or country code each ends in an
                // empty cell instead of an exception.
                var country = row.Profile?.Locations?.FirstOrDefault()?.CountryCode?.ToString() ?? "";
                // Position counts from zero, so the leader at position 0 is shown as 1.
                body.Append("<tr><td class=\"rank\">").Append(row.Position + 1).Append("</td><td class=\"name\">")
                    .Append(PlayerLink(row.PlayFabId, row.DisplayName)).Append("</td><td class=\"country\">").Append(Html.Encode(country))
                    .Append("</td><td class=\"score\">").Append(row.StatValue.ToString(CultureInfo.InvariantCulture)).Append("</td></tr>");
            }
            body.Append("</tbody></table>");
        }
        return Layout(title, Tabs(store.Today, tab), body.ToString());
    }

    private static async Task<string?> PlayerPage(Store store, string id, CancellationToken ct)
    {
        // Null tells the route that the player is unknown. A known player without rounds passes,
        // and gets a page with an empty list.
        if (await store.PlayerPosts(id, RecentRounds, ct) is not { } player) return null;
        // The row counts only if it carries this player's own id. Without such a row the result is
        // null, and the facts below show a dash instead of someone else's score.
        var standing = (await store.LeaderboardAroundPlayer(id, BestStatistic, 1, ct)).Leaderboard.FirstOrDefault(e => e.PlayFabId == id);
        var today = (await store.LeaderboardAroundPlayer(id, DailyTowers.Statistic(store.Today), 1, ct)).Leaderboard.FirstOrDefault(e => e.PlayFabId == id);
        // Still plain text: it is encoded for the heading below, and Layout encodes it again
        // separately for the page title.
        string name = ShownName(player.Name);
        var body = new StringBuilder();
        body.Append("<h1 class=\"player\">").Append(Html.Encode(name)).Append("</h1><dl class=\"facts\">");
        Fact(body, "Best", standing?.StatValue.ToString(CultureInfo.InvariantCulture) ?? "–");
        Fact(body, "Rank", standing != null ? "#" + (standing.Position + 1).ToString(CultureInfo.InvariantCulture) : "–");
        Fact(body, "Today's tower", today != null ? $"{today.StatValue} (#{today.Position + 1})" : "–");
        body.Append("</dl><h2>Recent rounds</h2>");
        if (player.Posts.Count == 0) body.Append("<p class=\"empty\">No rounds posted yet.</p>");
        else
        {
            // Chart cannot take an empty list, so it is called only in this branch. It turns the
            // order round for itself, while the table below keeps the order of the list.
            body.Append(Chart(player.Posts));
            body.Append("<p class=\"legend\"><span class=\"best\"></span>best scores <span class=\"daily\"></span>daily towers</p>");
            body.Append("<table class=\"rounds\"><thead><tr><th>When (UTC)</th><th>Board</th><th class=\"score\">Score</th></tr></thead><tbody>");
            foreach (var (statistic, value, at) in player.Posts)
            {
                // Converted to UTC first, whatever offset the time carries, to agree with the
                // column heading.
                body.Append("<tr><td>").Append(at.UtcDateTime.ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture)).Append("</td><td>")
                    .Append(Html.Encode(BoardName(statistic))).Append("</td><td class=\"score\">").Append(value.ToString(CultureInfo.InvariantCulture)).Append("</td></tr>");
            }
            body.Append("</tbody></table>");
        }
        return Layout(name, Tabs(store.Today, ""), body.ToString());
    }

    /// <summary>
    /// Encodes both parts, so callers pass plain text, not markup.
    /// </summary>
    private static void Fact(StringBuilder body, string term, string value) =>
        body.Append("<div><dt>").Append(Html.Encode(term)).Append("</dt><dd>").Append(Html.Encode(value)).Append("</dd></div>");

    /// <summary>The recent rounds' scores as bars, oldest on the left, so a climb or a slump shows at a glance.</summary>
    internal static string Chart(List<(string Statistic, int Value, DateTimeOffset At)> newestFirst)
    {
        // The margins leave 160 - 20 - 20 = 120 units for the bars; the top one makes room for the
        // score over the tallest bar.
        const int width = 600, height = 160, top = 20, bottom = 20;
        var rounds = Enumerable.Reverse(newestFirst).ToList();
        // The list must not be empty, or Max throws. The floor of 1 keeps the division below from
        // being by zero when every score is 0.
        int max = Math.Max(1, rounds.Max(r => r.Value));
        double slot = (double)width / rounds.Count;
        var svg = new StringBuilder();
        // The invariant culture is needed throughout the drawing: a decimal comma in a coordinate
        // would break the SVG.
        svg.Append(CultureInfo.InvariantCulture, $"<svg class=\"chart\" viewBox=\"0 0 {width} {height}\" role=\"img\" aria-label=\"Scores of the last {rounds.Count} rounds\">");
        svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"0\" y1=\"{height - bottom}\" x2=\"{width}\" y2=\"{height - bottom}\" class=\"axis\"/>");
        for (int i = 0; i < rounds.Count; i++)
        {
            var (statistic, value, at) = rounds[i];
            // Scales to the highest score shown. With a maximum of 50, a score of 25 gives 120 *
            // 25 / 50 = 60 units, so its bar starts at y = 160 - 20 - 60 = 80, as SVG's y grows
            // downwards.
            double h = (height - top - bottom) * value / (double)max;
            // The bar fills the middle 70% of its slot, with 15% free on each side. For 20 rounds
            // the slot is 30, the bar 21 wide, and the first one starts at 4.5.
            double x = i * slot + slot * 0.15, w = slot * 0.7, y = height - bottom - h;
            // These names are also the CSS classes that colour the bars and the legend, so they
            // must change together.
            string kind = DailyTowers.DayOf(statistic) != null ? "daily" : "best";
            svg.Append(CultureInfo.InvariantCulture, $"<rect class=\"{kind}\" x=\"{x:0.#}\" y=\"{y:0.#}\" width=\"{w:0.#}\" height=\"{h:0.#}\"><title>{Html.Encode(BoardName(statistic))}: {value}</title></rect>");
            // Scores are printed only while the slots are wide enough: 25 rounds give exactly 24
            // and keep them, 26 give about 23 and lose them. The bar's title still holds the
            // score.
            if (slot >= 24) svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + w / 2:0.#}\" y=\"{y - 4:0.#}\">{value}</text>");
        }
        svg.Append("</svg>");
        return svg.ToString();
    }

    /// <summary>
    /// A statistic that is neither a daily tower nor the best board comes back unchanged, so
    /// callers must encode the result.
    /// </summary>
    private static string BoardName(string statistic) =>
        DailyTowers.DayOf(statistic) is { } day ? "Daily " + Label(day) : statistic == BestStatistic ? "Best" : statistic;

    /// <summary>
    /// The id is escaped twice for two readers: first as one URL segment, so "a/b" becomes "a%2Fb"
    /// and stays a single part of the path, then as HTML for the attribute around it.
    /// </summary>
    private static string PlayerLink(string id, string? name) =>
        $"<a href=\"/player/{Html.Encode(Uri.EscapeDataString(id))}\">{Html.Encode(ShownName(name))}</a>";

    private static string ShownName(string? name) => string.IsNullOrWhiteSpace(name) ? "(no name yet)" : name;

    /// <summary>
    /// A current value that equals none of the keys highlights nothing, as on player pages. The
    /// links are built from constants and dates only, so just the label is encoded.
    /// </summary>
    private static string Tabs(DateOnly today, string current)
    {
        var tabs = new[] { ("best", "/", "Best"), ("today", "/daily", $"Today · {Label(today)}"), ("yesterday", "/daily/" + Iso(today.AddDays(-1)), "Yesterday") };
        var nav = new StringBuilder("<nav class=\"tabs\">");
        foreach (var (key, href, text) in tabs)
            nav.Append("<a href=\"").Append(href).Append('"').Append(key == current ? " class=\"current\" aria-current=\"page\"" : "").Append('>').Append(Html.Encode(text)).Append("</a>");
        return nav.Append("</nav>").ToString();
    }

    private static string Label(DateOnly day) => day.ToString("d MMM yyyy", CultureInfo.InvariantCulture);

    /// <summary>
    /// Must stay in the form the /daily/{day} route parses, since it makes the link to yesterday as
    /// well as the cache keys.
    /// </summary>
    private static string Iso(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Encodes the title itself but inserts nav and main as they are, so those must be finished
    /// HTML. A null nav leaves an empty line.
    /// </summary>
    private static string Layout(string title, string? nav, string main) => $"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{Html.Encode(title)} · Zephra</title>
        <style>{Style}</style>
        </head>
        <body>
        <header><a class="brand" href="/">ZEPHRA</a><span class="tagline">stack the sky</span></header>
        {nav}
        <main>{main}</main>
        <footer>Boards refresh every few seconds.</footer>
        </body>
        </html>
        """;

    /// <summary>
    /// Kept apart from Layout's interpolated string, where the braces of the CSS would be read as
    /// placeholders. The selectors rely on the class names written by the page makers; on narrow
    /// screens the country column is hidden, not left out of the page.
    /// </summary>
    private const string Style = """
        :root { color-scheme: dark; --bg: #1d1838; --card: #2a2350; --ink: #fff8e8; --muted: #b9b2d6; --gold: #ffd25a; --mint: #5ee6b0; --sky: #6cc4ff; }
        * { box-sizing: border-box; }
        body { margin: 0; font: 16px/1.45 system-ui, -apple-system, "Segoe UI", Roboto, "DejaVu Sans", sans-serif; background: linear-gradient(#2b5d9c, var(--bg) 320px); color: var(--ink); min-height: 100vh; }
        header { display: flex; align-items: baseline; gap: .75rem; padding: 1rem max(1rem, calc(50% - 30rem)); }
        .brand { color: var(--ink); font-weight: 800; font-size: 1.8rem; letter-spacing: .08em; text-decoration: none; }
        .tagline { color: var(--gold); }
        .tabs { display: flex; gap: .5rem; padding: 0 max(1rem, calc(50% - 30rem)); flex-wrap: wrap; }
        .tabs a { color: var(--ink); text-decoration: none; padding: .5rem 1rem; border-radius: 999px; background: rgba(0,0,0,.25); }
        .tabs a.current { background: var(--mint); color: #14302a; font-weight: 700; }
        main { margin: 1rem auto; max-width: 60rem; padding: 1rem 1.25rem; background: var(--card); border-radius: 1rem; box-shadow: 0 .5rem 2rem rgba(0,0,0,.3); }
        h1 { font-size: 1.5rem; margin: .25rem 0 1rem; color: var(--gold); overflow-wrap: anywhere; }
        h2 { font-size: 1.15rem; margin: 1.5rem 0 .5rem; }
        table { width: 100%; border-collapse: collapse; }
        th, td { padding: .45rem .5rem; text-align: left; border-bottom: 1px solid rgba(255,255,255,.08); }
        th { color: var(--muted); font-weight: 600; font-size: .85rem; text-transform: uppercase; letter-spacing: .05em; }
        td.name { overflow-wrap: anywhere; }
        td.name a { color: var(--sky); text-decoration: none; }
        td.name a:hover { text-decoration: underline; }
        .rank { width: 3.5rem; color: var(--muted); }
        tbody tr:nth-child(-n+3) td.rank { color: var(--gold); font-weight: 800; }
        .score { text-align: right; font-variant-numeric: tabular-nums; font-weight: 700; }
        .empty { color: var(--muted); }
        .facts { display: grid; grid-template-columns: repeat(auto-fit, minmax(9rem, 1fr)); gap: .75rem; margin: 0; }
        .facts div { background: rgba(0,0,0,.2); border-radius: .75rem; padding: .6rem .8rem; }
        .facts dt { color: var(--muted); font-size: .85rem; }
        .facts dd { margin: 0; font-size: 1.4rem; font-weight: 800; }
        .chart { width: 100%; height: auto; max-height: 12rem; display: block; margin: .5rem 0 1rem; }
        .chart .axis { stroke: rgba(255,255,255,.3); }
        .chart rect.best { fill: var(--gold); }
        .chart rect.daily { fill: var(--mint); }
        .chart text { fill: var(--ink); font-size: 12px; text-anchor: middle; }
        .legend { color: var(--muted); font-size: .85rem; margin: -.5rem 0 1rem; }
        .legend span { display: inline-block; width: .8rem; height: .8rem; border-radius: .2rem; margin: 0 .35rem 0 .75rem; vertical-align: -.05rem; }
        .legend span.best { background: var(--gold); margin-left: 0; }
        .legend span.daily { background: var(--mint); }
        footer { text-align: center; color: var(--muted); font-size: .8rem; padding: 1rem; }
        @media (max-width: 36rem) {
          body { font-size: 15px; }
          main { margin: .5rem; padding: .75rem; border-radius: .75rem; }
          .country { display: none; }
          .brand { font-size: 1.4rem; }
        }
        """;
}
