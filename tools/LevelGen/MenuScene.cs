/*
 * Builds the main menu scene and writes it as one JSON file. Write lists the root objects: some
 * are made here, with Snow and Canvas supplying the largest, and the others are references to
 * prefabs that are written separately. The fifth argument of Rect rises from the background (-20)
 * through the snow (-10) to the canvas (0), and the dialog prefabs use 20 and above.
 */
using Kivrane.Engine;
using static LevelGen.J;
using static LevelGen.UiParts;

namespace LevelGen;

/// <summary>
/// The main menu: the coast at dusk with snow drifting down, the title, a big play button, a row
/// of seven round buttons with their names, the language button, and the dialogs as prefabs.
/// </summary>
internal static class MenuScene
{
    /// <summary>
    /// Both the name of the canvas root and the target given to its buttons, so one constant keeps
    /// the two equal.
    /// </summary>
    private const string Menu = "MenuCanvas";
    private const string Handler = "MainMenuHandler";

    public static void Write()
    {
        ObjectData[] objects =
        [
            Obj("Main Camera", P(0, 0, -10), [C("Camera", ("orthographicSize", 2.25f), ("background", Arr(20, 26, 48)))], [], tag: "MainCamera"),
            Obj("MenuBackground", null, [Rect(0, 0, 0, 0, -20, stretch: true), Image("backgrounds/background-1", raycast: false, preserve: false), C("PictureLayers")], []),
            Snow(),
            Canvas(),
            Instance("EntryExitDialog", "prefebs/menu/EntryExitDialog"),
            Instance("RateUsCanvas", "prefebs/menu/RateUsCanvas"),
            Instance("LeaderBoardDlg", "prefebs/menu/LeaderBoardDlg"),
            Instance("LanguageSelectDialog", "prefebs/menu/LanguageSelectDialog"),
            Instance("textureloader", "prefebs/menu/textureloader"),
            // The same players as at the start of the process; kept objects are not made twice.
            Instance("AudioSourceBackgroundMusic", "prefebs/AudioSourceBackgroundMusic"),
            Instance("OneShotAudioPlayer_1", "prefebs/OneShotAudioPlayer_1"),
            Obj("LanguageLoader", null, C("LanguageLoader")),
        ];
        // This path carries its extension, unlike the prefab names above.
        Program.Write("scenes/Main_Menu_Scene.json", ObjectWriter.WriteScene(new SceneData { Name = "Main_Menu_Scene", Objects = [.. objects] }));
    }

    /// <summary>
    /// Holds just a name and a prefab path without ".json"; the contents come from the prefab, so a
    /// changed dialog does not need a changed scene.
    /// </summary>
    private static ObjectData Instance(string name, string prefab) => new() { Name = name, Prefab = prefab };

    /// <summary>Flakes of three sizes; the small far ones fall slowest, so the sky has depth.</summary>
    private static ObjectData Snow()
    {
        // The fixed seed gives the same snow on each run, so the scene file does not change
        // without cause. Each flake draws six numbers in a set order (size, speed, x, y, sway
        // rate, phase); one draw more or fewer changes the flakes that follow.
        var rng = new Random(20240117);
        var flakes = new List<ObjectData>();
        for (int i = 0; i < 46; i++)
        {
            // The layers take turns, so 46 flakes give 16 of layer 0 and 15 each of layers 1 and
            // 2.
            int layer = i % 3;
            // The random part is smaller than the step between layers, so sizes never overlap: 10
            // to 14, 16 to 20, 24 to 28. The speeds below keep apart in the same way: 18 to 28, 32
            // to 42, 52 to 62.
            float size = layer switch { 0 => 10, 1 => 16, _ => 24 } + (float)rng.NextDouble() * 4;
            float speed = layer switch { 0 => 18, 1 => 32, _ => 52 } + (float)rng.NextDouble() * 10;
            float x = (float)rng.NextDouble() * 1280, y = (float)rng.NextDouble() * 760;
            var image = Image("main_menu/snowflake", raycast: false);
            image["color"] = Arr(255, 255, 255, layer switch { 0 => 150, 1 => 200, _ => 235 });
            // Sideways drift and sway grow with the layer too: layer 0 moves -4 across and sways
            // 6, layer 2 moves -10 and sways 16. The random phase, from 0 to a full turn, keeps
            // the flakes from swaying in step.
            flakes.Add(Screen($"Snowflake_{i + 1}", x, y, size, size, [image,
                C("MenuDrift", ("mVelocity", Arr(-4 - layer * 3, -speed)), ("mSway", 6 + layer * 5), ("mSwayRate", 0.15f + (float)rng.NextDouble() * 0.2f),
                    ("mPhase", (float)(rng.NextDouble() * Math.PI * 2)))]));
        }
        return Obj("MenuSnow", null, [Rect(0, 0, 0, 0, -10, stretch: true)], [.. flakes]);
    }

    private static ObjectData Canvas()
    {
        // Matched to the row below by position, so a new button needs its label at the same index;
        // with too few labels the loop would fail with an index error.
        string[] labels = ["RATE US", "SOUND", "FOLLOW", "SHARE", "SCORES", "SETTINGS", "MORE GAMES"];
        (string Name, string Sprite, int Id)[] row =
        [
            ("RateUsButton", "main_menu/button_rate", 2),
            ("SoundButton", "main_menu/volume-OFF", 3),
            ("SocialButton", "main_menu/button_social", 4),
            ("ShareButton", "main_menu/button_share", 5),
            ("ScoreButton", "main_menu/button_score", 6),
            ("SettingsButton", "main_menu/button_settings", 7),
            ("MoreAppsButton", "main_menu/button_more", 8),
        ];
        // The play button passes 1 to ButtonClicked and the row passes 2 to 8, so each number must
        // stay unique among them.
        var children = new List<ObjectData>
        {
            Child("GameTitle", 0, 222, 760, 200, [Image("main_menu/title", raycast: false)]),
            Button("PlayButton", 0, 20, 180, 180, "main_menu/button_play", Menu, Handler, "ButtonClicked", 1),
            Child("PlayLabel", 0, -92, 300, 50, [Text("PLAY", 40)]),
        };
        const float spacing = 164, rowY = -188, size = 112;
        for (int i = 0; i < row.Length; i++)
        {
            // Index 3 is the middle of seven, so x runs from -492 to 492 with 52 between the
            // buttons. Another number of buttons needs another middle index to stay centred.
            float x = (i - 3) * spacing;
            var (name, sprite, id) = row[i];
            children.Add(Button(name, x, rowY, size, size, sprite, Menu, Handler, "ButtonClicked", id));
            // Labels are 160 wide, 4 less than the spacing, so neighbours do not touch. Text
            // longer than 8 characters is set smaller: "MORE GAMES" (10) gets 24, "SETTINGS" (8)
            // stays at 26.
            children.Add(Child(name + "Label", x, rowY - 80, spacing - 4, 40, [Text(labels[i], labels[i].Length > 8 ? 24 : 26)]));
        }
        // The flag of the language in use sits on the language button.
        children.Add(Button("LanguageButton", 548, 290, 96, 96, "main_menu/button_language", Menu, Handler, "LanguageButtonClicked", 0,
            [Child("LanguageSelector", 0, 0, 58, 40, [Image("main_menu/flag_placeholder", raycast: false)])]));
        children.Add(Child("LanguageButtonLabel", 548, 222, 160, 36, [Text("LANGUAGE", 24)]));
        return Obj(Menu, null, [Rect(0, 0, 0, 0, 0, stretch: true), C(Handler)], [.. children]);
    }
}
