/*
 * Takes batches of analytics events from an install over POST and hands them to AnalyticsStore.
 * The token, the rate limit, the body's size and the shape of every event are checked before the
 * store is called, so one malformed event refuses the whole batch. Repeats are dropped twice:
 * within the batch here, and against stored events in the store.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zelvor.Server.Http;
using Zelvor.Server.Installs;

namespace Zelvor.Server.Analytics;

public static class AnalyticsEndpoints
{
    public static void Map(WebApplication app, ServerOptions options)
    {
        // write-only: no endpoint reads analytics back, an install's or anyone else's
        app.MapPost("/v1/analytics", async (HttpContext context, InstallTokens tokens, RateLimiter limits, AnalyticsStore store) =>
        {
            long install = (await Caller.InstallAsync(context, tokens, required: true))!.Value;
            if (!await limits.AllowSharedAsync("install:" + install, options.WritesPerMinute, context.RequestAborted))
                throw Refusal.TooMany("more than " + options.WritesPerMinute + " posts a minute");
            using var doc = await BoundedJson.ReadObjectAsync(context.Request, options.MaxAnalyticsBodyBytes);
            if (!doc.RootElement.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
                throw Refusal.BadRequest("\"events\" must be a list");
            if (list.GetArrayLength() == 0 || list.GetArrayLength() > options.MaxEventsPerBatch)
                throw Refusal.BadRequest("a batch holds 1 to " + options.MaxEventsPerBatch + " events");
            var events = new List<(string, string)>();
            var seen = new HashSet<string>();
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) throw Refusal.BadRequest("an event is not a JSON object");
                var id = BoundedJson.Id(e, "id");
                // The event's own JSON text is stored, not a rewritten form, so fields unknown
                // here are kept.
                var raw = e.GetRawText();
                if (raw.Length > options.MaxEventBytes) throw Refusal.TooLarge("an event larger than " + options.MaxEventBytes + " bytes");
                // The first event with an id wins; later ones in the batch are dropped even if
                // their bodies differ.
                if (seen.Add(id)) events.Add((id, raw));
            }
            // Null means the day's budget would be passed and the batch was rolled back.
            var (stored, duplicates) = await store.StoreAsync(install, events, options.AnalyticsBytesPerInstallPerDay, context.RequestAborted)
                ?? throw Refusal.TooMany("more than " + options.AnalyticsBytesPerInstallPerDay / 1024 + " KB of analytics a day");
            // Ten events sent, two repeating ids in the batch and three already stored, give
            // stored 5 and duplicates 3 + 2 = 5, adding up to the ten sent.
            return Results.Json(new { stored, duplicates = duplicates + (list.GetArrayLength() - events.Count) });
        });
    }
}
