using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>Prepares the profile for a new player's very first level and opens it.</summary>
public static class TutorialInitSettings
{
    public const string FirstCity = "milk_new_york";
    public const string FirstCat = "cat_saddy";
    public const string FirstCatPreview = "cat_saddy_preview";

    public static void InitSettingsForFirstLaunch() => StartFirstLevel(FirstCity, "milk_new_york_settings", FirstCat, FirstCatPreview);

    /// <summary>Sets the run-time values to the first level of <paramref name="city"/>, played by the given cat, and loads "game play".</summary>
    public static void StartFirstLevel(string city, string milkSettings, string cat, string catPreview)
    {
        if (Managers.Settings("TutorialInitSettings") is not { } s) return;
        s.LevelType = LevelType.milk;
        s.CityName = city;
        s.SetCatLast(cat, catPreview);
        s.SetLastLevelNum(city, 0);
        s.Static = "static_01";
        s.MilkSettings = milkSettings;
        s.LevelName = "level_01";
        s.LevelNum = 0;
        s.LevelUserNum = 1;
        s.CurrentLevelWithTreasuryItem = false;
        if (LoadingScreen.instance is { } screen) screen.LoadLevel(SceneList.GamePlay);
        else
        {
            Log.Warning("TutorialInitSettings: no loading screen; \"game play\" loads at once");
            SceneManager.LoadScene(SceneList.GamePlay);
        }
    }
}
