using static LevelGen.Geometry;

namespace LevelGen;

/// <summary>
/// Checks that every move can be made: a careful runner who reacts up to ten frames late must
/// have finished the previous move before the next cue, inside a piece and across every join
/// that the lap order makes, and ice balls must find the runner free when they arrive.
/// </summary>
internal static class Spacing
{
    private const float PieceWidth = 7.969f;
    private const float HalfBox = 0.23f;
    private const float WorstDelay = 10;
    private const float Margin = 2;
    // The "Run" zone at a piece's start cuts any move still going on, so moves end before it.
    private const float RunZone = PieceLeft + 0.3f - ZoneWidth / 2 - HalfBox;

    /// <summary>Where the runner's centre is (piece x) at the cue, and where the move is surely over.</summary>
    public static (float Cue, float End, string What) Move(Item it)
    {
        float frames(float seconds) => (3 + WorstDelay + seconds * 60 + Margin) * Step;
        switch (it.Kind)
        {
            case Kind.Crab:
                float cue = it.X - CrabWidth / 2 - CrabLead - HalfBox;
                return (cue, cue + frames(1.1f), $"crab at {it.X}");
            case Kind.Pit:
                cue = it.X - PitWidth / 2 - PitLead + HalfBox;
                return (cue, cue + frames(1.0f), $"fall at {it.X}");
            case Kind.WidePit:
                cue = it.X - WidePitWidth / 2 - WidePitLead + HalfBox;
                return (cue, cue + frames(1.5f), $"wide fall at {it.X}");
            case Kind.Bat:
                cue = it.X - BatWidth / 2 - BatLead + HalfBox;
                return (cue, cue + frames(1.0f), $"bat at {it.X}");
            case Kind.BatRow:
                cue = it.X - 1.5f * BatWidth - BatRowLead + HalfBox;
                return (cue, cue + frames(1.8f), $"bats at {it.X}");
            default:
                return (float.NaN, float.NaN, "");
        }
    }

    private static List<(float Cue, float End, string What)> Moves(Piece p)
    {
        var list = new List<(float, float, string)>();
        foreach (var it in p.Items)
        {
            var m = Move(it);
            if (!float.IsNaN(m.Cue)) list.Add(m);
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    public static List<string> Check(Piece[] level1, Piece[] level2)
    {
        var problems = new List<string>();
        void Within(string name, Piece p)
        {
            var ms = Moves(p);
            for (int i = 1; i < ms.Count; i++)
            {
                if (ms[i].Cue < ms[i - 1].End)
                    problems.Add($"{name}: the {ms[i].What} comes {ms[i - 1].End - ms[i].Cue:F2} too soon after the {ms[i - 1].What}");
            }
            if (ms.Count > 0 && ms[^1].End > PieceWidth + RunZone)
                problems.Add($"{name}: the {ms[^1].What} is still going on at the next piece's start");
            if (ms.Count > 0 && ms[0].Cue < RunZone + 0.3f)
                problems.Add($"{name}: the {ms[0].What} is cued before the piece's own start zone");
        }
        void Join(string a, Piece pa, string b, Piece pb)
        {
            var ma = Moves(pa);
            var mb = Moves(pb);
            if (ma.Count == 0 || mb.Count == 0) return;
            if (mb[0].Cue + PieceWidth < ma[^1].End)
                problems.Add($"{a} then {b}: the {mb[0].What} comes too soon after the {ma[^1].What}");
        }
        for (int i = 0; i < level1.Length; i++) Within($"level 1 piece {i + 1}", level1[i]);
        for (int i = 0; i < level2.Length; i++) Within($"level 2 piece {i + 1}", level2[i]);
        for (int i = 0; i + 1 < level1.Length; i++) Join($"level 1 piece {i + 1}", level1[i], $"piece {i + 2}", level1[i + 1]);
        for (int i = 0; i + 1 < level2.Length; i++) Join($"level 2 piece {i + 1}", level2[i], $"piece {i + 2}", level2[i + 1]);
        Join("level 1 piece 15", level1[14], "piece 9", level1[8]);
        Join("level 1 piece 15", level1[14], "level 2 piece 1", level2[0]);
        Join("level 2 piece 12", level2[11], "piece 9", level2[8]);
        Join("level 2 piece 12", level2[11], "level 1 piece 1", level1[0]);

        // An ice ball made when a piece is loaded reaches the runner near the end of the piece
        // before it (piece x 1.3 to 4.3 there, cue to landing) and is jumped from there.
        void Ball(string before, Piece pb, string with, Piece pw)
        {
            var mb = Moves(pb);
            if (mb.Count > 0 && mb[^1].End > 1.2f) problems.Add($"{before}: the {mb[^1].What} is still going on when the ice ball of {with} arrives");
            var mw = Moves(pw);
            if (mw.Count > 0 && mw[0].Cue < 4.4f - PieceWidth) problems.Add($"{with}: the {mw[0].What} comes while its ice ball is being jumped");
        }
        Ball("level 1 piece 4", level1[3], "piece 5", level1[4]);
        Ball("level 1 piece 12", level1[11], "piece 13", level1[12]);
        Ball("level 1 piece 13", level1[12], "piece 14", level1[13]);
        Ball("level 2 piece 8", level2[7], "piece 9", level2[8]);
        Ball("level 2 piece 12", level2[11], "piece 9", level2[8]);
        Ball("level 2 piece 9", level2[8], "piece 10", level2[9]);
        return problems;
    }
}
