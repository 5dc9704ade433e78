using System.Numerics;
using Kivrane.Engine;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>The parts of the window host that decide things without a display: view, pointer, pacing, display check.</summary>
public sealed class WindowHostTests
{
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]     // exactly 16:9
    [InlineData(1000, 800, 0, 119, 999, 562)]    // taller: bars above and below
    [InlineData(2000, 720, 360, 0, 1280, 720)]   // wider: bars left and right
    [InlineData(640, 360, 0, 0, 640, 360)]       // the smallest window
    [InlineData(1921, 1080, 0, 0, 1920, 1080)]   // one pixel too wide: the view stays 16:9
    [InlineData(1366, 768, 0, 0, 1365, 768)]     // a common laptop screen, not quite 16:9
    [InlineData(1919, 1080, 0, 0, 1918, 1079)]   // just under 16:9: both sides trimmed to the nearest whole 16:9 size
    public void The_game_view_is_the_largest_centred_16_by_9_rectangle(int sw, int sh, int x, int y, int w, int h)
    {
        var v = RaylibWindow.ViewIn(sw, sh);
        Assert.Equal((x, y, w, h), v);
    }

    [Fact]
    public void A_collapsed_window_still_gives_a_view_of_at_least_one_pixel()
    {
        var v = RaylibWindow.ViewIn(0, 0);
        Assert.True(v.W >= 1 && v.H >= 1);
    }

    [Fact]
    public void Pointer_positions_are_measured_up_from_the_bottom_left_of_the_view()
    {
        var view = RaylibWindow.ViewIn(1000, 800); // (0, 119, 999, 562)
        // The top-left corner of the view is at the top of the game's coordinates.
        Assert.Equal(new Vector2(0, 562), RaylibWindow.ToGameView(new Vector2(0, 119), view));
        // Its bottom-left corner is the origin.
        Assert.Equal(new Vector2(0, 0), RaylibWindow.ToGameView(new Vector2(0, 681), view));
        // A point in the bar above the view lies above the game's top edge.
        Assert.Equal(new Vector2(10, 671), RaylibWindow.ToGameView(new Vector2(10, 10), view));

        var side = RaylibWindow.ViewIn(2000, 720); // (360, 0, 1280, 720)
        Assert.Equal(new Vector2(640, 360), RaylibWindow.ToGameView(new Vector2(1000, 360), side));
    }

    [Fact]
    public void The_pacer_gives_whole_frames_and_keeps_the_remainder()
    {
        var p = new FramePacer(ticksPerFrame: 100, maxDue: 4);
        Assert.Equal(1, p.Due(1_000));   // the first ask starts the clock with one frame
        Assert.Equal(0, p.Due(1_050));   // half a frame: nothing yet
        Assert.Equal(1, p.Due(1_160));   // 1.6 frames in all: one, 0.6 carried
        Assert.Equal(1, p.Due(1_200));   // the carried part completes the next one
        Assert.Equal(3, p.Due(1_500));
    }

    [Fact]
    public void After_a_stall_the_pacer_catches_up_at_most_four_frames_and_forgets_the_rest()
    {
        var p = new FramePacer(ticksPerFrame: 100, maxDue: 4);
        p.Due(0);
        Assert.Equal(4, p.Due(10_000));  // a hundred frames late
        Assert.Equal(0, p.Due(10_050));  // the backlog is gone, not paid off later
        Assert.Equal(1, p.Due(10_100));
    }

    [Fact]
    public void A_clock_that_steps_back_makes_no_frames_due()
    {
        var p = new FramePacer(ticksPerFrame: 100, maxDue: 4);
        p.Due(5_000);
        Assert.Equal(0, p.Due(4_000));
        Assert.Equal(1, p.Due(4_100));
    }

    [Fact]
    public void Without_any_display_the_window_refuses_with_the_message_that_names_the_fix()
    {
        bool tried = false;
        var why = RaylibWindow.DisplayProblem(null, "", _ => tried = true);
        Assert.Equal(RaylibWindow.NeedDisplayMessage("Game"), why);
        Assert.Contains("--headless", why, StringComparison.Ordinal);
        Assert.False(tried);
    }

    [Fact]
    public void Wayland_alone_is_refused_because_the_window_system_needs_x11()
    {
        var why = RaylibWindow.DisplayProblem(null, "wayland-0", _ => true);
        Assert.NotNull(why);
        Assert.Contains("DISPLAY", why, StringComparison.Ordinal);
    }

    [Fact]
    public void A_display_that_cannot_be_reached_is_refused_and_a_reachable_one_is_taken()
    {
        var why = RaylibWindow.DisplayProblem(":77", null, d => d != ":77");
        Assert.NotNull(why);
        Assert.Contains(":77", why, StringComparison.Ordinal);
        Assert.Null(RaylibWindow.DisplayProblem(":0", null, _ => true));
    }
}
