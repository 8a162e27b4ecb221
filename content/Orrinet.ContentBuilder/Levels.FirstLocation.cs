/*
 * Turns a level number into the JSON text of a first-location board. FirstLocation sends numbers
 * up to 1 to Make's tutorial and hands later ones to a FirstLevel, which makes one attempt from
 * its own seed. Build writes the settings, draws walls and then the number's own pieces, and has
 * LevelLayout.Read check the finished text. The placement helpers share one Random, the sets of
 * taken cells and the failed flag, so the order of calls decides where pieces land. A piece
 * without a cell voids the attempt and the next seed is tried.
 */
using System.Text.Json.Nodes;
using Orrinet.Engine.Json;
using Orrinet.Game.Board;
using Orrinet.Game.Core;

namespace Orrinet.ContentBuilder;

// The first location's levels: a tutorial, then boards that grow by two columns a level and bring in the
// layout format's pieces a few at a time, so that together they use every member, entry type and name of
// the format. Every board keeps a way for the cat to its milk with no balls on it.
public static partial class Levels
{
    /// <summary>
    /// FirstLocation does not check its number against this count. A number above 15 would take the
    /// default case in Features, the same pieces as level 15 on a wider board.
    /// </summary>
    public const int FirstLocationLevels = 15;

    /// <summary>How many sprites each colour set of the prill has (the prill template's variants).</summary>
    public const int PrillSprites = Packs.PrillVariants;

    /// <summary>
    /// Returns the same text for the same number and sprite list, since the seeds come from the
    /// number and the attempt alone. From level 2 on, staticSprites needs at least one name,
    /// because each of those levels draws walls and picks a sprite for each.
    /// </summary>
    public static string FirstLocation(int number, string[] staticSprites)
    {
        if (number <= 1) return Make(Kind.Milk, 1, 0, staticSprites, tutorial: true);
        // Only a failed placement, seen as null, leads to another attempt. A refused or noted
        // layout throws out of Build and ends the loop, so a wrong entry in Features is not hidden
        // by retrying.
        for (int attempt = 0; attempt < 50; attempt++)
        {
            var level = new FirstLevel(number, staticSprites, attempt).Build();
            if (level != null) return level;
        }
        throw new InvalidDataException($"level {number} of the first location could not be laid out");
    }

    /// <summary>
    /// Holds the state of one attempt and is good for one Build call: the two arrays become
    /// children of the level object there, and a JSON node can have only one parent.
    /// </summary>
    private sealed class FirstLevel(int n, string[] sprites, int attempt)
    {
        /// <summary>
        /// Level 2 starts from seed 18002 and its second attempt uses 18033. An extra, missing or
        /// moved draw shifts the position of every later piece in that level.
        /// </summary>
        private readonly Random rnd = new(9001 * n + 31 * attempt);
        /// <summary>
        /// Width in columns: level 2 has 18 and level 15 has 44. The height is eight rows
        /// throughout.
        /// </summary>
        private readonly int size = 14 + 2 * n;
        private readonly HashSet<(int, int)> reserved = new(); // the cat and the target
        /// <summary>
        /// Cells taken by static pieces, including each cell of a door and a ham. A chain is
        /// entered here and in movables, because it shuts out both sorts of piece.
        /// </summary>
        private readonly HashSet<(int, int)> statics = new();
        private readonly HashSet<(int, int)> movables = new();
        /// <summary>
        /// Cells marked by an "empty" entry. They stay out of statics, so another static piece may
        /// use them, but Ham refuses them.
        /// </summary>
        private readonly HashSet<(int, int)> emptyMarks = new();
        /// <summary>
        /// The cells KeepsWay treats as walls: blocking static pieces and door cells. Balls, other
        /// movables, mice and the ham are not entered, so they do not count against the route.
        /// </summary>
        private readonly HashSet<(int, int)> catBlocked = new();
        private readonly JsonArray movable = new();
        private readonly JsonArray staticItems = new();
        /// <summary>
        /// Set when a piece finds no cell and never cleared. Pieces asked for afterwards may still
        /// draw numbers, but Build discards the whole attempt.
        /// </summary>
        private bool failed;
        private int catX, catY, endX, endY;

