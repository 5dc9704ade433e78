/*
 * Composes one scene from finished pictures, looked up by their relative path. Drawing runs from
 * back to front, so the order of the calls decides what covers what. Only the background is
 * required; other pictures that are missing are left out, which lets a partial run still give a
 * scene.
 */
using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen;

/// <summary>
/// Puts the pictures together roughly the way the game shows them (background, town, ground,
/// runner, obstacles, HUD and a popup), to judge contrast and scale in context.
/// </summary>
public static class Preview
{
    public static Canvas? Scene(IReadOnlyList<(string Path, Canvas Picture)> made, int background)
    {
        // Paths must be unique, because ToDictionary throws on a repeated key.
        var byPath = made.ToDictionary(m => m.Path, m => m.Picture);
        Canvas? Get(string p) => byPath.TryGetValue(p, out var c) ? c : null;
        var bg = Get($"backgrounds/background-{background}.png");
        // The background also sets the scene's size, so nothing can be composed without it; the
        // caller then saves no file.
        if (bg == null)
        {
            return null;
        }

        var scene = new Canvas(bg.Width, bg.Height);
        scene.Draw(bg);
        foreach (var layer in new[] { "-far", "-front" })
        {
            if (Get($"backgrounds/background-{background}{layer}.png") is { } l)
            {
                scene.Draw(l);
            }
        }
        int groundTop = 720 - 120;
        // World pieces sit 7.969 units (797 px) apart; town strips and ground repeat at that step.
        const int piece = 797;
        if (Get("buildings/building_2.png") is { } b2)
        {
            // The base reaches 10 pixels below the ground line, where the ground drawn later can
            // cover it.
            scene.Draw(b2, -300, groundTop - b2.Height + 10, 0.85);
            scene.Draw(b2, -300 + piece, groundTop - b2.Height + 10, 0.85);
        }

        if (Get("buildings/building_1.png") is { } b1)
        {
            scene.Draw(b1, -100, groundTop - b1.Height + 30);
            scene.Draw(b1, -100 + piece, groundTop - b1.Height + 30);
        }

        if (Get("world/ground.png") is { } g)
        {
            scene.Draw(g, 0, groundTop);
            // The second copy starts at the first one's right edge to continue the strip.
            scene.Draw(g, g.Width, groundTop);
        }

        if (Get("world/pit.png") is { } pit)
        {
            // Pits go on after the ground because they have to cover it.
            scene.Draw(pit, 900, groundTop);
            scene.Draw(pit, 1000, groundTop);
        }

        // Positions a picture by its bottom edge, so sprites of different heights stand on the
        // same line; subtracting from groundTop lifts one into the air.
        void Put(string path, int x, int bottom)
        {
            if (Get(path) is { } p)
            {
                scene.Draw(p, x, bottom - p.Height);
            }
        }

        Put("world/tree.png", 60, groundTop);
        Put("player/run_1.png", 200, groundTop);
        Put("player/duck_1.png", 290, groundTop);
        Put("player/jump.png", 390, groundTop - 90);
        Put("player/flyingjump.png", 470, groundTop - 150);
        Put("world/crab_1.png", 600, groundTop);
        Put("world/bat_1.png", 700, groundTop - 110);
        Put("world/iceball.png", 820, groundTop);
        Put("world/coin.png", 560, groundTop - 160);
        Put("world/coin.png", 610, groundTop - 180);
        Put("world/gift.png", 1150, groundTop);
        Put("ui/hud_panel.png", 20, 90);
        Put("ui/score_coin.png", 32, 83);
        Put("ui/clock.png", 1000, 80);
        Put("ui/hud_panel.png", 960, 90);
        // The popup belongs to one scene only, leaving the others unobstructed. Its panel comes
        // first so that the title and buttons land on top.
        if (background == 2)
        {
            Put("ui/panel.png", 280, 640);
            Put("dialogs/game_over.png", 320, 330);
            Put("ui/button.png", 520, 470);
            Put("ui/button_restart.png", 420, 610);
            Put("ui/button_exit.png", 740, 610);
        }

        return scene;
    }
}
