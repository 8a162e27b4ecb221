using Orrinet.Engine;
using Orrinet.Game.Content;

namespace Orrinet.ContentBuilder;

/// <summary>
/// Installs built packs into the current data folder the way a device has them after its first run: the base
/// set, the first portion of every type, the cat previews, and every pack the stored records already name.
/// Only files under "dlc/" and the content records are written; a pack is replaced only by a newer version
/// (or, at the same version, by a rebuilt one), and nothing is ever deleted. Every bundle passes the game's own
/// bundle checks and lands, links resolved, inside the data folder, or the install stops with the reason.
/// </summary>
public static class Installer
{
    private static readonly DLCResourceType[] PortionTypes =
        [DLCResourceType.milk, DLCResourceType.cookie, DLCResourceType.cookie_messages, DLCResourceType.fortune, DLCResourceType.zero];

    public sealed record Report(List<string> Installed, List<string> Current, List<string> Notes);

    /// <summary>Installs into <see cref="DataFolder.Path"/> through <see cref="Preferences"/>; the caller has set both.</summary>
    public static Report Install(ContentBuild build)
    {
        var catalogue = build.Catalogue ?? throw new InvalidOperationException("build first");
        var report = new Report([], [], []);
        var byKey = build.Built.ToDictionary(b => (b.Entry.Directory, b.Entry.Name));
        var profile = StoredContentProfile.TryOpen(Preferences.Store);
        var previousProfile = ContentProfile.Current;
        if (profile != null) ContentProfile.Current = profile;
        try
        {
            // The first cat is opened on a device that has no cat record yet.
            if (DLCCatlist.GetCats() == null) DLCCatlist.AddOpenedCat(catalogue.FirstCat);

            var wanted = new List<(string Directory, string Name)>();
            foreach (var type in PortionTypes)
            {
                if (!catalogue.Portions.TryGetValue(type, out var portions) || portions.Count == 0) continue;
                var record = DLCResource.GetDlcResource(type);
                if (record == null || record["data"]["portions"].Count == 0)
                {
                    var command = new DLCCommand(DLCCommandType.Splash, type, null);
                    foreach (var (d, n) in portions[0]) command.AddPack(d, n);
                    wanted.AddRange(portions[0]);
                    Apply(command);
                }
                foreach (var portion in DLCResource.GetDlcResource(type)?["data"]["portions"].Children ?? [])
                    foreach (var e in portion["portion"].Children) wanted.Add((e["directory"].Value, e["package"].Value));
            }
            var previews = new DLCCommand(DLCCommandType.Splash, DLCResourceType.cat_preview, null);
            foreach (var n in catalogue.CatPreviews) previews.AddPack("cat_preview", n);
            Apply(previews);
            foreach (var n in DLCCatlist.GetCatPreviewList()) wanted.Add(("cat_preview", n));
            foreach (var cat in DLCCatlist.GetCatsForUpload())
            {
                if (!byKey.ContainsKey(("cat", cat))) continue;
                wanted.Add(("cat", cat));
                DLCCatlist.AddUploadedCat(cat);
            }

            // The challenge packs come with the challenge menu, which is still to come; until then they are
            // installed here, so that a challenge level can be played from the developer switch.
            foreach (var e in catalogue.Packs.Where(e => e.Directory == "fatcat")) wanted.Add((e.Directory, e.Name));

            foreach (var (directory, name) in wanted.Distinct())
            {
                if (!byKey.TryGetValue((directory, name), out var built))
                {
                    report.Notes.Add($"{directory}/{name} is named by a record but is not a pack of this build");
                    continue;
                }
                if (InstallPack(built)) report.Installed.Add($"{directory}/{name}");
                else report.Current.Add($"{directory}/{name}");
            }

            InstallBuiltIn(build);

            if (profile != null)
            {
                ContentProfile.NotSync["dlc zero uploaded"] = "true";
                profile.Store();
            }
            else report.Notes.Add("no profile yet: the first start marks the base content as installed itself");
            Preferences.Save();
        }
        finally
        {
            ContentProfile.Current = previousProfile;
        }
        return report;
    }

    /// <summary>The game's own bundles go to "dlc/builtin/", where the game opens them.</summary>
    private static void InstallBuiltIn(ContentBuild build)
    {
        if (!Directory.Exists(build.BuiltInDir)) return;
        string target = Path.Combine(DataFolder.Path, ContentPaths.DlcFolder, BuiltInContent.Directory);
        foreach (var file in Directory.GetFiles(build.BuiltInDir))
        {
            string to = Path.Combine(target, Path.GetFileName(file));
            byte[] bytes = File.ReadAllBytes(file);
            if (Orrinet.Engine.Content.Bundle.Check(bytes) is { } problem)
                throw new InvalidOperationException($"the built-in bundle {file} is refused: {problem}");
            if (!SafeFile.StaysUnder(DataFolder.Path, to))
                throw new InvalidOperationException($"{to} leads out of the data folder through a link");
            ContentBuild.WriteIfChanged(to, bytes);
        }
        BuiltInContent.Reset();
    }

    // The record keeps the recorded portions as they are; applying a command appends, so only missing ones come here.
    private static void Apply(DLCCommand command) => DLCResource.SetDLCCommand(command);

    /// <summary>Writes one bundle when its version is newer than the record's (or rebuilt at the same version, or missing on disk).</summary>
    private static bool InstallPack(BuiltPack built)
    {
        var e = built.Entry;
        string path = ContentPaths.BundlePath(e.Directory, e.Name)
            ?? throw new InvalidOperationException($"{e.Directory}/{e.Name} has no place in the data folder (see the log)");
        int installed = -2;
        string installedCrc = "";
        var record = DLCVersionController.GetDlcVersion(e.Directory);
        foreach (var entry in record?["data"].Children ?? [])
            if (entry["name"].Value == e.Name)
            {
                installed = DLCVersionController.ParseVersion(entry["version"].Value);
                installedCrc = entry["crc32"].Value;
            }
        bool current = installed > e.Version || (installed == e.Version && installedCrc == built.Crc32 && File.Exists(path));
        if (current) return false;
        if (BundleInstall.Write(DataFolder.Path, e.Directory, e.Name, built.Bundle) == null)
            throw new InvalidOperationException($"{e.Directory}/{e.Name} could not be installed (see the log)");
        DLCVersionController.SetDLCAssetBundle(e.Directory, new DLCAssetBundle(e.Name, e.Label,
            e.Version.ToString(System.Globalization.CultureInfo.InvariantCulture), built.Crc32, built.Md5, built.Url));
        return true;
    }
}
