/*
 * Compares a running server's OpenAPI document with what its routes really answer, once per
 * storage engine. The check reads the document from the server, turns each path and method into an
 * operation, and calls them all in several wrong ways, then tries parameters at the edges of their
 * stated limits. Each answer goes into one shared list with the reason for the call. The list is
 * compared with the documented answers only after a second server, its call budget spent, has
 * added its own.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Zephra.Contracts;

namespace Server.Tests;

/// <summary>
/// The OpenAPI document against the running routes: every operation is called the ways a client can get it wrong
/// (no ticket, another method, a body too large or not JSON, headers too large, too many calls, values past the
/// limits the document gives), and every answer the server gives must be one the document lists for it.
/// </summary>
public sealed class OpenApiTests
{
    /// <summary>
    /// The 405 check picks from these a method the path does not document, so one must stay free on
    /// every path: with all five documented, First would throw.
    /// </summary>
    private static readonly HttpMethod[] Methods = [HttpMethod.Get, HttpMethod.Post, HttpMethod.Put, HttpMethod.Delete, HttpMethod.Patch];

    [Fact]
    public Task TheDocumentListsEveryAnswerEachRouteGivesOnSqlite() => Check(null);

    [PostgresFact]
    public async Task TheDocumentListsEveryAnswerEachRouteGivesOnPostgres()
    {
        await using var db = await Postgres.Create();
        await Check(db.ConnectionString);
    }

    private sealed record Operation(HttpMethod Method, string Path, JsonElement Json)
    {
        /// <summary>
        /// Status codes stay strings, as the document keys them, and are later looked up by exact
        /// text: a 404 is covered only by a "404" entry, not by "default" or a range such as "4XX".
        /// </summary>
        public IReadOnlySet<string> Answers => Json.GetProperty("responses").EnumerateObject().Select(r => r.Name).ToHashSet();

        /// <summary>
        /// Only the operation's own security list is read; a requirement stated once at the
        /// document's root would count as no ticket needed.
        /// </summary>
        public bool NeedsTicket => Json.TryGetProperty("security", out var s) && s.EnumerateArray().Any(r => r.TryGetProperty("bearer", out _));

        public bool HasBody => Json.TryGetProperty("requestBody", out _);

        /// <summary>The body's media type the call takes (JSON, or a file's bytes).</summary>
        public string ContentType => HasBody && Json.GetProperty("requestBody").TryGetProperty("content", out var c) && c.EnumerateObject().FirstOrDefault() is { Name: { Length: > 0 } type } ? type : "application/json";

        /// <summary>The path with its placeholder filled in (a statistic the game uses, else any id).</summary>
        public string Url => Path.Contains("{statistic}", StringComparison.Ordinal) ? BackendRoutes.With(Path, "Highest") : Path.Contains('{') ? BackendRoutes.With(Path, "someone") : Path;

        public override string ToString() => $"{Method} {Path}";
    }

    private static async Task Check(string? postgres)
    {
        await using var server = await ServerHost.Start(postgres);
        var (status, body) = await server.Send(HttpMethod.Get, BackendRoutes.OpenApi, null);
        Assert.Equal(200, status);
        using var doc = JsonDocument.Parse(body);
        var root = doc.RootElement;
        // OpenAPI writes methods in small letters, such as "get", hence the upper-casing. Each
        // member under a path becomes an operation, so the paths must hold nothing but methods.
        var operations = root.GetProperty("paths").EnumerateObject()
            .SelectMany(p => p.Value.EnumerateObject().Select(m => new Operation(new HttpMethod(m.Name.ToUpperInvariant()), p.Name, m.Value.Clone()))).ToList();

        var bearer = root.GetProperty("components").GetProperty("securitySchemes").GetProperty("bearer");
        Assert.Equal(("http", "bearer"), (bearer.GetProperty("type").GetString(), bearer.GetProperty("scheme").GetString()));

        var seen = new List<(Operation Op, int Status, string Why)>();
        // Sends one request and records its status with the reason. The default body is set before
        // shape runs, so shape can replace it or add headers. The leading slash is cut so that the
        // path resolves relative to the client's base address.
        async Task<int> Call(Operation op, string why, Action<HttpRequestMessage>? shape = null, HttpMethod? method = null, string? url = null)
        {
            using var request = new HttpRequestMessage(method ?? op.Method, (url ?? op.Url).TrimStart('/'));
            if (op.HasBody) request.Content = new StringContent("{}", Encoding.UTF8, op.ContentType);
            shape?.Invoke(request);
            using var response = await server.Http.SendAsync(request);
            seen.Add((op, (int)response.StatusCode, why));
            return (int)response.StatusCode;
        }

        foreach (var op in operations)
        {
            // The document's bearer scheme is exactly the calls that refuse a caller without a ticket.
            int anonymous = await Call(op, "no ticket");
            // Both directions count: a documented ticket the route does not ask for fails just as
            // a 401 on an open call does. Another status, such as a 400, passes here and is
            // compared with the listed answers later.
            Assert.True(op.NeedsTicket == (anonymous == 401), $"{op}: answers {anonymous} without a ticket, the document says it {(op.NeedsTicket ? "needs" : "does not need")} one");

            // Another documented method on the same path would reach a real route and not give
            // 405. A path with GET and PUT, for example, is tried with POST, the first one free.
            var taken = operations.Where(o => o.Path == op.Path).Select(o => o.Method).ToHashSet();
            Assert.Equal(405, await Call(op, "another method", method: Methods.First(m => !taken.Contains(m))));
            Assert.Equal(431, await Call(op, "large headers", r => r.Headers.Add("X-Padding", new string('p', 20_000))));
            if (op.HasBody)
            {
                // The body is well-formed JSON of 70,008 bytes under the operation's own media
                // type, so size is the only thing meant to be wrong with it.
                Assert.Equal(413, await Call(op, "large body", r => r.Content = new StringContent("{\"x\":\"" + new string('x', 70_000) + "\"}", Encoding.UTF8, op.ContentType)));
                Assert.Equal(415, await Call(op, "not JSON", r => r.Content = new StringContent("{}", Encoding.UTF8, "text/plain")));
            }
        }

        // The page and length limits the document gives are the ones the server keeps.
        var me = await server.DeviceLogin("device-limits");
        foreach (var op in operations.Where(o => o.Json.TryGetProperty("parameters", out _)))
            foreach (var p in op.Json.GetProperty("parameters").EnumerateArray())
            {
                var name = p.GetProperty("name").GetString()!;
                var schema = p.GetProperty("schema");
                void Ticket(HttpRequestMessage r) => r.Headers.Authorization = new("Bearer", me.SessionTicket);
                if (schema.TryGetProperty("maximum", out var max))
                {
                    // With a maximum of 100, for instance, 100 must answer 200 and 101 must answer
                    // 400, which pins the limit from both sides.
                    int m = max.GetInt32();
                    Assert.Equal(200, await Call(op, $"{name} at its maximum", Ticket, url: $"{op.Url}?{name}={m}"));
                    Assert.Equal(400, await Call(op, $"{name} past its maximum", Ticket, url: $"{op.Url}?{name}={m + 1}"));
                }
                if (schema.TryGetProperty("minimum", out var min))
                    Assert.Equal(400, await Call(op, $"{name} under its minimum", Ticket, url: $"{op.Url}?{name}={min.GetInt32() - 1}"));
                if (schema.TryGetProperty("maxLength", out var length))
                {
                    // One character over the limit. A query parameter is appended to the filled-in
                    // path; any other is taken to be the path's placeholder and replaces it.
                    var tooLong = new string('s', length.GetInt32() + 1);
                    var url = p.GetProperty("in").GetString() == "query" ? $"{op.Url}?{name}={tooLong}" : BackendRoutes.With(op.Path, tooLong);
                    Assert.Equal(400, await Call(op, $"{name} too long", Ticket, url: url));
                }
            }
        Assert.Contains(seen, s => s.Why.EndsWith("past its maximum", StringComparison.Ordinal)); // the board calls have page limits

        var schemas = root.GetProperty("components").GetProperty("schemas");
        int Limit(string type, string property, string keyword) => schemas.GetProperty(type).GetProperty("properties").GetProperty(property).GetProperty(keyword).GetInt32();
        Assert.Equal((BackendRules.MinDisplayName, BackendRules.MaxDisplayName),
            (Limit(nameof(UpdateUserTitleDisplayNameRequest), "displayName", "minLength"), Limit(nameof(UpdateUserTitleDisplayNameRequest), "displayName", "maxLength")));
        Assert.Equal(BackendRules.MaxStatisticName, Limit(nameof(StatisticUpdate), "statisticName", "maxLength"));
        Assert.Equal(BackendRules.MaxStatisticsPerCall, Limit(nameof(UpdatePlayerStatisticsRequest), "statistics", "maxItems"));

        // Too many calls: a server whose address budget is spent refuses every limited call.
        await using (var tight = await ServerHost.Start(postgres, new Dictionary<string, string?> { ["RateLimit:PerAddress"] = "1", ["RateLimit:WindowSeconds"] = "600" }))
        {
            // Uses up the single call the address is allowed. The 600-second window keeps the
            // budget from coming back while the loop runs.
            await tight.Send(HttpMethod.Get, BackendRoutes.Player, null);
            foreach (var op in operations)
            {
                using var request = new HttpRequestMessage(op.Method, op.Url.TrimStart('/'));
                if (op.HasBody) request.Content = new StringContent("{}", Encoding.UTF8, op.ContentType);
                using var response = await tight.Http.SendAsync(request);
                // Recorded and not asserted, since a route without a limit may still answer
                // normally; the check below demands at least one 429 overall.
                seen.Add((op, (int)response.StatusCode, "budget spent"));
            }
        }
        Assert.Contains(seen, s => s is { Status: 429 });

        var missing = seen.Where(s => !s.Op.Answers.Contains(s.Status.ToString(CultureInfo.InvariantCulture)))
            .Select(s => $"{s.Op} answered {s.Status} ({s.Why}) but the document lists {string.Join(",", s.Op.Answers.Order())}").Distinct().ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));

        // Answers that ask the client to wait say how long, and every refusal is in the error shape.
        foreach (var op in operations)
            foreach (var answer in op.Json.GetProperty("responses").EnumerateObject().Where(r => r.Name is "429" or "503"))
                Assert.True(answer.Value.GetProperty("headers").TryGetProperty("Retry-After", out _), $"{op} {answer.Name}");
        Assert.All(operations.Where(o => !o.Path.EndsWith("/live", StringComparison.Ordinal)), op => Assert.Contains("503", op.Answers));
        // The large-header call gave every operation a 431, so this is a refusal each must list,
        // and its schema must be the shared error type.
        Assert.All(operations, op => Assert.Equal("#/components/schemas/PlayFabError",
            op.Json.GetProperty("responses").GetProperty("431").GetProperty("content").GetProperty("application/json").GetProperty("schema").GetProperty("$ref").GetString()));
    }
}
