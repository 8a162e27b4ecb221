using Orrinet.Engine;

namespace Orrinet.Game.Content;

/// <summary>
/// The desktop build gets its packs from the content builder, which installs the base set and records it
/// but cannot mark a profile that does not exist yet. On start, when the base set's record lists its
/// packs and every one is on disk, the profile's "dlc zero uploaded" is set as a finished first-run
/// download would have set it.
/// </summary>
public static class InstalledContent
{
    /// <summary>True when the flag was set now.</summary>
    public static bool MarkBaseSet()
    {
        var notSync = ContentProfile.NotSync;
        if (notSync[DLCManager.ZeroUploadedKey].Value == "true") return false;
        var record = DLCResource.GetDlcResource(DLCResourceType.zero);
        var portions = record?["data"]["portions"];
        if (portions == null || portions.Count == 0) return false;
        int packs = 0;
        foreach (var portion in portions.Children)
            foreach (var entry in portion["portion"].Children)
            {
                string? path = ContentPaths.BundlePath(entry["directory"].Value, entry["package"].Value);
                if (path == null || !File.Exists(path)) return false;
                packs++;
            }
        if (packs == 0) return false;
        Log.Info($"Content: the base set ({packs} packs) is installed on this device");
        notSync[DLCManager.ZeroUploadedKey] = "true";
        ContentProfile.Current.Store();
        return true;
    }
}
