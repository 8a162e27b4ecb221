namespace Orrinet.Game.Core;

/// <summary>The social network of a build.</summary>
public enum SocialPlatform
{
    VK = 0,
    OK = 1,
    FB = 2,
}
