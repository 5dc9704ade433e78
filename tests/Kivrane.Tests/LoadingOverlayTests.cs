using System.Numerics;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>The three loading overlays, placed in the run's scene and armed by their flags.</summary>
public class LoadingOverlayTests
{
    private static T Place<T>(GameHarness h, T component, string name) where T : Component
    {
        h.Game.CreateObject(name).AddComponent(component);
        return component;
    }

    private static IReadOnlyList<ImmediateDraw> Drawn(GameHarness h) => h.Game.Gui.Commands;

    private static string FrameOf(ImmediateDraw d) => d.Texture.Resource;

    [Fact]
    public void Unarmed_none_of_the_three_draws_or_loads_a_scene_though_each_is_prepared()
    {
        using var h = new GameHarness();
        var progress = Place(h, new LoadingProgress(), "Progress");
        var onAdd = Place(h, new LoadingScriptOnAdd { _TextureBg = h.Game.Resources.LoadSprite("backgrounds/background-1") }, "OnAdd");
        var screen = Place(h, new LoadingScreen(), "Screen");
        InitializeAddHandler._Screen = KivraneSetup.MenuScene;

        for (int i = 0; i < 400; i++)
        {
            h.Step();
            Assert.Empty(Drawn(h));
        }
        Assert.Equal(KivraneSetup.GamePlayScene, h.Game.ActiveSceneName);
        Assert.True(progress.IsPrepared && onAdd.IsPrepared && screen.IsPrepared);
        Assert.False(onAdd._isSceneThis);
    }

    [Fact]
    public void The_progress_rectangle_is_frame_one_scaled_by_the_screen_against_each_layout_and_centred()
    {
        using var h = new GameHarness();
        var progress = Place(h, new LoadingProgress(), "Progress");
        var screen = Place(h, new LoadingScreen(), "Screen");
        h.Step();
        var first = h.Game.Resources.LoadSprite("Loading/Progress/1")!;

        // Scaling a length by (S - R) / R and adding it back is the same as multiplying by S / R.
        void Check(ScreenRect r, float refW, float refH)
        {
            float w = first.Width * 1280f / refW, hh = first.Height * 720f / refH;
            Assert.Equal(w, r.Width, 0.01f);
            Assert.Equal(hh, r.Height, 0.01f);
            Assert.Equal((1280 - w) / 2, r.X, 0.01f);
            Assert.Equal((720 - hh) / 2, r.Y, 0.01f);
        }
        Check(progress.ProgressRect, 480, 800);
        Check(screen.ProgressRect, 800, 480);
    }

    [Fact]
    public void Armed_progress_dims_the_screen_at_half_alpha_and_runs_frames_2_to_11_half_a_second_each()
    {
        using var h = new GameHarness();
        var progress = Place(h, new LoadingProgress(), "Progress");
        h.Step(3);
        LoadingProgress._isProgressRuning = true;

        var shown = new List<string>();
        for (int i = 0; i < 60 * 10; i++)
        {
            h.Step();
            var d = Drawn(h);
            Assert.Equal(2, d.Count);
            // The dimming: black over the whole screen, only the alpha of the colour changed.
            Assert.Equal(new ScreenRect(0, 0, 1280, 720), d[0].Rect);
            Assert.Equal(new Vector4(1, 1, 1, 0.5f), d[0].Color);
            Assert.Equal(1, d[0].Texture.Width);
            Assert.Equal([0, 0, 0, 255], d[0].Texture.Pixels);
            // The colour is back to what it was for the frame.
            Assert.Equal(Vector4.One, d[1].Color);
            Assert.Equal(progress.ProgressRect, d[1].Rect);
            shown.Add(FrameOf(d[1]));
        }

        // Runs of the same frame, in order of showing.
        var runs = new List<(string Frame, int Length)>();
        foreach (var f in shown)
        {
            if (runs.Count > 0 && runs[^1].Frame == f) runs[^1] = (f, runs[^1].Length + 1);
            else runs.Add((f, 1));
        }
        Assert.DoesNotContain(shown, f => f == "Loading/Progress/12");
        // Frame 1 (index 0) lasts until the next physics step, so at most one frame.
        Assert.All(runs.Where(r => r.Frame == "Loading/Progress/1"), r => Assert.True(r.Length <= 1, $"frame 1 shown {r.Length} frames"));
        var steps = runs.Where(r => r.Frame != "Loading/Progress/1").ToList();
        // Between the first and last run, which the window cuts short, every frame lasts half a second.
        Assert.All(steps.Skip(1).SkipLast(1), r => Assert.InRange(r.Length, 29, 31));
        var order = steps.Select(r => int.Parse(r.Frame["Loading/Progress/".Length..])).ToList();
        for (int i = 1; i < order.Count; i++) Assert.Equal(order[i - 1] == 11 ? 2 : order[i - 1] + 1, order[i]);
        // Ten frames every five seconds.
        Assert.InRange(order.Count, 19, 21);

        LoadingProgress._isProgressRuning = false;
        h.Step();
        Assert.Empty(Drawn(h));
    }

