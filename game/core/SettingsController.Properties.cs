/*
 * Gives the settings controller typed properties over two JSON trees, the profile in settings and
 * the run's state in settings_runtime. Most properties name a ProfileKey, which carries the
 * section, the member name and the save rule, so the key decides where a value lives and when it
 * is written. Reads go through At, and some getters put a default into the tree when the key is
 * absent. Writes go through Store, which puts the value and then lets Saved apply the key's rule;
 * setters for several keys call Put for all but the last and save once. User tokens and the avatar
 * picture are kept in files of their own, outside the trees.
 */
using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Core;

// Named properties over the two trees. Flags written here are stored as "True"/"False"; reading
// follows the document rules (any letter case; other non-empty text reads true).
public sealed partial class SettingsController
{
    public const string GuestTerm = "Common/Words/Guest";
    public const string AvatarFileName = "avatar.png";

    /// <summary>Largest avatar file read; an avatar is a small picture.</summary>
    public const long MaxAvatarBytes = 8L << 20;

    /// <summary>Turns PNG bytes into a picture; the picture service binds it.</summary>
    public static Func<byte[], Texture2D?>? pngDecoder;

    /// <summary>Turns a picture into PNG bytes; the picture service binds it.</summary>
    public static Func<Texture2D, byte[]?>? pngEncoder;

    /// <summary>
    /// Holds "type:text" pairs that ParseName has already warned about, such as "ProfileType:gold".
    /// It is static and so shared by all callers, which is why each use takes the lock on the set
    /// itself.
    /// </summary>
    private static readonly HashSet<string> reportedNames = [];

    /// <summary>
    /// Puts the static state back to its starting values for a new run. The picture codecs become
    /// null here, so they must be bound again afterwards; until then UserAvatar reads as the
    /// default picture and ignores a new one.
    /// </summary>
    [ResetsRunState]
    private static void ResetRun()
    {
        backendHost = BuildSettings.BackendHost;
        dlcHost = BuildSettings.DlcHost;
        pngDecoder = null;
        pngEncoder = null;
        lock (reportedNames) reportedNames.Clear();
    }

    /// <summary>
    /// These three look their node up from the root on each call and hold no reference, so they
    /// keep working when a branch of the tree is replaced.
    /// </summary>
    private JSONNode Details => settings["details"];
    private JSONNode Other => settings["details"]["other"];
    private JSONNode NotSync => settings["not sync"];

    // ---------------- build switches ----------------

    public SocialPlatform SocialPlatform => _socialPlatform;
    public bool LevelVerification => _levelVerification;
    public bool DeveloperBuild => _developerBuild;
    public bool DebugServerDLC => _debugServerDLC;

    // ---------------- "details" and "details"/"other" ----------------

    public ProfileType ProfileType
    {
        get => ParseName(At(ProfileKeys.ProfileType), ProfileType.regular);
        set => Store(ProfileKeys.ProfileType, value.ToString());
    }

    /// <summary>
    /// Plain text properties return the node's text as it stands, so a key that was never written
    /// reads as empty text, not null.
    /// </summary>
    public string LastGamePack => At(ProfileKeys.LastPlayedGamepack).Value;

    public void SetLastGamePack(string gamepack) => Store(ProfileKeys.LastPlayedGamepack, gamepack);

    /// <summary>
    /// The key holds an object with one member per game pack, so each pack remembers its own last
    /// level.
    /// </summary>
    public int GetLastLevelNum(string gamepack) => At(ProfileKeys.LastPlayedLevelNum)[gamepack].AsInt;

    /// <summary>
    /// Records the pack and its level together. After a call with pack "a" and level 7,
    /// LastGamePack is "a" and GetLastLevelNum("a") gives 7, while the numbers of other packs stay
    /// as they were.
    /// </summary>
    public void SetLastLevelNum(string gamepack, int levelNum)
    {
        Put(ProfileKeys.LastPlayedGamepack, gamepack);
        // Store would replace the whole object and lose the other packs' numbers, so only this
        // pack's member is set and Saved is called by hand. The rule of LastPlayedLevelNum
        // therefore covers the pack name written above as well.
        At(ProfileKeys.LastPlayedLevelNum)[gamepack] = Num(levelNum);
        Saved(ProfileKeys.LastPlayedLevelNum);
    }

    public string LastCat => At(ProfileKeys.LastCat).Value;
    public string LastCatPreview => At(ProfileKeys.LastCatPreview).Value;