        public string? Build()
        {
            // The cat's position is its right lower cell, so it covers columns 1 to 2 and rows 3
            // to 4. The target's is its left lower cell: at width 18 it covers columns 15 to 16 in
            // the same rows. That is why the two loops below run in opposite directions along x.
            catX = 2;
            catY = 3;
            endX = size - 3;
            endY = 3;
            for (int dx = -1; dx <= 0; dx++) for (int dy = 0; dy <= 1; dy++) reserved.Add((catX + dx, catY + dy));
            for (int dx = 0; dx <= 1; dx++) for (int dy = 0; dy <= 1; dy++) reserved.Add((endX + dx, endY + dy));

            // Three colours for levels 2 and 3, four for 4 to 6, five for 7 to 10 and six from 11
            // on.
            int colours = n < 4 ? 3 : n < 7 ? 4 : n < 11 ? 5 : 6;
            var o = new JsonObject
            {
                ["size x"] = n == 13 ? size.ToString() : size,
                ["init balls count"] = 10 + 2 * n,
                ["colors count"] = colours,
                ["miss balls count"] = n < 5 ? 3 : n < 10 ? 4 : 5,
                ["cat pos x"] = catX,
                ["cat pos y"] = catY,
                ["end pos x"] = endX,
                ["end pos y"] = endY,
            };
            // Null leaves the key out of the level altogether, which is a different case from
            // writing 0 as level 6 does. Among levels 2 to 15 only level 10 reaches the last arm
            // and gets 1.
            int? surprise = n switch { 2 or 8 or 14 => null, 3 or 5 or 9 or 11 or 13 => -3, 4 or 12 or 15 => -2, 6 => 0, 7 => -4, _ => 1 };
            if (surprise is { } s) o["miss surprise count"] = s;
            // Each of the three sets has five shares that add up to 1; keep that sum when changing
            // one.
            double[] parts = n % 3 == 0 ? [0.15, 0.25, 0.25, 0.2, 0.15] : n % 3 == 1 ? [0.1, 0.25, 0.3, 0.25, 0.1] : [0.2, 0.2, 0.2, 0.2, 0.2];
            for (int k = 0; k < 5; k++) o["part" + k] = parts[k];
            o["fish count min"] = n < 6 ? 0 : 1;
            o["fish count max"] = n < 6 ? 1 : n < 11 ? 2 : 3;
            o["coin 1"] = 300 + 40 * n;
            o["coin 2"] = 600 + 80 * n;
            o["coin 3"] = 1000 + 120 * n;

            // More walls as the levels go on.
            for (int i = 0; i < 1 + n / 2; i++) Static("obstacleImg", blocking: true, extra: new JsonObject { ["sprite"] = sprites[rnd.Next(sprites.Length)] });
            // Runs after the walls, so the level's own pieces must fit around them, and the route
            // check for a box or door already counts those walls.
            Features(o);
            if (failed) return null;

            o["movable items"] = movable;
            o["static items"] = staticItems;
            // The very text that is returned is parsed again for the check, so the check also
            // covers how numbers and strings were written out.
            string text = o.ToJsonString(Obj.Options);
            // The builder's own check: a level that it would refuse is no level.
            var layout = LevelLayout.Read(JSONNode.Parse(text), LevelType.milk, new LayoutLimits(PrillSprites), out var error);
            if (layout == null) throw new InvalidDataException($"first location level {n}: {error}");
            // The game builds a level around an entry it must leave out; a shipped level has none.
            if (layout.Notes.Count > 0) throw new InvalidDataException($"first location level {n}: {layout.Notes[0]}");
            return text;
        }