    [Fact]
    public void Armed_scene_loader_takes_the_request_once_and_draws_the_background_with_frame_2_for_as_long_as_it_stays()
    {
        using var h = new GameHarness();
        var bg = h.Game.Resources.LoadSprite("backgrounds/background-2")!;
        var first = Place(h, new LoadingScriptOnAdd { _TextureBg = bg }, "OnAddA");
        var second = Place(h, new LoadingScriptOnAdd { _TextureBg = bg }, "OnAddB");
        h.Step(2);
        // No scene named: the load fails, is logged, and the overlay stays up.
        InitializeAddHandler._Screen = "";
        LoadingScriptOnAdd._isLaodingScene = true;
        h.Step();

        Assert.False(LoadingScriptOnAdd._isLaodingScene);
        Assert.True(first._isSceneThis);
        Assert.False(second._isSceneThis);
        Assert.Equal(KivraneSetup.GamePlayScene, h.Game.ActiveSceneName);

        // The background follows the screen's present size; the spinner keeps the one it started with.
        h.Input.ScreenWidth = 1000;
        for (int i = 0; i < 300; i++)
        {
            h.Step();
            var d = Drawn(h);
            Assert.Equal(2, d.Count);
            Assert.Equal(new ImmediateDraw(bg, new ScreenRect(0, 0, 1000, 720), Vector4.One, nameof(LoadingScriptOnAdd)), d[0]);
            Assert.Equal("Loading/Progress/2", FrameOf(d[1]));
            Assert.Equal(first.ProgressRect, d[1].Rect);
            Assert.Equal((1280 - first.ProgressRect.Width) / 2, first.ProgressRect.X, 0.01f);
        }
    }

    [Fact]
    public void Armed_scene_loader_loads_the_named_scene_and_goes_with_the_old_one()
    {
        using var h = new GameHarness();
        Place(h, new LoadingScriptOnAdd(), "OnAdd");
        h.Step(2);
        InitializeAddHandler._Screen = KivraneSetup.MenuScene;
        LoadingScriptOnAdd._isLaodingScene = true;
        h.Step();

        Assert.Equal(KivraneSetup.MenuScene, h.Game.ActiveSceneName);
        Assert.Null(h.Game.FindIncludingInactive("OnAdd"));
        h.Step(30);
        Assert.Empty(Drawn(h));
        Assert.False(LoadingScriptOnAdd._isLaodingScene);
    }

    [Fact]
    public void The_landscape_loading_screen_never_draws_and_its_level_load_asks_for_main_game()
    {
        using var h = new GameHarness();
        var screen = Place(h, new LoadingScreen(), "Screen");
        LoadingScreen._isLaodingScene = true;
        h.Step(120);
        Assert.Empty(Drawn(h));
        Assert.Equal(0, screen.mCounter);

        screen.LoadGameLevel();
        h.Step();
        // There is no such scene in this game: the request is logged and the run's scene stays.
        Assert.True(h.Game.Log.Contains("Scene 'mainGame' cannot be loaded"), string.Join("\n", h.Game.Log.Lines));
        Assert.Equal(KivraneSetup.GamePlayScene, h.Game.ActiveSceneName);
    }

    [Fact]
    public void Without_frame_1_the_overlays_stay_unprepared_and_draw_nothing_even_when_armed()
    {
        using var content = new ContentCopy();
        content.Delete("Loading/Progress/1.png");
        using var h = new GameHarness(options: o => o.Set["content_dir"] = content.Dir);
        var progress = Place(h, new LoadingProgress(), "Progress");
        var onAdd = Place(h, new LoadingScriptOnAdd(), "OnAdd");
        h.Step(2);
        LoadingProgress._isProgressRuning = true;
        LoadingScriptOnAdd._isLaodingScene = true;
        h.Step(120);

        Assert.False(progress.IsPrepared || onAdd.IsPrepared);
        Assert.Empty(Drawn(h));
        // Only the physics-step rule moves the index: without its timed sequence it rests on 1.
        Assert.Equal(1, progress.mCounter);
        Assert.True(onAdd._isSceneThis);
    }
}
