using System.Globalization;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;

namespace Orrinet.Game.Board;

/// <summary>One listed movable piece, as the layout gives it.</summary>
public sealed record MovableEntry(int Index, string Type, int X, int Y)
{
    public BallColor Color { get; init; }
    public MovableItemState State { get; init; } = MovableItemState.Stay;
    public int SpriteIndex { get; init; }
    public int Key { get; init; }

    /// <summary>Left out of the build (the reason is in the layout's notes).</summary>
    public bool Skipped { get; init; }

    /// <summary>True for the kinds that put a piece into the cell.</summary>
    public bool PlacesPiece => !Skipped && (Type is "ball" or "bomb" or "prill" || (Type == "activatorKey" && Key is 0 or 1));
}

/// <summary>One listed static item, as the layout gives it.</summary>
public sealed record StaticEntry(int Index, string Type, int X, int Y)
{
    public BallColor Color { get; init; }
    public int ChainGroup { get; init; }
    public bool IsOpen { get; init; }
    public int MaxCount { get; init; }
    public int InitCount { get; init; }
    public string DoorType { get; init; } = LevelLayout.DefaultDoorType;
    public string Sprite { get; init; } = "";
    public Mouse.MouseType MouseType { get; init; }

    /// <summary>
    /// Left out of the build (the reason is in the layout's notes). A skipped door still takes its door
    /// group number, and a skipped chain still counts against the initial balls.
    /// </summary>
    public bool Skipped { get; init; }

    /// <summary>True for the kinds that put an item into the cell.</summary>
    public bool PlacesItem => !Skipped && Type is not ("empty" or "activatorCore" or "doorInv");
}

/// <summary>
/// What the layout check needs to know of the loaded pieces, and whether a board must start with a free cell
/// (every level must; a board drawn in the middle of play, as the tests draw them, need not).
/// </summary>
public readonly record struct LayoutLimits(int PrillSprites, bool RequireFreeCell = true)
{
    public static readonly LayoutLimits Default = new(1);
}

/// <summary>
/// A level layout document read and checked before anything is built. Numbers may be JSON numbers or
/// numeric text; an integer member that is absent or not an integer reads 0, a decimal one 0, and the
/// document itself is never changed by reading it. Only a layout that cannot be built or played at all is
/// refused, with one error naming what is at fault: a board of the wrong size, a cat or target that does
/// not fit, an entry whose required name is not one of its kind's, a board that starts with no free cell.
/// An entry that cannot be placed (an unknown kind, outside the board, under the cat or the target, on a
/// cell that already holds its kind of piece) is left out with a note in <see cref="Notes"/>, which the
/// builder logs; a second item on a cell is refused by the builder itself, as the format has it.
/// </summary>
public sealed class LevelLayout
{
    public const int Rows = BoardModel.DefaultRows;
    /// <summary>
    /// The widest board taken: far wider than any level needs (their boards are a few screens wide) and
    /// small enough that building, playing and leaving a level stay quick.
    /// </summary>
    public const int MaxColumns = 128;
    public const int MaxColours = 10;
    public const string DefaultDoorType = "door_2x8";
    public const int DefaultMissSurpriseCount = -2;

    public static readonly IReadOnlyList<string> MovableTypes = ["ball", "bomb", "prill", "activatorKey", "black_big", "black_small"];

    public static readonly IReadOnlyList<string> StaticTypes =
    [
        "obstacleInv", "obstacleImg", "chain", "fish", "key", "star", "box", "grass", "roadBlocker", "empty",
        "activatorCore", "door", "doorInv", "addtime", "mouse", "ham",
    ];

    public static readonly IReadOnlyList<string> DoorTypes = ["door_1x1", "door_1x4", "door_2x8", "door_4x1"];

    public JSONNode Document { get; private init; } = JSONNode.NewObject();
    public LevelType LevelType { get; private init; }
    public int SizeX { get; private init; }
    public int InitBallsCount { get; private init; }
    public int ColorsCount { get; private init; }
    public int MissBallsCount { get; private init; }
    public int MissSurpriseCount { get; private init; } = DefaultMissSurpriseCount;
    public int CatX { get; private init; }
    public int CatY { get; private init; }
    public int EndX { get; private init; }
    public int EndY { get; private init; }
    public float[] Parts { get; private init; } = new float[5];
    public int FishCountMin { get; private init; }
    public int FishCountMax { get; private init; }
    public int KeysCountMin { get; private init; }
    public int KeysCountMax { get; private init; }
    public int[] MouseCounts { get; private init; } = new int[3];
    public int[] MouseWeights { get; private init; } = new int[3];
    public int HamWeight { get; private init; }
    public int HamRandomCount { get; private init; }
    public bool IsTutorial { get; private init; }
    public IReadOnlyList<MovableEntry> Movables { get; private init; } = [];
    public IReadOnlyList<StaticEntry> Statics { get; private init; } = [];