        private void Features(JsonObject o)
        {
            // Larger pieces such as doors and the ham come early in most cases, while more cells
            // are free. Settings that belong to a piece, such as the mouse weights, are written
            // beside it.
            switch (n)
            {
                case 2:
                    Static("fish");
                    Ball("gem2");
                    break;
                case 3:
                    Static("grass");
                    Static("star");
                    Static("box", blocking: true);
                    Ball("gem3", "Stay");
                    Movable("prill", new JsonObject { ["color"] = "gem3", ["sprite index"] = 1 });
                    break;
                case 4:
                    Static("obstacleInv", blocking: true);
                    Static("empty");
                    Movable("bomb");
                    Ball("pack");
                    break;
                case 5:
                    // Two chains share group 0 and the third stands alone in group 1, so the level
                    // has both a group of several and a group of one.
                    Static("chain", blocking: true, extra: new JsonObject { ["color"] = "random", ["chain group"] = 0 });
                    Static("chain", blocking: true, extra: new JsonObject { ["color"] = "random", ["chain group"] = 0 });
                    Static("chain", blocking: true, extra: new JsonObject { ["color"] = "gem4", ["chain group"] = 1 });
                    Ball("rainbow", "Normal");
                    break;
                case 6:
                    Static("roadBlocker", blocking: true, extra: new JsonObject { ["is open"] = "false", ["max count"] = 3, ["init count"] = 2 });
                    Static("roadBlocker", blocking: true, extra: new JsonObject { ["is open"] = "true", ["max count"] = 2, ["init count"] = 1 });
                    Static("addtime");
                    Ball("gem1");
                    break;
                case 7:
                    Door("door_1x1");
                    Movable("activatorKey", new JsonObject { ["key"] = 1 });
                    Static("activatorCore");
                    Static("doorInv");
                    Ball("gem1", "Origin");
                    break;
                case 8:
                    Door(null);
                    Movable("activatorKey");
                    Movable("black_small");
                    Ball("gem5");
                    Ball("gem6");
                    Static("grass");
                    break;
                case 9:
                    Door("door_4x1");
                    Movable("activatorKey", new JsonObject { ["key"] = "1" });
                    Movable("black_big");
                    Movable("prill", new JsonObject { ["color"] = "rainbow", ["sprite index"] = 0 });
                    Ball("gem2", "Selected");
                    break;
                case 10:
                    Door("door_1x4");
                    Static("mouse", extra: new JsonObject { ["mouse type"] = "mouse_1" });
                    Static("mouse", extra: new JsonObject { ["mouse type"] = "mouse_2" });
                    Ham();
                    o["mouse 1 weight"] = 20;
                    o["mouse 2 weight"] = 40;
                    o["mouse 3 weight"] = 80;
                    o["ham weight"] = 150;
                    break;
                case 11:
                    Static("mouse", extra: new JsonObject { ["mouse type"] = "mouse_3" });
                    Ball("gem7");
                    Ball("gem8");
                    Ball("gem4", "Destroy");
                    Static("box", blocking: true);
                    o["mouse 3 weight"] = 80;
                    break;
                case 12:
                    Ball("gem9");
                    Ball("gem10");
                    Ball("none");
                    Ball("black");
                    Static("key");
                    Static("star");
                    o["keys count min"] = 1;
                    o["keys count max"] = 2;
                    o["keys needed"] = 2;
                    break;
                case 13:
                    // Names given as the members' numbers, counts as text.
                    Movable("ball", new JsonObject { ["color"] = "3", ["state"] = "2" });
                    Static("mouse", extra: new JsonObject { ["mouse type"] = "1" });
                    Static("chain", blocking: true, extra: new JsonObject { ["color"] = "pack", ["chain group"] = "2" });
                    Static("roadBlocker", blocking: true, extra: new JsonObject { ["is open"] = "True", ["max count"] = "4", ["init count"] = "4" });
                    o["mouse 2 weight"] = "40";
                    break;
                case 14:
                    o["mouse 1"] = 2;
                    o["mouse 2"] = 1;
                    o["mouse 3"] = 1;
                    o["ham random count"] = 1;
                    o["time for game"] = 120;
                    o["star 1"] = 120;
                    // The array counts from 0 and the keys from 1, so "ham 1" gets 100 and "ham 5"
                    // gets 600.
                    for (int i = 1; i <= 5; i++) o["ham " + i] = new[] { 100, 150, 250, 400, 600 }[i - 1];
                    Static("chain", blocking: true, extra: new JsonObject { ["color"] = "random", ["chain group"] = 3 });
                    Static("chain", blocking: true, extra: new JsonObject { ["color"] = "gem2", ["chain group"] = 3 });
                    Door("door_2x8");
                    Movable("activatorKey", new JsonObject { ["key"] = 0 });
                    Static("fish");
                    Static("grass");
                    Ball("gem6", "Normal");
                    break;
                default:
                    Door("door_1x1");
                    Door("door_4x1");
                    Movable("activatorKey", new JsonObject { ["key"] = 1 });
                    Static("chain", blocking: true, extra: new JsonObject { ["color"] = "random", ["chain group"] = 4 });
                    Static("chain", blocking: true, extra: new JsonObject { ["color"] = "random", ["chain group"] = 4 });
                    Static("roadBlocker", blocking: true, extra: new JsonObject { ["is open"] = "false", ["max count"] = 4, ["init count"] = 3 });
                    Static("box", blocking: true);
                    Static("obstacleInv", blocking: true);
                    Static("addtime");
                    Static("star");
                    Static("empty");
                    Movable("bomb");
                    Movable("prill", new JsonObject { ["color"] = "gem5", ["sprite index"] = 2 });
                    Ball("pack");
                    Ball("rainbow");
                    break;
            }
        }