    /// <summary>
    /// Both values go in before the one save, so a write never holds the new pack with the old
    /// preview. The preview key's rule decides how the pair is saved.
    /// </summary>
    public void SetCatLast(string pack, string preview)
    {
        Put(ProfileKeys.LastCat, pack);
        Store(ProfileKeys.LastCatPreview, preview);
    }

    public string LastCatChallenge => At(ProfileKeys.ChallengeLastCat).Value;
    public string LastCatPreviewChallenge => At(ProfileKeys.ChallengeLastCatPreview).Value;
    public int LastCatIdChallenge => At(ProfileKeys.ChallengeLastCatId).AsInt;

    /// <summary>
    /// Works like SetCatLast with three values: the id goes last, and its key's rule saves them
    /// all.
    /// </summary>
    public void SetCatLastChallenge(string pack, string preview, int id)
    {
        Put(ProfileKeys.ChallengeLastCat, pack);
        Put(ProfileKeys.ChallengeLastCatPreview, preview);
        Store(ProfileKeys.ChallengeLastCatId, Num(id));
    }

    /// <summary>
    /// Flags read straight through AsBool leave the tree untouched when the key is absent. Those
    /// that go through ReadFlagOr write their default into it.
    /// </summary>
    public bool IsMouseInstalled
    {
        get => At(ProfileKeys.IsMouseInstalled).AsBool;
        set => Store(ProfileKeys.IsMouseInstalled, Flag(value));
    }

    public int CurrentMouse
    {
        get => At(ProfileKeys.CurrentMouse).AsInt;
        set => Store(ProfileKeys.CurrentMouse, Num(value));
    }

    /// <summary>Epoch seconds at which the set trap catches its mouse.</summary>
    public long TimeCaptureMouse
    {
        get => At(ProfileKeys.TimeCaptureMouse).AsLong;
        set => Store(ProfileKeys.TimeCaptureMouse, Num(value));
    }

    public long TimeCaptureMouseReal
    {
        get => At(ProfileKeys.TimeCaptureMouseReal).AsLong;
        set => Store(ProfileKeys.TimeCaptureMouseReal, Num(value));
    }

    public bool IsPopupRateUsShowed
    {
        get => At(ProfileKeys.IsPopupRateUsShowed).AsBool;
        set => Store(ProfileKeys.IsPopupRateUsShowed, Flag(value));
    }

    public bool IsPopupRulesCookieShowed
    {
        get => At(ProfileKeys.IsPopupRulesCookieShowed).AsBool;
        set => Store(ProfileKeys.IsPopupRulesCookieShowed, Flag(value));
    }

    public bool IsPopupRulesFortuneShowed
    {
        get => At(ProfileKeys.IsPopupRulesFortuneShowed).AsBool;
        set => Store(ProfileKeys.IsPopupRulesFortuneShowed, Flag(value));
    }

    public bool IsPopupRulesFatcatShowed
    {
        get => At(ProfileKeys.IsPopupRulesFatcatShowed).AsBool;
        set => Store(ProfileKeys.IsPopupRulesFatcatShowed, Flag(value));
    }

    /// <summary>When the last rewarded video was completed (UTC); stored as 64-bit epoch seconds.</summary>
    public DateTime LastRewardedVideoShow
    {
        get
        {
            // Reading can change the tree: an absent key is filled with "0", without a save, and
            // the result is then the start of the epoch, long enough ago to count as no recent
            // video.
            if (!Has(ProfileKeys.LastRewardedVideoShow)) Put(ProfileKeys.LastRewardedVideoShow, "0");
            return At(ProfileKeys.LastRewardedVideoShow).AsLong.ToDateTimeFromEpoch();
        }
        set => Store(ProfileKeys.LastRewardedVideoShow, Num(value.ToEpochTime()));
    }

    public bool TutorialLaunched
    {
        get => ReadFlagOr(ProfileKeys.TutorialLaunched, "false");
        set => Store(ProfileKeys.TutorialLaunched, Flag(value));
    }

    /// <summary>A wheel spin paid by a watched video that has not landed yet.</summary>
    public bool WheelSpinOwed
    {
        get => ReadFlagOr(ProfileKeys.WheelSpinOwed, "false");
        set => Store(ProfileKeys.WheelSpinOwed, Flag(value));
    }

