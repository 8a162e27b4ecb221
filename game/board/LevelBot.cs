using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Board;

/// <summary>What the bot does next: a move of the piece on <see cref="From"/> to <see cref="To"/>, or a booster on <see cref="To"/>.</summary>
public readonly record struct BotAction(CellPos From, CellPos To, Currency? Booster, string Why)
{
    public bool IsBooster => Booster != null;

    public override string ToString() => IsBooster ? $"{Booster} on {To} ({Why})" : $"{From} to {To} ({Why})";
}

/// <summary>
/// A scripted player of milk levels. It reads the board through the rules' model and plays as a player would:
/// the cat goes to its milk when its way is free, else a line is made when one move makes it, else the cat
/// walks on, else a line is prepared; a stuck cat is freed with a booster from the wallet. Its choices among
/// equals come from its own seeded random source, so a run can be repeated. A driver calls <see cref="Act"/>
/// whenever the board takes a tap (a test through the window's pixels, a headless run through <see cref="BoardHands"/>)
/// and steps the frames between, until the level controller reports the level won or lost.
/// </summary>
public sealed class LevelBot
{
    private readonly RandomSource random;
    // Its own finders: the board's answers stay valid until the board's next question.
    private readonly GridHelperFindWay way = new();
    private readonly GridHelperFindGroups groups = new();
    private readonly HashSet<(CellPos, CellPos, Currency?)> refused = [];
    private int refusedAtMove = -1;

    public LevelBot(int seed) : this(new RandomSource(seed)) { }

    public LevelBot(RandomSource random) => this.random = random;

    /// <summary>Moves and boosters tried so far.</summary>
    public int Moves { get; private set; }

    /// <summary>Boosters the board took (each is one less in the wallet, unless the lesson lent it).</summary>
    public int BoostersUsed { get; private set; }

    /// <summary>The last action tried, for a failure message.</summary>
    public BotAction? Last { get; private set; }

    /// <summary>Booster stock the bot may use; the wallet by default.</summary>
    public Func<Currency, int> Stock { get; set; } = CurrencyOperations.Get;

    // ---- the decision ----

    /// <summary>The next action on <paramref name="model"/> within <paramref name="window"/>, or null when nothing can be done.</summary>
    public BotAction? Decide(BoardModel model, ColumnWindow window)
    {
        var cat = FindCat(model);
        var milk = FindMilk(model, window);
        if (cat is { } c && milk is { } m && !Refused(c, m, null) && CatReaches(model, window, c, m))
            return new BotAction(c, m, null, "the cat goes to its milk");

        var line = BestLine(model, window, cat);
        if (line is { Score: >= 100 } clearing) return clearing.Action;

        // A crowded board is lost with the next few balls: room comes first.
        if (FreeCells(model, window) <= CrowdedCells)
        {
            if (line is { } room) return room.Action;
            if (Crowded(model, window) is { } ufo) return ufo;
        }

        if (cat is { } from && BestCatStep(model, window, from) is { } step) return step;
        if (line is { } any) return any.Action;

        if (cat is { } stuck && Booster(model, window, stuck) is { } booster) return booster;
        return BestPreparation(model, window, cat);
    }

    private bool Refused(CellPos from, CellPos to, Currency? booster) => refused.Contains((from, to, booster));

    private static CellPos? FindCat(BoardModel model)
    {
        for (int x = 0; x < model.SizeX; x++)
            for (int y = 0; y < model.SizeY; y++)
                if (model.GetMovable(x, y) is { Type: ItemType.cat }) return new CellPos(x, y);
        return null;
    }

    private static CellPos? FindMilk(BoardModel model, ColumnWindow window)
    {
        for (int x = window.MinVisibleX; x <= window.MaxVisibleX; x++)
            for (int y = 0; y < model.SizeY; y++)
                if (model.GetStatic(x, y) is { Type: ItemType.milk }) return new CellPos(x, y);
        return null;
    }

    private bool CatReaches(BoardModel model, ColumnWindow window, CellPos cat, CellPos milk)
    {
        // The cells the board aims the cat at when the milk or a cell beside it is tapped.
        foreach (var aim in (CellPos[])[new(milk.X + 1, milk.Y), new(milk.X, milk.Y), new(milk.X + 1, milk.Y + 1), new(milk.X - 1, milk.Y)])
        {
            if (!model.IsCorrectPosition(aim.X, aim.Y) || !window.Contains(aim.X)) continue;
            if (way.FindWay(model, model.SizeX, model.SizeY, aim.X, aim.Y, cat.X, cat.Y, window.MinVisibleX, window.MaxVisibleX, out _) != null) return true;
        }
        return false;
    }

