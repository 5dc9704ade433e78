using System.Text.Json.Nodes;
using Kivrane.Engine;
using static LevelGen.J;
using static LevelGen.UiParts;

namespace LevelGen;

/// <summary>The game-play scene: camera, background, buildings, the character, the HUD and the popups.</summary>
internal static class Scene
{
    public static void Write()
    {
        ObjectData[] objects =
        [
            // The run controller starts first: it names this game's board before the camera's
            // top-scorer fetcher could ask for the top ten under any other code.
            Obj("BackgroundSprite", P(0, 0, 100), [C("SpriteRenderer", ("sprite", "backgrounds/background-1"), ("sortingOrder", -100)), C("GamePlayHandler"), C("PictureLayers")], []),
            Obj("Main Camera", P(0, 0, -10), [C("Camera", ("orthographicSize", 2.25f), ("background", Arr(20, 26, 48))), C("TopScorerFetcher")], [], tag: "MainCamera"),
            Obj("Buildings", P(0, 0, 50), [], [
                Obj("Building_1", P(0.98f, -0.45f, 50), C("SpriteRenderer", ("sprite", "buildings/building_1"), ("sortingOrder", -20)), C("SceneMoveHandler")),
                Obj("Building_2", P(8.95f, -0.45f, 50), C("SpriteRenderer", ("sprite", "buildings/building_2"), ("sortingOrder", -20)), C("SceneMoveHandler")),
            ]),
            Player(),
            // Catches ice balls that roll off the left of the screen.
            Obj("FallCollider", P(-6.5f, 0, 0), C("BoxCollider2D", ("isTrigger", true), ("size", Arr(1, 10))), C("TriggerHandler")),
            Obj("ScoreCoinSprite", P(-3.6f, 1.93f, -1), [C("SpriteRenderer", ("sprite", "ui/score_coin"), ("sortingOrder", 70))], [], scale: [0.7f, 0.7f, 1]),
            Hud(),
            Screen("TapToStart", 640, 190, 520, 90, [Image("ui/tap_to_start", raycast: false),
                Animator([], "Pulse", State("Pulse", "", [], 4, 1.2f, true, scales: [1, 1.03f, 1.06f, 1.03f]))],
                [Obj("TapToStartText", null, [Rect(0, 0, 0, 0, stretch: true), Text("TAP TO START", 40)], []),
                    // The keys of the moves, under the prompt: they follow the player's keys and device.
                    Child("TapToStartLegend", 0, -80, 640, 56, [Image("ui/help_panel", raycast: false, preserve: false),
                        C("KeyLegend", ("moves", "Jump,Duck,Back"), ("captions", true))])]),
            Help(),
            Screen("BestScoreNotification", 640, 410, 520, 110, [Image("ui/banner_newbest", raycast: false),
                Animator([], "Pop", State("Pop", "", [], 10, 0.6f, false, scales: [0.4f, 0.7f, 1.0f, 1.12f, 1.05f, 1.0f]))], sort: 4),
            Obj("ChangeBgAnim", null, [Rect(0, 0, 0, 0, 5, stretch: true), C("UIImage", ("sprite", "ui/flash"), ("raycastTarget", false), ("preserveAspect", false)),
                Animator([], "Flash", State("Flash", "", [], 10, 0.82f, false, alphas: [0, 0.3f, 0.65f, 0.95f, 1, 0.95f, 0.65f, 0.3f, 0]))], []),
            Screen("GameOverPassAnim", 640, 400, 640, 200, [
                Animator([], "Show", State("Show", "", [], 10, 1.6f, false, eventAt: 1.6f, scales: [0.3f, 0.6f, 0.9f, 1.1f, 1.0f, 1.0f, 1.0f, 1.0f])),
                C("AnimationEventHandler")],
                [Obj("GameOverPassImage", null, [Rect(0, 0, 0, 0, stretch: true), Image(null, raycast: false)], [])], sort: 6),
            Screen("ResumePlay", 640, 380, 220, 220, [Image("ui/countdown_3", raycast: false),
                Animator([], "Count", State("Count", "", ["ui/countdown_3", "ui/countdown_2", "ui/countdown_1", "ui/countdown_go"], 1, 4.12f, false))], sort: 6),
            Popup(),
            SubmitDialog(),
        ];
        Program.Write("scenes/Game_Play_Scene.json", ObjectWriter.WriteScene(new SceneData { Name = "Game_Play_Scene", Objects = [.. objects] }));
    }

