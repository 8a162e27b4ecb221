namespace Orrinet.Game.Core;

/// <summary>How a change of a profile value reaches the disk and the server.</summary>
public enum SaveRule
{
    /// <summary>Changed in the document only; stored with the profile's next save.</summary>
    Memory,

    /// <summary>Marked for the server ("details changed"); stored with the profile's next save.</summary>
    Sync,

    /// <summary>Stored and flushed at once; never sent.</summary>
    WriteNow,

    /// <summary>Marked for the server, stored and flushed at once.</summary>
    SyncAndWrite,

    /// <summary>The run's own tree: never stored.</summary>
    RunOnly,
}

/// <summary>Where in the profile a key lives.</summary>
public enum ProfileSection
{
    /// <summary>The document's top level.</summary>
    Top,

    /// <summary>"details".</summary>
    Details,

    /// <summary>"details"/"other".</summary>
    Other,

    /// <summary>"details"/"other"/"milk".</summary>
    Milk,

    /// <summary>"details"/"other"/"fat cat".</summary>
    FatCat,

    /// <summary>"not sync".</summary>
    NotSync,

    /// <summary>The run's tree, never stored.</summary>
    Run,
}

/// <summary>One key of the profile, where it lives and how its changes are saved.</summary>
public sealed record ProfileKey(ProfileSection Section, string Name, SaveRule Rule);

/// <summary>The profile's named keys, each defined once with its saving rule.</summary>
public static class ProfileKeys
{
    public static readonly ProfileKey ProfileType = new(ProfileSection.Details, "type", SaveRule.Memory);

    public static readonly ProfileKey LastPlayedGamepack = new(ProfileSection.Milk, "last played gamepack", SaveRule.SyncAndWrite);
    public static readonly ProfileKey LastPlayedLevelNum = new(ProfileSection.Milk, "last played map level num", SaveRule.SyncAndWrite);
    public static readonly ProfileKey LastCat = new(ProfileSection.Other, "last cat", SaveRule.SyncAndWrite);
    public static readonly ProfileKey LastCatPreview = new(ProfileSection.Other, "last cat preview", SaveRule.SyncAndWrite);
    public static readonly ProfileKey ChallengeLastCat = new(ProfileSection.FatCat, "last cat", SaveRule.SyncAndWrite);
    public static readonly ProfileKey ChallengeLastCatPreview = new(ProfileSection.FatCat, "last cat preview", SaveRule.SyncAndWrite);
    public static readonly ProfileKey ChallengeLastCatId = new(ProfileSection.FatCat, "last cat id", SaveRule.SyncAndWrite);
    public static readonly ProfileKey IsMouseInstalled = new(ProfileSection.Other, "is mouse installed", SaveRule.Sync);
    public static readonly ProfileKey CurrentMouse = new(ProfileSection.Other, "current mouse", SaveRule.Memory);
    public static readonly ProfileKey TimeCaptureMouse = new(ProfileSection.Other, "time capture mouse", SaveRule.Memory);
    public static readonly ProfileKey TimeCaptureMouseReal = new(ProfileSection.Other, "time capture mouse real", SaveRule.Memory);
    public static readonly ProfileKey IsPopupRateUsShowed = new(ProfileSection.Other, "popup rate us showed", SaveRule.Memory);
    public static readonly ProfileKey IsPopupRulesCookieShowed = new(ProfileSection.Other, "popup rules cookie showed", SaveRule.Memory);
    public static readonly ProfileKey IsPopupRulesFortuneShowed = new(ProfileSection.Other, "popup rules fortune showed", SaveRule.Memory);
    public static readonly ProfileKey IsPopupRulesFatcatShowed = new(ProfileSection.Other, "popup rules fatcat showed", SaveRule.Memory);
    public static readonly ProfileKey LastRewardedVideoShow = new(ProfileSection.Other, "last show unity ads", SaveRule.Sync);
    public static readonly ProfileKey TutorialLaunched = new(ProfileSection.Other, "tutorial lounched", SaveRule.WriteNow);
    /// <summary>A watched video paid a wheel spin that has not landed yet: the next opening of the wheel spins it.</summary>
    public static readonly ProfileKey WheelSpinOwed = new(ProfileSection.Other, "wheel spin owed", SaveRule.WriteNow);
    /// <summary>The lesson was won once: its level plays from then on without it.</summary>
    public static readonly ProfileKey TutorialDone = new(ProfileSection.Other, "tutorial done", SaveRule.SyncAndWrite);
    public static readonly ProfileKey SoundsEnabled = new(ProfileSection.Other, "sounds enabled", SaveRule.SyncAndWrite);
    public static readonly ProfileKey MusicEnabled = new(ProfileSection.Other, "music enabled", SaveRule.SyncAndWrite);