    private static bool IsMovableBall(MovablePiece? p) => p is { Type: ItemType.ball, State: MovableItemState.Normal or MovableItemState.Stay or MovableItemState.Selected } && p.BallColor != BallColor.none;

    /// <summary>A cell a ball may end its move on: no piece but a preview, and no item, or one that keeps balls.</summary>
    private static bool MayTake(BoardModel model, int x, int y)
    {
        if (model.GetMovable(x, y) is { State: not MovableItemState.Origin }) return false;
        return model.GetStatic(x, y) is not { } item || (item.IsPermeable && item.IsCanKeepItem);
    }

    private static bool SameColour(BallColor a, BallColor b) => a == b || a == BallColor.rainbow || b == BallColor.rainbow;

    private readonly record struct Scored(BotAction Action, int Score);

    /// <summary>The best move that makes a line now; a score of 100 or more clears a cell before the cat.</summary>
    private Scored? BestLine(BoardModel model, ColumnWindow window, CellPos? cat)
    {
        Scored? best = null;
        foreach (var (from, colour) in Balls(model, window))
        {
            var area = way.FindWayArea(model, model.SizeX, model.SizeY, from.X, from.Y, window.MinVisibleX, window.MaxVisibleX).ToArray();
            foreach (var to in area)
            {
                if (to == from || !MayTake(model, to.X, to.Y) || Refused(from, to, null)) continue;
                if (!HasNeighbour(model, to, from, colour)) continue;
                int score = LineScore(model, window, from, to, colour, cat);
                if (score <= 0) continue;
                score = score * 8 + random.Range(0, 8);
                if (best is not { } b || score > b.Score) best = new Scored(new BotAction(from, to, null, "a line"), score);
            }
        }
        return best;
    }

    private IEnumerable<(CellPos, BallColor)> Balls(BoardModel model, ColumnWindow window)
    {
        for (int x = window.MinVisibleX; x <= window.MaxVisibleX; x++)
            for (int y = 0; y < model.SizeY; y++)
                if (model.GetMovable(x, y) is { } p && IsMovableBall(p) && model.GetStatic(x, y) is not { IsPermeable: false })
                    yield return (new CellPos(x, y), p.BallColor);
    }

    private static bool HasNeighbour(BoardModel model, CellPos to, CellPos from, BallColor colour)
    {
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
            {
                int x = to.X + dx, y = to.Y + dy;
                if ((dx == 0 && dy == 0) || (x == from.X && y == from.Y)) continue;
                if (model.GetMovable(x, y) is { } p && IsMovableBall(p) && SameColour(p.BallColor, colour)) return true;
            }
        return false;
    }

    /// <summary>Cells the line the move would make removes, with 100 more when one of them stands before the cat; 0 for no line.</summary>
    private int LineScore(BoardModel model, ColumnWindow window, CellPos from, CellPos to, BallColor colour, CellPos? cat)
    {
        // The moved ball leaves its cell: it must not count for the line it makes.
        var piece = model.GetMovable(from.X, from.Y);
        model.SetMovable(from.X, from.Y, null);
        try
        {
            var found = groups.FindGroups(model, model.SizeY, window.MinVisibleX, window.MaxVisibleX, to.X, to.Y, colour);
            int cells = 0;
            bool clears = false;
            foreach (var g in found)
            {
                if (!g.points.Contains(to)) continue;
                cells += g.points.Count;
                if (cat is { } c) clears |= g.points.Exists(p => BeforeCat(c, p));
            }
            return cells == 0 ? 0 : cells + (clears ? 100 : 0);
        }
        finally { model.SetMovable(from.X, from.Y, piece); }
    }

    // The two columns to the right of the cat's block, and its own rows one above and below.
    private static bool BeforeCat(CellPos cat, CellPos p) => p.X > cat.X && p.X <= cat.X + 2 && p.Y >= cat.Y - 1 && p.Y <= cat.Y + 2;

    /// <summary>The cat's walk that brings it furthest right, a star under it counting one column more.</summary>
    private BotAction? BestCatStep(BoardModel model, ColumnWindow window, CellPos cat)
    {
        BotAction? best = null;
        int bestScore = 0;
        for (int x = cat.X + 1; x <= window.MaxVisibleX; x++)
            for (int y = 0; y < model.SizeY; y++)
            {
                var to = new CellPos(x, y);
                if (!model.IsPointEmpty(x, y) || Refused(cat, to, null)) continue;
                if (way.FindWay(model, model.SizeX, model.SizeY, x, y, cat.X, cat.Y, window.MinVisibleX, window.MaxVisibleX, out var end) == null) continue;
                var anchor = end.IsNone ? to : end;
                int score = (anchor.X - cat.X) * 4 + (StarUnder(model, anchor) ? 4 : 0) + random.Range(0, 2);
                if (anchor.X <= cat.X || score <= bestScore) continue;
                bestScore = score;
                best = new BotAction(cat, to, null, "the cat walks on");
            }
        return best;
    }

