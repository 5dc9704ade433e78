/*
 * Turns short lists of obstacles, gifts and trees into the object trees of the world pieces,
 * working out ground, cue zones and coins around them. Program first calls Problems, which hands
 * both level tables to Spacing; only if nothing comes back does it walk All and call Build on each
 * piece. Build cuts the ground at the pits, has Place emit each item with the zone that cues its
 * move, then fills the unclaimed running line with coins. Zones are placed by the leads in
 * Geometry, and Spacing.Move repeats that arithmetic, so a change to one needs the same change in
 * the other.
 */
using System.Text.Json.Nodes;
using Kivrane.Engine;
using static LevelGen.Geometry;
using static LevelGen.J;

namespace LevelGen;

/// <summary>
/// A new kind needs a case in Place, Free and Spacing.Move. None of them fails without one: Place
/// emits nothing, Free lets coins run straight through the item, and Move returns NaN, which keeps
/// it out of the spacing check.
/// </summary>
internal enum Kind { Crab, Pit, WidePit, Bat, BatRow, Gift, Tree }

/// <summary>One thing placed in a piece at a local x; a name given here is the name the hiding rules use.</summary>
internal readonly record struct Item(Kind Kind, float X, string? Name = null);

internal sealed class Piece(params Item[] items)
{
    public Item[] Items { get; } = items;

    /// <summary>
    /// The number goes only into the root's name. Item positions are local to the piece, so the
    /// same layout builds the same children under another number.
    /// </summary>
    public ObjectData Build(int number)
    {
        var children = new List<ObjectData>();
        // A "Run" zone at the start of every piece clears a move that was prepared and never used.
        children.Add(Zone("Run", PieceLeft + 0.3f));

        var gaps = new List<(float From, float To)>();
        foreach (var it in Items)
        {
            if (it.Kind == Kind.Pit) gaps.Add((it.X - PitWidth / 2, it.X + PitWidth / 2));
            if (it.Kind == Kind.WidePit) gaps.Add((it.X - WidePitWidth / 2, it.X + WidePitWidth / 2));
        }
        // The walk below runs left to right, so the gaps must be in order however Items lists
        // them; tuples compare by From first. A Pit at -1.6 leaves the gap -2.2 to -1.0, hence
        // strips from -5.015 to -2.2 and from -1.0 to 3.015. Overlapping gaps would produce a
        // strip of negative width.
        gaps.Sort();
        float from = PieceLeft - Overlap;
        foreach (var (a, b) in gaps)
        {
            children.Add(Ground(from, a));
            from = b;
        }
        children.Add(Ground(from, PieceRight + Overlap));

        var coinXs = new List<(float X, float Y)>();
        // Place is an iterator that adds coins as a side effect while it is being enumerated.
        // AddRange runs it to the end, so the obstacles' own coins are in the list before the loop
        // below reads it.
        foreach (var it in Items) children.AddRange(Place(it, coinXs));
        // Coins along the running line wherever nothing else claims the ground.
        for (float x = PieceLeft + 0.6f; x < PieceRight - 0.3f; x += 0.45f)
        {
            if (Free(x)) coinXs.Add((x, GroundTop + 0.35f));
        }
        foreach (var (x, y) in coinXs) children.Add(Coin(x, y));
        return Obj("Scene_" + number, P(0, 0, 0), [], [.. children]);
    }

    /// <summary>
    /// Tells whether a running-line coin may stand at x, by its distance from each item's centre.
    /// With a Crab at 0.6 the reach of 1.6 blocks everything between -1.0 and 2.2, so of the 16
    /// candidate spots the seven from -0.785 to 1.915 are dropped. Trees have reach 0, and as the
    /// comparison is strict they block nothing.
    /// </summary>
    private bool Free(float x)
    {
        foreach (var it in Items)
        {
            float reach = it.Kind switch
            {
                Kind.WidePit => 2.4f,
                Kind.Pit => 2.0f,
                Kind.Crab => 1.6f,
                Kind.BatRow => 2.4f,
                Kind.Bat => 1.6f,
                Kind.Gift => 0.5f,
                _ => 0f,
            };
            if (MathF.Abs(x - it.X) < reach) return false;
        }
        return true;
    }