    /// <summary>The lesson of the first level was won; replays of that level come without it.</summary>
    public bool TutorialDone
    {
        get => ReadFlagOr(ProfileKeys.TutorialDone, "false");
        set => Store(ProfileKeys.TutorialDone, Flag(value));
    }

    public bool SoundsEnabled
    {
        // The default is "true", so a profile without this key starts with sounds on; MusicEnabled
        // does the same.
        get => ReadFlagOr(ProfileKeys.SoundsEnabled, "true");
        set => Store(ProfileKeys.SoundsEnabled, Flag(value));
    }

    public bool MusicEnabled
    {
        get => ReadFlagOr(ProfileKeys.MusicEnabled, "true");
        set => Store(ProfileKeys.MusicEnabled, Flag(value));
    }

    // ---------------- "not sync" ----------------

    public bool FirstLoginShowed
    {
        get => At(ProfileKeys.FirstLoginShowed).AsBool;
        set => Store(ProfileKeys.FirstLoginShowed, Flag(value));
    }

    /// <summary>The user token; kept in <see cref="UserTokenFile"/>, the document's own value stays "null".</summary>
    public string uToken
    {
        // Reading can write too: TokenValue may move an old token into the token file and save the
        // settings document.
        get => TokenValue(ProfileKeys.UserToken.Name);
        set => SetTokenValue(ProfileKeys.UserToken.Name, value);
    }

    public string uTokenTemporary
    {
        get => TokenValue(ProfileKeys.UserTokenTemporary.Name);
        set => SetTokenValue(ProfileKeys.UserTokenTemporary.Name, value);
    }

    // A profile saved before the token file existed still holds its token; it moves over on first use.
    private string TokenValue(string key)
    {
        string held = NotSync[key].Value;
        // The write to the token file is tested last and must succeed before the document's copy
        // is replaced below. If it fails, the document keeps the token and the move is tried again
        // at the next read.
        if (held.Length > 0 && held != "null" && UserTokenFile.Write(key, held))
        {
            NotSync[key] = "null";
            Set();
            Save();
        }
        string token = UserTokenFile.Read(key);
        // The log learns the token before any caller has it, so that it can mask the text in what
        // is logged later.
        Log.AddSecret(token);
        return token;
    }

    /// <summary>
    /// Stores a new token in the token file and leaves only "null" in the document.
    /// </summary>
    private void SetTokenValue(string key, string value)
    {
        // Comes before the write, so that the token is already known as a secret if the write
        // itself logs something.
        Log.AddSecret(value);
        if (!UserTokenFile.Write(key, value)) Log.Error("Settings: the user token could not be stored");
        // Done whether or not the file was written, so a new token never enters the document. It
        // also keeps TokenValue from moving an older token out of the document over the new one.
        NotSync[key] = "null";
        Set();
        Save();
    }

    /// <summary>Epoch seconds at which the profile was created.</summary>
    public long FirstLaunch => At(ProfileKeys.FirstLaunch).AsLong;

    public bool IsShareClassicToggleOn
    {
        get => ReadFlagOr(ProfileKeys.IsShareClassicToggleOn, "true");
        set => Store(ProfileKeys.IsShareClassicToggleOn, Flag(value));
    }

    public bool ForceSplashUpdateDLC
    {
        get => ReadFlagOr(ProfileKeys.ForceSplashUpdateDLC, "true");
        set => Store(ProfileKeys.ForceSplashUpdateDLC, Flag(value));
    }

    // ---------------- top level and the server's profile ----------------

    public bool AutoNextLevel
    {
        get => At(ProfileKeys.AutoNextLevel).AsBool;
        set => Store(ProfileKeys.AutoNextLevel, Flag(value));
    }

    public bool AutoNextLevelAnimations
    {
        get => At(ProfileKeys.AutoNextLevelAnimations).AsBool;
        set => Store(ProfileKeys.AutoNextLevelAnimations, Flag(value));
    }

    public bool NewLevelOpened
    {
        get => At(ProfileKeys.NewLevelOpened).AsBool;
        set => Store(ProfileKeys.NewLevelOpened, Flag(value));
    }

    /// <summary>Ads are off on this device, or the account is premium.</summary>
    public bool NoAds
    {
        // A premium profile reads true whatever the flag says, so storing false does not bring ads
        // back for it.
        get => At(ProfileKeys.NoAds).AsBool || ProfileType == ProfileType.premium;
        set => Store(ProfileKeys.NoAds, Flag(value));
    }

