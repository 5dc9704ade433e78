/*
 * Plays the game to a score and submits it through the dialog, checking the address sent, the
 * preferences kept, the messages shown and the list the server then holds. SubmitRig wraps a
 * GameHarness and supplies steps that build on one another: FinishRun or a pause brings up the
 * popup, OpenDialog needs its button, and Fill needs the open dialog. SubmitScoreTests sends over
 * real loopback connections, while SubmitDialogTests stays on the fake network. A real answer
 * comes in no fixed frame, so the tests step the game until it is in.
 */
using System.Globalization;
using System.Text.Json;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>The game with its submit dialog, driven as a player would: keys, letters and clicks.</summary>
internal sealed class SubmitRig : IDisposable
{
    public const string Wait = "Submitting score. Please wait...";
    public const string FirstRank = "You got first rank in the world";
    public const string TopTen = "You got position in top 10 scorers in the world";
    public const string NoRank = "Ooops!!! Failed to get position in the top 10 players. Try again";
    public const string NoConnection = "Unable to establish connection! Please try later...";

    /// <param name="scoreServer">A server on loopback, reached over the real network; none: the fake network.</param>
    /// <param name="builtIn">No host set and the real network: the game's own server, as a played game has it.</param>
    public SubmitRig(string? scoreServer = null, IPreferenceStore? prefs = null, FakeHttp? http = null, bool builtIn = false)
    {
        // builtIn wins over the other ways to reach a server, and scoreServer wins over http, so a
        // FakeHttp passed along with either is not used.
        H = builtIn
            ? new GameHarness(prefs: prefs, realNetwork: true)
            : scoreServer == null
            ? new GameHarness(prefs: prefs, http: http)
            : new GameHarness(prefs: prefs, network: new NetworkHttpTransport(), options: o => o.Set["score_server"] = scoreServer);
        H.Step(2);
    }

    public GameHarness H { get; }
    public int Exits { get; private set; }

    public static UIInputField Field(string name) => SceneLookup.FieldOf(name) ?? throw new InvalidOperationException($"no field '{name}'");

    /// <summary>A run with some coins and seconds ends; its score is what the popup offers to submit.</summary>
    public int FinishRun(int coins = 4, double seconds = 2)
    {
        // The popup shows what the scene's first request for the board brought; headless frames
        // outrun loopback, so let that answer in before the run, as real time would.
        H.StepUntilAnswered(() => H.Game.Http.Pending == 0);
        H.Step();
        H.StartGhostRun();
        H.TakeCoins(coins);
        H.StepSeconds(seconds);
        H.EndRun();
        return H.Controller.mSubmitScore;
    }

    /// <summary>The popup's submit button; the dialog's exit event is counted from now on.</summary>
    public void OpenDialog()
    {
        H.Click("SubmitButton");
        Assert.True(H.Visible("SubmitScoreDlg"), "the submit dialog did not open");
        var handler = SubmitScoreHandler.getInstance()!.GetComponent<SubmitScoreHandler>()!;
        // Removing before adding keeps one subscription over repeated openings; with a second one,
        // a single closed dialog would raise Exits by 2.
        handler._mSumbitScoreExitEvent.Remove(CountExit);
        handler._mSumbitScoreExitEvent.Add(CountExit);
    }

    private void CountExit() => Exits++;

    public void Type(string text)
    {
        // The characters arrive in one frame and go to the field that has the focus, so a click or
        // Tab has to come before. An empty text still runs the frame.
        H.Input.TypedCharacters.AddRange(text);
        H.Step();
    }

    public void Key(Key key)
    {
        // Down for one frame and up for the next, so the same key sent twice counts as two
        // presses.
        H.Input.SetKey(key, true);
        H.Step();
        H.Input.SetKey(key, false);
        H.Step();
    }

    /// <summary>Types a name and a country as a player does: click, type, Tab, type.</summary>
    public void Fill(string name, string country)
    {
        H.Click("PlayerNameFieldIf");
        Type(name);
        // Tab moves the focus from the name to the country. Engine.Key is written out because
        // plain Key means the method above inside this class.
        Key(Engine.Key.Tab);
        Type(country);
    }

