/*
 * Generates random boards as text rows for CsCheck property tests: boards with a moving piece and
 * a tapped cell, and boards for finding groups. The generators draw a size, a window of columns
 * and a number from 0 to 999 per cell, and switches with rising thresholds turn each number into a
 * legend character. Way cases are then patched in a fixed order in which later writes win. A case
 * holds its board as text, so a failure prints as a drawing, and Build parses the rows on each
 * call.
 */
using CsCheck;
using Orrinet.Game.Board;

namespace Orrinet.Game.Tests.Board;

/// <summary>The piece that moves in a generated case.</summary>
public enum Walker
{
    Ball,
    Key,
    BigBlack,
    Cat,
    CatWithMilk,
}

/// <summary>A generated board drawn in the fixture legend, with the moving piece, the tapped cell and the window.</summary>
public sealed record WayCase(Walker Walker, string[] Rows, CellPos Piece, CellPos Tap, int MinX, int MaxX)
{
    /// <summary>
    /// Reads the first row only, so a case needs at least one row and rows of equal length; the
    /// generators start both sizes at 1.
    /// </summary>
    public int SizeX => Rows[0].Length;
    public int SizeY => Rows.Length;

    public BoardModel Build() => BoardText.Parse(Rows);

    public override string ToString() =>
        $"{Walker} at {Piece}, tap {Tap}, window {MinX}..{MaxX}\n{string.Join("\n", Rows)}";
}

/// <summary>A generated board for the group finder.</summary>
public sealed record GroupCase(string[] Rows, int MinX, int MaxX)
{
    public BoardModel Build() => BoardText.Parse(Rows);

    public override string ToString() => $"window {MinX}..{MaxX}\n{string.Join("\n", Rows)}";
}

public static class RandomBoards
{
    // Mostly open ground and balls, with a little of everything that blocks, lets through or covers two by two.
    private static char WayKind(int code) => code switch
    {
        < 450 => '.',
        < 560 => '1',
        < 610 => '2',
        < 640 => '3',
        < 700 => 'a',
        < 720 => 'b',
        < 790 => '#',
        < 810 => 'F',
        < 830 => 'v',
        < 845 => 'G',
        < 865 => 't',
        < 875 => 'B',
        < 885 => 'k',
        < 895 => 'K',
        < 905 => 'O',
        < 915 => 'D',
        < 930 => 'I',
        < 940 => 'J',
        < 955 => 'M',
        < 970 => 'H',
        < 985 => 'X',
        < 993 => 'R',
        _ => '@',
    };

    private static char Mover(Walker walker) => walker switch
    {
        Walker.Ball => '1',
        Walker.Key => 'K',
        Walker.BigBlack => 'X',
        _ => '@',
    };

    /// <summary>
    /// Half of the windows span the whole board, a third lie inside it, and a sixth may stick out
    /// or be empty, since hi may be lo - 1. For sizeX 5 that last kind draws lo from -2 to 6 and hi
    /// up to 7.
    /// </summary>
    private static Gen<(int, int)> Window(int sizeX) =>
        Gen.Frequency(
            (3, Gen.Const((0, sizeX - 1))),
            (2, from lo in Gen.Int[0, sizeX - 1] from hi in Gen.Int[lo, sizeX - 1] select (lo, hi)),
            (1, from lo in Gen.Int[-2, sizeX + 1] from hi in Gen.Int[lo - 1, sizeX + 2] select (lo, hi)));

    public static Gen<WayCase> WayCases(Walker walker, int maxSizeX = 12) =>
        from sizeX in Gen.Int[1, maxSizeX]
        from sizeY in Gen.Frequency((3, Gen.Const(8)), (2, Gen.Int[1, 8]))
        from codes in Gen.Int[0, 999].Array[sizeX * sizeY]
        from px in Gen.Int[0, sizeX - 1]
        from py in Gen.Int[0, sizeY - 1]
        from tx in Gen.Int[0, sizeX - 1]
        from ty in Gen.Int[0, sizeY - 1]
        from extra in Gen.Int[0, 999].Array[sizeX * sizeY]
        from window in Window(sizeX)
        select MakeWayCase(walker, sizeX, sizeY, codes, extra, new CellPos(px, py), new CellPos(tx, ty), window);

