using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>The world leaderboard, loaded from its prefab into the game-play scene and driven as the menu drives it.</summary>
public class LeaderBoardTests
{
    private const string Board = "prefebs/menu/LeaderBoardDlg";
    private const string FlagAt = "http://127.0.0.1:8085/flags/";

    /// <summary>The ten rows of a full board: countries the flag table knows, in rank order.</summary>
    private static readonly string[] Countries = ["Norway", "Chile", "Peru", "Japan", "Kenya", "Italy", "Spain", "Chad", "Cuba", "Fiji"];

    private static string FullBoard() =>
        string.Join("<br/>", Countries.Select((c, i) => $"player_{i + 1}#{c}#{1000 - i}"));

    /// <summary>
    /// A network with a top ten per game code, flag addresses for the countries in <paramref name="withFlag"/>
    /// (the rest are unknown to the flag lookup) and a picture behind every flag address.
    /// </summary>
    private sealed class BoardRig : IDisposable
    {
        public BoardRig(Dictionary<string, string?> boards, IEnumerable<string>? withFlag = null)
        {
            var flags = new HashSet<string>(withFlag ?? Countries);
            var http = new FakeHttp();
            byte[]? png = null;
            http.Handler = url =>
            {
                if (url.Contains("TopTenScore.aspx", StringComparison.Ordinal))
                {
                    var code = url[(url.LastIndexOf('=') + 1)..];
                    return boards.TryGetValue(code, out var b) && b != null ? Ok(b) : new HttpResult(false, [], "no answer");
                }
                if (url.Contains("Getflag.aspx?country=", StringComparison.Ordinal))
                {
                    var country = Uri.UnescapeDataString(url[(url.IndexOf("country=", StringComparison.Ordinal) + 8)..]).Replace('_', ' ');
                    return flags.Contains(country) ? Ok(FlagAt + country + ".png") : new HttpResult(false, [], "404");
                }
                if (url.StartsWith(FlagAt, StringComparison.Ordinal))
                {
                    png ??= File.ReadAllBytes(Path.Combine(H!.Game.Resources.Root, "ui", "button_close.png"));
                    return new HttpResult(true, png, null);
                }
                return new HttpResult(false, [], "no answer");
            };
            H = new GameHarness(http: http);
            H.Step(2);
            H.Game.Instantiate(Board);
            H.Step(2);
        }

        public GameHarness H { get; }
        public ScoreModuleHandler Handler => ScoreModuleHandler.GetInstance() ?? throw new InvalidOperationException("no leaderboard");

        private static HttpResult Ok(string body) => new(true, System.Text.Encoding.UTF8.GetBytes(body), null);

        /// <summary>As the menu's score button: the dialog on, this game's board asked for.</summary>
        public void Open(string code = "Kivrane")
        {
            ScoreModuleHandler.mDialogLeaderBoard!.SetActive(true);
            Handler.showScoreScreen(code);
        }

        /// <summary>Steps until the flag chain has walked all ten rows (or gave up), and a little after.</summary>
        public void Settled()
        {
            H.StepUntil(() => ScoreModuleHandler.mCounterForFlag > 10, 300);
            H.Step(3);
        }

        public string Row(int r) => H.Text($"ScoreBoardPlayer{r}Name");
        public string Country(int r) => H.Text($"ScoreBoardPlayer{r}Country");

        /// <summary>The rows whose flag image got a picture, in the order they got it.</summary>
        public List<string> FlaggedRows() =>
            [.. H.Events("sprite").Select(e => e.Str("name")).Where(n => n.EndsWith("Flag", StringComparison.Ordinal))];

        public List<string> FlagLookups()
        {
            lock (H.Http.Asked)
                return [.. H.Http.Asked.Where(u => u.Contains("Getflag.aspx", StringComparison.Ordinal)).Select(u => u[(u.IndexOf("country=", StringComparison.Ordinal) + 8)..])];
        }