    /// <summary>Until the rank message (or any one-button dialog) is up.</summary>
    public JsonElement AwaitRankMessage()
    {
        Assert.True(H.StepUntilAnswered(() => H.Visible("NativeDialog")), "no rank message came");
        // The wait message is a dialog event as well, so the last one is taken: that of the dialog
        // which has just become visible.
        return H.Events("dialog").Last();
    }

    /// <summary>
    /// Reading the board uses the same page without a name, so &amp;Name= tells submissions from
    /// reads.
    /// </summary>
    public List<string> Submissions() => [.. H.Game.Http.Requests.Where(u => u.Contains("&Name=", StringComparison.Ordinal))];

    public List<string> Toasts() => [.. H.Events("toast").Select(e => e.Str("text"))];

    public void Dispose() => H.Dispose();
}

/// <summary>Submitting a score to the real score server on loopback, from the popup to the rank message.</summary>
public sealed class SubmitScoreTests
{
    [Fact]
    public async Task WithNoHostSetTheScoreGoesToTheGamesOwnServerAndTheNextVisitShowsIt()
    {
        using var r = new SubmitRig(builtIn: true);
        int score = r.FinishRun(coins: 6, seconds: 2);
        Assert.Equal("Not found", r.H.Text("GlobalNameText"));

        r.OpenDialog();
        r.Fill("Ola Nordmann", "Chile");
        r.Key(Key.Enter);
        Assert.Equal(SubmitRig.FirstRank, r.AwaitRankMessage().Str("message"));
        Assert.StartsWith(ServerHosts.Score + "/score/TopTenScore.aspx?", Assert.Single(r.Submissions()), StringComparison.Ordinal);
        r.H.Click("NativeDialogPositive");

        using var client = new HttpClient();
        // Asked with a separate client, so it shows what the server holds and not what the game
        // remembers. A record is name, country and score joined by #, with the space in the name
        // turned into an underscore.
        Assert.Equal($"Ola_Nordmann#Chile#{score}<br/>",
            await client.GetStringAsync(ServerHosts.Score + "/score/TopTenScore.aspx?mode=1&ecount=10&order=desc&Gamecode=Kivrane"));
        Assert.True(File.Exists(Path.Combine(r.H.DataDir, EmbeddedServerHost.FolderName, Kivrane.Server.ScoreServerApp.DatabaseFileName)),
            "the board is not kept in the game's data folder");

        r.H.Game.LoadScene("Game_Play_Scene");
        Assert.True(r.H.StepUntilAnswered(() => TopScorerFetcher.mGlobaltopScorerName == "Ola_Nordmann", 60), "the board was not read again");
    }

