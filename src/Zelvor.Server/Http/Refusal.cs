/*
 * Turns a request the server will not serve into a JSON error, a log record and, for posted runs,
 * a metric. Code further down the pipeline throws a Refusal made by one of the factories; Handle
 * catches it, along with the framework's own bad-request exceptions, and passes status and reason
 * to Answer. Handle sees only what runs inside next, so it has to come before whatever throws.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Zelvor.Server.Metrics;

namespace Zelvor.Server.Http;

/// <summary>A request the server will not serve: one log line, a 4xx answer, nothing stored.</summary>
public sealed class Refusal(int status, string reason) : Exception(reason)
{
    public int Status { get; } = status;

    /// <summary>
    /// The reason reaches both the client and the log. ServerMetrics.PostRefused maps each status
    /// to a label, 409 to "duplicate" for example; a status it does not list counts as "other".
    /// </summary>
    public static Refusal BadRequest(string reason) => new(StatusCodes.Status400BadRequest, reason);
    public static Refusal Unauthorized(string reason) => new(StatusCodes.Status401Unauthorized, reason);
    public static Refusal TooLarge(string reason) => new(StatusCodes.Status413PayloadTooLarge, reason);
    public static Refusal Forbidden(string reason) => new(StatusCodes.Status403Forbidden, reason);
    public static Refusal Conflict(string reason) => new(StatusCodes.Status409Conflict, reason);
    public static Refusal Unprocessable(string reason) => new(StatusCodes.Status422UnprocessableEntity, reason);
    public static Refusal TooMany(string reason) => new(StatusCodes.Status429TooManyRequests, reason);
    public static Refusal NotFound(string reason) => new(StatusCodes.Status404NotFound, reason);
    /// <summary>Not judged now; the same request later may be (a client keeps it).</summary>
    public static Refusal Unavailable(string reason) => new(StatusCodes.Status503ServiceUnavailable, reason);

    /// <summary>Answers refusals thrown by an endpoint; who asked is named by install number, never by token.</summary>
    public static async Task Handle(HttpContext context, RequestDelegate next)
    {
        try { await next(context); }
        catch (Refusal r) { await Answer(context, r.Status, r.Message); }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        { await Answer(context, e.StatusCode, "body larger than the server takes"); }
        catch (BadHttpRequestException e) { await Answer(context, e.StatusCode, "unreadable request (" + e.Message + ")"); }
    }

    private static async Task Answer(HttpContext context, int status, string reason)
    {
        // The stored id must be a boxed long: 42L gives "install 42", while any other type falls
        // back to the address.
        var who = context.Items.TryGetValue(Caller.InstallKey, out var id) && id is long n ? "install " + n : "address " + context.Connection.RemoteIpAddress;
        var path = context.Request.Path.Value ?? "";
        // The template keeps one log kind per route however the path varies; with no matched
        // endpoint the raw path stands in.
        var route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? path;
        if (context.Request.Method == HttpMethods.Post && route is "/v1/scores" or "/v1/ghosts")
            context.RequestServices.GetRequiredService<ServerMetrics>().PostRefused(status);
        // Logged and counted before the check below, so a refusal that comes too late to be
        // answered is still recorded.
        context.RequestServices.GetRequiredService<RefusalLog>().Refused(context.Request.Method, route, path, who, status, reason);
        // Once the headers are sent the status can no longer change, and Clear would throw.
        if (context.Response.HasStarted) return;
        context.Response.Clear();
        context.Response.StatusCode = status;
        await context.Response.WriteAsJsonAsync(new { error = reason });
    }
}
