using System.Globalization;
using System.Text;

namespace Kivrane.ServerBench;

/// <summary>The bare endpoint's one answer.</summary>
public sealed class PlaintextWorkload : IWorkload
{
    public string Target(int worker, long i) => ServerProcess.PlaintextPath;

    public bool Accept(int worker, long i, int status, ReadOnlySpan<byte> body) =>
        status == 200 && body.SequenceEqual("Hello, World!"u8);
}

/// <summary>The game's own board request, on a board that holds more than ten entries.</summary>
public sealed class TopTenWorkload(string gameCode) : IWorkload
{
    private readonly string _target = $"/score/TopTenScore.aspx?mode=1&ecount=10&order=desc&Gamecode={gameCode}";

    public string Target(int worker, long i) => _target;

    public bool Accept(int worker, long i, int status, ReadOnlySpan<byte> body) =>
        status == 200 && body.Count("<br/>"u8) == 10;
}

/// <summary>
/// Submissions as the game sends them, each under a name of its own so that each is a new
/// entry and a write. The score is spread over the whole plausible range for the run time sent.
/// </summary>
public sealed class SubmissionWorkload(string gameCode, string namePrefix, int namesPerBoard = 0) : IWorkload
{
    public const string Country = "Norway";
    /// <summary>Seconds of play each submission claims: room for scores up to 18,000 at the default bound.</summary>
    public const int RunSeconds = 1000;
    public const int MaxScore = 18_000;

    /// <summary>The board of a request: one for all, or a board per worker for each block of names.</summary>
    public string Board(int worker, long i) =>
        namesPerBoard == 0 ? gameCode : string.Create(CultureInfo.InvariantCulture, $"{gameCode}w{worker}b{i / namesPerBoard}");

    public string Name(int worker, long i) => string.Create(CultureInfo.InvariantCulture, $"{namePrefix}w{worker}n{i}");

    public static int Score(int worker, long i)
    {
        ulong h = ((ulong)worker << 40) ^ (ulong)i;
        h = (h ^ (h >> 31)) * 0x7fb5d329728ea185UL;
        h = (h ^ (h >> 27)) * 0x81dadef4bc2dd44dUL;
        return (int)(h % MaxScore) + 1;
    }

    public string Target(int worker, long i) => string.Create(CultureInfo.InvariantCulture,
        $"/score/TopTenScore.aspx?mode=1&ecount=10&order=desc&Gamecode={Board(worker, i)}&Name={Name(worker, i)}&Country={Country}&Score={Score(worker, i)}&junk={RunSeconds}");

    /// <summary>The server echoes the entry it holds: "name#country#score#rank&lt;br/&gt;".</summary>
    public bool Accept(int worker, long i, int status, ReadOnlySpan<byte> body)
    {
        if (status != 200) return false;
        var expected = string.Create(CultureInfo.InvariantCulture, $"{Name(worker, i)}#{Country}#{Score(worker, i)}#");
        return body.StartsWith(Encoding.ASCII.GetBytes(expected)) && body.EndsWith("<br/>"u8);
    }
}
