/*
 * Fills the settings with the first level's city, cat and level data, then opens the gameplay
 * scene. The values are set before either load call, so the scene starts with them already in
 * place.
 */
using Orrinet.Engine;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>Prepares the profile for a new player's very first level and opens it.</summary>
public static class TutorialInitSettings
{
    public const string FirstCity = "milk_new_york";
    public const string FirstCat = "cat_saddy";
    public const string FirstCatPreview = "cat_saddy_preview";

    public static void InitSettingsForFirstLaunch()
    {
        // With no settings object nothing is written and no scene is opened.
        if (Managers.Settings("TutorialInitSettings") is not { } s) return;
        s.LevelType = LevelType.milk;
        s.CityName = FirstCity;
        s.SetCatLast(FirstCat, FirstCatPreview);
        s.SetLastLevelNum(FirstCity, 0);
        s.Static = "static_01";
        s.MilkSettings = "milk_new_york_settings";
        s.LevelName = "level_01";
        // One level under two counts: LevelNum starts at 0 and LevelUserNum at 1, so change them
        // together.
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
