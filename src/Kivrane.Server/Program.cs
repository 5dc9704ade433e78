/*
 * Turns the command line into server options, then builds and runs the score server until it
 * stops. Main sets its defaults, lets ParseArgs write over them, and goes on to build the app only
 * when no error text comes back. Messages go to standard error, and the exit code tells the cases
 * apart: 0 after a normal stop, 2 for bad arguments or configuration, 1 for a recognised start
 * failure.
 */
using System.Globalization;

namespace Kivrane.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = new ScoreServerOptions { RateLimitPerMinute = 30 };
        var error = ParseArgs(args, options);
        if (error is not null)
        {
            await Console.Error.WriteLineAsync(error);
            await Console.Error.WriteLineAsync(
                "usage: Kivrane.Server [--urls URL[;URL]] [--data-dir DIR] [--db CONNECTION-STRING] [--config FILE] [--rate-limit N] [--max-coins-per-second X]");
            return 2;
        }
        // Added only after parsing because --urls appends to the list: a default put there earlier
        // would stay beside the addresses asked for.
        if (options.Urls.Count == 0) options.Urls.Add("http://127.0.0.1:8085");
        try
        {
            var app = ScoreServerApp.Build(options);
            await app.RunAsync();
            return 0;
        }
        catch (ServerConfigException ex)
        {
            await Console.Error.WriteLineAsync($"The score server could not start: bad configuration file {ex.Message}");
            return 2;
        }
        catch (Exception ex) when (ScoreServerApp.IsStartFailure(ex))
        {
            // Exceptions the filter does not recognise are not caught here and leave Main
            // unhandled.
            await Console.Error.WriteLineAsync($"The score server could not start ({ScoreServerApp.StoreDescription(options)}): {ex.Message}");
            return 1;
        }
    }

    /// <summary>Null when the arguments are good, otherwise what is wrong with them.</summary>
    public static string? ParseArgs(string[] args, ScoreServerOptions options)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string flag = args[i];
            // Arguments are read in pairs, and this check comes before the flag is recognised, so
            // a lone unknown flag is told it needs a value. The next argument is taken as the
            // value even if it starts with dashes.
            if (i + 1 >= args.Length) return $"{flag} needs a value";
            string value = args[++i];
            switch (flag)
            {
                case "--urls":
                    foreach (var u in value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        options.Urls.Add(u);
                    break;
                case "--db":
                    try
                    {
                        PostgresScoreStore.ParseConnectionString(value);
                    }
                    catch (ScoreStoreException ex)
                    {
                        // The inner exception carries the parser's own reason without the store's
                        // prefix, which this sentence replaces.
                        return "--db takes a PostgreSQL connection string such as \"Host=db.example;Database=kivrane;Username=kivrane\": " + ex.InnerException?.Message;
                    }
                    options.Db = value;
                    break;
                case "--config":
                    options.ConfigFile = value;
                    break;
                case "--data-dir":
                    options.DataDir = value;
                    break;
                case "--rate-limit":
                    // NumberStyles.None admits digits alone, so "0" passes while "-1" and "1.5"
                    // are refused.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                        return "--rate-limit takes a whole number of submissions a minute (0 turns it off)";
                    options.RateLimitPerMinute = n;
                    break;
                case "--max-coins-per-second":
                    // A decimal point is allowed but no exponent: "2.5" passes, "1e3" and "0" do
                    // not.
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var c) || c <= 0)
                        return "--max-coins-per-second takes a positive number";
                    options.MaxCoinsPerSecond = c;
                    break;
                default:
                    return $"unknown option {flag}";
            }
        }
        return null;
    }
}
