namespace Orrinet.Game.Core;

/// <summary>The account kind, stored by name in "details"/"type".</summary>
public enum ProfileType
{
    regular = 0,
    premium = 1,
}
