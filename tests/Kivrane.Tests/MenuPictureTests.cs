using Xunit;

namespace Kivrane.Tests;

/// <summary>
/// The menu's scene holds every dialog it can open, hidden as the scene starts. Their pictures
/// take memory on the GPU only once a dialog shows: the menu itself loads what it draws.
/// </summary>
public sealed class MenuPictureTests
{
    private const string Script = """
        0 wait-for SoundNoButton 900
        60 click SoundNoButton
        90 wait-for PlayButton 600
        60 click LanguageButton
        60 wait-for LanguageSelectDialog 600
        30 back
        """;

    // Without the fade, the frame that loads the menu is not hidden under black: it must still not
    // show the scene as loaded, before its objects started and hid their dialogs.
    [SkippableTheory]
    [InlineData("on")]
    [InlineData("off")]
    public void A_hidden_dialogs_pictures_go_on_the_gpu_when_it_first_shows_not_with_the_menu(string effects)
    {
        using var folder = new WindowTestFolder();
        var dir = folder.Path;
        var script = Path.Combine(dir, "menu.txt");
        File.WriteAllText(script, Script);
        var run = GameProcess.RunInWindow(["--frames", "400", "--data-dir", dir, "--input", script, "--set", "window_hidden=true", "--set", $"effects={effects}"]);
        Assert.True(run.Code == 0, $"exit code {run.Code}: {run.Err}");

        var log = File.ReadAllLines(Path.Combine(dir, "logs", "kivrane.log"));
        // A second and a half on the menu, the question answered; then the language dialog.
        int settled = Array.FindIndex(log, l => l.Contains("'PlayButton' shows at frame", StringComparison.Ordinal));
        int opened = Array.FindIndex(log, l => l.Contains("'LanguageSelectDialog' shows at frame", StringComparison.Ordinal));
        Assert.True(settled >= 0 && opened > settled, "the script did not reach the menu and then the language dialog");
        int Loaded(string picture) =>
            Array.FindIndex(log, l => l.Contains($"Picture '{picture}' put on the GPU", StringComparison.Ordinal));

        // On screen with the sound question: the menu's buttons, the flag of the language in
        // use, the question's panel.
        foreach (var shown in new[] { "main_menu/button_play", "ZunkAdsDialog/CountrySelectionDialog/English", "ui/panel" })
            Assert.InRange(Loaded(shown), 0, settled);
        // The language dialog's other flags and its close button: only once it opens.
        foreach (var later in new[] { "ZunkAdsDialog/CountrySelectionDialog/French", "ZunkAdsDialog/CountrySelectionDialog/DANISH", "ui/language_close" })
            Assert.InRange(Loaded(later), settled + 1, opened);
        // The rating's smileys and the promotion boards never showed in this run.
        foreach (var never in new[] { "rate_us/smiley_1", "rate_us/smiley_5", "ui/board_block_puzzle" })
            Assert.Equal(-1, Loaded(never));
        Assert.DoesNotContain(log, l => l.Contains("could not be put on the GPU", StringComparison.Ordinal));
    }
}