    private static IEnumerable<ObjectData> Place(Item it, List<(float, float)> coins)
    {
        switch (it.Kind)
        {
            case Kind.Crab:
            {
                float left = it.X - CrabWidth / 2;
                // ShortJump acts when the runner enters, so the zone's left edge must sit CrabLead
                // before the crab; adding half the width turns that edge into a centre. For a Crab
                // at 0.6 the edge is at -0.1975 and the centre at -0.0975.
                yield return Zone("ShortJump", left - CrabLead + ZoneWidth / 2);
                yield return Obj(it.Name ?? "Crab", P(it.X, GroundTop + CrabHeight / 2, 0.5f), [
                    C("SpriteRenderer", ("sprite", "world/crab_1"), ("sortingOrder", 20), ("offset", Arr(0, 0.11f))),
                    C("Animator", ("default", "Walk"), ("states", new JsonArray(new JsonObject { ["name"] = "Walk", ["frames"] = Strs("world/crab_1", "world/crab_2"), ["fps"] = 4 }))),
                    C("BoxCollider2D", ("isTrigger", true), ("size", Arr(CrabWidth, CrabHeight))),
                    C("TriggerHandler")], []);
                coins.Add((it.X, GroundTop + 1.25f));
                break;
            }
            case Kind.Pit:
            case Kind.WidePit:
            {
                bool wide = it.Kind == Kind.WidePit;
                float w = wide ? WidePitWidth : PitWidth;
                float near = it.X - w / 2;
                // These jumps act on leaving, so here the right edge is the one that counts and
                // half the width is subtracted. A Pit at -1.6 starts at -2.2, which puts the edge
                // at -2.795 and the centre at -2.895.
                yield return Zone(wide ? "LongJump" : "FlyingJump", near - (wide ? WidePitLead : PitLead) - ZoneWidth / 2);
                // The sprite is 0.02 wider than the gap and sorted under the ground, which hides
                // the seams. The fall trigger is 0.05 narrower on each side and its top lies 0.38
                // below the ground's surface, so it catches a runner who has dropped in, not one
                // passing over.
                yield return Obj("Pit", P(it.X, GroundTop - 0.6f, 1), [
                    C("SpriteRenderer", ("sprite", "world/pit"), ("sortingOrder", 1), ("tileWidth", w + 0.02f))], [
                    Obj("FallCollider", P(0, -0.13f), C("BoxCollider2D", ("isTrigger", true), ("size", Arr(w - 0.1f, 0.7f))), C("TriggerHandler")),
                ]);
                float apex = wide ? 1.0f : 0.05f;
                coins.Add((it.X - 0.4f, apex - 0.15f));
                coins.Add((it.X, apex));
                coins.Add((it.X + 0.4f, apex - 0.15f));
                break;
            }
            case Kind.Bat:
            {
                float left = it.X - BatWidth / 2;
                yield return Zone("ShortDown", left - BatLead - ZoneWidth / 2);
                // The bat's underside is at -0.5. A standing runner's box reaches up to -0.27 and
                // is hit, while the duck shape ends at -0.72 and passes beneath.
                yield return Obj(it.Name ?? "Bats", P(it.X, BatY, 0.5f), [], [Bat(0)]);
                coins.Add((it.X, GroundTop + 0.22f));
                break;
            }
            case Kind.BatRow:
            {
                // Three bats stand side by side, one width apart, so the row's near edge is one
                // and a half widths left of its centre.
                float left = it.X - 1.5f * BatWidth;
                yield return Zone("LongDown", left - BatRowLead - ZoneWidth / 2);
                yield return Obj(it.Name ?? "Bats", P(it.X, BatY, 0.5f), [], [Bat(-BatWidth), Bat(0), Bat(BatWidth)]);
                coins.Add((it.X - 0.5f, GroundTop + 0.22f));
                coins.Add((it.X, GroundTop + 0.22f));
                coins.Add((it.X + 0.5f, GroundTop + 0.22f));
                break;
            }
            case Kind.Gift:
                yield return Obj("Gift", P(it.X, GroundTop + 0.35f, 0.5f), [
                    C("SpriteRenderer", ("sprite", "world/gift"), ("sortingOrder", 20)),
                    C("BoxCollider2D", ("isTrigger", true), ("size", Arr(0.4f, 0.4f)), ("layer", 1)),
                    C("TriggerHandler")], []);
                break;
            case Kind.Tree:
                // Scenery only: there is no collider or cue zone, and the smaller second tree is
                // drawn behind the first.
                yield return Obj(it.Name ?? "Trees", P(it.X, GroundTop + 0.72f, 5), [], [
                    Obj("Tree", P(0, 0, 0), C("SpriteRenderer", ("sprite", "world/tree"), ("sortingOrder", -5))),
                    Obj("Tree", P(0.55f, -0.12f, 0), [C("SpriteRenderer", ("sprite", "world/tree"), ("sortingOrder", -6))], [], scale: [0.8f, 0.8f, 1]),
                ]);
                break;
        }
    }

