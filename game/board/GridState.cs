namespace Orrinet.Game.Board;

/// <summary>Board mode, set by the booster bar.</summary>
public enum GridState
{
    Balls = 0,
    AddBomb = 1,
    Hammer = 2,
    UFO = 3,
    Teleport1 = 4,
    Teleport2 = 5,
}
