/*
 * Checks how download_time_limit becomes the HTTP time limit in seconds: 2.5 is taken, while zero,
 * negative, non-numeric and 86400 values fall back to 30 and are logged.
 */
using Kivrane.Engine;

namespace Kivrane.Tests;

public class DownloadSettingTests
{
    [Theory]
    [InlineData(null, 30.0, false)]
    [InlineData("2.5", 2.5, false)]
    [InlineData("0", 30.0, true)]
    [InlineData("-4", 30.0, true)]
    [InlineData("soon", 30.0, true)]
    [InlineData("86400", 30.0, true)]
    public void TheDownloadTimeLimitComesFromItsSettingAndABadValueIsReported(string? value, double seconds, bool reported)
    {
        using var h = new GameHarness(options: o =>
        {
            // Leaving it unset gives 30 without a report.
            if (value != null) o.Set["download_time_limit"] = value;
        });

        Assert.Equal(TimeSpan.FromSeconds(seconds), h.Game.Http.TimeLimit);
        Assert.Equal(reported, h.Game.Log.Contains("download_time_limit"));
    }
}
