using Kivrane.Engine;
using static LevelGen.J;
using static LevelGen.UiParts;

namespace LevelGen;

/// <summary>
/// The world leaderboard "LeaderBoardDlg": ten rows on the left, the two sibling games' boards on
/// the right, a close button in the corner. Each row holds, in this order, its name-and-score
/// text, its country text and its flag image; the controller reads them by that order.
/// </summary>
internal static class LeaderBoardPrefab
{
    public const string Path = "prefebs/menu/LeaderBoardDlg";
    private const string Smh = "ScoreModuleHandler";
    private const string Dialog = "LeaderBoardDlg";

    private static readonly byte[] Gold = [255, 214, 122, 255];
    private static readonly byte[] Ink = [30, 40, 70, 255];

    public static ObjectData Build()
    {
        const float rowTop = 208, rowStep = 47;
        var rows = Enumerable.Range(1, 10).Select(r => Row(r, -150, rowTop - (r - 1) * rowStep)).ToArray();
        var panel = Child("LeaderBoardPanel", 0, 0, 1080, 690, [Image("ui/panel", preserve: false)], [
            Label("LeaderBoardTitle", -150, 278, 640, 64, "WORLD TOP 10", 46),
            // A solid plate under the rows keeps the menu behind the glass from showing through the names.
            Child("LeaderBoardRowsShade", -150, -4, 720, 482, [C("UIImage", ("raycastTarget", false), ("color", Arr(22, 32, 74, 235)))]),
            .. rows,
            Label("OtherBoardsLabel", 365, 186, 300, 44, "MORE BOARDS", 28),
            Board("BlockPuzzleButton", "ui/board_block_puzzle", "Halvorn", 365, 100, 1),
            Board("WordPuzzleButton", "ui/board_word_puzzle", "Tessaly", 365, -20, 2),
            Button("LeaderBoardClose", 470, 275, 90, 90, "ui/button_close", Dialog, Smh, "CloseButtonClicked", 0),
        ]);
        var rect = Rect(0, 0, 0, 0, 15, stretch: true);
        rect["background"] = Arr(6, 10, 30, 170);
        return Obj(Dialog, null, [rect, C(Smh)], [panel]);
    }

    private static ObjectData Row(int rank, float x, float y)
    {
        // Alternate plates make a row easy to follow from the name to the flag.
        var plate = rank % 2 == 1 ? Arr(58, 78, 140, 255) : Arr(44, 60, 116, 255);
        var rankColor = rank <= 3 ? Gold : null;
        return Child("ScoreBoardPlayer" + rank, x, y, 690, 42, [C("UIImage", ("raycastTarget", false), ("color", plate))], [
            Child("ScoreBoardPlayer" + rank + "Name", -50, 0, 430, 40, [Text("", 26, "Left")]),
            Child("ScoreBoardPlayer" + rank + "Country", 215, 0, 150, 40, [Text("", 22, "Right", [200, 220, 250, 255])]),
            Child("ScoreBoardPlayer" + rank + "Flag", 318, 0, 44, 30, [Image(null, raycast: false)]),
            Child("ScoreBoardPlayer" + rank + "Rank", -315, 0, 50, 40, [Text(rank.ToString(System.Globalization.CultureInfo.InvariantCulture), 28, "Center", rankColor)]),
        ]);
    }

    /// <summary>A sibling game's board: a light picture the controller tints to show which board is up.</summary>
    private static ObjectData Board(string name, string sprite, string game, float x, float y, int id) =>
        Button(name, x, y, 300, 100, sprite, Dialog, Smh, "ButtonHandler", id,
            [Obj(name + "Text", P(34, 0), [Rect(0, 0, 190, 60), Text(game, 32, "Center", Ink)], [])]);
}