        public List<string> TopTenAsked()
        {
            lock (H.Http.Asked)
                return [.. H.Http.Asked.Where(u => u.Contains("TopTenScore.aspx", StringComparison.Ordinal)).Select(u => u[(u.LastIndexOf('=') + 1)..])];
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void FlagLookupsThatFailAlikeAreLoggedOnceNotForEveryRowAndOpening()
    {
        // Countries the lookup does not know: every row's flag fails the same way.
        using var rig = new BoardRig(new() { ["Kivrane"] = FullBoard() }, withFlag: []);
        for (int opening = 0; opening < 3; opening++)
        {
            rig.Open();
            rig.Settled();
        }
        Assert.Equal(30, rig.FlagLookups().Count);
        var failures = rig.H.Game.Log.Lines.Where(l => l.StartsWith("Download of", StringComparison.Ordinal)).ToList();
        // Each row's address is said once, and no more at the later openings; so is the picture
        // that a failed lookup leaves the row asking for.
        Assert.Equal(failures.Distinct(), failures);
        Assert.Equal(Countries.Length + 1, failures.Count);
        Assert.All(Countries, c => Assert.Single(failures, l => l.Contains("country=" + c, StringComparison.Ordinal)));
    }

    [Fact]
    public void TheBoardStartsHiddenAndTenRecordsFillEveryRowThenTheFlagsComeRowByRow()
    {
        using var rig = new BoardRig(new() { ["Kivrane"] = FullBoard() });
        Assert.False(rig.H.Visible("LeaderBoardDlg"));

        rig.Open();
        rig.Settled();

        Assert.True(rig.H.Visible("LeaderBoardDlg"));
        for (int r = 1; r <= 10; r++)
        {
            Assert.Equal($"Player {r} {1000 - r + 1}", rig.Row(r));
            Assert.Equal(Countries[r - 1], rig.Country(r));
        }
        Assert.Equal(Countries, rig.FlagLookups());
        Assert.Equal(Enumerable.Range(1, 10).Select(r => $"ScoreBoardPlayer{r}Flag"), rig.FlaggedRows());
        Assert.Equal(["Kivrane"], rig.TopTenAsked().Skip(1)); // the first is the game-play scene's own top scorer
    }

    [Theory]
    // A name sent as two words shows with a space, its first letter up and the second word as it was.
    [InlineData("ann_bell#united_kingdom#120", "Ann bell 120", "United kingdom")]
    [InlineData("   ola#norway#77", "Ola 77", "Norway")]
    [InlineData("_ola#norway#77", " ola 77", "Norway")] // only white space is taken off the front
    // Nothing but spaces in a name or country: "Not Found" in its place.
    [InlineData("   #   #55", "Not Found 55", "Not Found")]
    [InlineData("#Chile#9", "Not Found 9", "Chile")]
    public void NamesAndCountriesAreShownWithSpacesAndAFirstCapital(string record, string row, string country)
    {
        using var rig = new BoardRig(new() { ["Kivrane"] = record + "<br/>" + "filler_name_long_enough#Peru#1" });
        rig.Open();
        rig.Settled();

        Assert.Equal(row, rig.Row(1));
        Assert.Equal(country, rig.Country(1));
        Assert.Equal("Filler name long enough 1", rig.Row(2));
    }

    [Fact]
    public void AFlagFrameShowsOnlyOnceItHasAFlag()
    {
        // A fresh board of one record, Fiji without a flag on the server: no blank frames at all.
        using var rig = new BoardRig(new() { ["Kivrane"] = "al#Fiji#5", ["Tessaly"] = "bo#Chile#50" }, withFlag: ["Chile"]);
        UIImage FlagOf(int row)
        {
            var images = new List<UIImage>();
            rig.H.Game.FindIncludingInactive($"ScoreBoardPlayer{row}")!.GetComponentsInChildren(images);
            return images[1];
        }
        Assert.All(Enumerable.Range(1, 10), r => Assert.Equal(0, FlagOf(r).Color.A));
        rig.Open();
        rig.Settled();
        Assert.Equal("Al 5", rig.Row(1));
        Assert.All(Enumerable.Range(1, 10), r => Assert.Equal(0, FlagOf(r).Color.A));

        rig.Open("Tessaly");
        rig.Settled();
        Assert.Equal(255, FlagOf(1).Color.A);
        Assert.NotNull(FlagOf(1).Sprite);
        Assert.All(Enumerable.Range(2, 9), r => Assert.Equal(0, FlagOf(r).Color.A));
    }

    [Fact]
    public void FewerRecordsFillTheirRowsAndLeaveTheRestAsTheyWere()
    {
        using var rig = new BoardRig(new()
        {
            ["Kivrane"] = FullBoard(),
            ["Halvorn"] = "bo#Chile#50<br/>cy#Peru#40<br/>di#Cuba#30",
        });
        rig.Open();
        rig.Settled();

        rig.Open("Halvorn");
        rig.Settled();

        Assert.Equal(["Bo 50", "Cy 40", "Di 30"], [rig.Row(1), rig.Row(2), rig.Row(3)]);
        Assert.Equal("Player 4 997", rig.Row(4));
        Assert.Equal("Player 10 991", rig.Row(10));
        // The chain walks all ten rows with the countries they show.
        Assert.Equal(["Chile", "Peru", "Cuba", .. Countries[3..]], rig.FlagLookups().Skip(10));
    }

    [Theory]
    // A board of one short record is a fresh board's first player: it is shown, however few letters it has.
    [InlineData("al#Fiji#5", "Al 5", "Fiji")]
    [InlineData("al#Fiji#5<br/>", "Al 5", "Fiji")]
    // No whole record: no row changes, and the flags still start with what row one shows.
    [InlineData("al#Fiji", "Player 1 1000", "Norway")]
    [InlineData("<html>", "Player 1 1000", "Norway")]
    public void AShortAnswerFillsTheRowsOfItsWholeRecordsAndTheFlagsFollowRowOne(string answer, string row1, string firstLookup)
    {
        using var rig = new BoardRig(new() { ["Kivrane"] = FullBoard(), ["Tessaly"] = answer });
        rig.Open();
        rig.Settled();

        rig.Open("Tessaly");
        rig.Settled();

        Assert.Equal(row1, rig.Row(1));
        Assert.Equal("Player 2 999", rig.Row(2));
        Assert.Equal(firstLookup, rig.FlagLookups()[10]);
    }

    [Theory]
    [InlineData("exception")]
    [InlineData(null)] // the server cannot be reached
    [InlineData("Some EXCEPTION was thrown")]
    public void AFailedBoardSaysSoAndClosesTheDialog(string? answer)
    {
        using var rig = new BoardRig(new() { ["Kivrane"] = answer });
        rig.Open();
        rig.H.Step(5);

        Assert.False(rig.H.Visible("LeaderBoardDlg"));
        var toast = Assert.Single(rig.H.Events("toast"));
        Assert.Equal(ScoreModuleHandler.CONNECTION_FAILED, toast.Str("text"));
        Assert.Empty(rig.FlagLookups());
        Assert.Equal("", rig.Row(1));
    }

    [Theory]
    [InlineData(1)] // the first row's failure used to end the chain with no flag at all
    [InlineData(4)]
    [InlineData(10)]
    public void ACountryWithoutAFlagCostsOnlyItsOwnRowTheFlag(int row)
    {
        var known = Countries.Where((_, i) => i != row - 1);
        using var rig = new BoardRig(new() { ["Kivrane"] = FullBoard() }, known);
        rig.Open();
        rig.Settled();

        Assert.Equal(Countries, rig.FlagLookups());
        Assert.Equal(Enumerable.Range(1, 10).Where(r => r != row).Select(r => $"ScoreBoardPlayer{r}Flag"), rig.FlaggedRows());
    }

    [Theory]
    [InlineData("BlockPuzzleButton", "Halvorn", 255, 130)]
    [InlineData("WordPuzzleButton", "Tessaly", 130, 255)]
    public void ASiblingButtonLightsUpAndShowsThatGamesBoard(string button, string code, int blockRed, int wordRed)
    {
        using var rig = new BoardRig(new() { ["Kivrane"] = FullBoard(), [code] = "zed_zander#Chad#3<br/>yan_yellow#Cuba#2" });
        rig.Open();
        rig.Settled();

        rig.H.Click(button);
        rig.Settled();

        Assert.Equal(["Kivrane", code], rig.TopTenAsked().Skip(1));
        Assert.Equal("Zed zander 3", rig.Row(1));
        Assert.Equal(blockRed, rig.H.Get("BlockPuzzleButton").GetComponent<UIImage>()!.Color.R);
        Assert.Equal(wordRed, rig.H.Get("WordPuzzleButton").GetComponent<UIImage>()!.Color.R);

        rig.Handler.ButtonHandler(3);
        rig.H.Step(3);
        Assert.Equal(2, rig.TopTenAsked().Count - 1);
    }

    [Fact]
    public void ASiblingBoardAskedForWhileFlagsAreComingGetsNoneOfTheOldBoardsFlags()
    {
        using var rig = new BoardRig(new() { ["Kivrane"] = FullBoard(), ["Halvorn"] = "zed_zander_of_the_north#Chad#3" });
        rig.H.Http.Stalls.Add("Getflag.aspx?country=Chile");
        rig.Open();
        rig.H.Step(6); // row 1's flag is in, row 2's lookup hangs

        rig.Handler.ButtonHandler(ScoreModuleHandler.BUTTON_BLOCK_PUZZLE);
        rig.H.Http.Stalls.Clear();
        rig.Settled();

        Assert.Equal("Zed zander of the north 3", rig.Row(1));
        Assert.Equal(11, ScoreModuleHandler.mCounterForFlag);
        Assert.Equal(["Norway", "Chile", "Chad", .. Countries[1..]], rig.FlagLookups());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBackKeyClosesTheBoardOnlyForItsListeners(bool listening)
    {
        using var rig = new BoardRig(new() { ["Kivrane"] = FullBoard() });
        int heard = 0;
        void Heard() => heard++;
        if (listening) ScoreModuleHandler._BackButtonEvent.Add(Heard);
        rig.Open();
        rig.Settled();

        rig.H.PressBack();

        Assert.Equal(listening ? 1 : 0, heard);
        Assert.Equal(!listening, rig.H.Visible("LeaderBoardDlg"));
        // The list is not emptied by a raise.
        Assert.Equal(listening ? 1 : 0, ScoreModuleHandler._BackButtonEvent.Count);
    }

    [Fact]
    public void DeactivateDialogIfActiveSaysWhetherItClosedTheBoard()
    {
        using var rig = new BoardRig(new() { ["Kivrane"] = FullBoard() });
        var handler = rig.Handler;
        Assert.False(handler.DeactivateDialogIfActive());

        rig.Open();
        rig.Settled();
        Assert.True(handler.DeactivateDialogIfActive());
        Assert.False(rig.H.Visible("LeaderBoardDlg"));
        Assert.False(handler.DeactivateDialogIfActive());

        rig.Open();
        rig.Settled();
        rig.H.Click("LeaderBoardClose");
        Assert.False(rig.H.Visible("LeaderBoardDlg"));
    }

    [Fact]
    public async Task TheBuiltInServersBoardFillsTheRowsWithFlags()
    {
        using var h = new GameHarness(realNetwork: true);
        Assert.True(h.StepUntilInRealTime(() => h.Game.Log.Contains("listens on"), TimeSpan.FromSeconds(20)), "the server never started");
        using (var client = new HttpClient { BaseAddress = new Uri(ServerHosts.Score + "/"), Timeout = GameHarness.NetworkPatience })
        {
            foreach (var (name, country, score) in new[] { ("ann_bell", "Norway", 300), ("bo", "New_Zealand", 200), ("cy", "Atlantis", 100) })
                await client.GetStringAsync($"score/TopTenScore.aspx?mode=1&ecount=10&order=desc&Gamecode=Kivrane&Name={name}&Country={country}&Score={score}&junk=600");
        }
        h.Game.Instantiate(Board);
        h.Step(2);
        ScoreModuleHandler.mDialogLeaderBoard!.SetActive(true);
        ScoreModuleHandler.GetInstance()!.showScoreScreen("Kivrane");

        Assert.True(h.StepUntilAnswered(() => ScoreModuleHandler.mCounterForFlag > 10, 200), "the flags never finished");

        Assert.Equal("Ann bell 300", h.Text("ScoreBoardPlayer1Name"));
        Assert.Equal("New Zealand", h.Text("ScoreBoardPlayer2Country"));
        Assert.Equal("Cy 100", h.Text("ScoreBoardPlayer3Name"));
        var flagged = h.Events("sprite").Select(e => e.Str("name")).Where(n => n.EndsWith("Flag", StringComparison.Ordinal)).ToList();
        Assert.Equal(["ScoreBoardPlayer1Flag", "ScoreBoardPlayer2Flag"], flagged);
    }
}