    /// <summary>What the check left out or found doubtful, one line each, for the log.</summary>
    public IReadOnlyList<string> Notes { get; private init; } = [];

    /// <summary>Free cells once the listed pieces and the initial balls are in (the random extras not counted).</summary>
    public int FreeCellsAtStart { get; private init; }

    /// <summary>False when fixed walls leave the cat no way to its target (logged; such a level may still be meant).</summary>
    public bool CatCanReachTarget { get; private init; } = true;

    /// <summary>Whether this level type has a target at the end anchor.</summary>
    public bool HasTarget => LevelType != LevelType.challenge;

    /// <summary>The number of "chain" entries.</summary>
    public int ChainCount => Statics.Count(s => s.Type == "chain");

    /// <summary>The initial random balls: "init balls count" less the chained balls, never below 0.</summary>
    public int RandomBallsCount => Math.Max(0, InitBallsCount - ChainCount);

    /// <summary>The cells a door entry fills: the door first, then its invisible parts with their will-destroy flags.</summary>
    public static (CellPos Door, int Key, bool PassableWhenOpen, (CellPos Cell, bool WillDestroy)[] Parts)? DoorCells(string doorType, int x, int y) =>
        doorType switch
        {
            "door_1x1" => (new CellPos(x, y), 1, true, []),
            "door_1x4" => (new CellPos(x, y - 3), 1, false, [(new CellPos(x, y), false), (new CellPos(x, y - 1), true), (new CellPos(x, y - 2), true)]),
            "door_2x8" => (new CellPos(x, y), 0, true, [(new CellPos(x + 1, y), true), (new CellPos(x + 1, y + 1), true), (new CellPos(x, y + 1), true)]),
            "door_4x1" => (new CellPos(x, y), 1, false, [(new CellPos(x + 1, y), true), (new CellPos(x + 2, y), true), (new CellPos(x + 3, y), false)]),
            _ => null,
        };

    /// <summary>Reads and checks a layout; null with <paramref name="error"/> set when it is refused.</summary>
    public static LevelLayout? Read(JSONNode? level, LevelType levelType, LayoutLimits limits, out string? error)
    {
        error = null;
        if (level is null || !level.IsObject)
        {
            error = "the level layout is not a JSON object";
            return null;
        }

        var reader = new Reader(level, levelType, limits);
        var layout = reader.Read();
        error = reader.Error;
        return error is null ? layout : null;
    }

    private sealed class Reader(JSONNode doc, LevelType levelType, LayoutLimits limits)
    {
        public string? Error;
        private int sizeX;
        private readonly Dictionary<CellPos, string> movableSlots = new();
        private readonly Dictionary<CellPos, string> staticSlots = new();
        private readonly HashSet<CellPos> catCells = new();
        private readonly HashSet<CellPos> targetCells = new();
        private readonly HashSet<CellPos> emptyCells = new();
        private readonly HashSet<CellPos> walls = new();
        private readonly HashSet<CellPos> doors = new();
        private CellPos targetAnchor = new(-1, -1);
        private readonly List<string> notes = new();

        private bool Fail(string where, string what)
        {
            Error ??= $"{where}: {what}";
            return false;
        }

        // The entry is left out of the build; reading goes on.
        private bool Skip(string where, string what)
        {
            notes.Add($"{where} is left out: {what}");
            return true;
        }

