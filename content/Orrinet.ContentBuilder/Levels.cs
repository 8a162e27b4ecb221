/*
 * Makes a level's JSON text in a single pass, with neither a retry nor a check that the cat can
 * get through. Make writes the settings for the kind, reserves the cells of the cat and milk, then
 * draws pieces into free cells through its local functions. For a tutorial it draws nothing and
 * sets out fixed balls, which the frames from TutorialFrames point at by coordinate, so the two
 * must be changed together.
 */
using System.Text.Json.Nodes;

namespace Orrinet.ContentBuilder;

/// <summary>
/// Level layouts made from a seed per level: every board key the builder reads, the level-play keys, and a
/// tutorial on a location's first level. Boards are eight rows high; pieces stay inside the board and 2×2
/// pieces fit.
/// </summary>
public static partial class Levels
{
    /// <summary>
    /// The numeric values go into Make's seed, so reordering the members changes the boards.
    /// </summary>
    public enum Kind { Milk, Cookie, Fortune, Challenge }

    /// <summary>
    /// The same arguments give the same text. staticSprites must not be empty unless this is a
    /// tutorial, which does not read it.
    /// </summary>
    public static string Make(Kind kind, int number, int seed, string[] staticSprites, bool tutorial = false)
    {
        // Number, seed and kind are weighted so that neighbouring levels start from different
        // seeds: a cookie level 2 with seed 0 gets 209459.
        var rnd = new Random(seed * 7919 + number * 104729 + (int)kind);
        // Ordinary boards grow by one column a level, from 15 at level 1 to 26 from level 12 on.
        int size = tutorial ? 12 : kind == Kind.Challenge ? 16 : 14 + Math.Min(number, 12);
        // A colour is added every four levels. The limit of five is reached at level 8, and a
        // challenge reaches its six at level 12.
        int colours = tutorial ? 3 : Math.Min(3 + number / 4, kind == Kind.Challenge ? 6 : 5);
        var o = new JsonObject
        {
            ["size x"] = size,
            ["init balls count"] = tutorial ? 10 : 14 + number,
            ["colors count"] = colours,
            ["miss balls count"] = 3,
            ["miss surprise count"] = -3,
            ["cat pos x"] = 2,
            ["cat pos y"] = 3,
            ["part0"] = 0.1, ["part1"] = 0.25, ["part2"] = 0.3, ["part3"] = 0.25, ["part4"] = 0.1,
        };
        var occupied = new HashSet<(int, int)>();
        // The cat covers columns 1..2, rows 3..4.
        foreach (var c in new[] { (1, 3), (2, 3), (1, 4), (2, 4) }) occupied.Add(c);
        // A challenge has no milk to reach, so it gets no end position, fish or coin keys, and no
        // cells are held back for a target.
        if (kind != Kind.Challenge)
        {
            int ex = size - 3, ey = 3;
            o["end pos x"] = ex;
            o["end pos y"] = ey;
            foreach (var c in new[] { (ex, ey), (ex + 1, ey), (ex, ey + 1), (ex + 1, ey + 1) }) occupied.Add(c);
            o["fish count min"] = tutorial ? 0 : 1;
            o["fish count max"] = tutorial ? 0 : 3;
            o["coin 1"] = 300 + 40 * number;
            o["coin 2"] = 600 + 80 * number;
            o["coin 3"] = 1000 + 120 * number;
        }
        if (kind is Kind.Cookie or Kind.Fortune or Kind.Challenge) o["time for game"] = kind == Kind.Challenge ? 90 : 120;
        if (kind == Kind.Fortune)
        {
            o["keys count min"] = 2;
            o["keys count max"] = 3;
            o["keys needed"] = 3;
        }
        if (kind == Kind.Challenge)
        {
            o["mouse 1"] = 3; o["mouse 2"] = 2; o["mouse 3"] = 1;
            o["mouse 1 weight"] = 20; o["mouse 2 weight"] = 40; o["mouse 3 weight"] = 80;
            o["ham weight"] = 150;
            o["ham random count"] = 1;
            o["ham 1"] = 100; o["ham 2"] = 150; o["ham 3"] = 250; o["ham 4"] = 400; o["ham 5"] = 600;
        }

        var movable = new JsonArray();
        var statics = new JsonArray();
        (int X, int Y) Free(int minX, int maxX)
        {
            // HashSet.Add tests and claims the cell in one step. Static and movable pieces share
            // the set, so no two drawn pieces get the same position.
            for (int tries = 0; tries < 200; tries++)
            {
                var c = (rnd.Next(minX, maxX), rnd.Next(0, 8));
                if (occupied.Add(c)) return c;
            }
            return (-1, -1);
        }
        void Static(string type, JsonObject? extra = null)
        {
            // Draws columns 4 to size - 5, which keeps column 3 beside the cat and column size - 4
            // beside the milk clear of drawn positions.
            var (x, y) = Free(4, size - 4);
            // When 200 draws find no free cell the piece is silently left out, so a crowded board
            // may hold fewer pieces than the rules below ask for.
            if (x < 0) return;
            var e = new JsonObject { ["type"] = type, ["posX"] = x, ["posY"] = y };
            foreach (var (k, v) in extra ?? []) e[k] = v?.DeepClone();
            statics.Add(e);
        }
        void Movable(string type, JsonObject? extra = null)
        {
            var (x, y) = Free(4, size - 4);
            if (x < 0) return;
            var e = new JsonObject { ["type"] = type, ["posX"] = x, ["posY"] = y };
            foreach (var (k, v) in extra ?? []) e[k] = v?.DeepClone();
            movable.Add(e);
        }
        string Colour() => "gem" + rnd.Next(1, colours + 1);

        if (tutorial)
        {
            // Every ball is placed and none arrives: each move the lesson asks for removes a line, and the
            // cells its frames point at stay free.
            o["init balls count"] = 0;
            // These replace the values set when the object was created, along with the ball count
            // above.
            o["miss balls count"] = 0;
            o["miss surprise count"] = 0;
            void Ball(int x, int y, string colour)
            {
                occupied.Add((x, y));
                movable.Add(new JsonObject { ["type"] = "ball", ["color"] = colour, ["posX"] = x, ["posY"] = y });
            }
            // Row 1 holds gem1 at columns 4 to 6, and the ball at (8, 6) completes it when moved
            // to (7, 1). Row 6 works the same way with gem2, completed by moving (9, 0) to (7, 6).
            // The gem3 ball at (5, 3) stands in the cat's rows for the hammer step.
            foreach (int x in new[] { 4, 5, 6 }) Ball(x, 1, "gem1");
            Ball(8, 6, "gem1");
            foreach (int x in new[] { 4, 5, 6 }) Ball(x, 6, "gem2");
            Ball(9, 0, "gem2");
            Ball(5, 3, "gem3");
            o["tutorial"] = TutorialFrames(size);
        }
        else
        {
            // Remainders of the level number choose the pieces, so each returns at its own
            // interval. Milk level 12, for example, asks for two walls, grass, a box, an
            // obstacleInv, a roadBlocker, a door and a rainbow ball.
            for (int i = 0; i < 2 + number % 3; i++) Static("obstacleImg", new JsonObject { ["sprite"] = staticSprites[rnd.Next(staticSprites.Length)] });
            if (number % 2 == 0) Static("grass");
            if (number % 3 == 0) Static("box");
            if (kind != Kind.Challenge && number % 4 == 1) Static("star");
            if (number % 5 == 2) Static("obstacleInv");
            if (number >= 3 && number % 3 == 1) Static("chain", new JsonObject { ["color"] = "random", ["chain group"] = 0 });
            if (number >= 4 && number % 4 == 0) Static("roadBlocker", new JsonObject { ["is open"] = "false", ["max count"] = 3, ["init count"] = 0 });
            if (number >= 6 && number % 6 == 0) Static("door", new JsonObject { ["door type"] = "door_1x1" });
            if (kind == Kind.Fortune) Static("key");
            if (kind is Kind.Cookie or Kind.Fortune) Static("addtime");
            if (kind == Kind.Challenge)
            {
                Static("mouse", new JsonObject { ["mouse type"] = "mouse_2" });
                Static("ham");
            }
            // The colour is drawn before the cell, because arguments are evaluated before Movable
            // runs; swapping the two would change every seeded board.
            Movable("ball", new JsonObject { ["color"] = Colour() });
            Movable("ball", new JsonObject { ["color"] = Colour(), ["state"] = "Stay" });
            if (number % 2 == 1) Movable("prill", new JsonObject { ["color"] = Colour(), ["sprite index"] = rnd.Next(0, 3) });
            if (number % 4 == 3) Movable("bomb");
            if (number % 5 == 4) Movable("ball", new JsonObject { ["color"] = "pack" });
            if (number % 7 == 5) Movable("ball", new JsonObject { ["color"] = "rainbow", ["state"] = "Normal" });
            if (number >= 5 && number % 5 == 0)
            {
                Movable("activatorKey", new JsonObject { ["key"] = number % 2 });
            }
        }
        // Both arrays are written even when empty, as the static one is in a tutorial.
        o["movable items"] = movable;
        o["static items"] = statics;
        return o.ToJsonString(Obj.Options);
    }