    [Fact]
    public async Task AScoreGoesToTheWorldListWithTheTypedNameAndThePickedCountryAndItsRankIsShown()
    {
        // Declared before the rig and so disposed after it: the game stops first and is not left
        // talking to a closed server.
        await using var server = await RealScoreServer.StartAsync();
        using var r = new SubmitRig(server.Address);
        int score = r.FinishRun(coins: 7, seconds: 3);
        Assert.Equal("Not found", r.H.Text("GlobalNameText"));

        r.OpenDialog();
        Assert.Equal(("Submit Score", "Submit", "Cancel"), (r.H.Text("title_submit_score"), r.H.Text("submit_score"), r.H.Text("cancel_score")));
        Assert.Equal(("Enter player name", "Enter country name"),
            (SubmitRig.Field("PlayerNameFieldIf").ShownPlaceholder, SubmitRig.Field("ContryNameIf").ShownPlaceholder));
        r.H.Click("PlayerNameFieldIf");
        r.Type("Mila Novák");

        r.H.Click("country_select");
        Assert.True(r.H.Visible("CountryList"), "the country list did not open");
        r.Type("norway");
        Assert.Equal("Norway", r.H.Text("CountryRow_1Text"));
        r.H.Click("CountryRow_1");
        Assert.True(r.H.StepUntil(() => SubmitRig.Field("ContryNameIf").Text == "Norway", 30), "the picked country never reached the field");
        Assert.Same(SubmitRig.Field("CountryNameField"), SubmitRig.Field("ContryNameIf"));

        int mark = r.H.Mark();
        r.H.Click("submit_score");
        var rank = r.AwaitRankMessage();

        Assert.Equal(("one-button", "Note", SubmitRig.FirstRank), (rank.Str("kind"), rank.Str("title"), rank.Str("message")));
        Assert.Equal("ok", r.H.Text("NativeDialogPositive"));
        var url = Assert.Single(r.Submissions());
        // The space becomes an underscore and the rest is percent-escaped as UTF-8, so á is sent
        // as %C3%A1. The junk value is left out of the prefix because it is not known beforehand.
        var prefix = server.Address.TrimEnd('/') + "/score/TopTenScore.aspx?mode=1&ecount=10&order=desc&Gamecode=Kivrane"
            + "&Name=Mila_Nov%C3%A1k&Country=Norway&Score=" + score.ToString(CultureInfo.InvariantCulture) + "&junk=";
        Assert.StartsWith(prefix, url, StringComparison.Ordinal);
        // Only digits and a decimal point are allowed: a sign, an exponent or a comma would throw.
        var junk = double.Parse(url[prefix.Length..], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
        // The value has to lie within the game's clock: the run alone took 3 seconds, so it cannot
        // be less, nor can it be more than the time now.
        Assert.InRange(junk, 3, r.H.Game.Time);
        // What the player sees, in order: the entries kept, the wait, the request, the rank.
        var flow = r.H.Trace.Skip(mark).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.Str("event") is "prefs" or "dialog" or "dialog-answer" or "http")
            .Select(e => e.Str("event") switch
            {
                "prefs" => "prefs " + e.Str("key") + "=" + e.Str("value"),
                "http" => "http",
                _ => e.Str("event") + " " + e.Str("kind"),
            });
        // The list is matched whole, so one more event of these four kinds fails it too. The
        // entries are kept before anything is sent, and the wait is closed before the rank comes
        // up. The kept name has its space; only the address has the underscore.
        Assert.Equal(["prefs player_name=Mila Novák", "prefs country_name=Norway", "dialog wait", "http", "dialog-answer wait", "dialog one-button"], flow);
        Assert.Equal(SubmitRig.Wait, r.H.Events("dialog").Single(e => e.Str("kind") == "wait").Str("message"));
        Assert.False(r.H.Visible("SubmitScoreDlg"));
        Assert.False(r.H.Visible("NativeWait"));
        Assert.True(SubmitScoreHandler.mIsRefetchData);

        r.H.Click("NativeDialogPositive");
        Assert.Equal(1, r.Exits);
        Assert.True(r.H.Visible("GameCanvas"));
        // The server gives the name back unescaped, with á as a letter, but the underscore stays:
        // nothing turns it back into a space, here or in the popup below.
        Assert.Equal("Mila_Novák#Norway#" + score + "<br/>", await server.TopTenAsync());

        // The next visit of the scene reads the board again: the popup's world best is the new entry.
        r.H.Game.LoadScene("Game_Play_Scene");
        Assert.True(r.H.StepUntilAnswered(() => TopScorerFetcher.mGlobaltopScorerName == "Mila_Novák", 60), "the board was not read again");
        r.H.Step(2);
        r.H.Pause();
        Assert.Equal(("Mila_Novák", "Norway", score.ToString(CultureInfo.InvariantCulture)),
            (r.H.Text("GlobalNameText"), r.H.Text("CountryNameText"), r.H.Text("GlobalBestScoreText")));
    }