        public LevelLayout? Read()
        {
            sizeX = Int(doc, "size x");
            if (sizeX < 2)
                return Refuse("\"size x\"", $"{sizeX} columns is too narrow for the cat (at least 2)");
            if (sizeX > MaxColumns)
                return Refuse("\"size x\"", $"{sizeX} columns is wider than the board can be ({MaxColumns})");
            int colours = Int(doc, "colors count");
            if (colours < 1 || colours > MaxColours)
                return Refuse("\"colors count\"", $"{colours} colours; a level plays 1 to {MaxColours}");

            int catX = Int(doc, "cat pos x"), catY = Int(doc, "cat pos y");
            if (!Footprint(catX - 1, catY, "the cat (\"cat pos x\", \"cat pos y\")", catX, catY, catCells))
                return null;
            bool hasTarget = levelType != LevelType.challenge;
            int endX = Int(doc, "end pos x"), endY = Int(doc, "end pos y");
            if (hasTarget)
            {
                string where = $"the target (\"end pos x\", \"end pos y\") at {endX}, {endY}";
                if (!Footprint(endX, endY, "the target (\"end pos x\", \"end pos y\")", endX, endY, targetCells))
                    return null;
                if (targetCells.Overlaps(catCells))
                    return Refuse(where, "it overlaps the cat");
                targetAnchor = new CellPos(endX, endY);
                staticSlots[targetAnchor] = "the target";
            }

            var movables = new List<MovableEntry>();
            var statics = new List<StaticEntry>();
            if (!Entries(doc, "movable items", (node, i) => ReadMovable(node, i, movables))) return null;
            if (!Entries(doc, "static items", (node, i) => ReadStatic(node, i, statics))) return null;
            if (Error != null) return null;

            var parts = new float[5];
            for (int k = 0; k < 5; k++) parts[k] = Float(doc, "part" + k);
            int chains = statics.Count(e => e.Type == "chain");
            int free = FreeAfterInitialBalls(parts, Math.Max(0, Int(doc, "init balls count") - chains));
            if (free <= 0 && limits.RequireFreeCell)
                return Refuse("the board", "it starts with no free cell: the listed pieces and the initial balls fill every cell, so no move can be made");
            bool reachable = !hasTarget || CatReaches(catX, catY, endX, endY);
            if (!reachable)
                notes.Add($"the cat at {catX}, {catY} is walled off from its target at {endX}, {endY} by obstacles and boxes");
            return new LevelLayout
            {
                Document = doc,
                LevelType = levelType,
                SizeX = sizeX,
                InitBallsCount = Int(doc, "init balls count"),
                ColorsCount = colours,
                MissBallsCount = Int(doc, "miss balls count"),
                MissSurpriseCount = doc.HasKey("miss surprise count") ? Int(doc, "miss surprise count") : DefaultMissSurpriseCount,
                CatX = catX,
                CatY = catY,
                EndX = endX,
                EndY = endY,
                Parts = parts,
                FishCountMin = Int(doc, "fish count min"),
                FishCountMax = Int(doc, "fish count max"),
                KeysCountMin = Int(doc, "keys count min"),
                KeysCountMax = Int(doc, "keys count max"),
                MouseCounts = [Int(doc, "mouse 1"), Int(doc, "mouse 2"), Int(doc, "mouse 3")],
                MouseWeights = [Int(doc, "mouse 1 weight"), Int(doc, "mouse 2 weight"), Int(doc, "mouse 3 weight")],
                HamWeight = Int(doc, "ham weight"),
                HamRandomCount = Int(doc, "ham random count"),
                IsTutorial = doc.HasKey("tutorial"),
                Movables = movables,
                Statics = statics,
                Notes = notes,
                FreeCellsAtStart = free,
                CatCanReachTarget = reachable,
            };
        }

        // Cells no random ball may take: pieces, items, "empty" marks, the cat and the target.
        private bool Taken(CellPos c) =>
            movableSlots.ContainsKey(c) || staticSlots.ContainsKey(c) || emptyCells.Contains(c) || catCells.Contains(c) || targetCells.Contains(c);

        // The initial balls go fifth by fifth into that fifth's free cells; what is left is free at the start.
        private int FreeAfterInitialBalls(float[] parts, int balls)
        {
            int free = 0;
            for (int k = 0; k < 5; k++)
            {
                var (minX, maxX) = FreeCells.Fifth(sizeX, k);
                int inFifth = 0;
                for (int x = Math.Max(0, minX); x <= Math.Min(maxX, sizeX - 1); x++)
                    for (int y = 0; y < Rows; y++)
                        if (!Taken(new CellPos(x, y))) inFifth++;
                free += inFifth - Math.Clamp((int)(parts[k] * balls), 0, inFifth);
            }
            return free;
        }

