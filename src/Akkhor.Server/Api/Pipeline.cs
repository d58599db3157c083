/*
 * Wraps each request in two middlewares whose order matters. The outer one marks the response for
 * RejectionEnvelopes, runs the rest and turns what is thrown into a JSON reply. The inner one caps
 * the body, checks the access key and, on the way back, fills empty 404 and 405 API replies. Since
 * the inner one runs inside the outer one's try, its oversize exception and those of the endpoints
 * end in the same catch blocks. Replies made here go through WriteAsync, which does nothing once
 * the response has started.
 */
using Akkhor.Server.Security;
using Akkhor.Server.Storage;

namespace Akkhor.Server.Api;

/// <summary>What every request passes through: failures as JSON envelopes (never a stack trace),
/// body size caps, the access key on the API, and JSON bodies for empty API error replies.</summary>
internal static class Pipeline
{
    public static void Configure(WebApplication app, AkkhorOptions options)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Akkhor.Requests");
        var quiet = app.Services.GetRequiredService<RepeatedLogLines>();
        var accessKey = new KeyCheck(options.AccessKey);

        app.Use(async (http, next) =>
        {
            // Registers an OnStarting callback, so it must come before anything can start the
            // response. Without the mark, an empty-bodied error from the app would be taken for
            // one Kestrel made itself.
            RejectionEnvelopes.MarkAppResponse(http);
            try
            {
                await next(http);
            }
            catch (BadInputException e)
            {
                await WriteAsync(http, Reply.Error(e.Status, e.UserMessage, e.Message));
            }
            catch (BadHttpRequestException e)
            {
                // Only 413 keeps its status; any other, such as a 408 for a body that arrives too
                // slowly, goes out as 400.
                var status = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? e.StatusCode : StatusCodes.Status400BadRequest;
                await WriteAsync(http, status == StatusCodes.Status413PayloadTooLarge
                    ? Reply.Error(status, "The request is too large.", "request body over the size limit")
                    : Reply.Error(status, "The request could not be read.", "malformed request"));
            }
            catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
            {
                // The client went away; nothing to answer.
            }
            catch (Exception e) when (Database.IsBusy(e))
            {
                // Out of database connections, or the database is starting: come back shortly.
                if (quiet.Allow("database-busy", out var skipped))
                    log.LogWarning("Request {Method} {Path} answered 503, the database is busy: {Error}; {Skipped} more such lines left out",
                        http.Request.Method, http.Request.Path.Value, e.Message, skipped);
                // Headers are read-only once the response has started; setting one then would
                // throw out of this catch block.
                if (!http.Response.HasStarted) http.Response.Headers.RetryAfter = "2";
                await WriteAsync(http, Reply.Error(StatusCodes.Status503ServiceUnavailable,
                    "The server is busy. Please try again in a moment.", "database busy"), keepHeaders: true);
            }
            catch (Exception e)
            {
                // The path is logged, never the body or the headers (they hold passwords and tokens).
                if (quiet.Allow("request-failed", out var skipped))
                    log.LogError(e, "Request {Method} {Path} failed; {Skipped} more such lines left out", http.Request.Method, http.Request.Path.Value, skipped);
                await WriteAsync(http, Reply.Error(StatusCodes.Status500InternalServerError,
                    "Something went wrong on our side. Please try again.", "internal error"));
            }
        });

        app.Use(async (http, next) =>
        {
            var path = http.Request.Path;
            var isCompare = path.StartsWithSegments("/compare");
            var limit = isCompare ? options.MaxCompareBodyBytes : options.MaxApiBodyBytes;
            // A chunked request has no Content-Length, and null > limit is false, so it gets past
            // this check; the cap set on the next line then applies while its body is read.
            if (http.Request.ContentLength > limit) throw Input.TooLarge();
            Input.LimitBody(http, limit);

            if (path.StartsWithSegments(EndpointPaths.Prefix) &&
                !accessKey.Matches(http.Request.Headers["acm"].FirstOrDefault()))
            {
                await WriteAsync(http, Reply.Error(StatusCodes.Status401Unauthorized, "Access denied.", "missing or wrong access key"));
                return;
            }
            await next(http);

            // Routing answers unknown paths and wrong methods with an empty body; API callers get JSON.
            if (!http.Response.HasStarted && http.Response.ContentLength is null or 0 && path.StartsWithSegments(EndpointPaths.Prefix) &&
                http.Response.StatusCode is StatusCodes.Status404NotFound or StatusCodes.Status405MethodNotAllowed)
            {
                // A GET on the import path, which is mapped for POST, arrives here as an empty
                // 405.
                var status = http.Response.StatusCode;
                await WriteAsync(http, Reply.Error(status, status == 404 ? "Not found." : "Method not allowed.",
                    status == 404 ? "no such endpoint" : "wrong method for this endpoint"));
            }
        });
    }

    private static async Task WriteAsync(HttpContext http, IResult result, bool keepHeaders = false)
    {
        if (http.Response.HasStarted) return;
        // Clear resets the status and drops every header, so Retry-After is saved first. Even with
        // keepHeaders it is the only header put back.
        var retry = http.Response.Headers.RetryAfter;
        http.Response.Clear();
        if (keepHeaders) http.Response.Headers.RetryAfter = retry;
        await result.ExecuteAsync(http);
    }
}