    private static bool StarUnder(BoardModel model, CellPos anchor) =>
        model.GetStatic(anchor.X, anchor.Y) is { Type: ItemType.star } || model.GetStatic(anchor.X - 1, anchor.Y) is { Type: ItemType.star }
        || model.GetStatic(anchor.X, anchor.Y + 1) is { Type: ItemType.star } || model.GetStatic(anchor.X - 1, anchor.Y + 1) is { Type: ItemType.star };

    /// <summary>A booster that clears the way before a stuck cat: the ufo on the colour that blocks most, else the hammer, else a bomb.</summary>
    private BotAction? Booster(BoardModel model, ColumnWindow window, CellPos cat)
    {
        var blocking = new Dictionary<BallColor, (int Count, CellPos At)>();
        for (int x = cat.X + 1; x <= Math.Min(cat.X + 2, window.MaxVisibleX); x++)
            for (int y = Math.Max(0, cat.Y - 1); y <= Math.Min(model.SizeY - 1, cat.Y + 2); y++)
                if (model.GetMovable(x, y) is { Type: ItemType.ball, State: not MovableItemState.Origin } p)
                {
                    var at = new CellPos(x, y);
                    blocking[p.BallColor] = blocking.TryGetValue(p.BallColor, out var seen) ? (seen.Count + 1, seen.At) : (1, at);
                }
        if (blocking.Count == 0) return null;
        var most = blocking.OrderByDescending(kv => kv.Value.Count).ThenBy(kv => kv.Key).First();
        if (Stock(Currency.ufo) > 0 && most.Value.Count >= 2 && !Refused(most.Value.At, most.Value.At, Currency.ufo))
            return new BotAction(most.Value.At, most.Value.At, Currency.ufo, "a colour blocks the cat");
        // Nearest to the cat's middle first.
        var target = blocking.Values.Select(v => v.At).OrderBy(p => p.X).ThenBy(p => Math.Abs(p.Y - cat.Y)).First();
        if (Stock(Currency.hammer) > 0 && !Refused(target, target, Currency.hammer))
            return new BotAction(target, target, Currency.hammer, "a ball blocks the cat");
        if (Stock(Currency.ufo) > 0 && !Refused(most.Value.At, most.Value.At, Currency.ufo))
            return new BotAction(most.Value.At, most.Value.At, Currency.ufo, "a ball blocks the cat");
        return null;
    }

    /// <summary>At this many free cells in the window or fewer the board counts as crowded.</summary>
    public const int CrowdedCells = 16;

    private static int FreeCells(BoardModel model, ColumnWindow window)
    {
        int free = 0;
        for (int x = window.MinVisibleX; x <= window.MaxVisibleX; x++)
            for (int y = 0; y < model.SizeY; y++)
                if (MayTake(model, x, y) && model.GetStatic(x, y) == null) free++;
        return free;
    }

    /// <summary>The ufo on the colour with the most balls in the window.</summary>
    private BotAction? Crowded(BoardModel model, ColumnWindow window)
    {
        if (Stock(Currency.ufo) <= 0) return null;
        var most = Balls(model, window).Where(b => b.Item2 != BallColor.rainbow).GroupBy(b => b.Item2)
            .OrderByDescending(g => g.Count()).ThenBy(g => g.Key).FirstOrDefault();
        if (most == null) return null;
        var at = most.First().Item1;
        return Refused(at, at, Currency.ufo) ? null : new BotAction(at, at, Currency.ufo, "the board is crowded");
    }

    /// <summary>The move that leaves the longest run of its colour, away from before the cat; any move at all when none helps.</summary>
    private BotAction? BestPreparation(BoardModel model, ColumnWindow window, CellPos? cat)
    {
        BotAction? best = null;
        int bestScore = int.MinValue;
        foreach (var (from, colour) in Balls(model, window))
        {
            var area = way.FindWayArea(model, model.SizeX, model.SizeY, from.X, from.Y, window.MinVisibleX, window.MaxVisibleX).ToArray();
            foreach (var to in area)
            {
                if (to == from || !MayTake(model, to.X, to.Y) || Refused(from, to, null)) continue;
                int score = Neighbours(model, to, from, colour) * 4;
                if (cat is { } c)
                {
                    if (BeforeCat(c, from)) score += 6;
                    if (BeforeCat(c, to)) score -= 8;
                }
                score += random.Range(0, 3);
                if (score <= bestScore) continue;
                bestScore = score;
                best = new BotAction(from, to, null, "a line prepared");
            }
        }
        return best;
    }

