namespace Kivrane.Server.Tests;

/// <summary>The writer's top ten of each board: what a failed batch leaves, and its bound.</summary>
public sealed class TopTensTests
{
    [Fact]
    public void A_discarded_batch_leaves_the_kept_boards_as_they_were()
    {
        var tops = new TopTens();
        int loads = 0;
        List<TopTens.Entry> Load(string game)
        {
            loads++;
            return [new("Ann", "X", 50, 1)];
        }

        Assert.Equal(1, TopTens.Raise(tops.Board("G", Load), new TopTens.Entry("Bo", "X", 90, 2)));
        tops.Commit();
        Assert.Equal(1, TopTens.Raise(tops.Board("G", Load), new TopTens.Entry("Cy", "X", 99, 3)));
        tops.Discard();

        // The batch that failed to commit put Cy first; the file never had Cy.
        var board = tops.Board("G", Load);
        Assert.Equal(["Bo", "Ann"], board.Select(e => e.Name));
        Assert.Equal(0, TopTens.RankOf(board, "Cy", "X"));
        Assert.Equal(1, loads);
    }

    [Fact]
    public void Past_its_bound_the_kept_boards_are_dropped_and_read_again()
    {
        var tops = new TopTens(maxBoards: 2);
        var loads = new List<string>();
        List<TopTens.Entry> Load(string game)
        {
            loads.Add(game);
            return [];
        }

        foreach (var game in new[] { "A", "B", "A", "C", "A" })
        {
            tops.Board(game, Load);
            tops.Commit();
        }

        Assert.Equal(["A", "B", "C", "A"], loads);
    }
}