        // Whether the cat's two-by-two area can get from its anchor to one that touches the target without
        // crossing a fixed wall. Balls, doors, chains and road blockers can all be cleared, so they do not count.
        private bool CatReaches(int catX, int catY, int endX, int endY)
        {
            bool Open(int ax, int ay)
            {
                if (ax < 1 || ax >= sizeX || ay < 0 || ay + 1 >= Rows) return false;
                for (int dx = -1; dx <= 0; dx++)
                    for (int dy = 0; dy <= 1; dy++)
                        if (walls.Contains(new CellPos(ax + dx, ay + dy))) return false;
                return true;
            }
            bool AtTarget(int ax, int ay) =>
                ax - 1 <= endX + 2 && ax >= endX - 1 && ay <= endY + 2 && ay + 1 >= endY - 1;

            var seen = new HashSet<CellPos> { new(catX, catY) };
            var queue = new Queue<CellPos>();
            queue.Enqueue(new CellPos(catX, catY));
            while (queue.Count > 0)
            {
                var c = queue.Dequeue();
                if (AtTarget(c.X, c.Y)) return true;
                foreach (var n in (CellPos[])[new(c.X + 1, c.Y), new(c.X - 1, c.Y), new(c.X, c.Y + 1), new(c.X, c.Y - 1)])
                    if (Open(n.X, n.Y) && seen.Add(n)) queue.Enqueue(n);
            }
            return false;
        }

        private LevelLayout? Refuse(string where, string what)
        {
            Fail(where, what);
            return null;
        }

        // A two-by-two area with its lower-left cell at (x, y), named after its anchor (ax, ay).
        private bool Footprint(int x, int y, string what, int ax, int ay, HashSet<CellPos> into)
        {
            string where = $"{what} at {ax}, {ay}";
            if (!Inside(ax, ay))
                return Fail(where, OutsideText(ax, ay));
            if (!Inside(x, y) || !Inside(x + 1, y + 1))
                return Fail(where, $"its two-by-two area (columns {x} to {x + 1}, rows {y} to {y + 1}) does not fit on the board of {sizeX} columns and {Rows} rows");
            for (int dx = 0; dx < 2; dx++)
                for (int dy = 0; dy < 2; dy++)
                    into.Add(new CellPos(x + dx, y + dy));
            return true;
        }

        private bool Inside(int x, int y) => x >= 0 && x < sizeX && y >= 0 && y < Rows;

        private string OutsideText(int x, int y) =>
            $"cell {x}, {y} is outside the board (columns 0 to {sizeX - 1}, rows 0 to {Rows - 1})";

        private bool Entries(JSONNode level, string key, Func<JSONNode, int, bool> read)
        {
            if (!level.HasKey(key))
                return true;
            var list = level[key];
            if (!list.IsArray)
                return Fail($"\"{key}\"", "is not a list of entries");
            int i = 0;
            foreach (var node in list.Children)
            {
                if (!read(node, i))
                    return false;
                i++;
            }

            return true;
        }

        private static string Describe(string list, int i, string type, int x, int y) => $"{list}[{i}] (\"{type}\" at {x}, {y})";

        // Reads what every entry has. False with skip set when the entry is left out, false alone when the layout is refused.
        private bool Common(JSONNode node, string list, int i, IReadOnlyList<string> known, out string type, out int x, out int y, out string where, out bool skip)
        {
            type = "";
            x = y = 0;
            skip = true;
            where = $"{list}[{i}]";
            if (!node.IsObject)
                return !Skip(where, "it is not an object");
            type = node.HasKey("type") && node["type"].IsString ? node["type"].Value : "";
            x = Int(node, "posX");
            y = Int(node, "posY");
            where = Describe(list, i, type, x, y);
            if (!known.Contains(type))
                return !Skip(where, type.Length == 0 ? "it names no \"type\"" : $"\"{type}\" is not a known {(list == "movable items" ? "movable piece" : "static item")}");
            if (!Inside(x, y))
                return !Skip(where, OutsideText(x, y));
            skip = false;
            return true;
        }

