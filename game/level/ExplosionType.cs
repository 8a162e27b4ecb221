namespace Orrinet.Game.Level;

/// <summary>Shape effect of a group of balls; none for straight lines and the 2x2 square.</summary>
public enum ExplosionType
{
    none = 0,
    cross = 1,
    crossX = 2,
    rectangle = 3,
    arrowUp = 4,
    arrowDown = 5,
    arrowLeft = 6,
    arrowRight = 7,
}
