using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kivrane.ServerBench;

/// <summary>
/// The yardstick: Kestrel with one endpoint answering a fixed text and nothing else on the way,
/// so that the score server's figures can be read against what the machine gives at all.
/// </summary>
public static class PlaintextServer
{
    private static readonly byte[] Hello = "Hello, World!"u8.ToArray();

    public static async Task<int> RunAsync(string url)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(url);
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        var app = builder.Build();
        app.MapGet(ServerProcess.PlaintextPath, (HttpContext ctx) =>
        {
            ctx.Response.ContentType = "text/plain";
            ctx.Response.ContentLength = Hello.Length;
            return ctx.Response.Body.WriteAsync(Hello).AsTask();
        });
        await app.RunAsync();
        return 0;
    }
}
