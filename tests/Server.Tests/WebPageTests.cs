/*
 * Fills a server in this process with players and scores through its HTTP calls, then checks the
 * web pages it serves. The first test reads pages with a plain HTTP client, for status, headers,
 * escaping and how long a page is kept. The second drives Chromium through the links and tables at
 * desktop and phone sizes. Both set a ManualClock, which decides which daily board is open and
 * when a kept page has aged out, so the order of clock moves and posts matters. Player signs a
 * device in, names it and posts through Post; the id it returns is the one in the address of that
 * player's page.
 */
using Microsoft.Playwright;
using Xunit.Abstractions;
using Zephra.Contracts;

namespace Server.Tests;

/// <summary>The boards' web pages, over HTTP and in a real browser (the system's Chromium).</summary>
public sealed class WebPageTests(ITestOutputHelper output)
{
    // As long as a display name may be; it would open a dialog if it ever ran.
    private const string Scripted = "<script>alert(1)</script>";

    /// <summary>
    /// Midday on 2 January 2030, so moving the clock a few seconds cannot cross into another day.
    /// Today's board is 2030-01-02 and yesterday's 2030-01-01.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2030, 1, 2, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task PagesEscapeNamesAndAreKeptAFewSeconds()
    {
        var clock = new ManualClock();
        clock.Set(Noon);
        await using var server = await ServerHost.Start(settings: ServerHost.PostedScoresRank, clock: clock);
        var eve = await Player(server, "device-eve", Scripted, ("Highest", 30));
        await Player(server, "device-tom", "Tom & \"Jerry\"", ("Highest", 20));

        // This request makes the page that is then kept; the clock stands still until the test
        // advances it.
        var first = await Get(server, "/");
        Assert.Equal(200, first.Status);
        Assert.Equal("text/html; charset=utf-8", first.Type);
        Assert.Equal("public, max-age=5", first.Cache);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;</a>", first.Body, StringComparison.Ordinal);
        Assert.Contains(">Tom &amp; &quot;Jerry&quot;</a>", first.Body, StringComparison.Ordinal);
        // This holds only while the page has no script element of its own.
        Assert.DoesNotContain("<script", first.Body, StringComparison.OrdinalIgnoreCase);

        // A score posted meanwhile shows once the kept page has aged out.
        await Player(server, "device-finn", "Finn", ("Highest", 50));
        // Four seconds is inside the max-age of 5, so the body must be the same although Finn's 50
        // would now lead. One second more makes exactly 5, and the page is made anew.
        clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal(first.Body, (await Get(server, "/")).Body);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Contains(">Finn</a>", (await Get(server, "/")).Body, StringComparison.Ordinal);

        var player = await Get(server, "/player/" + eve);
        Assert.Equal(200, player.Status);
        Assert.DoesNotContain("<script", player.Body, StringComparison.OrdinalIgnoreCase);
        // In order: an unknown id, an id that decodes to markup, tomorrow's board, a word that is
        // no date, and a day that February does not have. Each must answer an HTML page that does
        // not repeat the markup.
        foreach (var missing in new[] { "/player/NOSUCHPLAYER", "/player/%3Cscript%3E", "/daily/2030-01-03", "/daily/yesterday", "/daily/2030-02-30" })
        {
            var page = await Get(server, missing);
            // Assert.True is used so that a failure names the path.
            Assert.True(page.Status == 404, missing);
            Assert.Equal("text/html; charset=utf-8", page.Type);
            Assert.DoesNotContain("<script", page.Body, StringComparison.OrdinalIgnoreCase);
        }
    }

