using System.Diagnostics;

namespace Kivrane.Server;

/// <summary>
/// One structured line per request: method, path, status, time and what the handler noted
/// (game code, outcome, rank). Client addresses, names and countries stay out of the log.
/// </summary>
public sealed class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
    private const string NotesKey = "kivrane.notes";

    public static void Note(HttpContext ctx, string key, string? value)
    {
        if (ctx.Items[NotesKey] is not Dictionary<string, string?> notes)
        {
            notes = [];
            ctx.Items[NotesKey] = notes;
        }
        notes[key] = value;
    }

    public async Task InvokeAsync(HttpContext ctx)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx);
        }
        finally
        {
            var notes = ctx.Items[NotesKey] as Dictionary<string, string?>;
            log.LogInformation("{Method} {Path} {Status} {ElapsedMs:0.0}ms game={Game} outcome={Outcome} rank={Rank}",
                ctx.Request.Method, ctx.Request.Path.Value, ctx.Response.StatusCode,
                Stopwatch.GetElapsedTime(start).TotalMilliseconds,
                notes?.GetValueOrDefault("game"), notes?.GetValueOrDefault("outcome"), notes?.GetValueOrDefault("rank"));
        }
    }
}
