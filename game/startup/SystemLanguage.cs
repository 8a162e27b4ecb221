namespace Orrinet.Game.Startup;

/// <summary>Languages a device can report.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    Russian,
    Belarusian,
    Ukrainian,
    German,
    French,
    Spanish,
    Japanese,
    Other,
}