    private static ObjectData Bat(float dx) => Obj("BatFlying", P(dx, 0, 0), [
        C("SpriteRenderer", ("sprite", "world/bat_1"), ("sortingOrder", 20)),
        C("Animator", ("default", "Flap"), ("states", new JsonArray(new JsonObject { ["name"] = "Flap", ["frames"] = Strs("world/bat_1", "world/bat_2"), ["fps"] = 8 }))),
        C("BoxCollider2D", ("isTrigger", true), ("size", Arr(BatWidth, BatHeight))),
        C("TriggerHandler")], []);

    /// <summary>
    /// Centred on y 0 and 3 high, a zone spans -1.5 to 1.5, so it reaches from below the ground's
    /// surface to well above a standing runner.
    /// </summary>
    private static ObjectData Zone(string name, float x) => Obj(name, P(x, 0, 0),
        C("BoxCollider2D", ("isTrigger", true), ("size", Arr(ZoneWidth, 3f)), ("layer", 2)), C("TriggerHandler"));

    /// <summary>
    /// The centre is 0.6 below GroundTop and the box 1.2 high, which puts the walking surface
    /// exactly at GroundTop. The tile offset is measured from the piece's left end, so the pattern
    /// after a pit continues as if the ground had not been cut.
    /// </summary>
    private static ObjectData Ground(float from, float to)
    {
        float w = to - from;
        return Obj("Ground", P(from + w / 2, GroundTop - 0.6f, 1),
            C("SpriteRenderer", ("sprite", "world/ground"), ("tileWidth", w), ("tileOffset", from - (PieceLeft - Overlap)), ("sortingOrder", 2)),
            C("BoxCollider2D", ("size", Arr(w, 1.2f)), ("layer", 8)));
    }

    private static ObjectData Coin(float x, float y) => Obj("Coin", P(x, y, 0.5f),
        C("SpriteRenderer", ("sprite", "world/coin"), ("sortingOrder", 15)),
        C("CircleCollider2D", ("circleRadius", 0.16f), ("isTrigger", true), ("layer", 1)),
        C("TriggerHandler"));
}

internal static class Pieces
{
    /// <summary>
    /// Only kinds whose name Place uses accept one here; Place gives pits and gifts fixed names.
    /// </summary>
    private static Item Crab(float x, string? n = null) => new(Kind.Crab, x, n);
    private static Item Pit(float x) => new(Kind.Pit, x);
    private static Item Wide(float x) => new(Kind.WidePit, x);
    private static Item Bat(float x, string? n = null) => new(Kind.Bat, x, n);
    private static Item Bats(float x, string? n = null) => new(Kind.BatRow, x, n);
    private static Item Gift(float x) => new(Kind.Gift, x);
    private static Item Trees(float x, string? n = null) => new(Kind.Tree, x, n);

