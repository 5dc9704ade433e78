/*
 * Drives the zunk dialog inside a test game: places its prefab, clicks its buttons by name and
 * checks texts, visibility and events. One panel asks two questions, sound at the start and exit
 * later, through the same yes and no buttons, so the first test listens to both events to see
 * which one gets each answer. The events and mIsStartAdsShown are static members of the handler,
 * reached without an instance.
 */
using Kivrane.Engine;
using static Kivrane.ZunkStartExitDlgHandler;

namespace Kivrane.Tests;

public class ZunkStartExitDlgTests
{
    /// <summary>
    /// The start question is open on return, so listeners added afterwards miss whatever placing
    /// the prefab raised. Callers fill prefs first and dispose the game.
    /// </summary>
    private static PromotionGame WithDialog(IPreferenceStore? prefs = null)
    {
        var g = new PromotionGame(prefs: prefs);
        g.StartLoader();
        g.Place(PromotionGame.ZunkPrefab);
        return g;
    }

    /// <summary>
    /// Searches inactive objects too, because a press hides the panel and showExitAds is then
    /// called on the hidden one.
    /// </summary>
    private static ZunkStartExitDlgHandler Dialog(GameHarness h) =>
        h.Game.FindIncludingInactive(PanelName)!.GetComponent<ZunkStartExitDlgHandler>()!;

    [Theory]
    [InlineData(false, "Yes", "No", "Enable Sound?", "Do you want to exit?")]
    [InlineData(true, "Oui", "Non", "Activer le son ?", "Quitter le jeu ?")]
    public void TheQuestionsAreAskedInTheChosenLanguageAndAnsweredThroughTheirOwnLists(bool french, string yes, string no, string sound, string exit)
    {
        var prefs = new MemoryPreferenceStore();
        // The English case leaves the store empty and so checks the texts used when no translation
        // is stored.
        if (french)
        {
            prefs.SetString(LanguageLoader.yes, "Oui");
            prefs.SetString(LanguageLoader.no, "Non");
            prefs.SetString(LanguageLoader.enable_sound, "Activer le son ?");
            prefs.SetString(LanguageLoader.exit_game, "Quitter le jeu ?");
        }
        using var g = WithDialog(prefs);
        var h = g.H;
        var sounds = new List<EAudioEvents>();
        var exits = new List<bool>();
        mSoundDialogEvent.Add(sounds.Add);
        mExitDialogEvent.Add(exits.Add);

        Assert.True(h.Visible(PanelName));
        Assert.Equal((yes, no, sound), (h.Text("zunk_dialog_yes"), h.Text("zunk_dialog_no"), h.Text(QuestionText)));
        Assert.Equal("com.tidewick.game", g.Shown);

        h.Click("zunk_dialog_no");
        Assert.Equal([EAudioEvents.ESoundOff], sounds);
        Assert.False(h.Visible(PanelName));
        Assert.False(mIsStartAdsShown);
        // The default of -1 tells a missing key from a stored count.
        Assert.Equal(1, prefs.GetInt("counter", -1));

        Dialog(h).showExitAds();
        h.Step();
        Assert.Equal((yes, no, exit), (h.Text("zunk_dialog_yes"), h.Text("zunk_dialog_no"), h.Text(QuestionText)));
        g.WaitForPicture("com.mossbell.game");
        h.Step();
        Assert.Equal("com.mossbell.game", g.Shown);

        h.Click("zunk_dialog_no");
        h.Step();
        Dialog(h).showExitAds();
        h.Step();
        h.Click("zunk_dialog_yes");
        // No on the first exit question gave false and Yes on the second gave true; the start
        // question's No went only to the sound list.
        Assert.Equal([false, true], exits);
        Assert.Equal([EAudioEvents.ESoundOff], sounds);
        Assert.False(h.Visible(PanelName));
    }

    [Fact]
    public void TheStartQuestionsYesTurnsTheSoundOnAndTheDialogIsNotAskedAgain()
    {
        using var g = WithDialog();
        var h = g.H;
        var sounds = new List<EAudioEvents>();
        mSoundDialogEvent.Add(sounds.Add);
        h.Click("zunk_dialog_yes");
        Assert.Equal([EAudioEvents.ESoundOn], sounds);

        // The scene that holds the panel is made again: it closes at once and says so.
        h.Game.LoadScene("Game_Play_Scene");
        h.Step(2);
        g.Place(PromotionGame.ZunkPrefab);
        h.Step();
        Assert.False(h.Visible(PanelName));
        // The listener added before the scene load still hears the new panel, so both events land
        // in one list.
        Assert.Equal([EAudioEvents.ESoundOn, EAudioEvents.EDialogExit], sounds);
    }

    [Fact]
    public void TappingThePromotionClosesThePanelAndOpensTheGamesPage()
    {
        using var g = WithDialog();
        var sounds = new List<EAudioEvents>();
        mSoundDialogEvent.Add(sounds.Add);
        g.H.Click("zunk_ads_image");
        Assert.False(g.H.Visible(PanelName));
        Assert.Equal([PromotionGame.StorePage + "com.tidewick.game"], g.Opened());
        Assert.Empty(sounds);
        // Any press ends the start question.
        Assert.False(mIsStartAdsShown);
    }

    [Fact]
    public void DeactivateDialogIfActiveSaysWhetherItClosedThePanel()
    {
        using var g = WithDialog();
        Assert.True(DeactivateDialogIfActive());
        Assert.False(g.H.Visible(PanelName));
        // The panel is already closed, so this call has nothing to close.
        Assert.False(DeactivateDialogIfActive());
    }
}
