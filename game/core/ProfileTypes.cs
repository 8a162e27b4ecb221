namespace Orrinet.Game.Core;

/// <summary>The account kind, stored by name in "details"/"type".</summary>
public enum ProfileType
{
    regular = 0,
    premium = 1,
}

/// <summary>The kind of level being played, kept by name in the run-time tree's "level type".</summary>
public enum LevelType
{
    milk = 0,
    cookie = 1,
    fortune = 2,
    challenge = 3,
}

/// <summary>The social network of a build.</summary>
public enum SocialPlatform
{
    VK = 0,
    OK = 1,
    FB = 2,
}
