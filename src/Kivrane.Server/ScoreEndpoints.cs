/*
 * Serves score boards as plain text over GET, where one path both reads and stores and the query's
 * keys decide which. HandleAsync gets the parsed query from Query, which keeps it in the request's
 * items, then passes it to TopAsync or SubmitAsync. Both answer in "#"-separated records ending in
 * "<br/>", and leave notes that RequestLog writes once the request ends. The rate limiter calls
 * IsSubmission too, so limiting and handling agree on what a submission is.
 */
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Kivrane.Server;

/// <summary>The score host: top ten and submissions share one address, as the game expects.</summary>
public static class ScoreEndpoints
{
    public const string TopTenPath = "/score/TopTenScore.aspx";
    private const string TextType = "text/plain; charset=utf-8";
    /// <summary>
    /// One of these keys is enough: a query with Score but no junk is refused as a submission, not
    /// answered with a board.
    /// </summary>
    private static readonly string[] SubmissionKeys = ["Name", "Country", "Score", "junk"];

    public static void Map(WebApplication app)
    {
        app.MapGet(TopTenPath, HandleAsync);
        app.MapGet("/healthz", async (IScoreStore store, CancellationToken ct) =>
            await store.IsHealthyAsync(ct) ? Results.Text("ok", TextType) : Results.StatusCode(503));
    }

    /// <summary>The parsed query, kept on the request so the limiter and the handler read it once.</summary>
    public static QueryText Query(HttpContext ctx)
    {
        if (ctx.Items[typeof(QueryText)] is QueryText q) return q;
        q = new QueryText(ctx.Request.QueryString.Value);
        ctx.Items[typeof(QueryText)] = q;
        return q;
    }

    /// <summary>
    /// The limiter asks this of requests to other paths too, so the path is tested before the query
    /// is parsed.
    /// </summary>
    public static bool IsSubmission(HttpContext ctx) =>
        ctx.Request.Path.Equals(TopTenPath, StringComparison.OrdinalIgnoreCase)
        && SubmissionKeys.Any(Query(ctx).Has);

    private static async Task<IResult> HandleAsync(HttpContext ctx, IScoreStore store, ScoreRules rules, CancellationToken ct)
    {
        var q = Query(ctx);
        var gameCode = q.Get("Gamecode");
        // An invalid code is replaced by a fixed word, which keeps arbitrary client text out of
        // the log line.
        RequestLog.Note(ctx, "game", ScoreRules.IsValidGameCode(gameCode) ? gameCode : "(invalid)");
        return IsSubmission(ctx) ? await SubmitAsync(ctx, q, gameCode, store, rules) : await TopAsync(ctx, q, gameCode, store, ct);
    }

    private static async Task<IResult> TopAsync(HttpContext ctx, QueryText q, string? gameCode, IScoreStore store, CancellationToken ct)
    {
        if (!ScoreRules.IsValidGameCode(gameCode)) return Results.Text("", TextType);
        // NumberStyles.None takes digits only, so "+5", "-1" and " 5" fall back to 10, as do 0 and
        // 101, while 100 is kept.
        int count = int.TryParse(q.Get("ecount"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 100 ? n : 10;
        // Only the exact text "asc" turns the order round; "ASC" or a missing value gives the
        // highest first.
        bool descending = !string.Equals(q.Get("order"), "asc", StringComparison.Ordinal);
        try
        {
            var list = await store.TopAsync(gameCode!, count, descending, ct);
            var sb = new StringBuilder(list.Count * 40);
            foreach (var e in list) sb.Append(e.Name).Append('#').Append(e.Country).Append('#').Append(e.Score).Append("<br/>");
            return Results.Text(sb.ToString(), TextType);
        }
        catch (Exception ex) when (ex is SqliteException or ScoreStoreException)
        {
            RequestLog.Note(ctx, "outcome", "read failed: " + (ex is SqliteException sqlite ? sqlite.SqliteErrorCode.ToString(CultureInfo.InvariantCulture) : ex.Message));
            return Results.StatusCode(503);
        }
    }

    private static async Task<IResult> SubmitAsync(HttpContext ctx, QueryText q, string? gameCode, IScoreStore store, ScoreRules rules)
    {
        // Cleaned before the rules are checked, because a refusal echoes name and country too and
        // a "#" in them would add a field to the record.
        var name = ScoreRules.Clean(q.Get("Name") ?? "", ScoreRules.MaxNameLength);
        var country = ScoreRules.Clean(q.Get("Country") ?? "", ScoreRules.MaxCountryLength);
        bool wellFormed = q.IsWellFormed("Name") && q.IsWellFormed("Country");
        var scoreText = q.Get("Score");
        var refusal = rules.Refusal(gameCode, wellFormed, scoreText, q.Get("junk"), out int score);
        if (refusal is not null)
        {
            RequestLog.Note(ctx, "outcome", "refused: " + refusal);
            // The score is echoed as sent, since it may not be a number: "12#4" comes back as
            // "12_4", with rank 0 marking the refusal.
            var echoed = ScoreRules.Clean(scoreText ?? "", 12);
            return Results.Text(Record(name, country, echoed, 0), TextType);
        }
        try
        {
            // Not tied to the request: once queued, the write goes ahead even if the client leaves.
            var result = await store.SubmitAsync(new Submission(gameCode!, name, country, score), CancellationToken.None);
            RequestLog.Note(ctx, "outcome", result.BoardChanged ? "stored" : "kept better score");
            RequestLog.Note(ctx, "rank", result.Rank.ToString(CultureInfo.InvariantCulture));
            var e = result.Entry;
            // Answers with the stored entry, not the submitted one: sending 50 when
            // SqliteScoreStore holds 80 for that player returns 80.
            return Results.Text(Record(e.Name, e.Country, e.Score.ToString(CultureInfo.InvariantCulture), result.Rank), TextType);
        }
        catch (Exception ex) when (ex is ScoreStoreException or InvalidOperationException)
        {
            RequestLog.Note(ctx, "outcome", "store failed: " + ex.Message);
            // A failed write still answers with a normal record, and only rank 0 tells the client
            // that no place was given.
            return Results.Text(Record(name, country, score.ToString(CultureInfo.InvariantCulture), 0), TextType);
        }
    }

    private static string Record(string name, string country, string score, int rank) =>
        string.Concat(name, "#", country, "#", score, "#", rank.ToString(CultureInfo.InvariantCulture), "<br/>");
}
