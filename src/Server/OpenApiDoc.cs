/*
 * Registers the OpenAPI document "v1" with three transformers that fill in what the route
 * definitions leave out. The document transformer writes the title, the description and the bearer
 * scheme. The operation transformer works out from a call's metadata, parameters and body which
 * failures it can give, then describes each with a text from the shared table and a reference to
 * one common error schema. The schema transformer and the two Limit overloads add bounds to body
 * fields and query parameters by matching their names, so a renamed field or parameter must be
 * renamed there too.
 */
using System.Globalization;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.OpenApi;
using Zephra.Contracts;

namespace Zephra.Server;

/// <summary>
/// The OpenAPI document at /v1/openapi.json, made from the routes and finished here with what the framework cannot
/// see: the bearer scheme on every call that needs a ticket (all but those marked AllowAnonymous), every answer a
/// call can give besides its own (refusals by the limits, the framework and the database), and the length, count
/// and page limits of its fields.
/// </summary>
public static class OpenApiDoc
{
    /// <summary>
    /// Key of the scheme in the document's components. The operations' security references look it
    /// up by this key, while the HTTP scheme name is written separately as a literal.
    /// </summary>
    public const string BearerScheme = "bearer";

    /// <summary>The liveness probe answers without the database, so it never gives 503.</summary>
    private const string LiveRoute = "v1/health/live";

    /// <summary>
    /// Besides giving the texts, this table decides which statuses are described: a status without
    /// an entry is left as the route declared it. 413 is absent because its text needs the
    /// configured body limit and is added for each operation.
    /// </summary>
    private static readonly Dictionary<int, string> Answers = new()
    {
        [400] = "The request is not valid: a field that is missing, of the wrong type or out of range (named in errorDetails), or a body that is not this call's JSON.",
        [401] = "No session ticket, or one that is unknown, revoked or expired: log in again.",
        [404] = "No such player, friend code or call.",
        [405] = "This path does not take the request's method.",
        [415] = "The body is not JSON (Content-Type: application/json).",
        [429] = "Too many requests from this address or with this ticket; wait the seconds Retry-After gives.",
        [431] = "The request's headers are larger than 16 KiB.",
        [500] = "The server could not answer this call; the cause is in the server's log.",
        [503] = "The database cannot be reached; try again after the seconds Retry-After gives.",
    };

