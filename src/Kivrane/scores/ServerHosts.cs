using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// Where the game's servers are. Every address on a server is built from these, so moving a
/// server (to one the game runs itself, say) is a change here and nowhere else.
/// </summary>
public static class ServerHosts
{
    /// <summary>The score server's base address, without a trailing "/".</summary>
    public static string Score => Game.Current.Settings.GetString("score_server", KivraneSetup.DefaultScoreServer).TrimEnd('/');
}