        private bool ReadMovable(JSONNode node, int i, List<MovableEntry> into)
        {
            if (!Common(node, "movable items", i, MovableTypes, out string type, out int x, out int y, out string where, out bool skip))
                return skip;
            var entry = new MovableEntry(i, type, x, y);
            switch (type)
            {
                case "ball":
                {
                    if (!RequiredColour(node, where, BallColours, out var colour)) return false;
                    var state = MovableItemState.Stay;
                    if (node.HasKey("state") && !EnumValue(node["state"], out state))
                        return Fail(where, $"\"state\" \"{node["state"].Value}\" is not a {nameof(MovableItemState)} ({string.Join(", ", Enum.GetNames<MovableItemState>())})");
                    entry = entry with { Color = colour, State = state };
                    break;
                }
                case "prill":
                {
                    if (!RequiredColour(node, where, BallColours, out var colour)) return false;
                    int index = Int(node, "sprite index");
                    if (colour != BallColor.rainbow && (index < 0 || index >= limits.PrillSprites))
                        return Fail(where, $"\"sprite index\" {index} is outside the prill's set (0 to {limits.PrillSprites - 1})");
                    entry = entry with { Color = colour, SpriteIndex = index };
                    break;
                }
                case "activatorKey":
                    entry = entry with { Key = Int(node, "key") };
                    break;
            }

            if (entry.PlacesPiece)
            {
                // One piece per cell, and the cat and the target keep theirs: the piece listed first stays.
                var cell = new CellPos(x, y);
                string? clash = catCells.Contains(cell) ? "it lies on the cat"
                    : targetCells.Contains(cell) ? "it lies on the target, which no piece but the cat may enter"
                    : movableSlots.TryGetValue(cell, out var other) ? $"its cell already holds {other}"
                    : null;
                if (clash != null)
                {
                    Skip(where, clash);
                    entry = entry with { Skipped = true };
                }
                else movableSlots[cell] = where;
            }

            into.Add(entry);
            return true;
        }

        private bool ReadStatic(JSONNode node, int i, List<StaticEntry> into)
        {
            if (!Common(node, "static items", i, StaticTypes, out string type, out int x, out int y, out string where, out bool skip))
                return skip;
            var entry = new StaticEntry(i, type, x, y);
            var here = new CellPos(x, y);
            var cells = new List<CellPos> { here };
            string? leftOut = null;
            switch (type)
            {
                case "obstacleImg":
                    entry = entry with { Sprite = node.HasKey("sprite") ? node["sprite"].Value : "" };
                    break;
                case "chain":
                {
                    if (!RequiredColour(node, where, ChainColours, out var colour)) return false;
                    entry = entry with { Color = colour, ChainGroup = Int(node, "chain group") };
                    break;
                }
                case "roadBlocker":
                    entry = entry with
                    {
                        IsOpen = node.HasKey("is open") && node["is open"].AsBool,
                        MaxCount = Int(node, "max count"),
                        InitCount = Int(node, "init count"),
                    };
                    break;
                case "door":
                {
                    // An unknown door type places nothing but still takes its door group number.
                    string doorType = node.HasKey("door type") ? node["door type"].Value : DefaultDoorType;
                    entry = entry with { DoorType = doorType };
                    if (DoorCells(doorType, x, y) is not { } door)
                    {
                        leftOut = $"\"door type\" \"{doorType}\" is not one of {string.Join(", ", DoorTypes)}";
                        break;
                    }
                    cells = [door.Door, .. door.Parts.Select(p => p.Cell)];
                    if (cells.FirstOrDefault(c => !Inside(c.X, c.Y)) is { } outside && !Inside(outside.X, outside.Y))
                        leftOut = $"the {doorType} door reaches {outside.X}, {outside.Y}, outside the board (columns 0 to {sizeX - 1}, rows 0 to {Rows - 1})";
                    break;
                }
                case "mouse":
                {
                    if (!node.HasKey("mouse type"))
                        return Fail(where, "names no \"mouse type\"");
                    if (!EnumValue(node["mouse type"], out Mouse.MouseType kind))
                        return Fail(where, $"\"mouse type\" \"{node["mouse type"].Value}\" is not a mouse kind ({string.Join(", ", Enum.GetNames<Mouse.MouseType>())})");
                    entry = entry with { MouseType = kind };
                    break;
                }
                case "ham":
                    if (!Inside(x + 1, y + 1))
                        leftOut = $"the ham's two-by-two area (columns {x} to {x + 1}, rows {y} to {y + 1}) does not fit on the board";
                    cells = [here, new(x + 1, y), new(x, y + 1), new(x + 1, y + 1)];
                    break;
            }

            // The cat and the target were placed first and keep their cells (the target its anchor is refused by the builder).
            if (leftOut == null && entry.PlacesItem)
                foreach (var cell in cells)
                {
                    if (catCells.Contains(cell))
                        leftOut = cell == here ? "it lies on the cat" : $"it reaches {cell.X}, {cell.Y}, under the cat";
                    else if (targetCells.Contains(cell) && (type is "door" or "ham" || cell != targetAnchor))
                        leftOut = cell == here ? "it lies on the target" : $"it reaches {cell.X}, {cell.Y}, under the target";
                    if (leftOut != null) break;
                }
            if (leftOut == null && type == "chain" && movableSlots.TryGetValue(here, out var held))
                leftOut = $"the chained ball's cell already holds {held}";
            if (leftOut == null && type == "ham" && cells.Skip(1).FirstOrDefault(staticSlots.ContainsKey) is { } under && staticSlots.ContainsKey(under))
                leftOut = $"it reaches {under.X}, {under.Y}, which already holds {staticSlots[under]}";
            if (leftOut != null)
            {
                Skip(where, leftOut);
                into.Add(entry with { Skipped = true });
                return true;
            }

            Occupy(entry, cells, where);
            into.Add(entry);
            return true;
        }