        private void Ball(string colour, string? state = null)
        {
            var e = new JsonObject { ["color"] = colour };
            if (state != null) e["state"] = state;
            Movable("ball", e);
        }

        /// <summary>
        /// Draws up to 400 cells and returns the first that passes. Columns run from 3 to size - 5
        /// and rows from 0 to 7, so at width 18 columns 3 to 13 are possible and the cat and target
        /// are out of reach. After (-1, -1) the caller must test failed before using the result.
        /// </summary>
        private (int X, int Y) Pick(Func<(int X, int Y), bool> ok)
        {
            for (int tries = 0; tries < 400; tries++)
            {
                var c = (rnd.Next(3, size - 4), rnd.Next(0, 8));
                if (ok(c)) return c;
            }
            failed = true;
            return (-1, -1);
        }

        /// <summary>
        /// Keeps movables off one another and off chains, but does not look at other static pieces,
        /// so a ball may share a cell with grass, for example. The two black types neither avoid
        /// taken cells nor claim their own.
        /// </summary>
        private void Movable(string type, JsonObject? extra = null)
        {
            bool placesNothing = type is "black_big" or "black_small";
            var c = Pick(c => !reserved.Contains(c) && (placesNothing || !movables.Contains(c)));
            if (failed) return;
            if (!placesNothing) movables.Add(c);
            movable.Add(Entry(type, c, extra));
        }

        /// <summary>
        /// The three types that place nothing still need a cell free of statics, but leave it open
        /// to later ones. A chain must also avoid movables already placed.
        /// </summary>
        private void Static(string type, bool blocking = false, JsonObject? extra = null)
        {
            bool placesNothing = type is "empty" or "activatorCore" or "doorInv";
            // The route search stands last so that it runs only for a cell that has passed the
            // cheap set lookups.
            var c = Pick(c => !reserved.Contains(c) && !statics.Contains(c) && (type != "chain" || !movables.Contains(c))
                              && (!blocking || KeepsWay([c])));
            if (failed) return;
            if (type == "empty") emptyMarks.Add(c);
            if (!placesNothing) statics.Add(c);
            if (type == "chain") movables.Add(c);
            if (blocking) catBlocked.Add(c);
            staticItems.Add(Entry(type, c, extra));
        }

