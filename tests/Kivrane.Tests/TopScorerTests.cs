/*
 * Runs the game in a harness over canned HTTP answers and checks how the world's best player is
 * read, shown and logged, then how LoadTextFromServer hands answers and failures to its listeners.
 * The answers are set before the harness is built, so they are there for the game's first request.
 * Requests finish over later frames, so a test starts one, steps the harness until a result shows,
 * and often steps a little further to catch calls that should not come.
 */
using Kivrane.Engine;

namespace Kivrane.Tests;

public class TopScorerTests
{
    /// <summary>
    /// Part of the request's address: it is the key of the canned answer and also picks the board's
    /// requests out of those asked.
    /// </summary>
    private const string TopTen = "TopTenScore.aspx";
    private const string MaxName = "Rumpelstiltskin_of_the_Far_North_and_the_Frozen_Southern_Coast_1"; // 64 characters
    /// <summary>
    /// 91 characters whose first 64 are MaxName, so the expected name shows exactly where the cut
    /// falls.
    /// </summary>
    private const string LongName = MaxName + "23456789_and_so_on_for_ever";

    /// <summary>
    /// A null answer leaves the board without an entry, which makes its request fail. The caller
    /// disposes the harness.
    /// </summary>
    private static GameHarness WithTopTen(string? answer)
    {
        var http = new FakeHttp();
        if (answer != null) http.Answers[TopTen] = answer;
        return new GameHarness(http: http);
    }

    /// <summary>
    /// A record is name#country#score and records are parted by a br tag. A first record with too
    /// few fields gives "Not found" even when the second one is complete.
    /// </summary>
    [Theory]
    [InlineData("Ann_B#Norway#120<br/>Bob#Chile#99", "Ann_B", "Norway", "120")]
    [InlineData("Ann_B#Norway#120", "Ann_B", "Norway", "120")]
    [InlineData("exception", "Not found", "Not found", "0")]
    [InlineData(null, "Not found", "Not found", "0")] // the server cannot be reached
    [InlineData("Ann_B#Norway<br/>Bob#Chile#99", "Not found", "Not found", "0")]
    [InlineData("", "Not found", "Not found", "0")]
    [InlineData("\uFEFFAnn\0_B#Nor\r\nway#1\t20\r\n<br/>Bob#Chile#99\r\n", "Ann_B", "Norway", "120")] // control characters and a mark come out
    [InlineData(LongName + "#Norway#120", MaxName, "Norway", "120")]
    public void ThePopupShowsTheBestPlayerOfTheWorldFromTheFirstRecord(string? answer, string name, string country, string score)
    {
        using var h = WithTopTen(answer);
        // A failed or unreadable answer must fill this field as well, or the "Not found" rows
        // would time out here.
        Assert.True(h.StepUntil(() => TopScorerFetcher.mGlobaltopScore != null, 30), "the top scorer was never read");
        h.Step(2);
        h.Pause();

        Assert.Equal(name, h.Text("GlobalNameText"));
        Assert.Equal(country, h.Text("CountryNameText"));
        Assert.Equal(score, h.Text("GlobalBestScoreText"));
    }

    [Fact]
    public void TheEndOfARunFetchesTheTopScorerAgain()
    {
        using var h = WithTopTen("Ann_B#Norway#120");
        h.StartGhostRun();
        // The first answer has to be in before it is swapped below; otherwise the new name could
        // come from the first read.
        Assert.Equal("Ann_B", TopScorerFetcher.mGlobaltopScorerName);
        h.Http.Answers[TopTen] = "Cleo#Peru#300<br/>Ann_B#Norway#120";

        h.EndRun();

        Assert.Equal("Cleo", h.Text("GlobalNameText"));
        Assert.Equal("Peru", h.Text("CountryNameText"));
        Assert.Equal("300", h.Text("GlobalBestScoreText"));
    }

