using System.Text;
using System.Text.Json;
using Kivrane.Engine;

namespace LevelGen;

/// <summary>
/// The world leaderboard and the two panels any scene may hold (game over, pause), each a prefab
/// of its own. The leaderboard is the menu's; it is written here too so it is made with or
/// without the menu's own list, byte for byte the same either way.
/// </summary>
internal static class BoardPrefabs
{
    public static void WriteAll(string contentDir)
    {
        Write(contentDir, LeaderBoardPrefab.Path, LeaderBoardPrefab.Build());
        Write(contentDir, GameOverDialogPrefab.Path, GameOverDialogPrefab.Build());
        Write(contentDir, GamePauseDialogPrefab.Path, GamePauseDialogPrefab.Build());
    }

    private static void Write(string contentDir, string resource, ObjectData prefab)
    {
        var path = System.IO.Path.Combine(contentDir, resource + ".json");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        var json = ObjectWriter.WriteObject(prefab).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        File.WriteAllText(path, json + "\n", new UTF8Encoding(false));
    }
}
