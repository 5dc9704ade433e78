/*
 * Checks the immediate drawing pass through whole game frames. Adding a Painter to an object is
 * enough to make it a drawer: RunFrame calls its OnImmediateDraw, and the tests read what was
 * recorded from Gui.Commands. Painter also counts its calls, so a skipped drawer can be told from
 * one whose output is missing.
 */
using System.Numerics;
using Xunit;

namespace Kivrane.Engine.Tests;

[Collection(GameCollection.Name)]
public sealed class ImmediateGuiTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>Draws its picture in a tint it sets; can be told to fail half way.</summary>
    private sealed class Painter(Sprite picture, Vector4? tint = null, bool fail = false) : Component, IImmediateDrawer
    {
        public int Calls;

        public void OnImmediateDraw(ImmediateGui gui)
        {
            Calls++;
            // Without a tint the colour stays as the gui hands it over, which is how B shows that
            // A's red does not leak into the next drawer.
            if (tint is { } t) gui.Color = t;
            gui.DrawTexture(new ScreenRect(1, 2, 3, 4), picture);
            // Thrown between the two draw calls, so the first picture is already recorded when the
            // drawer breaks.
            if (fail) throw new InvalidOperationException("painter broke");
            // A null picture records no command: two drawers make four calls here, yet the first
            // test finds two commands.
            gui.DrawTexture(new ScreenRect(5, 6, 7, 8), null);
        }
    }

    private static Sprite Pic(string name) => new(name, 1, 1, pixels: [0, 0, 0, 255]);

    private Painter Add(string name, Sprite pic, Vector4? tint = null, bool fail = false)
    {
        var p = new Painter(pic, tint, fail);
        _fx.Game.CreateObject(name).AddComponent(p);
        return p;
    }

    [Fact]
    public void Each_frame_holds_only_that_frames_pictures_in_the_order_of_the_drawers_each_starting_white()
    {
        var red = Pic("red");
        var plain = Pic("plain");
        Add("A", red, new Vector4(1, 0, 0, 0.5f));
        Add("B", plain);
        _fx.Game.RunFrame();

        Assert.Equal(
            [new ImmediateDraw(red, new ScreenRect(1, 2, 3, 4), new Vector4(1, 0, 0, 0.5f), "Painter"),
             new ImmediateDraw(plain, new ScreenRect(1, 2, 3, 4), Vector4.One, "Painter")],
            _fx.Game.Gui.Commands);
        // The same two drawers run again; commands that piled up would number four.
        _fx.Game.RunFrame();
        Assert.Equal(2, _fx.Game.Gui.Commands.Count);
    }

    [Fact]
    public void Inactive_disabled_and_removed_drawers_draw_nothing_and_removed_ones_are_let_go()
    {
        var a = Add("A", Pic("a"));
        var b = Add("B", Pic("b"));
        var c = Add("C", Pic("c"));
        _fx.Game.RunFrame();
        Assert.Equal(3, _fx.Game.Gui.Commands.Count);

        _fx.Obj("A").SetActive(false);
        b.Enabled = false;
        _fx.Game.Destroy(_fx.Obj("C"));
        int before = c.Calls;
        _fx.Game.RunFrame();

        Assert.Empty(_fx.Game.Gui.Commands);
        Assert.Equal(before, c.Calls);
        // Destroying C takes it off the list, while hidden A and disabled B stay on it: 3 - 1 = 2.
        Assert.Equal(2, _fx.Game.Gui.DrawerCount);
        _fx.Obj("A").SetActive(true);
        _fx.Game.RunFrame();
        Assert.Equal(["a"], _fx.Game.Gui.Commands.Select(d => d.Texture.Resource));
        // Drawn on the first frame and this one, not while it was hidden.
        Assert.Equal(2, a.Calls);
    }

    [Fact]
    public void A_drawer_that_fails_is_logged_and_the_others_still_draw()
    {
        Add("Broken", Pic("broken"), fail: true);
        Add("Fine", Pic("fine"));
        _fx.Game.RunFrame();

        Assert.Equal(["broken", "fine"], _fx.Game.Gui.Commands.Select(d => d.Texture.Resource));
        Assert.Contains(_fx.Log.Lines, l => l.Contains("Drawing of Painter on 'Broken' failed: painter broke", StringComparison.Ordinal));
    }
}