    [ChromiumFact]
    public async Task TheBoardsReadInABrowserOnADesktopAndAPhone()
    {
        var clock = new ManualClock();
        // The clock starts a day early so that scores for the 1 January board are posted on its
        // own day.
        clock.Set(Noon.AddDays(-1));
        await using var server = await ServerHost.Start(settings: ServerHost.PostedScoresRank, clock: clock);
        // Yesterday: a few daily rounds, posted while that board was open.
        var ids = new Dictionary<string, string>();
        // The place in this list gives the device name, "device-0" to "device-11". Avoid a name of
        // two capital letters: Cells would drop it as a country.
        string[] names = ["Ada", "Bob", "Cyd", "Dee", "Eli", "Fay", "Gus", "Hal", "Ivy", "Joy", "Kit", Scripted];
        // The two boards run in opposite orders, so mixing them up would show. Ada (0) gets 10 and
        // a daily 20; Kit (10) gets 40 and 10; the scripted name (11) gets 43 and 9.
        for (int i = 0; i < names.Length; i++)
            ids[names[i]] = await Player(server, "device-" + i, names[i], ("Highest", 10 + 3 * i), (DailyTowers.Statistic(new DateOnly(2030, 1, 1)), 20 - i));
        clock.Set(Noon);
        // The same device names sign in the same players again, so the board stays at 12 rows.
        // Their new bests are the daily score plus 20: Bob 64, the scripted name 61, Ada 60. Kit's
        // 40 from yesterday comes fourth.
        foreach (var (name, score) in new[] { ("Ada", 40), ("Bob", 44), (Scripted, 41) })
            await Post(server, "device-" + Array.IndexOf(names, name), (DailyTowers.Statistic(new DateOnly(2030, 1, 2)), score), ("Highest", score + 20));

        // The folder is not deleted, so the pictures can be looked at afterwards; its path is
        // written to the test's output.
        var shots = Environment.GetEnvironmentVariable("ZEPHRA_TEST_SHOTS") is { Length: > 0 } d ? Directory.CreateDirectory(d).FullName : Directory.CreateTempSubdirectory("zephra-web-").FullName;
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = ChromiumFactAttribute.Chromium, Headless = true });
        var desktop = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 900 } });
        var baseUrl = server.BaseUrl.ToString().TrimEnd('/');
        var dialogs = new List<string>();
        // With a handler attached, Playwright leaves a dialog open until it is answered, and the
        // page would hang. Dismissing it lets the test go on to the check of the list at the end.
        desktop.Dialog += (_, d) =>
        {
            dialogs.Add(d.Message);
            _ = d.DismissAsync();
        };

        // The best scores: the top rows in order, the scripted name shown as text and never run.
        await desktop.GotoAsync(baseUrl + "/");
        var rows = await desktop.Locator("table.board tbody tr").AllInnerTextsAsync();
        Assert.Equal(12, rows.Count);
        Assert.Equal(["1", "Bob", "64"], Cells(rows[0]));
        Assert.Equal(["2", Scripted, "61"], Cells(rows[1]));
        Assert.Equal(["3", "Ada", "60"], Cells(rows[2]));
        Assert.Equal(["4", "Kit", "40"], Cells(rows[3]));
        Assert.Equal("Best scores · Zephra", await desktop.TitleAsync());
        Assert.Equal(0, await desktop.Locator("body script").CountAsync());
        await desktop.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "best.png"), FullPage = true });

        // A player's page, reached by the name's link.
        await desktop.GetByRole(AriaRole.Link, new() { Name = Scripted, Exact = true }).ClickAsync();
        Assert.EndsWith("/player/" + ids[Scripted], desktop.Url, StringComparison.Ordinal);
        Assert.Equal(Scripted, await desktop.Locator("h1").InnerTextAsync());
        // The best is 41 + 20 = 61, second to Bob's 64, and today's 41 is second to his 44. The
        // chart's four bars are yesterday's 43 and 9 and today's 41 and 61.
        var facts = await desktop.Locator(".facts div").AllInnerTextsAsync();
        Assert.Equal(["Best\n61", "Rank\n#2", "Today's tower\n41 (#2)"], facts.Select(f => f.Replace("\r", "")).ToList());
        Assert.Equal(4, await desktop.Locator("svg.chart rect").CountAsync()); // four rounds posted
        Assert.Equal(Scripted + " · Zephra", await desktop.TitleAsync());
        await desktop.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "player.png"), FullPage = true });

        // The daily tabs: today's board, then yesterday's archive.
        await desktop.GetByRole(AriaRole.Link, new() { NameRegex = new System.Text.RegularExpressions.Regex("^Today") }).ClickAsync();
        Assert.Equal("Daily tower · today, 2 Jan 2030", await desktop.Locator("h1").InnerTextAsync());
        // Only the three who posted today are listed; the other nine have no row.
        Assert.Equal([["1", "Bob", "44"], ["2", Scripted, "41"], ["3", "Ada", "40"]], (await desktop.Locator("table.board tbody tr").AllInnerTextsAsync()).Select(Cells).ToList());
        await desktop.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "today.png"), FullPage = true });
        await desktop.GetByRole(AriaRole.Link, new() { Name = "Yesterday", Exact = true }).ClickAsync();
        Assert.Equal("Daily tower · 1 Jan 2030 (closed)", await desktop.Locator("h1").InnerTextAsync());
        var yesterday = (await desktop.Locator("table.board tbody tr").AllInnerTextsAsync()).Select(Cells).ToList();
        Assert.Equal(12, yesterday.Count);
        // Yesterday's daily scores were 20 - i, from Ada's 20 down to 20 - 11 = 9 for the scripted
        // name.
        Assert.Equal(["1", "Ada", "20"], yesterday[0]);
        Assert.Equal(["12", Scripted, "9"], yesterday[11]);
        await desktop.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "yesterday.png"), FullPage = true });
        Assert.Equal("Daily tower · 1 Jan 2030 (closed) · Zephra", await desktop.TitleAsync());

        // A phone, without script at all: the page fits its width (no sideways scrolling) and drops the country column.
        await using var phoneContext = await browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 390, Height = 844 }, JavaScriptEnabled = false, IsMobile = true, DeviceScaleFactor = 2 });
        var phone = await phoneContext.NewPageAsync();
        await phone.GotoAsync(baseUrl + "/");
        Assert.False(await phone.Locator("th.country").IsVisibleAsync());
        Assert.Equal(["1", "Bob", "64"], Cells((await phone.Locator("table.board tbody tr").AllInnerTextsAsync())[0]));
        await phone.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "phone.png"), FullPage = true });
        // The width is measured by evaluating an expression in the page, so this context has the
        // phone's size but leaves script on.
        await using var measureContext = await browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 390, Height = 844 } });
        var measure = await measureContext.NewPageAsync();
        await measure.GotoAsync(baseUrl + "/player/" + ids[Scripted]);
        Assert.True(await measure.EvaluateAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"), "the player's page scrolls sideways on a phone");
        Assert.Empty(dialogs); // the scripted name never ran on any page
        output.WriteLine($"screenshots in {shots}");
    }

    /// <summary>A row's visible cells, the country left out (it is hidden on a phone).</summary>
    private static List<string> Cells(string row) =>
        row.Split('\t').Select(c => c.Trim()).Where(c => c.Length > 0 && !(c.Length == 2 && c.All(char.IsAsciiLetterUpper))).ToList();

    /// <summary>
    /// Scores are posted one by one in the order given, after the name is set. An answer other than
    /// 200 fails the test at once.
    /// </summary>
    private static async Task<string> Player(ServerHost server, string device, string name, params (string Statistic, int Value)[] scores)
    {
        var login = await server.DeviceLogin(device);
        Assert.Equal(200, (await server.Send(HttpMethod.Put, BackendRoutes.DisplayName, login.SessionTicket, new UpdateUserTitleDisplayNameRequest { DisplayName = name })).Status);
        foreach (var score in scores) await Post(server, device, score);
        return login.PlayFabId;
    }

    /// <summary>
    /// Signs in again for a ticket, so a caller needs only the device name. A mistyped one would
    /// make a new account, as DeviceLogin asks for one to be created. Each statistic goes in a
    /// request of its own.
    /// </summary>
    private static async Task Post(ServerHost server, string device, params (string Statistic, int Value)[] scores)
    {
        var login = await server.DeviceLogin(device);
        foreach (var (statistic, value) in scores)
            Assert.Equal(200, (await server.Send(HttpMethod.Post, BackendRoutes.Statistics, login.SessionTicket,
                new UpdatePlayerStatisticsRequest { Statistics = [new() { StatisticName = statistic, Value = value }] })).Status);
    }

    /// <summary>
    /// Type and Cache are null when the answer lacks that header.
    /// </summary>
    private static async Task<(int Status, string? Type, string? Cache, string Body)> Get(ServerHost server, string path)
    {
        using var response = await server.Http.GetAsync(path.TrimStart('/'));
        return ((int)response.StatusCode, response.Content.Headers.ContentType?.ToString(), response.Headers.CacheControl?.ToString(), await response.Content.ReadAsStringAsync());
    }
}

/// <summary>A test that needs the system's Chromium (Debian's "chromium" package); skipped, saying why, where it is missing.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    /// <summary>
    /// Both the check below and the browser launch use this path, so the browser looked for is the
    /// one run.
    /// </summary>
    public const string Chromium = "/usr/bin/chromium";

    /// <summary>
    /// Skip stays null when the file exists, and xunit then runs the test.
    /// </summary>
    public ChromiumFactAttribute()
    {
        if (!File.Exists(Chromium)) Skip = $"No Chromium at {Chromium}: install Debian's package (apt-get install chromium; .ci/run does).";
    }
}
