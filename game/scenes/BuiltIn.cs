using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Game.Content;

namespace Orrinet.Game.Scenes;

/// <summary>
/// What the scenes take from the bundles that ship with the game: the global terms and the menu music.
/// The bundles are those of <see cref="BuiltInContent"/>: those shipped beside the game, the data folder's
/// "dlc/builtin", or the folder the host names.
/// </summary>
public static class BuiltIn
{
    public const string Common = BuiltInContent.Common;
    public const string GamePlay = BuiltInContent.GamePlay;

    /// <summary>The folder of the built-in bundles; null means the shipped ones, else the data folder's.</summary>
    public static string? Folder
    {
        get => BuiltInContent.Folder;
        set
        {
            BuiltInContent.Folder = value;
            BuiltInContent.Reset();
        }
    }

    /// <summary>Back to the data folder's bundles, none of them open (tests).</summary>
    [ResetsRunState]
    public static void Reset() => Folder = null;

    /// <summary>The built-in bundle of that name, or null (logged) when it is not there.</summary>
    public static Bundle? Open(string name) => BuiltInContent.Open(name);

    /// <summary>Loads the global terms into the localisation table; false when there are none.</summary>
    public static bool LoadTerms()
    {
        if (Open(Common)?.LoadAsset("terms") is not string text) return false;
        return Localization.LoadTsv(text);
    }

    /// <summary>The template of the menu-music table, or null.</summary>
    /// <summary>The desktop social stand-in's answers: its user, friends and request results.</summary>
    public static string? SocialFixture() => Open(Common)?.LoadAsset("social fixture") as string;

    public static GameObject? MenuMusic() => Open(Common)?.LoadAsset("music menu container") as GameObject;
}