    [Fact]
    public void TheLogSaysTheWorldBestWhenItChangesNotAtEveryRead()
    {
        using var h = WithTopTen("Ann_B#Norway#120");
        // Compares whole lines, so only a log line with exactly this score counts.
        int Said(string score) => h.Game.Log.Lines.Count(l => l == "World top score: " + score);
        for (int run = 0; run < 3; run++)
        {
            h.StartGhostRun();
            h.EndRun();
            h.Click("RestartButton");
            // The next run may start only once the popup has gone.
            Assert.True(h.StepUntil(() => !h.Visible("GameCanvas"), 60), "the popup stayed up");
        }
        // One read at the start and one for each of the three runs make four.
        Assert.True(h.Http.Asked.Count(u => u.Contains(TopTen, StringComparison.Ordinal)) >= 4, "the board was not read again after each run");
        // The same 120 was read each time, yet only its first read is logged.
        Assert.Equal(1, Said("120"));

        h.Http.Answers[TopTen] = "Cleo#Peru#300";
        h.StartGhostRun();
        h.EndRun();
        h.Http.Answers[TopTen] = "Ann_B#Norway#120";
        h.Click("RestartButton");
        Assert.True(h.StepUntil(() => !h.Visible("GameCanvas"), 60), "the popup stayed up");
        h.StartGhostRun();
        h.EndRun();
        Assert.Equal(1, Said("300"));
        // The score went 120, 300, 120. The return to 120 is logged again, so a value is compared
        // with the last one read and not with all those seen before.
        Assert.Equal(2, Said("120"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a score was submitted earlier in the process, so the board is due a fresh read
    public void TheSceneStartAsksForThisGamesTopTenOnce(bool refetchDue)
    {
        using var h = WithTopTen("Ann_B#Norway#120");
        // Set before the first frame is stepped, so the scene starts with the refetch already due.
        SubmitScoreHandler.mIsRefetchData = refetchDue;

        h.Step(5);

        List<string> asked;
        lock (h.Http.Asked) asked = [.. h.Http.Asked.Where(u => u.Contains(TopTen, StringComparison.Ordinal))];
        // Exactly one request in both cases: a due refetch must not add a second to the one the
        // scene start makes.
        var request = Assert.Single(asked);
        Assert.EndsWith("&Gamecode=Kivrane", request, StringComparison.Ordinal);
        Assert.Equal("Ann_B", TopScorerFetcher.mGlobaltopScorerName);
    }

    // ---- the text loader ------------------------------------------------------------------

    private sealed class Owner : Component;

    /// <summary>
    /// Loader gives the fake server an answer for this path and none for the broken one, so
    /// requests to the latter fail.
    /// </summary>
    private const string Ok = "http://127.0.0.1:8085/answer";
    private const string Broken = "http://127.0.0.1:8085/broken";

    /// <summary>
    /// The owner is the scene's own camera component, fetched after three frames. The harness comes
    /// back with it and is the caller's to dispose.
    /// </summary>
    private static (GameHarness H, Component Owner) Loader(string answer = "")
    {
        var http = new FakeHttp();
        http.Answers["/answer"] = answer;
        var h = new GameHarness(http: http);
        h.Step(3);
        return (h, h.Get("Main Camera").GetComponent<Camera>()!);
    }

    /// <summary>A second request, reported for sure, that shows when a request of the same kind has had its answer.</summary>
    private static List<string> Witness(Component owner, string url)
    {
        var heard = new List<string>();
        var w = new LoadTextFromServer();
        w._mTextLoaderEvent.Add(t => heard.Add(t));
        // Reporting is switched on so that a failure is heard too; silence would look the same as
        // a request still under way.
        w.StartTextLoading(url, owner, true);
        return heard;
    }

    [Theory]
    [InlineData("Ann_B#Norway#120")]
    [InlineData("")]
    public void AnAnswerReachesBothListsFirstListFirstAndEmptiesThem(string answer)
    {
        var (h, owner) = Loader(answer);
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the harness.
        using var _ = h;
        var heard = new List<string>();
        var loader = new LoadTextFromServer();
        loader._mTextLoaderEvent.Add(t => heard.Add("first " + t));
        loader._mTextLoaderEvent2.Add(t => heard.Add("second " + t));

        loader.StartTextLoading(Ok, owner);
        Assert.True(h.StepUntil(() => heard.Count == 2, 30), "the answer never came");

        Assert.Equal(["first " + answer, "second " + answer], heard);
        // A delivered answer clears both lists, even when its text is empty: a listener serves one
        // successful request.
        Assert.Equal(0, loader._mTextLoaderEvent.Count);
        Assert.Equal(0, loader._mTextLoaderEvent2.Count);

        loader._mTextLoaderEvent2.Add(t => heard.Add("later " + t));
        // Only the second list has a listener now, and an answer still reaches it; a failure would
        // not. The first two must stay silent, which leaves three entries in all.
        loader.StartTextLoading(Ok, owner);
        Assert.True(h.StepUntil(() => heard.Count == 3, 30), "the second answer never came");
        h.Step(3);
        Assert.Equal(["first " + answer, "second " + answer, "later " + answer], heard);
    }

    [Theory]
    [InlineData(false, true)]  // failures not wanted
    [InlineData(true, false)]  // a listener on the second list only
    public void AFailureReachesNobodyWhenNotAskedForOrWithoutAFirstListener(bool reportFailure, bool firstListener)
    {
        var (h, owner) = Loader();
        using var _ = h;
        var heard = new List<string>();
        var loader = new LoadTextFromServer();
        if (firstListener) loader._mTextLoaderEvent.Add(t => heard.Add("first " + t));
        loader._mTextLoaderEvent2.Add(t => heard.Add("second " + t));

        loader.StartTextLoading(Broken, owner, reportFailure);
        // Started after the request under test and to the same address, so once it hears its
        // failure the earlier one should have failed too. The extra frames below leave room for a
        // late call.
        var witness = Witness(owner, Broken);
        Assert.True(h.StepUntil(() => witness.Count > 0, 30), "the failure never came back");
        h.Step(3);

        Assert.Equal(["exception"], witness);
        Assert.Empty(heard);
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("switched off")]
    [InlineData("switched off before the request")]
    public void ARequestWhoseOwnerGoesAwayIsLetGoWithoutAnswer(string how)
    {
        var (h, _) = Loader();
        using var __ = h;
        // The request has to be still open when its owner goes, or there would be nothing to
        // cancel.
        h.Http.Stalls.Add("/slow");
        const string slow = "http://127.0.0.1:8085/slow";
        // An object of its own can be destroyed or switched off without touching the scene's
        // objects.
        var owner = h.Game.CreateObject("TextOwner").AddComponent(new Owner());
        var heard = new List<string>();
        var loader = new LoadTextFromServer();
        loader._mTextLoaderEvent.Add(heard.Add);
        if (how == "switched off before the request") owner.GameObject.SetActive(false);

        loader.StartTextLoading(slow, owner);
        h.Step(3);
        if (how == "destroyed") h.Game.Destroy(owner.GameObject);
        else owner.GameObject.SetActive(false);
        h.Step(3);

        Assert.Empty(heard);
        // Either outcome will do: the request was never sent, as may happen when the owner was off
        // from the start, or it was sent and then cancelled.
        Assert.True(!h.Http.Asked.Contains(slow) || h.Http.Cancelled.Contains(slow), "the request was left open");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARequestWithoutAnOwnerIsLoggedAndIgnored(bool withoutEvent)
    {
        var (h, _) = Loader("Ann_B#Norway#120");
        using var __ = h;
        var heard = new List<string>();
        var loader = new LoadTextFromServer();
        loader._mTextLoaderEvent.Add(heard.Add);

        // Both ways of starting a request have to turn down a null owner before anything is sent.
        if (withoutEvent) loader.StartTextLoadingWithoutEvent(Ok, null!);
        else loader.StartTextLoading(Ok, null!, true);
        h.Step(5);

        Assert.Empty(heard);
        Assert.DoesNotContain(Ok, h.Http.Asked);
        Assert.True(h.Game.Log.Contains("no owner"), string.Join("\n", h.Game.Log.Lines));
    }

    [Fact]
    public void AFailureIsReportedToTheFirstListWhoseListenersStayForTheNextRequest()
    {
        var (h, owner) = Loader();
        using var _ = h;
        var heard = new List<string>();
        var loader = new LoadTextFromServer();
        loader._mTextLoaderEvent.Add(t => heard.Add("first " + t));
        loader._mTextLoaderEvent2.Add(t => heard.Add("second " + t));

        // No third argument is given and the failure is still reported, so reporting is the
        // default.
        loader.StartTextLoading(Broken, owner);
        Assert.True(h.StepUntil(() => heard.Count == 1, 30), "the failure never came back");
        // Unlike an answer, a failure leaves the listener in place, so the second request below
        // reports to it without a new Add. The second list hears neither failure.
        Assert.Equal(1, loader._mTextLoaderEvent.Count);

        loader.StartTextLoading(Broken, owner);
        Assert.True(h.StepUntil(() => heard.Count == 2, 30), "the second failure never came back");
        h.Step(3);
        Assert.Equal(["first exception", "first exception"], heard);
    }
}
