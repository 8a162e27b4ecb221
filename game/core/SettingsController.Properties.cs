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

    private static readonly HashSet<string> reportedNames = [];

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
        get => ParseName(Details["type"], ProfileType.regular);
        set => Details["type"] = value.ToString();
    }

    public string LastGamePack => Other["milk"]["last played gamepack"].Value;

    public void SetLastGamePack(string gamepack)
    {
        Other["milk"]["last played gamepack"] = gamepack;
        ChangedStoredFlushed();
    }

    public int GetLastLevelNum(string gamepack) => Other["milk"]["last played map level num"][gamepack].AsInt;

    public void SetLastLevelNum(string gamepack, int levelNum)
    {
        var milk = Other["milk"];
        milk["last played gamepack"] = gamepack;
        milk["last played map level num"][gamepack] = Num(levelNum);
        ChangedStoredFlushed();
    }

    public string LastCat => Other["last cat"].Value;
    public string LastCatPreview => Other["last cat preview"].Value;

    public void SetCatLast(string pack, string preview)
    {
        Other["last cat"] = pack;
        Other["last cat preview"] = preview;
        ChangedStoredFlushed();
    }

    public string LastCatChallenge => Other["fat cat"]["last cat"].Value;
    public string LastCatPreviewChallenge => Other["fat cat"]["last cat preview"].Value;
    public int LastCatIdChallenge => Other["fat cat"]["last cat id"].AsInt;

    public void SetCatLastChallenge(string pack, string preview, int id)
    {
        var fatCat = Other["fat cat"];
        fatCat["last cat"] = pack;
        fatCat["last cat preview"] = preview;
        fatCat["last cat id"] = Num(id);
        ChangedStoredFlushed();
    }

    public bool IsMouseInstalled
    {
        get => Other["is mouse installed"].AsBool;
        set
        {
            Other["is mouse installed"] = Flag(value);
            MarkChanged(DetailsChanged);
        }
    }

    public int CurrentMouse
    {
        get => Other["current mouse"].AsInt;
        set => Other["current mouse"] = Num(value);
    }

    /// <summary>Epoch seconds at which the set trap catches its mouse.</summary>
    public long TimeCaptureMouse
    {
        get => Other["time capture mouse"].AsLong;
        set => Other["time capture mouse"] = Num(value);
    }

    public long TimeCaptureMouseReal
    {
        get => Other["time capture mouse real"].AsLong;
        set => Other["time capture mouse real"] = Num(value);
    }

    public bool IsPopupRateUsShowed
    {
        get => Other["popup rate us showed"].AsBool;
        set => Other["popup rate us showed"] = Flag(value);
    }

    public bool IsPopupRulesCookieShowed
    {
        get => Other["popup rules cookie showed"].AsBool;
        set => Other["popup rules cookie showed"] = Flag(value);
    }

    public bool IsPopupRulesFortuneShowed
    {
        get => Other["popup rules fortune showed"].AsBool;
        set => Other["popup rules fortune showed"] = Flag(value);
    }

    public bool IsPopupRulesFatcatShowed
    {
        get => Other["popup rules fatcat showed"].AsBool;
        set => Other["popup rules fatcat showed"] = Flag(value);
    }

    /// <summary>When the last rewarded video was completed (UTC); stored as 64-bit epoch seconds.</summary>
    public DateTime LastRewardedVideoShow
    {
        get
        {
            var other = Other;
            if (!other.HasKey("last show unity ads")) other["last show unity ads"] = "0";
            return other["last show unity ads"].AsLong.ToDateTimeFromEpoch();
        }
        set
        {
            Other["last show unity ads"] = Num(value.ToEpochTime());
            MarkChanged(DetailsChanged);
        }
    }

    public bool TutorialLaunched
    {
        get => ReadFlagOr(Other, "tutorial lounched", "false");
        set
        {
            Other["tutorial lounched"] = Flag(value);
            Set();
            Save();
        }
    }

    public bool SoundsEnabled
    {
        get => ReadFlagOr(Other, "sounds enabled", "true");
        set
        {
            Other["sounds enabled"] = Flag(value);
            ChangedStoredFlushed();
        }
    }

    public bool MusicEnabled
    {
        get => ReadFlagOr(Other, "music enabled", "true");
        set
        {
            Other["music enabled"] = Flag(value);
            ChangedStoredFlushed();
        }
    }

    // ---------------- "not sync" ----------------

    public bool FirstLoginShowed
    {
        get => NotSync["first login showed"].AsBool;
        set => NotSync["first login showed"] = Flag(value);
    }

    /// <summary>The user token; kept in <see cref="UserTokenFile"/>, the document's own value stays "null".</summary>
    public string uToken
    {
        get => TokenValue("uToken");
        set => SetTokenValue("uToken", value);
    }

    public string uTokenTemporary
    {
        get => TokenValue("uToken temporary");
        set => SetTokenValue("uToken temporary", value);
    }

    // A profile saved before the token file existed still holds its token; it moves over on first use.
    private string TokenValue(string key)
    {
        string held = NotSync[key].Value;
        if (held.Length > 0 && held != "null" && UserTokenFile.Write(key, held))
        {
            NotSync[key] = "null";
            Set();
            Save();
        }
        string token = UserTokenFile.Read(key);
        Log.AddSecret(token);
        return token;
    }

    private void SetTokenValue(string key, string value)
    {
        Log.AddSecret(value);
        if (!UserTokenFile.Write(key, value)) Log.Error("Settings: the user token could not be stored");
        NotSync[key] = "null";
        Set();
        Save();
    }

    /// <summary>Epoch seconds at which the profile was created.</summary>
    public long FirstLaunch => NotSync["first launch"].AsLong;

    public bool IsShareClassicToggleOn
    {
        get => ReadFlagOr(NotSync, "is share classic toggle on", "true");
        set => NotSync["is share classic toggle on"] = Flag(value);
    }

    public bool ForceSplashUpdateDLC
    {
        get => ReadFlagOr(NotSync, "force splash update dlc", "true");
        set => NotSync["force splash update dlc"] = Flag(value);
    }

    // ---------------- top level and the server's profile ----------------

    public bool AutoNextLevel
    {
        get => settings["auto next level"].AsBool;
        set => settings["auto next level"] = Flag(value);
    }

    public bool AutoNextLevelAnimations
    {
        get => settings["auto next level animations"].AsBool;
        set => settings["auto next level animations"] = Flag(value);
    }

    public bool NewLevelOpened
    {
        get => settings["new level opened"].AsBool;
        set => settings["new level opened"] = Flag(value);
    }

    /// <summary>Ads are off on this device, or the account is premium.</summary>
    public bool NoAds
    {
        get => settings["no ads"].AsBool || ProfileType == ProfileType.premium;
        set => settings["no ads"] = Flag(value);
    }

    /// <summary>The player's name: the local one with social support off, else the network's; the guest word when none.</summary>
    public string UserName
    {
        get
        {
            if (DisableSocialSupport)
                return settings.HasKey("username") ? settings["username"].Value : Localization.GetTerm(GuestTerm);
            string name = SocialName();
            return name != "null" ? name : Localization.GetTerm(GuestTerm);
        }
        set
        {
            if (!DisableSocialSupport) return;
            settings["username"] = value;
            Set();
            Save();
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
            return name.Split(' ', '\t')[0];
        }
    }

    public string UserImage
    {
        get
        {
            var image = settings["profile"]["image"];
            if (!settings["profile"].IsObject || image.IsAbsent || image.Value == "null") return BuildSettings.UserImagePlaceholder;
            return image.Value;
        }
    }

    /// <summary>The avatar picture in the data folder's "avatar.png", else <see cref="DefaultUserAvatar"/>.</summary>
    public Texture2D? UserAvatar
    {
        get
        {
            string? path = DataFolder.ResolveBareName(AvatarFileName);
            if (path == null || !File.Exists(path)) return DefaultUserAvatar;
            if (pngDecoder == null)
            {
                Log.Warning("Settings: no picture decoder is connected; the default avatar is shown");
                return DefaultUserAvatar;
            }
            if (SafeFile.ReadAllBytes(path, MaxAvatarBytes, out string problem) is not { } bytes)
            {
                Log.Warning($"Settings: the avatar {problem}; the default avatar is shown");
                return DefaultUserAvatar;
            }
            return pngDecoder(bytes) ?? DefaultUserAvatar;
        }
        set
        {
            if (value == null) return;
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
        get => ParseName(settings_runtime["level type"], LevelType.milk);
        set => settings_runtime["level type"] = value.ToString();
    }

    public string LevelName { get => settings_runtime["level name"].Value; set => settings_runtime["level name"] = value; }
    public string MilkSettings { get => settings_runtime["milk settings"].Value; set => settings_runtime["milk settings"] = value; }
    public string HouseName { get => settings_runtime["house name"].Value; set => settings_runtime["house name"] = value; }
    public string CityName { get => settings_runtime["city"].Value; set => settings_runtime["city"] = value; }
    public string Static { get => settings_runtime["static"].Value; set => settings_runtime["static"] = value; }
    public string Cookie { get => settings_runtime["cookie"].Value; set => settings_runtime["cookie"] = value; }
    public string Fortune { get => settings_runtime["fortune"].Value; set => settings_runtime["fortune"] = value; }
    public string CookieMessage { get => settings_runtime["cookie message"].Value; set => settings_runtime["cookie message"] = value; }
    public string CookieMessagePack { get => settings_runtime["cookie message pack"].Value; set => settings_runtime["cookie message pack"] = value; }
    public string CatName { get => settings_runtime["cat name"].Value; set => settings_runtime["cat name"] = value; }

    public int LevelNum { get => settings_runtime["level num"].AsInt; set => settings_runtime["level num"] = Num(value); }
    public int LevelUserNum { get => settings_runtime["level user num"].AsInt; set => settings_runtime["level user num"] = Num(value); }
    public int LevelsCount { get => settings_runtime["levels count"].AsInt; set => settings_runtime["levels count"] = Num(value); }
    public int CookieMessageNum { get => settings_runtime["cookie message num"].AsInt; set => settings_runtime["cookie message num"] = Num(value); }
    public int CookieMessageCount { get => settings_runtime["cookie message count"].AsInt; set => settings_runtime["cookie message count"] = Num(value); }
    public int AutoNextLevelNum { get => settings_runtime["auto next level num"].AsInt; set => settings_runtime["auto next level num"] = Num(value); }

    /// <summary>Best challenge weight of this run; reading an absent value adds nothing.</summary>
    public int BestFatCatWeight
    {
        get
        {
            var node = settings_runtime["best fat cat weight"];
            return node.IsString && int.TryParse(node.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
        }
        set => settings_runtime["best fat cat weight"] = Num(value);
    }

    public bool ClassicRestarted
    {
        get => ReadFlagOr(settings_runtime, "classic restarted", "false");
        set => settings_runtime["classic restarted"] = Flag(value);
    }

    public bool BlockAutoMapPointPopup
    {
        get => ReadFlagOr(settings_runtime, "block auto map point popup", "false");
        set => settings_runtime["block auto map point popup"] = Flag(value);
    }

    public bool CurrentLevelWithTreasuryItem
    {
        get => settings_runtime["current level with treasury item"].AsBool;
        set => settings_runtime["current level with treasury item"] = Flag(value);
    }

    /// <summary>The current challenge; reading makes sure it names its pack ("fatcat_02").</summary>
    public JSONNode CurrentChallengeInfo
    {
        get
        {
            var info = settings_runtime["challenge"]["current info"];
            info["pack"] = "fatcat_02";
            return settings_runtime["challenge"]["current info"];
        }
        set => settings_runtime["challenge"]["current info"] = value;
    }

    public JSONNode ChallengeCurrentStatus
    {
        get => settings_runtime["challenge"]["current status"];
        set => settings_runtime["challenge"]["current status"] = value;
    }

    public JSONNode DlcVersionServer
    {
        get => settings_runtime["dlcversion_server"];
        set => settings_runtime["dlcversion_server"] = value;
    }

    // ---------------- helpers ----------------

    private void ChangedStoredFlushed()
    {
        MarkChanged(DetailsChanged);
        Set();
        Save();
    }

    private static string Flag(bool value) => value ? "True" : "False";

    private static bool ReadFlagOr(JSONNode section, string key, string whenAbsent)
    {
        if (!section.HasKey(key)) section[key] = whenAbsent;
        return section[key].AsBool;
    }

    // An unknown name reads as the default; the log says so once per text.
    private static T ParseName<T>(JSONNode node, T fallback) where T : struct, Enum
    {
        if (!node.IsString) return fallback;
        // Member names only: no numbers, no lists, no other letter case.
        if (Array.IndexOf(Enum.GetNames<T>(), node.Value) >= 0) return Enum.Parse<T>(node.Value);
        lock (reportedNames)
        {
            if (reportedNames.Add(typeof(T).Name + ":" + node.Value))
                Log.Warning($"Settings: \"{node.Value}\" is not a {typeof(T).Name}; read as {fallback}");
        }
        return fallback;
    }
}