    /// <summary>The player's name: the local one with social support off, else the network's; the guest word when none.</summary>
    public string UserName
    {
        get
        {
            // Only an absent key gives the guest word here; a stored empty name is returned as it
            // is.
            if (DisableSocialSupport)
                return Has(ProfileKeys.UserName) ? At(ProfileKeys.UserName).Value : Localization.GetTerm(GuestTerm);
            // SocialName reports "no name" as the text "null", not as a null reference, so the
            // comparison is with that text.
            string name = SocialName();
            return name != "null" ? name : Localization.GetTerm(GuestTerm);
        }
        set
        {
            // With social support on, the name belongs to the network's profile, and an assignment
            // is silently ignored.
            if (!DisableSocialSupport) return;
            Store(ProfileKeys.UserName, value);
        }
    }

    /// <summary>The first word of the network name; empty with social support off.</summary>
    public string UserFirstName
    {
        get
        {
            if (DisableSocialSupport) return "";
            string name = SocialName();
            if (name == "null") return Localization.GetTerm(GuestTerm);
            // Cuts at the first space or tab: "Grey Cat" gives "Grey". A name that starts with a
            // space gives empty text, because empty pieces are kept.
            return name.Split(' ', '\t')[0];
        }
    }

    public string UserImage
    {
        get
        {
            var image = settings["profile"]["image"];
            // Three cases give the placeholder: no profile object, no image member, or an image
            // whose text is "null". An empty image text is returned as it is.
            if (!settings["profile"].IsObject || image.IsAbsent || image.Value == "null") return BuildSettings.UserImagePlaceholder;
            return image.Value;
        }
    }

    /// <summary>The avatar picture in the data folder's "avatar.png", else <see cref="DefaultUserAvatar"/>.</summary>
    public Texture2D? UserAvatar
    {
        // Reads and decodes the file on every call and caches nothing, so a caller that needs the
        // picture often should keep the result. Each failure falls back to the default avatar.
        get
        {
            string? path = DataFolder.ResolveBareName(AvatarFileName);
            if (path == null || !File.Exists(path)) return DefaultUserAvatar;
            if (pngDecoder == null)
            {
                Log.Warning("Settings: no picture decoder is connected; the default avatar is shown");
                return DefaultUserAvatar;
            }
            // The limit is 8 << 20, or 8,388,608 bytes, and it keeps an oversized file from being
            // loaded whole. The problem text completes the log sentence below.
            if (SafeFile.ReadAllBytes(path, MaxAvatarBytes, out string problem) is not { } bytes)
            {
                Log.Warning($"Settings: the avatar {problem}; the default avatar is shown");
                return DefaultUserAvatar;
            }
            // The decoder may return null for bytes it cannot turn into a picture, and then the
            // default is shown without a log line.
            return pngDecoder(bytes) ?? DefaultUserAvatar;
        }
        set
        {
            // Assigning null does nothing, so it cannot be used to remove the avatar.
            if (value == null) return;
            // Takes the failure branch both when no encoder is bound and when the encoder returns
            // null. Encoding comes before the file is touched, so the old avatar survives either
            // case.
            if (pngEncoder?.Invoke(value) is not { } bytes)
            {
                Log.Warning("Settings: the avatar could not be encoded; the old one stays");
                return;
            }
            string? path = DataFolder.ResolveBareName(AvatarFileName);
            if (path == null || !DataFolder.Ensure()) return;
            AtomicFile.Write(path, bytes);
        }
    }

    /// <summary>
    /// Picks the name member that belongs to the build's social platform. The answer is the text
    /// "null" when there is no profile object, when the member is not a string, or when the
    /// platform is neither VK nor OK; callers test for that text.
    /// </summary>
    private string SocialName()
    {
        var profile = settings["profile"];
        if (!profile.IsObject) return "null";
        return _socialPlatform switch
        {
            Core.SocialPlatform.VK => profile["vk_name"].IsString ? profile["vk_name"].Value : "null",
            Core.SocialPlatform.OK => profile["ok_name"].IsString ? profile["ok_name"].Value : "null",
            _ => "null",
        };
    }

    // ---------------- the run-time tree ----------------

    public LevelType LevelType
    {
        // An absent or unknown level type reads as milk.
        get => ParseName(At(ProfileKeys.LevelType), LevelType.milk);
        set => Store(ProfileKeys.LevelType, value.ToString());
    }

