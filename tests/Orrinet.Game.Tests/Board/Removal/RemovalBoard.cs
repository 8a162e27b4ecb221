using System.Text;
using Orrinet.Engine;
using Orrinet.Game.Board;
using Orrinet.Game.Level;
using Orrinet.Game.Tests.Board.Pieces;

namespace Orrinet.Game.Tests.Board.Removal;

/// <summary>
/// A headless board drawn as a picture, with the real group remover beside the board and the turn recorded.
/// </summary>
/// <remarks>
/// The picture is the movable layer, one character per column and one line per row, row 0 last (with
/// fewer than 8 lines the rows above are empty).
/// . nothing, @ the cat (its anchor), M the milk (its anchor), 1-9 and 0 resting balls gem1..gem10,
/// a-j previews gem1..gem10, W wrapper, R rainbow, B bomb, P prill, K activator key, X black ball (printed only).
/// </remarks>
public sealed class RemovalBoard : IDisposable
{
    public RemovalBoard(string picture, string statics = "")
    {
        Fixture = new BoardFixture();
        var go = Fixture.Grid.GameObject;
        Remover = go.AddComponent<GridHelperRemovePointsGroups>();
        Remover.gridInitiator = Fixture.Initiator;
        Fixture.Grid.gridHelperRemovePointsGroups = Remover;
        var lines = Lines(picture);
        Width = lines[0].Length;
        // A board in the middle of play: it may be full.
        Fixture.Initiator.requireFreeCell = false;
        Assert.True(Fixture.Build(Layout(lines, statics)), Fixture.Initiator.LastError);
        Fixture.Host.Step();
    }

    public BoardFixture Fixture { get; }
    public GridHelperRemovePointsGroups Remover { get; }
    public int Width { get; }
    public RecordingSpawner Spawner => Fixture.Spawner;
    public RecordingSounds Sounds => Fixture.Sounds;

    public GridPoint Cell(int x, int y) => Fixture.Cell(x, y);
    public MovableItem? Piece(int x, int y) => Fixture.Cell(x, y).MovableItem;

    public void StepSeconds(float s) => Fixture.Host.StepSeconds(s);

    /// <summary>Removes the groups with the move's end at (startX, startY) over the whole board.</summary>
    public List<CellPos> Remove(int startX, int startY, params PointsGroup[] groups)
    {
        Remover.RemoveLinesGroups(groups, startX, startY, 0, Width - 1, out var packs);
        return packs;
    }

    /// <summary>Sets the removal window without removing anything.</summary>
    public void Window(int minX, int maxX) => Remover.RemoveLinesGroups([], 0, 0, minX, maxX, out _);

    /// <summary>The delay each removed ball was given, from its coin pop-up, by cell.</summary>
    public Dictionary<CellPos, float> CoinDelays() =>
        Spawner.Events.Where(e => e.Type == ScoreSpawnEvent.SpawnType.coin)
            .GroupBy(e => new CellPos(e.X, e.Y)).ToDictionary(g => g.Key, g => g.First().Time);

    /// <summary>The removal level each ball of the listed cells was removed at.</summary>
    public static int LevelOf(MovableItem? piece) => piece is Ball b ? b.RemovalLevel : -1;

    /// <summary>The bottom <paramref name="rows"/> rows of the movable layer, drawn as the pictures are.</summary>
    public string Print(int rows = Grid.Rows)
    {
        var sb = new StringBuilder();
        for (int y = rows - 1; y >= 0; y--)
        {
            for (int x = 0; x < Width; x++) sb.Append(Char(Fixture.Cell(x, y)));
            if (y > 0) sb.Append('\n');
        }
        return sb.ToString();
    }

    public static string Normal(string picture) => string.Join('\n', Lines(picture));

    public static PointsGroup Group(params (int X, int Y)[] cells) => Group(ExplosionType.none, null, cells);

    public static PointsGroup Group(ExplosionType type, CellPos? anchor, params (int X, int Y)[] cells) => new()
    {
        points = cells.Select(c => new CellPos(c.X, c.Y)).ToList(),
        explosion = new Explosion(type, anchor),
    };

    /// <summary>The cells of a straight run from (x, y), <paramref name="count"/> long, one step (dx, dy) apart.</summary>
    public static (int X, int Y)[] Run(int x, int y, int count, int dx = 1, int dy = 0) =>
        Enumerable.Range(0, count).Select(i => (x + i * dx, y + i * dy)).ToArray();

    public void Dispose() => Fixture.Dispose();

    private static char Char(GridPoint cell) => cell.MovableItem switch
    {
        null => cell.StaticItem is Milk ? 'M' : '.',
        Cat => '@',
        ActivatorKey => 'K',
        BlackBall => 'X',
        Orrinet.Game.Board.Bomb => 'B',
        Rainbow => 'R',
        Ball { ballMaterial: BallMaterial.prill } => 'P',
        Ball { BallColor: BallColor.pack } => 'W',
        Ball b when b.BallColor is >= BallColor.gem1 and <= BallColor.gem10 =>
            b.State == MovableItemState.Origin ? (char)('a' + (int)b.BallColor - 1) : (char)('0' + (int)b.BallColor % 10),
        _ => '?',
    };

    private static string[] Lines(string picture)
    {
        var lines = picture.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.InRange(lines.Length, 1, Grid.Rows);
        Assert.All(lines, l => Assert.Equal(lines[0].Length, l.Length));
        return lines;
    }

    private static string Layout(string[] lines, string statics)
    {
        var items = new List<string>();
        (int X, int Y) cat = (-1, -1), milk = (-1, -1);
        for (int i = 0; i < lines.Length; i++)
        {
            int y = lines.Length - 1 - i;
            for (int x = 0; x < lines[i].Length; x++)
            {
                char c = lines[i][x];
                string at = $"\"posX\": {x}, \"posY\": {y}";
                switch (c)
                {
                    case '@': cat = (x, y); break;
                    case 'M': milk = (x, y); break;
                    case >= '0' and <= '9': items.Add($$"""{"type": "ball", "color": "gem{{(c == '0' ? 10 : c - '0')}}", {{at}}}"""); break;
                    case >= 'a' and <= 'j': items.Add($$"""{"type": "ball", "color": "gem{{c - 'a' + 1}}", "state": "Origin", {{at}}}"""); break;
                    case 'W': items.Add($$"""{"type": "ball", "color": "pack", {{at}}}"""); break;
                    case 'R': items.Add($$"""{"type": "ball", "color": "rainbow", {{at}}}"""); break;
                    case 'B': items.Add($$"""{"type": "bomb", {{at}}}"""); break;
                    case 'P': items.Add($$"""{"type": "prill", "color": "gem1", {{at}}}"""); break;
                    case 'K': items.Add($$"""{"type": "activatorKey", "key": 0, {{at}}}"""); break;
                }
            }
        }
        Assert.True(cat.X >= 0 && milk.X >= 0, "the picture needs the cat (@) and the milk (M)");
        return $$"""
            {"size x": {{lines[0].Length}}, "colors count": 3, "cat pos x": {{cat.X}}, "cat pos y": {{cat.Y}}, "end pos x": {{milk.X}}, "end pos y": {{milk.Y}},
             "movable items": [{{string.Join(", ", items)}}], "static items": [{{statics}}]}
            """;
    }
}
