namespace Kivrane.Server;

/// <summary>One of the maker's games, as the promotion list, its picture and the maker's pages show it.</summary>
public sealed record MakerGame(string Package, string Name, string Pitch);

/// <summary>
/// The maker's games: the one list the promotion list, the pictures and the pages are made from.
/// tools/ContentGen compiles this file too, so every game here gets its card drawn under its name.
/// </summary>
public static class MakerGames
{
    public static IReadOnlyList<MakerGame> All { get; } =
    [
        new("com.kivrane.game", "Kivrane",
            "Run the frozen coast by night: jump the crabs, duck the bats and gather every coin."),
        new("com.tidewick.game", "Tidewick",
            "Carry a lantern along the breakwater and light every buoy before the tide comes in."),
        new("com.mossbell.game", "Mossbell",
            "Ring the mossy bells of the old wood in the order the fireflies hum them."),
        new("com.skerrow.game", "Skerrow",
            "Tack a little sailboat between the skerries and ride the evening wind home."),
        new("com.burrowmere.game", "Burrowmere",
            "Dig winding tunnels for a sleepy mole and bring it home before sunrise."),
        new("com.cindervale.game", "Cindervale",
            "Pass glowing sparks from house to house and keep a tiny volcano village warm."),
    ];

    /// <summary>The game of a package id, or null; the only way a request reaches a game's picture.</summary>
    public static MakerGame? Find(string? package) =>
        package is null ? null : All.FirstOrDefault(g => string.Equals(g.Package, package, StringComparison.Ordinal));

    /// <summary>
    /// An Android package name: two or more dot-separated parts, each a letter followed by
    /// letters, digits or underscores, 255 characters at most.
    /// </summary>
    public static bool IsPackageName(string? s)
    {
        if (s is null || s.Length is 0 or > 255) return false;
        var parts = s.Split('.');
        if (parts.Length < 2) return false;
        foreach (var part in parts)
        {
            if (part.Length == 0 || !char.IsAsciiLetter(part[0])) return false;
            foreach (char c in part)
            {
                if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
            }
        }
        return true;
    }
}
