using Orrinet.Game.Level;

namespace Orrinet.Game.Board;

/// <summary>The shape effect of a group: its kind and the anchor cell, absent for straight lines.</summary>
public struct Explosion
{
    public ExplosionType type;
    public CellPos? point;

    public Explosion(ExplosionType type, CellPos? point)
    {
        this.type = type;
        this.point = point;
    }

    public override readonly string ToString() => point is { } p ? $"{type} at {p}" : type.ToString();
}

/// <summary>One group of balls that must vanish, with the awards it earns.</summary>
public struct PointsGroup
{
    /// <summary>The group's cells as board (column, row), column by column, rows upward.</summary>
    public List<CellPos> points;
    public Explosion explosion;
    public bool addBomb;
    public bool addRainbow;

    /// <summary>The integer mean of the group's cells, truncated toward zero; (0, 0) for no cells.</summary>
    public readonly CellPos CalcCenter()
    {
        if (points is null || points.Count == 0)
            return new CellPos(0, 0);
        long sx = 0, sy = 0;
        foreach (var p in points)
        {
            sx += p.X;
            sy += p.Y;
        }

        return new CellPos((int)(sx / points.Count), (int)(sy / points.Count));
    }

    public override readonly string ToString() =>
        $"{explosion}{(addBomb ? " +bomb" : "")}{(addRainbow ? " +rainbow" : "")}: {string.Join(" ", points ?? [])}";
}