    private static WayCase MakeWayCase(Walker walker, int sizeX, int sizeY, int[] codes, int[] extra, CellPos piece, CellPos tap, (int Lo, int Hi) window)
    {
        var grid = new char[sizeY][];
        for (int line = 0; line < sizeY; line++)
        {
            grid[line] = new char[sizeX];
            for (int x = 0; x < sizeX; x++)
            {
                // Codes run column by column: with sizeY 8, column 2 of text row 5 reads codes[2 *
                // 8 + 5], index 21.
                int code = codes[x * sizeY + line];
                // two-by-two pieces need more room to get anywhere
                bool big = walker is Walker.BigBlack or Walker.Cat or Walker.CatWithMilk;
                // For a big walker, codes below 560 are open ground and 560 to 639 are '1', so
                // open ground rises from 45 to 56 percent.
                char c = big && code < 640 ? (code < 560 ? '.' : '1') : WayKind(code);
                if (walker == Walker.Cat && c == 'M')
                    c = '.';
                grid[line][x] = c;
            }
        }

        // Text rows run from the top while Y counts from the bottom, hence the flip: with sizeY 8,
        // Y 0 lands in grid[7].
        void Set(CellPos p, char c) => grid[sizeY - 1 - p.Y][p.X] = c;

        // a tap on open ground half the time, anything else otherwise
        if (walker != Walker.Key && extra[3 % extra.Length] % 2 == 0)
            Set(tap, '.');

        if (walker == Walker.Key && tap != piece)
        {
            // send the key to a door or a core most of the time, with door parts of both groups around the door
            int roll = extra[0] % 10;
            if (roll < 4)
            {
                // Door parts go into the four-by-four block up and right of the tap, cut at the
                // board's edges; remainder 0 keeps the old cell, 1 gives 'I' and 2 gives 'J'.
                Set(tap, 'D');
                for (int x = tap.X; x <= Math.Min(tap.X + 3, sizeX - 1); x++)
                    for (int y = tap.Y; y <= Math.Min(tap.Y + 3, sizeY - 1); y++)
                        if ((x, y) != (tap.X, tap.Y) && extra[x * sizeY + y] % 3 != 0)
                            Set(new CellPos(x, y), extra[x * sizeY + y] % 3 == 1 ? 'I' : 'J');
            }
            else if (roll < 7)
            {
                Set(tap, 'O');
            }
        }

        if (walker == Walker.CatWithMilk)
        {
            // The modulo on the index keeps it valid on tiny boards: a 1 by 1 board has one extra
            // value, so 1 % 1 reads index 0.
            var milk = new CellPos(extra[1 % extra.Length] % sizeX, extra[2 % extra.Length] % sizeY);
            if (milk != piece)
                Set(milk, 'M');
        }

        // Written last, so the walker keeps its cell even when the tap or a door part chose the
        // same one.
        Set(piece, Mover(walker));
        return new WayCase(walker, grid.Select(r => new string(r)).ToArray(), piece, tap, window.Lo, window.Hi);
    }

    // Few colours so that groups are common, with rainbows, wrappers, previews and colourless pieces.
    private static char GroupKind(int code) => code switch
    {
        < 120 => '.',
        < 400 => '1',
        < 640 => '2',
        < 820 => '3',
        < 860 => '4',
        < 910 => 'R',
        < 930 => 'W',
        < 965 => 'a',
        < 975 => 'b',
        < 985 => 'B',
        < 992 => 'k',
        _ => '@',
    };

    public static Gen<GroupCase> GroupCases(int maxSizeX = 14) =>
        from sizeX in Gen.Int[1, maxSizeX]
        from sizeY in Gen.Frequency((3, Gen.Const(8)), (2, Gen.Int[1, 8]))
        from codes in Gen.Int[0, 999].Array[sizeX * sizeY]
        from window in Window(sizeX)
        select new GroupCase(
            Enumerable.Range(0, sizeY)
                .Select(line => new string(Enumerable.Range(0, sizeX).Select(x => GroupKind(codes[x * sizeY + line])).ToArray()))
                .ToArray(),
            window.Item1, window.Item2);
}