    private static int Neighbours(BoardModel model, CellPos to, CellPos from, BallColor colour)
    {
        int n = 0;
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
            {
                int x = to.X + dx, y = to.Y + dy;
                if ((dx == 0 && dy == 0) || (x == from.X && y == from.Y)) continue;
                if (model.GetMovable(x, y) is { } p && IsMovableBall(p) && SameColour(p.BallColor, colour)) n++;
            }
        return n;
    }

    /// <summary>The window as text, top row first: a ball's colour number, "o" a preview, a capital for another piece, then the item's first letter.</summary>
    public static string Picture(BoardModel model, ColumnWindow window)
    {
        var sb = new System.Text.StringBuilder();
        for (int y = model.SizeY - 1; y >= 0; y--)
        {
            for (int x = window.MinVisibleX; x <= window.MaxVisibleX; x++)
            {
                var m = model.GetMovable(x, y);
                var item = model.GetStatic(x, y);
                char c = m == null ? '.'
                    : m.Type != ItemType.ball ? char.ToUpperInvariant(m.Type.ToString()[0])
                    : m.State == MovableItemState.Origin ? 'o'
                    : "0123456789abcdef"[(int)m.BallColor & 15];
                sb.Append(c).Append(item == null ? ' ' : item.Type.ToString()[0]).Append(' ');
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    // ---- playing on a board ----

    /// <summary>The hands the bot plays with: a tap on a cell and a press of a booster's button.</summary>
    public interface IHands
    {
        void Tap(GridPoint cell);
        void PressBooster(Currency booster);
    }

    /// <summary>Taps straight into the board and presses the booster bar's handlers.</summary>
    public sealed class BoardHands(Grid grid) : IHands
    {
        public void Tap(GridPoint cell) => grid.OnClickPoint(cell, false);

        public void PressBooster(Currency booster)
        {
            if (SuperPanel.instance is not { } panel) return;
            switch (booster)
            {
                case Currency.bomb: panel.OnBombButtonClick(); break;
                case Currency.hammer: panel.OnHammerButtonClick(); break;
                case Currency.ufo: panel.OnUfoButtonClick(); break;
                case Currency.teleport: panel.OnTeleportButtonClick(); break;
            }
        }
    }

    /// <summary>
    /// One action on <paramref name="grid"/> when it takes one: false when the board is busy or nothing can be
    /// done. A tap the board refuses is not tried again until the board has changed.
    /// </summary>
    public bool Act(Grid grid, IHands hands)
    {
        if (!grid.allowNewAction || grid.Points.Length == 0) return false;
        if (refusedAtMove != Moves)
        {
            refused.Clear();
            refusedAtMove = Moves;
        }
        // A booster left on, or a ball held, from before: put it back first.
        if (grid.GridState != GridState.Balls) grid.CleareState();
        if (grid.selectedPoint is { MovableItem: { Type: not ItemType.cat } } held) hands.Tap(held);

        var action = Decide(grid.Model, grid.Window);
        Last = action;
        if (action is not { } a) return false;
        int stock = a.Booster is { } kind ? Stock(kind) : 0;
        if (a.IsBooster)
        {
            hands.PressBooster(a.Booster!.Value);
            if (grid.GridState == GridState.Balls) { Refuse(a); return true; }
            hands.Tap(grid.Points[a.To.X, a.To.Y]);
        }
        else if (grid.Model.GetMovable(a.From.X, a.From.Y) is { Type: ItemType.cat })
        {
            // A tap on a free cell sends the cat.
            hands.Tap(grid.Points[a.To.X, a.To.Y]);
        }
        else
        {
            hands.Tap(grid.Points[a.From.X, a.From.Y]);
            hands.Tap(grid.Points[a.To.X, a.To.Y]);
        }

        if (a.IsBooster)
        {
            // Spent at once when the board took it; a refused target leaves the mode on.
            if (grid.GridState != GridState.Balls) grid.CleareState();
            if (Stock(a.Booster!.Value) >= stock) { Refuse(a); return true; }
            BoostersUsed++;
        }
        else if (grid.allowNewAction) { Refuse(a); return true; }
        History.Add($"{a} [{FreeCells(grid.Model, grid.Window)} free]");
        Moves++;
        return true;
    }

    /// <summary>What the bot did, latest last: each action and whether the board took it.</summary>
    public List<string> History { get; } = [];

    private void Refuse(BotAction a)
    {
        History.Add($"refused: {a}");
        Log.Info($"LevelBot: {a} was refused");
        refused.Add((a.From, a.To, a.Booster));
    }
}