    private static ObjectData Player()
    {
        string[] moves = ["Stay", "ShortDown", "LongDown", "Run", "Flying", "LongJump", "ShortJump", "FlyingJump", "YogiRun", "YogiStay"];
        float[] duck = [0, -0.175f];
        // The duck shape is lower than the box but never wider: switching between them must not
        // make the character leave or enter a zone it is passing.
        var animator = Animator(moves, "Stay",
            State("Stay", "Stay", ["player/stay_1", "player/stay_2"], 2),
            State("Run", "Run", ["player/run_1", "player/run_2", "player/run_3", "player/run_4"], 10),
            State("Flying", "Flying", ["player/jump"], 1, 1.5f, false, 1.5f),
            State("LongJump", "LongJump", ["player/longjump"], 1, 1.5f, false, 1.5f),
            State("ShortJump", "ShortJump", ["player/shortjump"], 1, 1.1f, false, 1.1f),
            State("FlyingJump", "FlyingJump", ["player/flyingjump"], 1, 1.0f, false, 1.0f),
            State("ShortDown", "ShortDown", ["player/duck_1", "player/duck_2"], 8, 1.0f, false, 1.0f, spriteOffset: duck),
            State("LongDown", "LongDown", ["player/duck_1", "player/duck_2"], 8, 1.8f, false, 1.8f, spriteOffset: duck));
        return Obj("Player", P(-2.5f, -0.65f, 0), [
            C("SpriteRenderer", ("sprite", "player/stay_1"), ("sortingOrder", 30)),
            C("Rigidbody2D", ("bodyType", "Dynamic"), ("mass", 1), ("gravityScale", 0.6f), ("constraints", "FreezePositionX, FreezeRotation")),
            C("BoxCollider2D", ("size", Arr(0.46f, 0.8f))),
            C("PolygonCollider2D", ("points", new JsonArray(Arr(-0.23f, -0.4f), Arr(0.23f, -0.4f), Arr(0.2f, -0.05f), Arr(-0.23f, -0.05f)))),
            animator,
            C("AnimationEventHandler")], []);
    }

    private static ObjectData Hud() => Obj("HUD", null, [Rect(0, 0, 0, 0, stretch: true)], [
        Screen("ScoreText", 210, 667, 150, 56, [Text("00", 42, "Left")]),
        Screen("ClockIcon", 520, 667, 44, 44, [Image("ui/clock", raycast: false)]),
        Screen("TimeText", 640, 667, 200, 56, [Text("00 : 00", 42)]),
        Screen("BestLabel", 1085, 667, 110, 44, [Text("BEST", 30, "Right", [255, 220, 120, 255])]),
        Screen("BestScoreText", 1205, 667, 120, 56, [Text("00", 42, "Left")]),
    ]);

    private static ObjectData Help() => Screen("Help", 640, 560, 660, 110, [Image("ui/help_panel", raycast: false, preserve: false)], [
        Child("HelpText", 55, 0, 520, 90, [Text("Swipe downward to fall down", 30)]),
        Child("AnimImage", -265, 0, 84, 84, [Image("ui/hand", raycast: false),
            Animator(["SwipeUp", "SwipeDown"], "Idle",
                State("SwipeUp", "SwipeUp", [], 8, 1.0f, true, offsets: [[0, -24], [0, -12], [0, 0], [0, 12], [0, 24], [0, 24], [0, -24], [0, -24]]),
                State("SwipeDown", "SwipeDown", [], 8, 1.0f, true, offsets: [[0, 24], [0, 12], [0, 0], [0, -12], [0, -24], [0, -24], [0, 24], [0, 24]]),
                State("Idle", "", [], 1, 1, true))]),
        // Beside the panel, the keys of the move the hint teaches (the hint sets which).
        Child("HelpLegend", 346 + 130, 0, 260, 72, [Image("ui/help_panel", raycast: false, preserve: false),
            C("KeyLegend", ("moves", "Duck"), ("alignLeft", true))]),
    ]);

    private static ObjectData Popup()
    {
        const string gp = "GamePlayHandler";
        // Resume is a wide button of its own between the numbers and the row of round buttons,
        // so the row looks whole on the game-over face, where resume is hidden.
        var panel = Child("PopupPanel", 0, 0, 720, 560, [Image("ui/panel", preserve: false)], [
            Label("TitleText", 0, 222, 640, 70, "GAME OVER", 54),
            Label("TimeLabel", -230, 148, 200, 36, "TIME", 26),
            Label("EarnedTimeText", -230, 103, 200, 52, "00:00", 42),
            Label("CoinsLabel", 0, 148, 200, 36, "COINS", 26),
            Label("CurrentScoreText", 0, 103, 200, 52, "00", 42),
            Label("BestLabelPopup", 230, 148, 200, 36, "BEST", 26),
            Label("BestScorePopupText", 230, 103, 200, 52, "00", 42),
            Label("WorldLabel", 0, 44, 500, 34, "WORLD BEST", 24),
            Label("GlobalNameText", -200, 4, 280, 44, "", 30),
            Label("GlobalBestScoreText", 10, 4, 130, 44, "", 30),
            Label("CountryNameText", 210, 4, 260, 44, "", 30),
            Button("ResumeButton", 0, -82, 260, 78, "ui/button", "BackgroundSprite", gp, "ButtonClicked", 2,
                [Obj("ResumeText", null, [Rect(0, 0, 0, 0, stretch: true), Text("RESUME", 34, "Center", [30, 40, 70, 255])], [])]),
            Button("ExitButton", -190, -196, 110, 110, "ui/button_exit", "BackgroundSprite", gp, "ButtonClicked", 0),
            Button("SubmitButton", 0, -196, 110, 110, "ui/button_submit", "BackgroundSprite", gp, "ButtonClicked", 1),
            Button("RestartButton", 190, -196, 110, 110, "ui/button_restart", "BackgroundSprite", gp, "ButtonClicked", 4),
        ]);
        var backdrop = Rect(0, 0, 0, 0, 10, stretch: true);
        backdrop["background"] = Arr(6, 10, 30, 150);
        return Obj("GameCanvas", null, [backdrop], [panel]);
    }

