using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Board;

/// <summary>Runs a diagonal shine wave over the balls of the window every ten seconds.</summary>
public sealed class BlickController : Behaviour
{
    private GridPoint[,] _points = new GridPoint[0, 8];
    private int _sizeX = 48;
    private int _sizeY = 8;
    public ScrolledArea? scrolledArea;

    public void Init(GridPoint[,] points, int sizeX, int sizeY)
    {
        _points = points;
        _sizeX = sizeX;
        _sizeY = sizeY;
        CancelInvoke(nameof(RunWave));
        InvokeRepeating(nameof(RunWave), 5f, 10f);
    }

    /// <summary>The columns a wave covers: the window and a third of its width beyond, within the board.</summary>
    public static (int From, int To) WaveColumns(int minVisibleX, int maxVisibleX, int sizeX) =>
        (minVisibleX, Math.Min(maxVisibleX + (maxVisibleX - minVisibleX) / 3, sizeX - 1));

    public void RunWave()
    {
        int min = scrolledArea?.MinVisibleX ?? 0, max = scrolledArea?.MaxVisibleX ?? _sizeX - 1;
        var (from, to) = WaveColumns(min, max, _sizeX);
        for (int x = Math.Max(0, from); x <= to && x < _points.GetLength(0); x++)
            for (int y = 0; y < _sizeY && y < _points.GetLength(1); y++)
            {
                var cell = _points[x, y];
                if (!cell.Exists()) continue;
                if (cell.MovableItem is Ball ball && ball.Type == ItemType.ball && ball.BallColor != BallColor.rainbow)
                    ball.RunBlick(x - min + (_sizeY - 1 - y));
            }
    }
}
