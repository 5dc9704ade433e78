/*
 * Writes the menu's dialogs and the promotion loader as JSON files below the content folder,
 * replacing those already there. WriteAll pairs each resource name with its builder, and Write
 * turns the data into text. MenuScene places four of these prefabs by the same names, so a rename
 * must be made in both.
 */
using System.Text;
using System.Text.Json;
using Kivrane.Engine;

namespace LevelGen;

/// <summary>The dialogs of the menu and the promotion loader, each a prefab of its own under prefebs/menu/.</summary>
internal static class MenuPrefabs
{
    public static void WriteAll(string contentDir)
    {
        Write(contentDir, "prefebs/menu/EntryExitDialog", EntryExitDialogPrefab.Build());
        Write(contentDir, "prefebs/menu/textureloader", TextureLoaderPrefab.Build());
        Write(contentDir, ZunkStartExitDlgPrefab.Path, ZunkStartExitDlgPrefab.Build());
        Write(contentDir, "prefebs/menu/LanguageSelectDialog", LanguageDialogPrefab.Build());
        Write(contentDir, "prefebs/menu/RateUsCanvas", RateUsPrefab.Build());
    }

    private static void Write(string contentDir, string resource, ObjectData prefab)
    {
        var path = Path.Combine(contentDir, resource + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var json = ObjectWriter.WriteObject(prefab).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        // UTF-8 without a byte order mark and with a closing newline, the same form BoardPrefabs
        // gives its files.
        File.WriteAllText(path, json + "\n", new UTF8Encoding(false));
    }
}