        // Marks the cells as the builder will fill them: a door replaces what its cells held, an invisible door
        // cell keeps a door, a mouse or ham goes only into a bare cell, and any other item only where no item is.
        private void Occupy(StaticEntry entry, List<CellPos> cells, string where)
        {
            var here = new CellPos(entry.X, entry.Y);
            switch (entry.Type)
            {
                case "empty":
                    emptyCells.Add(here);
                    return;
                case "activatorCore" or "doorInv":
                    return;
                case "door":
                    staticSlots[cells[0]] = where;
                    walls.Remove(cells[0]);
                    doors.Add(cells[0]);
                    foreach (var part in cells.Skip(1))
                        if (!doors.Contains(part))
                        {
                            staticSlots[part] = where;
                            walls.Remove(part);
                        }
                    return;
                case "mouse":
                    if (!movableSlots.ContainsKey(here) && !staticSlots.ContainsKey(here)) staticSlots[here] = where;
                    return;
                case "ham":
                    if (movableSlots.ContainsKey(here) || staticSlots.ContainsKey(here) || emptyCells.Contains(here)) return;
                    foreach (var cell in cells) staticSlots[cell] = where;
                    return;
            }
            if (staticSlots.ContainsKey(here)) return;
            staticSlots[here] = where;
            if (entry.Type == "grass") emptyCells.Add(here);
            if (entry.Type is "obstacleInv" or "obstacleImg" or "box") walls.Add(here);
            // The chain's ball goes into the movable layer under it.
            if (entry.Type == "chain") movableSlots[here] = where;
        }

        // Every colour name is known; "random" is drawn for chained balls only.
        private static readonly BallColor[] BallColours = Enum.GetValues<BallColor>().Where(c => c != BallColor.random).ToArray();

        private static readonly BallColor[] ChainColours = Enum.GetValues<BallColor>();

        private bool RequiredColour(JSONNode node, string where, BallColor[] allowed, out BallColor colour)
        {
            colour = BallColor.none;
            if (!node.HasKey("color"))
                return Fail(where, "names no \"color\"");
            var value = node["color"];
            if (!EnumValue(value, out colour))
                return Fail(where, $"\"color\" \"{value.Value}\" is not a {nameof(BallColor)}");
            if (Array.IndexOf(allowed, colour) < 0)
                return Fail(where, $"\"color\" {colour} is not a colour this entry can have ({string.Join(", ", allowed)})");
            return true;
        }
    }

    /// <summary>A member name with its letter case, or the decimal value of a member.</summary>
    internal static bool EnumValue<T>(JSONNode node, out T value) where T : struct, Enum
    {
        value = default;
        if (!node.IsString)
            return false;
        string text = node.Value;
        foreach (var name in Enum.GetNames<T>())
            if (name == text)
            {
                value = Enum.Parse<T>(name);
                return true;
            }

        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
        {
            var e = (T)Enum.ToObject(typeof(T), n);
            if (Enum.IsDefined(e))
            {
                value = e;
                return true;
            }
        }

        return false;
    }

    // Reads never add members: the document is shared with the level set-up.
    internal static int Int(JSONNode node, string key) =>
        node.HasKey(key) && node[key].IsString && int.TryParse(node[key].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    internal static float Float(JSONNode node, string key) =>
        node.HasKey(key) && node[key].IsString && float.TryParse(node[key].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : 0f;
}