    [Fact]
    public async Task TheNameAndCountryOfLastTimeAreOfferedAndSentAsTheyStand()
    {
        await using var server = await RealScoreServer.StartAsync();
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("player_name", "Ann Lee");
        prefs.SetString("country_name", "Chile");
        using var r = new SubmitRig(server.Address, prefs);
        int score = r.FinishRun();

        r.OpenDialog();
        Assert.Equal(("Ann Lee", "Chile"), (SubmitRig.Field("PlayerNameFieldIf").Text, SubmitRig.Field("ContryNameIf").Text));
        r.Key(Key.Enter);

        Assert.Equal(SubmitRig.FirstRank, r.AwaitRankMessage().Str("message"));
        Assert.Equal("Ann_Lee#Chile#" + score + "<br/>", await server.TopTenAsync());
    }

    /// <summary>
    /// A space becomes an underscore, and letters outside ASCII and signs with a meaning in an
    /// address are escaped. The # also parts the fields of a record, so the board holds an
    /// underscore in its place: #1 Fan is sent as %231_Fan and kept as _1_Fan. Three spaces are not
    /// an empty name and arrive as ___.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Texts => new()
    {
        // typed name, typed country, the two values on the address, the record the board then holds
        { "Tom & Jerry", "Norway", "Tom_%26_Jerry", "Norway", "Tom_&_Jerry#Norway" },
        { "#1 Fan", "Chile", "%231_Fan", "Chile", "_1_Fan#Chile" },
        { "Анна Щукина", "Россия", "%D0%90%D0%BD%D0%BD%D0%B0_%D0%A9%D1%83%D0%BA%D0%B8%D0%BD%D0%B0", "%D0%A0%D0%BE%D1%81%D1%81%D0%B8%D1%8F", "Анна_Щукина#Россия" },
        { "   ", "Côte d'Ivoire", "___", "C%C3%B4te_d%27Ivoire", "___#Côte_d'Ivoire" },
        { "a+b=c?", "Peru&x=1", "a%2Bb%3Dc%3F", "Peru%26x%3D1", "a+b=c?#Peru&x=1" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public async Task ANameAndCountryOfAnyLettersArriveEachAsOneValue(string name, string country, string sentName, string sentCountry, string record)
    {
        await using var server = await RealScoreServer.StartAsync();
        using var r = new SubmitRig(server.Address);
        int score = r.FinishRun();
        r.OpenDialog();

        r.Fill(name, country);
        r.Key(Key.Enter);

        Assert.Equal(SubmitRig.FirstRank, r.AwaitRankMessage().Str("message"));
        // The Score right after the country shows that a typed & or = did not start a value of its
        // own: Peru&x=1 goes out as Peru%26x%3D1.
        Assert.Contains("&Name=" + sentName + "&Country=" + sentCountry + "&Score=", Assert.Single(r.Submissions()), StringComparison.Ordinal);
        Assert.Equal(record + "#" + score + "<br/>", await server.TopTenAsync());
        // The preferences keep the text as typed, spaces and signs included, because it is offered
        // again the next time.
        Assert.Equal((name, country), (r.H.Prefs.GetString("player_name", ""), r.H.Prefs.GetString("country_name", "")));
    }

    /// <summary>
    /// The rank is the fourth field: 1 gives first rank, 7 a place in the top ten, 0 none. With
    /// that field missing or not a number the player reads the same words as for rank 0, but no new
    /// read of the top ten is due; a refused connection still asks for one.
    /// </summary>
    public static TheoryData<string?, string, bool> Answers => new()
    {
        // what the server answers (none: the connection is refused), the message, whether the top ten is read again
        { "Ann#Chile#12#1<br/>", SubmitRig.FirstRank, true },
        { "Ann#Chile#12#7<br/>", SubmitRig.TopTen, true },
        { "Ann#Chile#12#0<br/>", SubmitRig.NoRank, true },
        { null, SubmitRig.NoConnection, true },
        // Answers that cannot be read: the player is still told, but nothing counts as submitted.
        { "abc", SubmitRig.NoRank, false },
        { "", SubmitRig.NoRank, false },
        { "Ann#Chile#12<br/>", SubmitRig.NoRank, false },
        { "Ann#Chile#12#first<br/>", SubmitRig.NoRank, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task EveryAnswerEndsTheWaitWithAMessage(string? answer, string message, bool refetch)
    {
        await using var server = answer == null ? null : await FixedAnswerServer.StartAsync(answer);
        using var r = new SubmitRig(server?.Address ?? FixedAnswerServer.RefusingAddress());
        r.FinishRun();
        r.OpenDialog();
        r.Fill("Ann", "Chile");

        r.H.Click("submit_score");
        var shown = r.AwaitRankMessage();

        Assert.Equal(("one-button", message), (shown.Str("kind"), shown.Str("message")));
        // A refused connection or an unreadable answer has to take the wait down just as a good
        // answer does.
        Assert.False(r.H.Visible("NativeWait"), "the wait message stayed");
        Assert.False(r.H.Visible("SubmitScoreDlg"));
        Assert.Equal(refetch, SubmitScoreHandler.mIsRefetchData);
        r.H.Click("NativeDialogPositive");
        Assert.Equal(1, r.Exits);
    }
}

/// <summary>What the dialog does before anything is sent; no server is needed for it.</summary>
public sealed class SubmitDialogTests
{
    /// <summary>
    /// A stored text is dropped when nothing occurs anywhere in it, in lower case only: xnothingx
    /// is blanked and Nothingham stays. Name and country are judged apart, as the row with Peru
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("Ann Lee", "Chile", "Ann Lee", "Chile")]
    [InlineData(null, null, "", "")]
    [InlineData("nothing", "nothing", "", "")]
    [InlineData("xnothingx", "Peru", "", "Peru")]
    [InlineData("Bo", "Nothingham", "Bo", "Nothingham")]
    public void TheStoredNameAndCountryFillTheFieldsUnlessTheyHoldNothing(string? stored, string? storedCountry, string name, string country)
    {
        var prefs = new MemoryPreferenceStore();
        if (stored != null) prefs.SetString("player_name", stored);
        if (storedCountry != null) prefs.SetString("country_name", storedCountry);
        using var r = new SubmitRig(prefs: prefs);
        r.FinishRun();

        r.OpenDialog();

        Assert.Equal((name, country), (SubmitRig.Field("PlayerNameFieldIf").Text, SubmitRig.Field("ContryNameIf").Text));
        Assert.Same(SubmitRig.Field("PlayerNameField"), SubmitRig.Field("PlayerNameFieldIf"));
        Assert.Same(SubmitRig.Field("CountryNameField"), SubmitRig.Field("ContryNameIf"));
        Assert.Same(SubmitRig.Field("PlayerNameFieldIf"), r.H.Game.Ui.FocusedField);
    }

    /// <summary>
    /// The name is checked first, so with both fields empty only the message for the name comes.
    /// </summary>
    [Theory]
    [InlineData("", "Chile", "Please enter player name")]
    [InlineData("", "", "Please enter player name")]
    [InlineData("Ann", "", "Please enter country name")]
    public void AnEmptyNameOrCountryIsAskedForAndNothingIsKeptOrSent(string name, string country, string asked)
    {
        using var r = new SubmitRig();
        r.FinishRun();
        r.OpenDialog();
        r.Fill(name, country);

        // Three tries, by key and by button: each has to ask again and leave the dialog open for
        // the next.
        r.Key(Key.Enter);
        r.H.Click("submit_score");
        r.Key(Key.Enter);

        Assert.Equal([asked, asked, asked], r.Toasts());
        Assert.True(r.H.Visible("SubmitScoreDlg"), "the dialog closed");
        // In the row with Ann the name was filled in, yet it is not kept either: both entries are
        // stored or neither.
        Assert.False(r.H.Prefs.HasKey("player_name"));
        Assert.False(r.H.Prefs.HasKey("country_name"));
        Assert.Empty(r.Submissions());
    }

    [Fact]
    public void AScoreBelowOneIsRefusedAfterTheEntriesAreKept()
    {
        using var r = new SubmitRig();
        // From the pause face before any run has ended, the score to submit is 0.
        r.H.Pause();
        r.OpenDialog();
        r.Fill("Ann", "Chile");

        r.Key(Key.Enter);

        Assert.Equal(["Invalid Score!!!"], r.Toasts());
        // The entries are stored before the score is checked, so they are there for the next try
        // although nothing was sent.
        Assert.Equal(("Ann", "Chile"), (r.H.Prefs.GetString("player_name", ""), r.H.Prefs.GetString("country_name", "")));
        Assert.Empty(r.Submissions());
        Assert.False(r.H.Visible("NativeWait"));
        Assert.False(SubmitScoreHandler.mIsRefetchData);
    }

    [Fact]
    public void CancelClosesTheDialogAndSaysSoAndSendsNothing()
    {
        using var r = new SubmitRig();
        r.FinishRun();
        r.OpenDialog();
        r.Fill("Ann", "Chile");

        r.H.Click("cancel_score");

        Assert.False(r.H.Visible("SubmitScoreDlg"));
        Assert.True(r.H.Visible("GameCanvas"));
        Assert.Equal(1, r.Exits);
        Assert.False(r.H.Prefs.HasKey("player_name"));
        Assert.Empty(r.Submissions());
    }

    [Fact]
    public void TheDialogsWordsAndPlaceholdersComeFromTheChosenLanguage()
    {
        var prefs = new MemoryPreferenceStore();
        // Translations lie in the preferences under English words as keys, which have to match
        // letter for letter. A key need not be the text shown without a translation: Enter Player
        // Name is the key, Enter player name the default.
        foreach (var (key, text) in new[] { ("Submit Score", "Envoyer le score"), ("Submit", "Envoyer"), ("Cancel", "Annuler"),
                     ("Enter Player Name", "Votre nom"), ("Enter Coutry Name", "Votre pays") })
            prefs.SetString(key, text);
        using var r = new SubmitRig(prefs: prefs);
        r.FinishRun();

        r.OpenDialog();

        Assert.Equal(("Envoyer le score", "Envoyer", "Annuler"), (r.H.Text("title_submit_score"), r.H.Text("submit_score"), r.H.Text("cancel_score")));
        Assert.Equal(("Votre nom", "Votre pays"), (SubmitRig.Field("PlayerNameFieldIf").ShownPlaceholder, SubmitRig.Field("ContryNameIf").ShownPlaceholder));
        r.H.Click("submit_score");
        Assert.Equal(["Votre nom"], r.Toasts());
    }

    [Fact]
    public void EachRankMessageIsAnsweredOnceHoweverOftenTheDialogWasUsed()
    {
        var http = new FakeHttp();
        // The key is a part of the address that only submissions have, so reads of the board do
        // not get this answer. Its rank of 3 leads to the top ten message.
        http.Answers["&Name="] = "Ann#Chile#12#3<br/>";
        using var r = new SubmitRig(http: http);
        r.FinishRun();

        for (int i = 1; i <= 3; i++)
        {
            r.OpenDialog();
            // Opening and closing the country list in each round gives its handler three chances
            // to pile up listeners, which the last check counts.
            r.H.Click("country_select");
            r.H.Click("CountryListClose");
            // Typed once only; the later rounds submit what was kept in the first.
            if (i == 1) r.Fill("Ann", "Chile");
            r.Key(Key.Enter);
            Assert.Equal(SubmitRig.TopTen, r.AwaitRankMessage().Str("message"));
            r.H.Click("NativeDialogPositive");
            Assert.Equal(i, r.Exits);
        }
        Assert.Equal(3, r.Submissions().Count);
        // One listener is left on each shared handler after three rounds, so using the dialog
        // again must not add to those already there.
        Assert.Equal(1, ZunkDialogHandler.getInstance()._mDialogEvent.Count);
        Assert.Equal(1, CountryListHandler.GetInstance()._mEventCountryList.Count);
    }
}
