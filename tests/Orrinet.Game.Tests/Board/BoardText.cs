using System.Text;
using Orrinet.Game.Board;

namespace Orrinet.Game.Tests.Board;

/// <summary>
/// Boards drawn as text: one character per cell, one line per row, top row first.
/// </summary>
/// <remarks>
/// Legend:
/// <code>
/// .  empty            *  the tapped cell (drawn only; empty)     #  wall (invisible obstacle)
/// 1-9  resting ball gem1..gem9             a-i  preview ball gem1..gem9 (Origin)
/// R  rainbow ball     W  wrapper ball (pack)     B  bomb     k  small black ball     K  activator key
/// L  resting ball gem1 held by a chain
/// @  cat anchor       C  a cell the cat covers (drawn only; the cat sits at its anchor)
/// X  big black ball anchor                 x  a cell it covers (drawn only)
/// M  milk anchor      m  a cell the milk covers (drawn only)
/// H  ham anchor       u  a cell the ham covers (drawn only)
/// F  fish (walkers pass, nobody stops)     t  add-time (blocks balls, not the cat)
/// v  grass (walkers pass and stop)         G  gift box
/// O  activator core   D  door of group 1   I / J  invisible door part of group 1 / 2
/// </code>
/// Two-by-two movable pieces cover the anchor column and the one to its left, the anchor row and the
/// one above; two-by-two items cover the anchor column and the one to its right, the anchor row and
/// the one above.
/// </remarks>
public static class BoardText
{
    public static BoardModel Parse(params string[] rows)
    {
        if (rows.Length == 0)
            return new BoardModel(0, 0);
        int sizeY = rows.Length, sizeX = rows[0].Length;
        if (rows.Any(r => r.Length != sizeX))
            throw new ArgumentException("every row must be as wide as the first");
        var board = new BoardModel(sizeX, sizeY);
        for (int line = 0; line < sizeY; line++)
        {
            int y = sizeY - 1 - line;
            for (int x = 0; x < sizeX; x++)
                Put(board, x, y, rows[line][x]);
        }

        return board;
    }

    public static void Put(BoardModel board, int x, int y, char c)
    {
        switch (c)
        {
            case '.' or '*' or 'C' or 'x' or 'm' or 'u':
                break;
            case >= '1' and <= '9':
                board.SetMovable(x, y, MovablePiece.Ball((BallColor)(c - '0')));
                break;
            case >= 'a' and <= 'i':
                board.SetMovable(x, y, MovablePiece.Ball((BallColor)(c - 'a' + 1), MovableItemState.Origin));
                break;
            case 'R':
                board.SetMovable(x, y, MovablePiece.Ball(BallColor.rainbow));
                break;
            case 'L':
                board.SetMovable(x, y, MovablePiece.Ball(BallColor.gem1));
                board.SetStatic(x, y, StaticPiece.Of(ItemType.chain));
                break;
            case 'W':
                board.SetMovable(x, y, MovablePiece.Ball(BallColor.pack));
                break;
            case 'B':
                board.SetMovable(x, y, MovablePiece.Of(ItemType.bomb));
                break;
            case 'k':
                board.SetMovable(x, y, MovablePiece.Of(ItemType.black_small));
                break;
            case 'K':
                board.SetMovable(x, y, MovablePiece.Of(ItemType.activatorKey));
                break;
            case '@':
                board.SetMovable(x, y, MovablePiece.Cat());
                break;
            case 'X':
                board.SetMovable(x, y, MovablePiece.Of(ItemType.black_big, is2x2: true));
                break;
            case '#':
                board.SetStatic(x, y, StaticPiece.Of(ItemType.obstacleInv));
                break;
            case 'M':
                board.SetStatic(x, y, StaticPiece.Of(ItemType.milk, permeableForCat: true, is2x2: true));
                break;
            case 'H':
                board.SetStatic(x, y, StaticPiece.Of(ItemType.ham, permeable: true, permeableForCat: true, is2x2: true));
                break;
            case 'F':
                board.SetStatic(x, y, StaticPiece.Of(ItemType.fish, permeable: true, permeableForCat: true));
                break;
            case 't':
                board.SetStatic(x, y, StaticPiece.Of(ItemType.addtime, permeableForCat: true));
                break;
            case 'v':
                board.SetStatic(x, y, StaticPiece.Of(ItemType.key, permeable: true, permeableForCat: true, canKeepItem: true));
                break;
            case 'G':
                board.SetStatic(x, y, StaticPiece.Of(ItemType.gift, permeable: true, permeableForCat: true));
                break;
            case 'O':
                board.SetStatic(x, y, StaticPiece.Of(ItemType.activatorCore));
                break;
            case 'D':
                board.SetStatic(x, y, StaticPiece.Of(ItemType.door, canKeepItem: true, doorGroup: 1));
                break;
            case 'I':
                board.SetStatic(x, y, StaticPiece.Of(ItemType.doorInv, doorGroup: 1));
                break;
            case 'J':
                board.SetStatic(x, y, StaticPiece.Of(ItemType.doorInv, doorGroup: 2));
                break;
            default:
                throw new ArgumentException($"no legend entry for '{c}'");
        }
    }

    /// <summary>The drawing with the given cells replaced by <paramref name="mark"/>, one line per row.</summary>
    public static string Mark(string[] rows, IEnumerable<CellPos> cells, char mark = 'o')
    {
        var grid = rows.Select(r => r.ToCharArray()).ToArray();
        foreach (var p in cells)
            grid[rows.Length - 1 - p.Y][p.X] = mark;
        return string.Join("\n", grid.Select(g => new string(g)));
    }

    /// <summary>Only the given cells, drawn with <paramref name="mark"/> on dots.</summary>
    public static string Cells(int sizeX, int sizeY, IEnumerable<CellPos> cells, char mark = 'o')
    {
        var rows = Enumerable.Repeat(new string('.', sizeX), sizeY).ToArray();
        return Mark(rows, cells, mark);
    }

    public static string Lines(params string[] rows) => string.Join("\n", rows);

    /// <summary>Finds the single cell drawn with <paramref name="c"/>.</summary>
    public static CellPos Find(string[] rows, char c)
    {
        for (int line = 0; line < rows.Length; line++)
        {
            int x = rows[line].IndexOf(c);
            if (x >= 0)
                return new CellPos(x, rows.Length - 1 - line);
        }

        throw new ArgumentException($"'{c}' is not on the board");
    }

    public static string Describe(BoardModel board)
    {
        var sb = new StringBuilder();
        for (int y = board.SizeY - 1; y >= 0; y--)
        {
            for (int x = 0; x < board.SizeX; x++)
            {
                var m = board.GetMovable(x, y);
                var s = board.GetStatic(x, y);
                sb.Append(m is null && s is null ? "." : $"[{m}|{s}]");
                sb.Append(' ');
            }

            sb.Append('\n');
        }

        return sb.ToString();
    }
}
