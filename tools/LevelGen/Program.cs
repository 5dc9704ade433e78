using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kivrane.Engine;

namespace LevelGen;

/// <summary>
/// Writes the game-play and menu scenes, the menu's dialogs, the small prefabs and the 27 world pieces. The zones that prepare
/// each move are placed from the move's physics (see Geometry) so that a move started up to ten
/// frames after its cue still clears the obstacle.
/// </summary>
internal static class Program
{
    private static string _root = "";

    private static int Main(string[] args)
    {
        _root = Path.GetFullPath(args.Length > 0 ? args[0] : "src/Kivrane/Content");
        var problems = Pieces.Problems();
        if (problems.Count > 0)
        {
            foreach (var p in problems) Console.Error.WriteLine(p);
            Console.Error.WriteLine("The world pieces are not fair; nothing was written.");
            return 1;
        }
        Prefabs.Write();
        Scene.Write();
        MenuScene.Write();
        StartScene.Write();
        MenuPrefabs.WriteAll(_root);
        BoardPrefabs.WriteAll(_root);
        foreach (var (level, number, piece) in Pieces.All()) Write($"level_prefebs/level_{level}/Scene_{number}.json", piece.Build(number));
        Console.WriteLine($"Content written under {_root}");
        return 0;
    }

    public static void Write(string relative, ObjectData prefab) => Write(relative, ObjectWriter.WriteObject(prefab));

    public static void Write(string relative, JsonNode node)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var json = node.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        File.WriteAllText(path, json + "\n", new UTF8Encoding(false));
    }
}

/// <summary>Sizes and timings the pieces are built from; world units, 60 frames a second.</summary>
internal static class Geometry
{
    public const float GroundTop = -1.07f;
    public const float PieceLeft = -4.985f;
    public const float PieceRight = 2.985f;
    public const float Overlap = 0.03f;
    // The character's box: 0.46 wide at x -2.5.
    public const float PlayerLeft = -2.73f;
    public const float PlayerRight = -2.27f;
    public const float Step = 0.025f;

    // Frames from a cue to the move taking effect (tap queued, touch ends, next physics step),
    // plus half of the reaction delay that must be tolerated (0 to 10 frames).
    public const float Lead = 3 + 5;

    public const float PitWidth = 1.2f;
    public const float WidePitWidth = 1.6f;
    public const float CrabWidth = 0.36f, CrabHeight = 0.26f;
    public const float BatWidth = 0.5f, BatHeight = 0.3f, BatY = -0.35f;
    public const float ZoneWidth = 0.2f;

    // Distances from the zone's acting edge to the obstacle's near edge, in piece coordinates,
    // worked out from the jump arcs (gravity 5.886, impulses 3.0, 3.25 and 4.5) and duck lengths
    // (1.0 s and 1.8 s) so that the move starts in the middle of the window that passes.
    public const float CrabLead = 0.6175f;   // ShortJump, acts on entering: zone left edge
    public const float PitLead = 0.595f;     // FlyingJump, acts on leaving: zone right edge
    public const float WidePitLead = 0.775f; // LongJump, acts on leaving
    public const float BatLead = 0.93f;      // ShortDown, acts on leaving
    public const float BatRowLead = 1.03f;   // LongDown, acts on leaving
}
