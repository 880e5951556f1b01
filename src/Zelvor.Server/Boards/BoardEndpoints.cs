/*
 * Serves a board over GET as two lists: its top lines and the lines around the asking install. A
 * token is optional; without one the caller is limited by address, no line is marked as its own
 * and the second list is empty.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zelvor.Server.Http;
using Zelvor.Server.Installs;
using Zelvor.Server.Storage;

namespace Zelvor.Server.Boards;

public static class BoardEndpoints
{
    public static void Map(WebApplication app, ServerOptions options)
    {
        // the token and both parts of the board on one read-only connection: no write lock, two statements for the board
        app.MapGet("/v1/boards/{board}", async (string board, HttpContext context, Database db, InstallTokens tokens, RateLimiter limits) =>
        {
            await using var c = await db.OpenReadAsync(context.RequestAborted);
            var install = await Caller.InstallAsync(context, tokens, required: false, c);
            var subject = install is { } i ? "install:" + i : Caller.Address(context);
            if (!limits.AllowLocal(subject, options.ReadsPerMinute))
                throw Refusal.TooMany("more than " + options.ReadsPerMinute + " reads a minute");
            // Checked after the rate limit, so requests for unknown boards are limited too.
            if (!options.Boards.Contains(board)) throw Refusal.NotFound("no board of that name");
            int top = options.DefaultTop;
            var topText = context.Request.Query["top"].ToString();
            // Digits only: "+5", "-1" and " 5" fail to parse and are refused, as is 0. A missing
            // or empty value keeps DefaultTop.
            if (topText.Length > 0 && (!int.TryParse(topText, NumberStyles.None, CultureInfo.InvariantCulture, out top) || top < 1 || top > options.MaxTop))
                throw Refusal.BadRequest("top must be 1 to " + options.MaxTop);
            var lines = await BoardStore.TopAsync(c, board, top, install, context.RequestAborted);
            // May overlap the top list: at place 3 with Around 2, places 1 to 5 come back if that
            // many exist.
            IReadOnlyList<BoardLine> around = install is { } me ? await BoardStore.AroundAsync(c, board, me, options.Around, context.RequestAborted) : [];
            return Results.Json(new
            {
                board,
                top = lines.Select(Line),
                around = around.Select(Line),
            });
        });
    }

    /// <summary>
    /// These property names are the response's JSON keys, so renaming BoardLine's members leaves
    /// clients unaffected.
    /// </summary>
    private static object Line(BoardLine l) => new { rank = l.Rank, name = l.Name, score = l.Score, mine = l.Mine };
}
