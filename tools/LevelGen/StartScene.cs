using Kivrane.Engine;
using static LevelGen.J;
using static LevelGen.UiParts;

namespace LevelGen;

/// <summary>
/// The start-up scene: the coast at dusk, the title, and the spinner turning under it while the
/// advert side gets ready. The advert controller is made here, with the start advert, and stays.
/// </summary>
internal static class StartScene
{
    public static void Write()
    {
        ObjectData[] objects =
        [
            Obj("Main Camera", P(0, 0, -10), [C("Camera", ("orthographicSize", 2.25f), ("background", Arr(20, 26, 48)))], [], tag: "MainCamera"),
            Obj("StartBackground", null, [Rect(0, 0, 0, 0, -20, stretch: true), Image("backgrounds/background-1", raycast: false, preserve: false), C("PictureLayers")], []),
            Obj("StartCanvas", null, [Rect(0, 0, 0, 0, 0, stretch: true)],
            [
                Child("GameTitle", 0, 150, 760, 200, [Image("main_menu/title", raycast: false)]),
                Child("loadingImage", 0, -120, 128, 128, [Image("Progress/1", raycast: false)]),
            ]),
            // Before the advert controller: test mode must be in force when it asks for its first unit.
            Obj("StartAdsHandler", null, C("StartAdsHandler")),
            Obj("ZunkAdsHandler", null, C("RequestZunkAdsFull", ("mWaitsForStartAd", true))),
            // Asked here so the answer is in long before the menu's promotion loader starts.
            Obj("PaidFileHandler", null, C("PaidFileHandler")),
        ];
        Program.Write("scenes/Start_Scene.json", ObjectWriter.WriteScene(new SceneData { Name = "Start_Scene", Objects = [.. objects] }));
    }
}
