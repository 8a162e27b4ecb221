namespace Orrinet.Game.Board;

/// <summary>Colour of a ball. Rainbow matches every colour; random appears only in level files.</summary>
public enum BallColor
{
    none = 0,
    gem1 = 1,
    gem2 = 2,
    gem3 = 3,
    gem4 = 4,
    gem5 = 5,
    gem6 = 6,
    gem7 = 7,
    gem8 = 8,
    gem9 = 9,
    gem10 = 10,
    pack = 11,
    rainbow = 12,
    black = 13,
    // 14 is unused
    random = 15,
}
