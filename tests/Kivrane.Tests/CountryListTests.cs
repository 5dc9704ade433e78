/*
 * Checks how the country picker passes on a choice and when it stops counting as shown. Showing it
 * is recorded as a showCountryListDialog call on the Java platform, and Pick answers by calling
 * back on the proxy that call carried, so a show must come before a pick. The showing state has to
 * end with the answer, whatever the listeners do.
 */
namespace Kivrane.Tests;

public sealed class CountryListTests : IDisposable
{
    private readonly JavaBridgeScope _java = new();
    private readonly GameHarness _h;

    public CountryListTests() => _h = _java.Harness();

    private RecordingJavaPlatform Java => _java.Platform;

    public void Dispose()
    {
        _h.Dispose();
        _java.Dispose();
    }

    /// <summary>
    /// A negative show answers the latest dialog, while 0 answers the first one recorded. Single
    /// demands exactly one proxy among the call's arguments.
    /// </summary>
    private void Pick(string country, int show = -1)
    {
        var calls = Java.CallsOf("showCountryListDialog").ToList();
        var call = show < 0 ? calls[^1] : calls[show];
        call.Args.OfType<JavaProxy>().Single().Invoke("selectedCountry", [country]);
    }

    [Fact]
    public void APickWithNoListenerStillEndsTheShowingState()
    {
        var picker = CountryListHandler.GetInstance();

        picker.showCountryList();
        Assert.True(picker.IsVisible());
        Pick("Chile");

        Assert.False(picker.IsVisible());
        Assert.True(_h.Game.Log.Contains("Country name is abc Chile"));
    }

    [Fact]
    public void APickReachesEveryListenerInOrderAndEndsTheShowingState()
    {
        var picker = CountryListHandler.GetInstance();
        var heard = new List<string>();
        picker._mEventCountryList.Add(c => heard.Add("first " + c));
        picker._mEventCountryList.Add(c => heard.Add("second " + c));

        picker.showCountryList();
        Pick("Norway");
        picker.showCountryList();
        Pick("Peru");

        Assert.Equal(["first Norway", "second Norway", "first Peru", "second Peru"], heard);
        Assert.False(picker.IsVisible());
        Assert.True(_h.Game.Log.Contains("Country name is Norway"));
    }

    [Fact]
    public void ShowingTwiceBeforeAnAnswerLeavesOneShowingStateThatOneAnswerEnds()
    {
        var picker = CountryListHandler.GetInstance();

        picker.showCountryList();
        picker.showCountryList();
        Assert.True(picker.IsVisible());
        Assert.Equal(2, Java.CallsOf("showCountryListDialog").Count());

        // The older dialog is answered and the newer never is, so the state must not count open
        // dialogs.
        Pick("Chile", show: 0);
        Assert.False(picker.IsVisible());
    }

    [Fact]
    public void AListenerThatFailsStillEndsTheShowingState()
    {
        var picker = CountryListHandler.GetInstance();
        picker._mEventCountryList.Add(_ => throw new InvalidOperationException("store is full"));

        picker.showCountryList();
        // The listener's exception comes back out through the proxy call, yet the state must still
        // be cleared.
        Assert.Throws<InvalidOperationException>(() => Pick("Chile"));

        Assert.False(picker.IsVisible());
    }
}
