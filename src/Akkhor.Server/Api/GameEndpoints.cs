using Akkhor.Server.Storage;
using Microsoft.Extensions.Options;

namespace Akkhor.Server.Api;

/// <summary>Question sets, progress import and the leaderboards.</summary>
internal static class GameEndpoints
{
    public const int MaxQuestionStage = 10;
    public const int MaxQuestionSet = 3;
    public const int MaxQuestionLevel = 1000;

    public static void Map(RouteGroupBuilder api)
    {
        // The store and the options are singletons, taken once here: asking the request for them
        // would open a service scope on every request.
        var services = ((IEndpointRouteBuilder)api).ServiceProvider;
        var store = services.GetRequiredService<AkkhorStore>();
        var options = services.GetRequiredService<IOptions<AkkhorOptions>>();
        api.MapGet(EndpointPaths.GameData + "/{stage}/{set}/{level}", (RequestDelegate)(http =>
        {
            var values = http.Request.RouteValues;
            var reply = QuestionSet(http, values["stage"] as string ?? "", values["set"] as string ?? "", values["level"] as string ?? "", store);
            return reply.IsCompletedSuccessfully ? reply.Result.ExecuteAsync(http) : Send(reply, http);
        }));
        api.MapPost(EndpointPaths.ImportProgress, Run(http => ImportProgress(http, store, options)));
        api.MapGet(EndpointPaths.Leaderboard, Run(http => Leaderboard(http, store, options)));

        static async Task Send(ValueTask<IResult> reply, HttpContext http) => await (await reply).ExecuteAsync(http);
        static RequestDelegate Run(Func<HttpContext, Task<IResult>> handler) => async http => await (await handler(http)).ExecuteAsync(http);
    }

    private static ValueTask<IResult> QuestionSet(HttpContext http, string stage, string set, string level, AkkhorStore store)
    {
        if (!int.TryParse(stage, out var st) || !int.TryParse(set, out var se) || !int.TryParse(level, out var lv) ||
            st is < 1 or > MaxQuestionStage || se is < 1 or > MaxQuestionSet || lv is < 1 or > MaxQuestionLevel)
        {
            return ValueTask.FromResult(Reply.Envelope(StatusCodes.Status404NotFound, "No such question set.",
                $"stage must be 1-{MaxQuestionStage}, set 1-{MaxQuestionSet}, level 1-{MaxQuestionLevel}",
                w => { w.WriteStartArray("data"); w.WriteEndArray(); }));
        }
        var reading = store.GetQuestionSetAsync(st, se, lv, http.RequestAborted);
        // most requests find the set read already: answered with no task and no new reply object
        return reading.IsCompletedSuccessfully
            ? ValueTask.FromResult(QuestionReply((st, se, lv), reading.Result))
            : Await(reading, (st, se, lv));

        static async ValueTask<IResult> Await(ValueTask<string?> reading, (int, int, int) key) => QuestionReply(key, await reading);
    }

    /// <summary>
    /// The same set is asked for by every player of a level: its reply is written once and sent
    /// again while the store hands out the same text.
    /// </summary>
    private static IResult QuestionReply((int, int, int) key, string? json)
    {
        if (QuestionReplies.TryGetValue(key, out var known) && ReferenceEquals(known.Json, json)) return known.Reply;
        // A stage without content for the level answers with an empty list; the game reads that as "not available".
        var body = Reply.RenderOk("", json == null ? "no questions for this stage, set and level" : "questions", w =>
        {
            w.WritePropertyName("data");
            if (json == null) { w.WriteStartArray(); w.WriteEndArray(); }
            else w.WriteRawValue(json, skipInputValidation: true);
        });
        var reply = Reply.Rendered(StatusCodes.Status200OK, body);
        QuestionReplies[key] = (json, reply);
        return reply;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int, int), (string? Json, IResult Reply)> QuestionReplies = new();

    private static async Task<IResult> ImportProgress(HttpContext http, AkkhorStore store, IOptions<AkkhorOptions> options)
    {
        var session = await Auth.SessionAsync(http, store);
        if (session == null) return Reply.Unauthorized();

        // The body is JSON whatever content type (if any) came with it.
        var body = await Input.BodyAsync(http.Request, options.Value.MaxApiBodyBytes);
        var errors = new Errors();
        var record = ProgressJson.Parse(body, errors);
        if (record == null) return Reply.Invalid(errors, "progress record rejected");

        // Only the session's own player is written, whatever "UUID" the body names.
        var withinLimits = await store.MergeProgressAsync(session.PlayerId, record, options.Value.Progress, http.RequestAborted);
        var merged = await store.GetProgressAsync(session.PlayerId, http.RequestAborted);
        var guardianId = session.Kind == "guardian" ? session.AccountId : session.GuardianId;
        return Reply.Ok("Progress saved.", withinLimits ? "progress merged" : "progress merged; values over what the stages award were held back", w => ProgressJson.WriteGameData(w, "data", merged, guardianId, session.PlayerId));
    }

    private static async Task<IResult> Leaderboard(HttpContext http, AkkhorStore store, IOptions<AkkhorOptions> options)
    {
        var board = http.Request.Query["leaderboard"].ToString();
        if (board is not ("total_score" or "xp"))
            return Reply.Error(StatusCodes.Status422UnprocessableEntity, "Unknown leaderboard.", "leaderboard must be total_score or xp");
        var rows = await store.LeaderboardAsync(board == "xp", Math.Clamp(options.Value.LeaderboardSize, 1, 1000), http.RequestAborted);
        return Reply.Ok("", board + " leaderboard", w =>
        {
            w.WriteStartArray("data");
            // Only what the board shows: a student's user name (never the real name), a guardian's
            // name (guardians have no user name), and the one value the board ranks by.
            foreach (var r in rows)
            {
                w.WriteStartObject();
                w.WriteNumber("Rank", r.Rank);
                w.WriteNumber("UUID", r.PlayerId);
                if (r.Username != null) w.WriteString("Username", r.Username);
                else w.WriteString("Name", r.Name);
                if (board == "xp") w.WriteNumber("xp", r.Xp);
                else w.WriteNumber("Total_score", r.TotalScore);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }
}
