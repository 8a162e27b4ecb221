/*
 * Feeds 100,000 generated layouts to InitGrid and checks that each one either builds a full board
 * or returns null with LastError set and nothing left in the scene. A third of the texts come from
 * Random, the others from Mutate, which damages a copy of one of the two Goods. BuildAll uses one
 * fixture for the whole run, so TearDown has to empty the scene after each built board before the
 * next layout is tried. One seeded generator drives all the choices, which lets a failing layout
 * be found again by its index.
 */
using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Board;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Board.Pieces;

public class BuilderFuzzTests
{
    public const int Layouts = 100_000;

    /// <summary>
    /// Members at the top level of a layout that Mutate overwrites or removes. Some, such as "mouse
    /// 1", are in neither good text, so setting one adds it and removing one changes nothing.
    /// </summary>
    private static readonly string[] Keys =
    [
        "size x", "init balls count", "colors count", "miss balls count", "miss surprise count", "cat pos x", "cat pos y", "end pos x",
        "end pos y", "part0", "part1", "part2", "part3", "part4", "fish count min", "fish count max", "keys count min", "keys count max",
        "mouse 1", "mouse 2", "mouse 3", "mouse 1 weight", "ham weight", "ham random count", "tutorial",
    ];

    /// <summary>
    /// The order matters: Random draws its extra members from index 3 on, so "type", "posX" and
    /// "posY" must stay the first three or it would overwrite the values it has just set.
    /// </summary>
    private static readonly string[] EntryKeys = ["type", "posX", "posY", "color", "state", "sprite index", "key", "chain group", "is open", "max count", "init count", "door type", "sprite", "mouse type"];

    /// <summary>
    /// One pool serves every entry member, whatever that member expects, so a "color" may get
    /// "door_1x1" and a "type" may get "2.5" or an empty string.
    /// </summary>
    private static readonly string[] Words =
    [
        "gem1", "gem3", "gem10", "pack", "rainbow", "random", "black", "none", "Gem1", "15", "14", "Stay", "Origin", "Destroy", "Selected", "Flying",
        "mouse_1", "mouse_3", "mouse_9", "door_1x1", "door_1x4", "door_2x8", "door_4x1", "door_3x3", "true", "false", "", "-1", "0", "1", "2", "3", "7", "2.5", "1e9", "null",
        "ball", "bomb", "prill", "activatorKey", "black_big", "black_small", "obstacleInv", "obstacleImg", "chain", "fish", "key", "star", "box", "grass",
        "roadBlocker", "empty", "activatorCore", "door", "doorInv", "addtime", "mouse", "ham", "taxi",
    ];