    public static readonly ProfileKey FirstLoginShowed = new(ProfileSection.NotSync, "first login showed", SaveRule.Memory);
    /// <summary>The tokens live in the token file; the profile keeps "null" under their keys, written at once.</summary>
    public static readonly ProfileKey UserToken = new(ProfileSection.NotSync, "uToken", SaveRule.WriteNow);
    public static readonly ProfileKey UserTokenTemporary = new(ProfileSection.NotSync, "uToken temporary", SaveRule.WriteNow);
    /// <summary>Written once, when the profile is made.</summary>
    public static readonly ProfileKey FirstLaunch = new(ProfileSection.NotSync, "first launch", SaveRule.Memory);
    public static readonly ProfileKey IsShareClassicToggleOn = new(ProfileSection.NotSync, "is share classic toggle on", SaveRule.Memory);
    public static readonly ProfileKey ForceSplashUpdateDLC = new(ProfileSection.NotSync, "force splash update dlc", SaveRule.Memory);

    public static readonly ProfileKey AutoNextLevel = new(ProfileSection.Top, "auto next level", SaveRule.Memory);
    public static readonly ProfileKey AutoNextLevelAnimations = new(ProfileSection.Top, "auto next level animations", SaveRule.Memory);
    public static readonly ProfileKey NewLevelOpened = new(ProfileSection.Top, "new level opened", SaveRule.Memory);
    public static readonly ProfileKey NoAds = new(ProfileSection.Top, "no ads", SaveRule.Memory);
    public static readonly ProfileKey UserName = new(ProfileSection.Top, "username", SaveRule.WriteNow);

    public static readonly ProfileKey LevelType = new(ProfileSection.Run, "level type", SaveRule.RunOnly);
    public static readonly ProfileKey LevelName = new(ProfileSection.Run, "level name", SaveRule.RunOnly);
    public static readonly ProfileKey MilkSettings = new(ProfileSection.Run, "milk settings", SaveRule.RunOnly);
    public static readonly ProfileKey HouseName = new(ProfileSection.Run, "house name", SaveRule.RunOnly);
    public static readonly ProfileKey CityName = new(ProfileSection.Run, "city", SaveRule.RunOnly);
    public static readonly ProfileKey Static = new(ProfileSection.Run, "static", SaveRule.RunOnly);
    public static readonly ProfileKey Cookie = new(ProfileSection.Run, "cookie", SaveRule.RunOnly);
    public static readonly ProfileKey Fortune = new(ProfileSection.Run, "fortune", SaveRule.RunOnly);
    public static readonly ProfileKey CookieMessage = new(ProfileSection.Run, "cookie message", SaveRule.RunOnly);
    public static readonly ProfileKey CookieMessagePack = new(ProfileSection.Run, "cookie message pack", SaveRule.RunOnly);
    public static readonly ProfileKey CatName = new(ProfileSection.Run, "cat name", SaveRule.RunOnly);
    public static readonly ProfileKey LevelNum = new(ProfileSection.Run, "level num", SaveRule.RunOnly);
    public static readonly ProfileKey LevelUserNum = new(ProfileSection.Run, "level user num", SaveRule.RunOnly);
    public static readonly ProfileKey LevelsCount = new(ProfileSection.Run, "levels count", SaveRule.RunOnly);
    public static readonly ProfileKey CookieMessageNum = new(ProfileSection.Run, "cookie message num", SaveRule.RunOnly);
    public static readonly ProfileKey CookieMessageCount = new(ProfileSection.Run, "cookie message count", SaveRule.RunOnly);
    public static readonly ProfileKey AutoNextLevelNum = new(ProfileSection.Run, "auto next level num", SaveRule.RunOnly);
    public static readonly ProfileKey BestFatCatWeight = new(ProfileSection.Run, "best fat cat weight", SaveRule.RunOnly);
    public static readonly ProfileKey ClassicRestarted = new(ProfileSection.Run, "classic restarted", SaveRule.RunOnly);
    public static readonly ProfileKey BlockAutoMapPointPopup = new(ProfileSection.Run, "block auto map point popup", SaveRule.RunOnly);
    public static readonly ProfileKey CurrentLevelWithTreasuryItem = new(ProfileSection.Run, "current level with treasury item", SaveRule.RunOnly);
    public static readonly ProfileKey DlcVersionServer = new(ProfileSection.Run, "dlcversion_server", SaveRule.RunOnly);
}
