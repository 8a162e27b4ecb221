namespace Orrinet.Game.Board;

/// <summary>Look of a ball set, passed on with chain groups.</summary>
public enum BallMaterial
{
    donut = 0,
    gem = 1,
    wrapper = 2,
    prill = 3,
}
