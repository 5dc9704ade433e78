namespace LevelGen;

/// <summary>The dialogs the menu scene holds as prefab instances, one file each under prefebs/menu.</summary>
internal static class MenuPrefabs
{
    public static void WriteAll(string contentDir)
    {
        _ = contentDir;
        Program.Write("prefebs/menu/EntryExitDialog.json", EntryExitDialogPrefab.Build());
        Program.Write("prefebs/menu/RateUsCanvas.json", RateUsPrefab.Build());
        Program.Write("prefebs/menu/LeaderBoardDlg.json", LeaderBoardPrefab.Build());
        Program.Write("prefebs/menu/LanguageSelectDialog.json", LanguageDialogPrefab.Build());
        Program.Write("prefebs/menu/textureloader.json", TextureLoaderPrefab.Build());
    }
}