    /// <summary>
    /// Makes a layout from nothing, with most numbers reaching a little outside the board. Numbers
    /// are written as strings in the invariant culture, so the machine's locale cannot change the
    /// decimal point.
    /// </summary>
    private static string Random(Random rnd)
    {
        var o = JSONNode.NewObject();
        // Sizes run from -2 to 13. -2 is the lowest that works here: Next(-1, size + 1) becomes
        // Next(-1, -1), which returns -1, while -3 would make Next throw in the generator itself.
        int size = rnd.Next(-2, 14);
        o["size x"] = size.ToString(CultureInfo.InvariantCulture);
        o["colors count"] = rnd.Next(-1, 12).ToString(CultureInfo.InvariantCulture);
        o["init balls count"] = rnd.Next(-5, 40).ToString(CultureInfo.InvariantCulture);
        // Reaches one column past either edge: for size 12 the range is -1 to 12, where 0 to 11
        // are on the board.
        o["cat pos x"] = rnd.Next(-1, size + 1).ToString(CultureInfo.InvariantCulture);
        o["cat pos y"] = rnd.Next(-1, 9).ToString(CultureInfo.InvariantCulture);
        o["end pos x"] = rnd.Next(-1, size + 1).ToString(CultureInfo.InvariantCulture);
        o["end pos y"] = rnd.Next(-1, 9).ToString(CultureInfo.InvariantCulture);
        // Each share falls between -0.1 and 1.1 and is drawn alone, so the five need not add up to
        // 1.
        for (int k = 0; k < 5; k++) o["part" + k] = (rnd.NextDouble() * 1.2 - 0.1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (rnd.Next(3) == 0) o["miss surprise count"] = rnd.Next(-4, 3).ToString(CultureInfo.InvariantCulture);
        // A plain string, where a tutorial level elsewhere lists messages in an array.
        if (rnd.Next(5) == 0) o["tutorial"] = "yes";
        // Minimum and maximum are drawn apart, so the minimum can be the larger, such as 3 against
        // -1.
        o["fish count min"] = rnd.Next(-1, 4).ToString(CultureInfo.InvariantCulture);
        o["fish count max"] = rnd.Next(-1, 6).ToString(CultureInfo.InvariantCulture);
        foreach (var list in new[] { "movable items", "static items" })
        {
            var entries = JSONNode.NewArray();
            int n = rnd.Next(0, 12);
            for (int i = 0; i < n; i++)
            {
                var e = JSONNode.NewObject();
                e["type"] = Words[rnd.Next(Words.Length)];
                // Nothing keeps two entries from drawing the same cell, so overlapping pieces are
                // part of the test.
                e["posX"] = rnd.Next(-1, size + 2).ToString(CultureInfo.InvariantCulture);
                e["posY"] = rnd.Next(-1, 9).ToString(CultureInfo.InvariantCulture);
                // Adds up to three members; if the same key is drawn twice, the later word
                // replaces the earlier.
                for (int j = rnd.Next(0, 4); j > 0; j--) e[EntryKeys[rnd.Next(3, EntryKeys.Length)]] = Words[rnd.Next(Words.Length)];
                entries.Add(e);
            }
            o[list] = entries;
        }
        return o.ToString();
    }

    // One change to a good layout: a number, a name, a member gone, an entry doubled or of the wrong shape.
    private static string Mutate(JSONNode good, Random rnd)
    {
        // The parsed good layouts are shared by the whole run, so the changes go to a clone;
        // otherwise damage would pile up from one layout to the next.
        var doc = good.Clone();
        for (int m = rnd.Next(1, 4); m > 0; m--)
        {
            string list = rnd.Next(2) == 0 ? "movable items" : "static items";
            // Read again on each round, because an earlier round may have replaced the list. With
            // no entries the guarded cases fail and, as there is no default, that round changes
            // nothing.
            var entries = doc[list];
            switch (rnd.Next(8))
            {
                case 0: doc[Keys[rnd.Next(Keys.Length)]] = rnd.Next(-3, 16).ToString(CultureInfo.InvariantCulture); break;
                case 1: doc.Remove(Keys[rnd.Next(Keys.Length)]); break;
                case 2 when entries.Count > 0: entries[rnd.Next(entries.Count)][EntryKeys[rnd.Next(EntryKeys.Length)]] = Words[rnd.Next(Words.Length)]; break;
                case 3 when entries.Count > 0: entries[rnd.Next(entries.Count)].Remove(EntryKeys[rnd.Next(EntryKeys.Length)]); break;
                // The copy keeps its position, so two equal entries claim one cell.
                case 4 when entries.Count > 0: entries.Add(entries[rnd.Next(entries.Count)].Clone()); break;
                case 5 when entries.Count > 0:
                {
                    var e = entries[rnd.Next(entries.Count)];
                    // -2 to 17 passes both edges of the 12 and 8 column boards, and the top of the
                    // 8 rows when it lands in "posY".
                    e[rnd.Next(2) == 0 ? "posX" : "posY"] = rnd.Next(-2, 18).ToString(CultureInfo.InvariantCulture);
                    break;
                }
                // The list becomes a string, an object or an empty array, each with the same
                // chance.
                case 6: doc[list] = rnd.Next(3) switch { 0 => "7", 1 => JSONNode.NewObject(), _ => JSONNode.NewArray() }; break;
                case 7 when entries.Count > 0: entries[rnd.Next(entries.Count)] = "not an entry"; break;
            }
        }
        return doc.ToString();
    }

    /// <summary>
    /// Starting points for Mutate. The first spreads many kinds over 12 columns; the second is 8
    /// wide, runs from right to left with its end at (0, 0), and has a door without a "door type".
    /// </summary>
    private static readonly string[] Goods =
    [
        """
        {"size x": 12, "colors count": 4, "init balls count": 14, "cat pos x": 2, "cat pos y": 3, "end pos x": 9, "end pos y": 3, "part1": 0.5, "part3": 0.5, "fish count max": 2,
            "movable items": [{"type": "ball", "color": "gem1", "posX": 5, "posY": 1}, {"type": "prill", "color": "gem2", "sprite index": 1, "posX": 6, "posY": 6}, {"type": "bomb", "posX": 0, "posY": 0},
              {"type": "activatorKey", "key": 1, "posX": 7, "posY": 7}, {"type": "ball", "color": "pack", "posX": 11, "posY": 0}],
            "static items": [{"type": "door", "door type": "door_1x4", "posX": 4, "posY": 7}, {"type": "chain", "color": "random", "chain group": 1, "posX": 6, "posY": 1},
              {"type": "roadBlocker", "is open": "true", "max count": 2, "init count": 1, "posX": 8, "posY": 0}, {"type": "grass", "posX": 10, "posY": 7}, {"type": "empty", "posX": 11, "posY": 7},
              {"type": "ham", "posX": 6, "posY": 2}, {"type": "mouse", "mouse type": "mouse_2", "posX": 1, "posY": 6}, {"type": "obstacleImg", "sprite": "taxi", "posX": 0, "posY": 7}]}
        """,
        """
        {"size x": 8, "colors count": 3, "init balls count": 30, "cat pos x": 7, "cat pos y": 6, "end pos x": 0, "end pos y": 0, "miss surprise count": -3, "part0": 1,
            "movable items": [{"type": "ball", "color": "rainbow", "state": "Origin", "posX": 3, "posY": 3}],
            "static items": [{"type": "door", "door type": "door_4x1", "posX": 2, "posY": 5}, {"type": "door", "posX": 4, "posY": 1}, {"type": "fish", "posX": 3, "posY": 3}, {"type": "addtime", "posX": 1, "posY": 4}]}
        """,
    ];

    [Fact]
    public void Every_random_or_mutated_layout_either_builds_or_is_refused_with_an_error_and_nothing_built()
    {
        using var b = new BoardFixture();
        // Bare cells keep a hundred thousand builds quick; the pieces are the usual ones.
        var bare = GameObject.CreateTemplate("cell");
        bare.AddComponent<GridPoint>();
        // Names outside "cell_" go to the usual table, and one that is not listed there gives
        // null.
        b.Initiator.builtInTemplates = name => name.StartsWith("cell_", StringComparison.Ordinal) ? bare : TestTemplates.BuiltIn.GetValueOrDefault(name);
        Engine.Log.EchoToStderr = false;
        // The switch is static, so it is turned on again even when an assert throws; otherwise
        // later tests would run without the echo.
        try { BuildAll(b); }
        finally { Engine.Log.EchoToStderr = true; }
    }

    private static void BuildAll(BoardFixture b)
    {
        var goods = Goods.Select(g => JSONNode.Parse(g)!).ToArray();
        // Layouts and level types draw from this one generator, so one more or one fewer draw
        // anywhere changes every layout after it.
        var rnd = new Random(20240301);
        int built = 0, refused = 0;
        var types = new[] { LevelType.milk, LevelType.cookie, LevelType.fortune, LevelType.challenge };
        // Keeps the fixture's own target template before the loop starts to replace it. Fortune
        // boards get the chest, and the next board of another type takes the original back from
        // here.
        b.Initiator.cookieTemplate = b.Initiator.targetTemplate;
        for (int i = 0; i < Layouts; i++)
        {
            string text = i % 3 == 0 ? Random(rnd) : Mutate(goods[i % goods.Length], rnd);
            var type = types[rnd.Next(types.Length)];
            b.Initiator.targetTemplate = type == LevelType.fortune ? TestTemplates.ChestTemplate : b.Initiator.cookieTemplate;
            b.Game.Init(type);
            GridPoint[,]? points;
            try
            {
                points = b.Initiator.InitGrid(JSONNode.Parse(text)!, b.PointsRoot, 173, false);
            }
            catch (Exception e)
            {
                Assert.Fail($"layout {i} ({type}) threw {e}\n{text}");
                // Assert.Fail throws, but the compiler does not count on that when it checks
                // assignment; without the return, points would be read unassigned below.
                return;
            }
            if (points == null)
            {
                refused++;
                Assert.False(string.IsNullOrEmpty(b.Initiator.LastError), text);
                // A refused layout gets no TearDown, so anything left under the root or a cat
                // still attached would leak into the next build.
                Assert.True(b.PointsRoot.ChildCount == 0, $"layout {i} half-built: {b.Initiator.LastError}\n{text}");
                Assert.Null(b.Cat.Parent);
                continue;
            }
            built++;
            var layout = b.Initiator.Layout!;
            // The height is 8 whatever the layout says; only the width comes from the text.
            Assert.Equal((layout.SizeX, 8), (points.GetLength(0), points.GetLength(1)));
            Assert.Same(b.Cat, points[layout.CatX, layout.CatY].MovableItem);
            TearDown(b);
        }
        Assert.Equal(Layouts, built + refused);
        // At least 10,001 layouts must go each way, so the test cannot pass by refusing nearly
        // everything or accepting nearly everything.
        Assert.True(built > Layouts / 10 && refused > Layouts / 10, $"{built} built, {refused} refused");
    }

    /// <summary>
    /// The cat belongs to the fixture and is used again by the next build, so it is detached first;
    /// destroying a parent takes its children along. DestroyImmediate is needed because no host
    /// step runs between layouts, and ToArray because destroying changes the lists being walked.
    /// </summary>
    private static void TearDown(BoardFixture b)
    {
        b.Cat.Transform.SetParent(null);
        foreach (var child in b.Cat.container!.Transform.Children.ToArray()) EngineObject.DestroyImmediate(child.GameObject);
        foreach (var cell in b.PointsRoot.Children.ToArray()) EngineObject.DestroyImmediate(cell.GameObject);
    }
}
