namespace Orrinet.Game.Core;

/// <summary>
/// The build list: every scene by name and index. Parts of the game test index ranges: the first screen
/// and the start scene (0 and 1) never play music, sound tables load from index 4 on, and the curtain's
/// music button reacts to indices above 4, so the menus and the level come from 5 on.
/// </summary>
public static class SceneList
{
    public const string FirstScreen = "first screen";
    public const string Start = "start";
    public const string SplashScreen = "splash screen";
    public const string FirstLogin = "first login";
    public const string Login = "login";
    public const string WorldMap = "world map";
    public const string GamePlay = "game play";
    public const string FatCatMenu = "fat cat menu";
    public const string CatsDaily = "cats daily";
    public const string CatList = "cat list";
    public const string Reset = "reset";
    public const string ChooseCat = "choose cat";

    public const int FirstScreenIndex = 0;
    public const int StartIndex = 1;

    /// <summary>Names in build order: a scene's index is its position here.</summary>
    public static readonly IReadOnlyList<string> Names =
        [FirstScreen, Start, SplashScreen, FirstLogin, Login, WorldMap, GamePlay, FatCatMenu, CatsDaily, CatList, Reset, ChooseCat];

    public static int IndexOf(string name)
    {
        for (int i = 0; i < Names.Count; i++)
            if (Names[i] == name) return i;
        return -1;
    }
}