        /// <summary>
        /// With a null type the "door type" key is left out, while the cells are worked out for
        /// LevelLayout.DefaultDoorType. All cells of the door are tested together and claimed
        /// together, since a door that fits only in part is no use.
        /// </summary>
        private void Door(string? doorType)
        {
            var door = (X: -1, Y: -1);
            for (int tries = 0; tries < 400 && door.X < 0; tries++)
            {
                var c = (X: rnd.Next(3, size - 7), Y: rnd.Next(0, 8));
                // No cell list for this type and position ends the search, and the attempt then
                // counts as failed.
                if (LevelLayout.DoorCells(doorType ?? LevelLayout.DefaultDoorType, c.X, c.Y) is not { } cells) break;
                var all = new List<(int, int)> { (cells.Door.X, cells.Door.Y) };
                all.AddRange(cells.Parts.Select(p => (p.Cell.X, p.Cell.Y)));
                if (all.All(a => a.Item1 >= 0 && a.Item1 < size && a.Item2 >= 0 && a.Item2 < 8 && !reserved.Contains(a) && !statics.Contains(a)) && KeepsWay(all))
                {
                    door = c;
                    foreach (var a in all) { statics.Add(a); catBlocked.Add(a); }
                }
            }
            if (door.X < 0) { failed = true; return; }
            var extra = doorType != null ? new JsonObject { ["door type"] = doorType } : null;
            staticItems.Add(Entry("door", door, extra));
        }

        private void Ham()
        {
            // The ham covers two by two cells from its left lower one. Row 7 is refused because
            // the upper half would leave the board; no column test is needed, as Pick stops at
            // size - 5.
            var c = Pick(c => c.Y < 7 && new[] { (c.X, c.Y), (c.X + 1, c.Y), (c.X, c.Y + 1), (c.X + 1, c.Y + 1) }
                .All(a => !reserved.Contains(a) && !statics.Contains(a) && !emptyMarks.Contains(a)));
            if (failed) return;
            foreach (var a in new[] { (c.X, c.Y), (c.X + 1, c.Y), (c.X, c.Y + 1), (c.X + 1, c.Y + 1) }) statics.Add(a);
            staticItems.Add(Entry("ham", c, null));
        }

        private static JsonObject Entry(string type, (int X, int Y) c, JsonObject? extra)
        {
            var e = new JsonObject { ["type"] = type, ["posX"] = c.X, ["posY"] = c.Y };
            // The values already belong to the extra object, and adding a node that has a parent
            // throws, so each is cloned.
            foreach (var (k, v) in extra ?? []) e[k] = v?.DeepClone();
            return e;
        }

        // The cat (two by two, anchored at its right lower cell) can still walk from its start onto the milk.
        private bool KeepsWay(IEnumerable<(int, int)> more)
        {
            // Works on a copy, so a cell that is only being tried leaves no trace when the answer
            // is no; the caller adds it to catBlocked after a yes.
            var blocked = new HashSet<(int, int)>(catBlocked);
            foreach (var m in more) blocked.Add(m);
            bool Free(int ax, int ay) =>
                ax >= 1 && ax < size && ay >= 0 && ay < 7
                && !blocked.Contains((ax - 1, ay)) && !blocked.Contains((ax, ay)) && !blocked.Contains((ax - 1, ay + 1)) && !blocked.Contains((ax, ay + 1));
            // True as soon as the two squares share one cell. With the target at (15, 3), the cat
            // has arrived at column 15 in any of rows 2 to 4.
            bool AtMilk(int ax, int ay) => ax >= endX && ax - 1 <= endX + 1 && ay + 1 >= endY && ay <= endY + 1;
            var seen = new HashSet<(int, int)> { (catX, catY) };
            var queue = new Queue<(int, int)>(seen);
            while (queue.Count > 0)
            {
                var (x, y) = queue.Dequeue();
                if (AtMilk(x, y)) return true;
                // A breadth-first search in single steps. A position is marked as seen when it is
                // queued, so it is queued once and the loop ends even on a fully open board.
                foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                    if (Free(nx, ny) && seen.Add((nx, ny))) queue.Enqueue((nx, ny));
            }
            return false;
        }
    }
}