    /// <summary>
    /// For this block as for the rest, the tree and the save rule come from the key's entry in
    /// ProfileKeys; moving a value to another section or changing when it is saved is done there,
    /// not here.
    /// </summary>
    public string LevelName { get => At(ProfileKeys.LevelName).Value; set => Store(ProfileKeys.LevelName, value); }
    public string MilkSettings { get => At(ProfileKeys.MilkSettings).Value; set => Store(ProfileKeys.MilkSettings, value); }
    public string HouseName { get => At(ProfileKeys.HouseName).Value; set => Store(ProfileKeys.HouseName, value); }
    public string CityName { get => At(ProfileKeys.CityName).Value; set => Store(ProfileKeys.CityName, value); }
    public string Static { get => At(ProfileKeys.Static).Value; set => Store(ProfileKeys.Static, value); }
    public string Cookie { get => At(ProfileKeys.Cookie).Value; set => Store(ProfileKeys.Cookie, value); }
    public string Fortune { get => At(ProfileKeys.Fortune).Value; set => Store(ProfileKeys.Fortune, value); }
    public string CookieMessage { get => At(ProfileKeys.CookieMessage).Value; set => Store(ProfileKeys.CookieMessage, value); }
    public string CookieMessagePack { get => At(ProfileKeys.CookieMessagePack).Value; set => Store(ProfileKeys.CookieMessagePack, value); }
    public string CatName { get => At(ProfileKeys.CatName).Value; set => Store(ProfileKeys.CatName, value); }

    public int LevelNum { get => At(ProfileKeys.LevelNum).AsInt; set => Store(ProfileKeys.LevelNum, Num(value)); }
    public int LevelUserNum { get => At(ProfileKeys.LevelUserNum).AsInt; set => Store(ProfileKeys.LevelUserNum, Num(value)); }
    public int LevelsCount { get => At(ProfileKeys.LevelsCount).AsInt; set => Store(ProfileKeys.LevelsCount, Num(value)); }
    public int CookieMessageNum { get => At(ProfileKeys.CookieMessageNum).AsInt; set => Store(ProfileKeys.CookieMessageNum, Num(value)); }
    public int CookieMessageCount { get => At(ProfileKeys.CookieMessageCount).AsInt; set => Store(ProfileKeys.CookieMessageCount, Num(value)); }
    public int AutoNextLevelNum { get => At(ProfileKeys.AutoNextLevelNum).AsInt; set => Store(ProfileKeys.AutoNextLevelNum, Num(value)); }

