namespace Orrinet.Game.Core;

/// <summary>The kind of level being played, kept by name in the run-time tree's "level type".</summary>
public enum LevelType
{
    milk = 0,
    cookie = 1,
    fortune = 2,
    challenge = 3,
}