    // The dialog's places to type, in the overlays' look: dark ink on a light field in an icy frame.
    private static readonly byte[] FieldFrame = [122, 172, 232, 255];
    private static readonly byte[] FieldInk = [28, 36, 62, 255];
    private static readonly byte[] FieldHint = [120, 132, 160, 255];

    /// <summary>
    /// A field the player types into: the frame is the object that is filled by name, the field
    /// inside it the one that is read, and the placeholder a text of the field's own.
    /// </summary>
    private static ObjectData Field(string frame, string field, string placeholder, string hint, float x, float y, float w, int limit)
    {
        const float h = 68, size = 30;
        var input = C("UIInputField", ("characterLimit", limit), ("fontSize", size), ("placeholderObject", placeholder),
            ("textColor", Arr(FieldInk[0], FieldInk[1], FieldInk[2], 255)), ("caretColor", Arr(FieldInk[0], FieldInk[1], FieldInk[2], 255)),
            ("placeholderColor", Arr(FieldHint[0], FieldHint[1], FieldHint[2], 255)), ("focusedBackground", Arr(255, 255, 255, 255)));
        var area = Rect(0, 0, w - 6, h - 6);
        area["background"] = Arr(222, 231, 245, 255);
        return Child(frame, x, y, w, h, [C("UIImage", ("raycastTarget", false), ("color", Arr(FieldFrame[0], FieldFrame[1], FieldFrame[2], 255)))], [
            Obj(field, null, [area, input], [
                Obj(placeholder, null, [Rect(0, 0, 0, 0, stretch: true), Text(hint, size, "Left", FieldHint)], []),
            ]),
        ]);
    }

    private static ObjectData SubmitDialog()
    {
        const string ssh = "SubmitScoreHandler";
        var panel = Child("SubmitPanel", 0, 0, 640, 430, [Image("ui/panel", preserve: false)], [
            Label("title_submit_score", 0, 150, 560, 60, "Submit Score", 44),
            Field("PlayerNameField", "PlayerNameFieldIf", "Placeholder_playerName", "Enter player name", 0, 62, 520, 24),
            Field("CountryNameField", "ContryNameIf", "placeholder_country_name", "Enter country name", -46, -26, 428, 64),
            Button("country_select", 222, -26, 76, 76, "ui/button_country", "SubmitScoreDlg", ssh, "buttonClicked", 3),
            // Cancel is the quieter of the two, as the native dialogs draw their No.
            Child("cancel_score", -135, -132, 240, 80, [C("UIImage", ("sprite", "ui/button"), ("color", Arr(178, 194, 222, 255))),
                C("UIButton", ("target", "SubmitScoreDlg"), ("component", ssh), ("method", "buttonClicked"), ("argument", 2))],
                [Obj("cancel_score_text", null, [Rect(0, 0, 0, 0, stretch: true), Text("Cancel", 32, "Center", [30, 40, 70, 255])], [])]),
            Button("submit_score", 135, -132, 240, 80, "ui/button", "SubmitScoreDlg", ssh, "buttonClicked", 1,
                [Obj("submit_score_text", null, [Rect(0, 0, 0, 0, stretch: true), Text("Submit", 32, "Center", [30, 40, 70, 255])], [])]),
        ]);
        // The glass panel lets the scene show through, but the popup's own words would show too:
        // a solid plate under the panel's middle keeps them out, while its rim stays see-through.
        var shade = Child("SubmitPanelShade", 0, -7, 572, 348, [C("UIImage", ("raycastTarget", false), ("color", Arr(22, 32, 74, 255)))]);
        var rect = Rect(0, 0, 0, 0, 20, stretch: true);
        rect["background"] = Arr(6, 10, 30, 170);
        return Obj("SubmitScoreDlg", null, [rect, C(ssh)], [shade, panel]);
    }
}