    /// <summary>
    /// The first level's lesson, one frame of every kind: a welcome, a ball moved in two taps, a ball moved
    /// in one go, the hammer on a ball in the cat's way, the milk shown, and the cat led to it. Frame k's text
    /// is the settings pack's term "tutorial k" (from 1).
    /// </summary>
    public static JsonArray TutorialFrames(int size)
    {
        // Must agree with the end position Make works out; at the tutorial's width of 12 both give
        // column 9.
        int milkX = size - 3;
        JsonObject Frame(string type, double delay, int k, JsonObject? more = null)
        {
            var f = new JsonObject { ["type"] = type, ["delay"] = delay, ["text"] = "tutorial " + k };
            foreach (var (key, v) in more ?? []) f[key] = v?.DeepClone();
            return f;
        }
        // The frames are listed in the order of their text numbers, 1 to 9. Frames 2 and 3 are the
        // two taps of the first move, frame 4 holds the whole second move, and frames 5 and 6
        // choose the hammer and its ball. The row is clear by the time the cat's frames come.
        return new JsonArray(
            Frame("message", 0, 1),
            Frame("move_start", 0.5, 2, new JsonObject { ["help_pos"] = "bot_left", ["pos_x"] = 8, ["pos_y"] = 6 }),
            Frame("move_end", 0.3, 3, new JsonObject { ["help_pos"] = "top_left", ["pos_x"] = 7, ["pos_y"] = 1 }),
            Frame("move", 1.2, 4, new JsonObject { ["help_pos"] = "bot_left_small", ["pos_1_x"] = 9, ["pos_1_y"] = 0, ["pos_2_x"] = 7, ["pos_2_y"] = 6 }),
            Frame("select_buster", 1.2, 5, new JsonObject { ["buster"] = "hammer" }),
            Frame("move_start", 0.3, 6, new JsonObject { ["help_pos"] = "top_right_small", ["pos_x"] = 5, ["pos_y"] = 3 }),
            Frame("message_backlight", 1.0, 7, new JsonObject { ["help_pos"] = "top_left", ["pos_x"] = milkX, ["pos_y"] = 3, ["size_x"] = 2, ["size_y"] = 2 }),
            Frame("move_cat_start", 0.3, 8, new JsonObject { ["help_pos"] = "top_right", ["pos_x"] = 2, ["pos_y"] = 3 }),
            Frame("move_cat_end", 0.3, 9, new JsonObject { ["help_pos"] = "bot_right_small", ["pos_x"] = milkX - 1, ["pos_y"] = 3 }));
    }
}