    public static void AddServerOpenApi(this IServiceCollection services, ServerOptions options) =>
        services.AddOpenApi("v1", o =>
        {
            o.AddDocumentTransformer((doc, _, _) =>
            {
                doc.Info.Title = "zephra-server";
                doc.Info.Description = "The online leaderboard of Zephra. Calls after a login carry \"Authorization: Bearer <session ticket>\". "
                    + "Every failure answers {\"error\", \"httpCode\", \"errorMessage\", \"errorDetails\"}. "
                    + $"Request bodies are JSON of at most {options.MaxBodyBytes} bytes; headers at most 16 KiB.";
                doc.Components ??= new OpenApiComponents();
                // Only a missing dictionary is created, so schemes already registered are kept.
                doc.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
                doc.Components.SecuritySchemes[BearerScheme] = new OpenApiSecurityScheme
                {
                    Type = SecuritySchemeType.Http,
                    Scheme = "bearer",
                    Description = "The session ticket a login answers (valid for TicketHours), or for the social calls the social access token.",
                };
                return Task.CompletedTask;
            });
            o.AddOperationTransformer(async (op, context, ct) =>
            {
                // The flags come from the endpoint's own metadata, so marking a route anonymous or
                // unlimited changes its documented answers with no edit here.
                var metadata = context.Description.ActionDescriptor.EndpointMetadata;
                bool anonymous = metadata.OfType<IAllowAnonymous>().Any();
                bool limited = !metadata.OfType<DisableRateLimitingAttribute>().Any();
                bool body = op.RequestBody != null;
                // These three are listed for every call; the lines below add the ones that depend
                // on the call.
                var statuses = new List<int> { 405, 431, 500 };
                if (body) statuses.AddRange([400, 413, 415]);
                // A parameter can fail to convert even when the call has no body. Adding 400 twice
                // does no harm, since duplicates are removed below.
                if (op.Parameters is { Count: > 0 }) statuses.Add(400);
                if (!anonymous) statuses.Add(401);
                if (limited) statuses.Add(429);
                // The relative path has no leading slash, which is why LiveRoute is written
                // without one.
                if (!string.Equals(context.Description.RelativePath, LiveRoute, StringComparison.OrdinalIgnoreCase)) statuses.Add(503);

                op.Responses ??= new OpenApiResponses();
                var error = await ErrorSchema(context, ct);
                // A copy, so that the static table stays unchanged when the limit from the options
                // is added.
                var answers = new Dictionary<int, string>(Answers) { [413] = $"The body is larger than {options.MaxBodyBytes} bytes (MaxBodyBytes)." };
                // Statuses the route declared are merged in, so a declared 404 gets the shared
                // text too. A key that is not a number, such as "default", becomes 0 and drops out
                // for want of a text. For an anonymous, rate-limited POST with a body that
                // declares 200 and 409, the loop writes 400, 405, 413, 415, 429, 431, 500 and 503,
                // and leaves 200 and 409 as they were.
                foreach (var status in statuses.Concat(op.Responses.Keys.Select(k => int.TryParse(k, out var s) ? s : 0)).Where(answers.ContainsKey).Distinct().Order())
                {
                    var key = status.ToString(CultureInfo.InvariantCulture);
                    var answer = new OpenApiResponse
                    {
                        Description = answers[status],
                        Content = new Dictionary<string, OpenApiMediaType> { ["application/json"] = new() { Schema = error } },
                    };
                    if (status is 429 or 503)
                        answer.Headers = new Dictionary<string, IOpenApiHeader>
                        {
                            ["Retry-After"] = new OpenApiHeader { Description = "Seconds to wait before trying again.", Schema = new OpenApiSchema { Type = JsonSchemaType.Integer } },
                        };
                    // Replaces any response the route declared for this status.
                    op.Responses[key] = answer;
                }
                if (!anonymous)
                    op.Security = [new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(BearerScheme, context.Document)] = [] }];

                // Only inline schemas match; a reference is skipped, because the limits are
                // written into the schema object itself.
                foreach (var p in op.Parameters ?? [])
                    if (p is OpenApiParameter { Name: { } name, Schema: OpenApiSchema schema }) Limit(name, schema);
            });
            o.AddSchemaTransformer((schema, context, _) =>
            {
                // JsonPropertyInfo is null for a schema that is not a property's, such as a whole
                // request body; those have no limits to add.
                if (context.JsonPropertyInfo is { } p) Limit(p.DeclaringType, p.Name, schema);
                return Task.CompletedTask;
            });
        });

    /// <summary>A reference to the error shape's schema, added to the components if no call named it yet.</summary>
    private static async Task<IOpenApiSchema> ErrorSchema(Microsoft.AspNetCore.OpenApi.OpenApiOperationTransformerContext context, CancellationToken ct)
    {
        const string name = nameof(PlayFabError);
        var doc = context.Document ?? throw new InvalidOperationException("The OpenAPI document is not being built.");
        // Comparing with true also covers components or schemas that are still null.
        if (doc.Components?.Schemas?.ContainsKey(name) != true)
            doc.AddComponent(name, await context.GetOrCreateSchemaAsync(typeof(PlayFabError), null, ct));
        return new OpenApiSchemaReference(name, doc);
    }

    /// <summary>
    /// Goes by name alone, so a parameter called "statistic" gets the same bounds on every call.
    /// Names not listed pass unchanged.
    /// </summary>
    private static void Limit(string parameter, OpenApiSchema schema)
    {
        switch (parameter)
        {
            case "statistic":
                Length(schema, 1, BackendRules.MaxStatisticName);
                break;
            case "startPosition":
                schema.Minimum = "0";
                schema.Description = "The first position of the page; 0 is the top.";
                break;
            case "maxResultsCount":
                schema.Minimum = "0";
                schema.Maximum = BackendRules.MaxPage.ToString(CultureInfo.InvariantCulture);
                schema.Description = $"Rows of the page; {BackendRules.DefaultPage} when not given.";
                break;
        }
    }

    private static void Limit(Type type, string property, OpenApiSchema schema)
    {
        // The declaring type must match too, so a property of the same name elsewhere is
        // untouched. Case is ignored because the name is the JSON one, which may be "displayName"
        // for DisplayName.
        bool Is<T>(string name) => type == typeof(T) && string.Equals(property, name, StringComparison.OrdinalIgnoreCase);
        if (Is<UpdateUserTitleDisplayNameRequest>(nameof(UpdateUserTitleDisplayNameRequest.DisplayName)))
        {
            Length(schema, BackendRules.MinDisplayName, BackendRules.MaxDisplayName);
            schema.Description = "Counted in characters as a reader sees them; unique among players.";
        }
        else if (Is<StatisticUpdate>(nameof(StatisticUpdate.StatisticName)))
            Length(schema, 1, BackendRules.MaxStatisticName);
        else if (Is<UpdatePlayerStatisticsRequest>(nameof(UpdatePlayerStatisticsRequest.Statistics)))
        {
            // Counts the updates in the array; the length of each statistic's name is limited by
            // the branch above.
            schema.MinItems = 1;
            schema.MaxItems = BackendRules.MaxStatisticsPerCall;
        }
        else if (Is<AddFriendRequest>(nameof(AddFriendRequest.FriendCode)))
            schema.Description = "Eight letters and digits such as ABCD-EFGH; case, spaces and the dash do not matter.";
        else if (Is<SocialAccountRequest>(nameof(SocialAccountRequest.Name)))
        {
            // The 40 is written here rather than taken from BackendRules, so changing a constant
            // there does not move it.
            Length(schema, 1, 40);
            schema.Description = "Needed the first time this device logs in.";
        }
    }

    private static void Length(OpenApiSchema schema, int min, int max)
    {
        schema.MinLength = min;
        schema.MaxLength = max;
    }
}