    /// <summary>Best challenge weight of this run; reading an absent value adds nothing.</summary>
    public int BestFatCatWeight
    {
        get
        {
            var node = At(ProfileKeys.BestFatCatWeight);
            // Gives 0 for a node that is not a string, for text that is not a whole number, and
            // for a number beyond the int range: "3000000000" reads as 0, "5200" as 5200.
            return node.IsString && int.TryParse(node.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
        }
        set => Store(ProfileKeys.BestFatCatWeight, Num(value));
    }

    public bool ClassicRestarted
    {
        get => ReadFlagOr(ProfileKeys.ClassicRestarted, "false");
        set => Store(ProfileKeys.ClassicRestarted, Flag(value));
    }

    public bool BlockAutoMapPointPopup
    {
        get => ReadFlagOr(ProfileKeys.BlockAutoMapPointPopup, "false");
        set => Store(ProfileKeys.BlockAutoMapPointPopup, Flag(value));
    }

    public bool CurrentLevelWithTreasuryItem
    {
        get => At(ProfileKeys.CurrentLevelWithTreasuryItem).AsBool;
        set => Store(ProfileKeys.CurrentLevelWithTreasuryItem, Flag(value));
    }

    /// <summary>The current challenge; reading makes sure it names its pack ("fatcat_02").</summary>
    public JSONNode CurrentChallengeInfo
    {
        get
        {
            var info = settings_runtime["challenge"]["current info"];
            // Written on every read, so a different pack name set by a caller is replaced at the
            // next read. The setter does not add the name itself.
            info["pack"] = "fatcat_02";
            // Looked up again because the write above creates the node if it was absent; the
            // caller then gets the node that is in the tree.
            return settings_runtime["challenge"]["current info"];
        }
        set => settings_runtime["challenge"]["current info"] = value;
    }

    /// <summary>
    /// Goes straight to the run-time tree without a ProfileKey, so no save rule runs on assignment.
    /// </summary>
    public JSONNode ChallengeCurrentStatus
    {
        get => settings_runtime["challenge"]["current status"];
        set => settings_runtime["challenge"]["current status"] = value;
    }

    public JSONNode DlcVersionServer
    {
        get => At(ProfileKeys.DlcVersionServer);
        set => Store(ProfileKeys.DlcVersionServer, value);
    }

    // ---------------- helpers ----------------

    private JSONNode Section(ProfileSection section) => section switch
    {
        ProfileSection.Top => settings,
        ProfileSection.Details => Details,
        ProfileSection.Other => Other,
        ProfileSection.Milk => Other["milk"],
        ProfileSection.FatCat => Other["fat cat"],
        ProfileSection.NotSync => NotSync,
        ProfileSection.Run => settings_runtime,
        _ => throw new ArgumentOutOfRangeException(nameof(section), section, null),
    };

    /// <summary>The key's node (absent nodes read as empty and are made on first write).</summary>
    private JSONNode At(ProfileKey key) => Section(key.Section)[key.Name];

    /// <summary>
    /// Tells an absent key from one that holds empty text, which At alone does not show. The
    /// getters with defaults depend on this.
    /// </summary>
    private bool Has(ProfileKey key) => Section(key.Section).HasKey(key.Name);

    /// <summary>Sets the key without saving; the caller saves once after the last of several.</summary>
    private void Put(ProfileKey key, JSONNode value) => Section(key.Section)[key.Name] = value;

    /// <summary>Sets the key and saves the change as the key's rule says.</summary>
    private void Store(ProfileKey key, JSONNode value)
    {
        // The value must be in the tree before Saved runs, because a rule that writes at once
        // writes the tree as it is then.
        Put(key, value);
        Saved(key);
    }

    /// <summary>
    /// Applies the key's rule to whatever is in the tree now: Sync marks the details as changed,
    /// WriteNow writes the document at once, and SyncAndWrite does both, marking first. A rule
    /// without a case here does nothing, so such a value stays in memory until something else saves
    /// the tree.
    /// </summary>
    private void Saved(ProfileKey key)
    {
        switch (key.Rule)
        {
            case SaveRule.Sync:
                MarkChanged(DetailsChanged);
                break;
            case SaveRule.WriteNow:
                Set();
                Save();
                break;
            case SaveRule.SyncAndWrite:
                MarkChanged(DetailsChanged);
                Set();
                Save();
                break;
        }
    }

    /// <summary>
    /// Setters write capitalised words while the defaults are lower-case "true" and "false"; both
    /// read alike because AsBool ignores letter case.
    /// </summary>
    private static string Flag(bool value) => value ? "True" : "False";

    // An absent flag takes its default into the document (not saved by itself).
    private bool ReadFlagOr(ProfileKey key, string whenAbsent)
    {
        // Once put, the default counts as a stored value and goes out with the next save of its
        // tree. Changing a default in code therefore does not reach profiles that were saved with
        // the old one.
        if (!Has(key)) Put(key, whenAbsent);
        return At(key).AsBool;
    }

    // An unknown name reads as the default; the log says so once per text.
    // Read once per type: the profile type is asked for every frame, and each read of the names is a new array.
    private static class EnumNames<T> where T : struct, Enum
    {
        public static readonly string[] All = Enum.GetNames<T>();
    }

    /// <summary>
    /// For ProfileType, "premium" gives premium, while "Premium" or "1" gives the fallback and a
    /// warning. The name is checked first because Enum.Parse on its own would also accept numbers
    /// and comma-separated lists.
    /// </summary>
    private static T ParseName<T>(JSONNode node, T fallback) where T : struct, Enum
    {
        // An absent node or one of another kind is taken as "not set" and gives the fallback
        // without a log line.
        if (!node.IsString) return fallback;
        // Member names only: no numbers, no lists, no other letter case.
        if (Array.IndexOf(EnumNames<T>.All, node.Value) >= 0) return Enum.Parse<T>(node.Value);
        lock (reportedNames)
        {
            // Add returns false for a pair already in the set, so a property read every frame logs
            // a bad text once and not on each read.
            if (reportedNames.Add(typeof(T).Name + ":" + node.Value))
                Log.Warning($"Settings: \"{node.Value}\" is not a {typeof(T).Name}; read as {fallback}");
        }
        // The stored text is left alone; only a later assignment replaces it.
        return fallback;
    }
}
