using System.Text.Json.Nodes;

namespace Orrinet.ContentBuilder;

/// <summary>
/// Level layouts made from a seed per level: every board key the builder reads, the level-play keys, and a
/// tutorial on a location's first level. Boards are eight rows high; pieces stay inside the board and 2×2
/// pieces fit.
/// </summary>
public static partial class Levels
{
    public enum Kind { Milk, Cookie, Fortune, Challenge }

    public static string Make(Kind kind, int number, int seed, string[] staticSprites, bool tutorial = false)
    {
        var rnd = new Random(seed * 7919 + number * 104729 + (int)kind);
        int size = tutorial ? 12 : kind == Kind.Challenge ? 16 : 14 + Math.Min(number, 12);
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
            for (int tries = 0; tries < 200; tries++)
            {
                var c = (rnd.Next(minX, maxX), rnd.Next(0, 8));
                if (occupied.Add(c)) return c;
            }
            return (-1, -1);
        }
        void Static(string type, JsonObject? extra = null)
        {
            var (x, y) = Free(4, size - 4);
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
            // A line of three red balls with a gap the player fills by the move the lesson shows.
            foreach (int x in new[] { 4, 5, 6 }) { occupied.Add((x, 2)); movable.Add(new JsonObject { ["type"] = "ball", ["color"] = "gem1", ["posX"] = x, ["posY"] = 2 }); }
            occupied.Add((8, 5));
            movable.Add(new JsonObject { ["type"] = "ball", ["color"] = "gem1", ["posX"] = 8, ["posY"] = 5 });
            o["tutorial"] = new JsonArray(
                new JsonObject { ["type"] = "message", ["delay"] = 0.5, ["text"] = "tutorial 1" },
                new JsonObject { ["type"] = "move", ["delay"] = 0.3, ["text"] = "tutorial 2", ["help_pos"] = "top_right", ["pos_1_x"] = 8, ["pos_1_y"] = 5, ["pos_2_x"] = 7, ["pos_2_y"] = 2 },
                new JsonObject { ["type"] = "message_backlight", ["delay"] = 0.3, ["text"] = "tutorial 3", ["pos_x"] = size - 3, ["pos_y"] = 3, ["size_x"] = 2, ["size_y"] = 2 });
        }
        else
        {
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
        o["movable items"] = movable;
        o["static items"] = statics;
        return o.ToJsonString(Obj.Options);
    }
}