    // Level 1 warms up with one or two obstacles a piece and ends with three; pieces 4, 12 and
    // 13 keep their ends clear and 5, 13 and 14 their starts, because ice balls arrive there.
    private static readonly Piece[] Level1 =
    [
        new(Trees(-3.6f, "Trees_1"), Crab(0.6f), Trees(1.9f)),
        new(Trees(-4.2f, "Trees_2"), Crab(-2.0f, "Crab_2"), Bat(1.4f, "BatFlying_2")),
        new(Pit(-1.6f), Crab(1.6f), Trees(2.4f)),
        new(Bat(-2.4f), Crab(-0.3f), Trees(0.4f), Gift(1.5f)),
        new(Trees(-3.9f), Bat(-0.6f, "BatFlying_5"), Pit(2.0f)),
        new(Crab(-2.6f), Pit(0.9f), Gift(2.5f)),
        new(Crab(-2.2f, "Crab_7"), Bats(0.9f)),
        new(Trees(-4.3f, "Trees_8"), Wide(-2.0f), Crab(1.7f)),
        new(Trees(-4.3f, "Trees_9"), Bat(-2.4f), Pit(1.0f)),
        new(Crab(-3.57f), Bat(-1.55f), Pit(0.465f), Gift(2.4f)),
        new(Pit(-3.6f), Bat(-1.7f), Crab(0.3f), Trees(2.2f)),
        new(Trees(-4.2f, "Trees_12"), Bat(-3.6f, "BatFlying_12"), Crab(-1.6f), Gift(0.5f), Trees(1.8f)),
        new(Trees(-3.8f), Crab(-2.5f), Bat(-0.5f), Trees(1.6f)),
        new(Trees(-3.8f), Pit(-2.5f), Crab(-0.5f), Bat(1.5f)),
        new(Crab(-3.5f, "Crab_15"), Bat(-1.5f, "BatFlying_15"), Wide(1.0f)),
    ];

    // Level 2 brings wide falls and rows of bats, three obstacles to most pieces; pieces 8, 9
    // and 12 keep their ends clear and 9 and 10 their starts for the ice balls.
    private static readonly Piece[] Level2 =
    [
        new(Trees(-3.6f, "Trees_1"), Wide(-1.2f), Crab(1.5f)),
        new(Trees(-4.2f, "Trees_2"), Crab(-2.2f, "Crab_2"), Bat(1.2f, "BatFlying_2")),
        new(Bats(-1.9f), Pit(1.7f)),
        new(Crab(-2.8f), Wide(0.6f)),
        new(Pit(-3.4f), Bats(-0.6f), Bat(1.9f)),
        new(Crab(-3.6f), Bat(-1.6f), Wide(0.8f), Gift(2.6f)),
        new(Wide(-3.1f), Crab(-0.7f), Pit(1.4f)),
        new(Trees(-4.3f, "Trees_8"), Bats(-3.0f), Crab(-0.4f), Trees(1.5f)),
        new(Trees(-3.9f, "Trees_9"), Bat(-2.5f, "BatFlying_9"), Crab(-0.5f), Gift(1.8f)),
        new(Trees(-3.9f), Crab(-2.5f, "Crab_10"), Pit(-0.5f), Bat(1.5f)),
        new(Bat(-3.6f, "BatFlying_11"), Wide(-1.3f), Crab(1.05f)),
        new(Trees(-4.2f, "Trees_12"), Crab(-3.5f, "Crab_12"), Bats(-0.9f), Gift(1.5f)),
    ];

    /// <summary>
    /// Must come back empty before anything is written. Spacing.Check also picks out certain pieces
    /// by index, up to the 15th of level 1 and the 12th of level 2, so a shorter table throws and
    /// an inserted piece shifts which joins and ice balls are checked.
    /// </summary>
    public static List<string> Problems() => Spacing.Check(Level1, Level2);

    /// <summary>
    /// A piece's number is its place in the table counted from 1, and Program uses it for the file
    /// name as well, so reordering a table renames its pieces.
    /// </summary>
    public static IEnumerable<(int Level, int Number, Piece Piece)> All()
    {
        for (int i = 0; i < Level1.Length; i++) yield return (1, i + 1, Level1[i]);
        for (int i = 0; i < Level2.Length; i++) yield return (2, i + 1, Level2[i]);
    }
}
