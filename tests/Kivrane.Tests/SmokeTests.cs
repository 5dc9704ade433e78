/*
 * Builds a whole game and checks that one tap hides the start prompt, sets the run going and
 * lowers the first scene piece's X.
 */
namespace Kivrane.Tests;

public class SmokeTests
{
    [Fact]
    public void TheRunStartsOnTheFirstTapAndTheWorldMoves()
    {
        using var h = new GameHarness();
        h.Step(5);
        Assert.True(h.Visible("TapToStart"));
        var piece = h.Controller.mNextScene[0]!;
        float x0 = piece.Position.X;
        h.Tap();
        h.Step(10);
        Assert.True(GamePlayHandler.mIsRun);
        Assert.False(h.Visible("TapToStart"));
        Assert.True(piece.Position.X < x0);
    }
}
