using Orrinet.Engine;
using Orrinet.Engine.Json;

namespace Orrinet.Game.Core;

/// <summary>
/// Values that differ per build or per machine and must not live in the source: the service keys of
/// the analytics and ad services and the server addresses. Each comes from an environment variable,
/// else from the untracked file "build-settings.json" in the data folder
/// (<c>{"product analytics key": "...", "backend host": "https://..."}</c>), else it is empty.
/// </summary>
public static class BuildSettings
{
    public const string FileName = "build-settings.json";

    /// <summary>Largest settings file read; it holds a handful of keys.</summary>
    public const long MaxFileBytes = 1L << 20;

    private static readonly object Gate = new();
    private static Dictionary<string, string>? file;

    /// <summary>Key of the product-analytics service (ORRINET_PRODUCT_ANALYTICS_KEY, "product analytics key").</summary>
    public static string ProductAnalyticsKey => Get("ORRINET_PRODUCT_ANALYTICS_KEY", "product analytics key");

    /// <summary>Game id of the video-ad network (ORRINET_VIDEO_AD_GAME_ID, "video ad game id").</summary>
    public static string VideoAdGameId => Get("ORRINET_VIDEO_AD_GAME_ID", "video ad game id");

    /// <summary>Banner unit id of the display-ad network (ORRINET_BANNER_UNIT_ID, "banner unit id").</summary>
    public static string BannerUnitId => Get("ORRINET_BANNER_UNIT_ID", "banner unit id");

    /// <summary>Interstitial unit id of the display-ad network (ORRINET_INTERSTITIAL_UNIT_ID, "interstitial unit id").</summary>
    public static string InterstitialUnitId => Get("ORRINET_INTERSTITIAL_UNIT_ID", "interstitial unit id");

    /// <summary>The developer's test device for ad requests (ORRINET_TEST_DEVICE_ID, "test device id").</summary>
    public static string TestDeviceId => Get("ORRINET_TEST_DEVICE_ID", "test device id");

    /// <summary>Game server base address, scheme and host, no trailing slash (ORRINET_BACKEND_HOST, "backend host").</summary>
    public static string BackendHost => Get("ORRINET_BACKEND_HOST", "backend host").TrimEnd('/');

    /// <summary>Content server base address (ORRINET_DLC_HOST, "dlc host").</summary>
    public static string DlcHost => Get("ORRINET_DLC_HOST", "dlc host").TrimEnd('/');

    /// <summary>The game's community page, the link of a wall post (ORRINET_COMMUNITY_PAGE, "community page").</summary>
    public static string CommunityPage => Get("ORRINET_COMMUNITY_PAGE", "community page");

    /// <summary>Picture shown for a player without one (ORRINET_USER_IMAGE_PLACEHOLDER, "user image placeholder").</summary>
    public static string UserImagePlaceholder
    {
        get
        {
            string v = Get("ORRINET_USER_IMAGE_PLACEHOLDER", "user image placeholder");
            return v.Length > 0 ? v : "http://127.0.0.1/velvix/webgl/128.png";
        }
    }

    /// <summary>Reads the file again on next use (after the data folder moved, or in tests).</summary>
    public static void Reload()
    {
        lock (Gate) file = null;
    }

    private static string Get(string variable, string key)
    {
        string? env = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(env)) return env.Trim();
        lock (Gate)
        {
            file ??= ReadFile();
            return file.TryGetValue(key, out var v) ? v : "";
        }
    }

    private static Dictionary<string, string> ReadFile()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string? path = DataFolder.ResolveBareName(FileName);
        if (path == null || !File.Exists(path)) return values;
        if (SafeFile.ReadAllBytes(path, MaxFileBytes, out string problem) is not { } bytes)
        {
            Log.Warning($"Build settings: {FileName} {problem}; ignored");
            return values;
        }
        var root = JSONNode.Parse(System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF'));
        if (root == null || !root.IsObject)
        {
            Log.Warning($"Build settings: {FileName} is not a JSON object; ignored");
            return values;
        }
        foreach (var (k, v) in root.Members)
            if (v.IsString) values[k] = v.Value.Trim();
        return values;
    }
}
