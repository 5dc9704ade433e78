namespace Kivrane.Tests;

/// <summary>
/// Every piece can be passed: the built-in player, reacting on time or ten frames late, runs two
/// whole cycles of eight laps without a fatal contact. tools/FairnessCheck runs the full grid of
/// first-tap frames and delays.
/// </summary>
public class FairnessTests
{
    [Theory]
    [InlineData(30, 0)]
    [InlineData(47, 10)]
    public void TheBuiltInPlayerPassesTwoCyclesWithoutAFatalContact(int firstTap, int delay)
    {
        using var h = new GameHarness(options: o =>
        {
            o.Autoplay = true;
            o.AutoplayDelay = delay;
            o.Set["autoplay_start"] = firstTap.ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
        int wraps = 0, lastLap = 1;
        bool ended = h.StepUntil(() =>
        {
            var gp = GamePlayHandler.Controller();
            if (gp != null)
            {
                if (lastLap == 8 && gp.mLapCounter == 1) wraps++;
                lastLap = gp.mLapCounter;
            }
            return wraps >= 2 || GamePlayHandler.mGameCanvas is { ActiveSelf: true };
        }, limit: 151 * 318 + 1200);
        var bot = h.Game.FindIncludingInactive("AutoPlayer")!.GetComponent<AutoPlayer>()!;
        Assert.Empty(bot.Deaths);
        Assert.True(ended && wraps >= 2, $"only {wraps} cycles in the time allowed");
    }
}
