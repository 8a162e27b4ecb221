using Orrinet.Engine;
using Orrinet.Engine.Json;

namespace Orrinet.Game.Content;

/// <summary>
/// Puts an extracted bundle in place so that a crash at any moment leaves the old bundle or the new one, whole,
/// with a version record that agrees once <see cref="Repair"/> has run. The steps: a note "N.install" naming the
/// new entry is written (by rename), the extracted file is renamed over the bundle in one step, the record is
/// written, then the note goes. A note found later means the install stopped between the rename and the record:
/// the bundle file's CRC tells which of the two it holds, and the record is brought in line with it.
/// Bundles are read whole when they open and never held open, so nothing blocks the rename.
/// </summary>
public static class DLCInstall
{
    public const string NoteSuffix = ".install";
    public const string RetiredSuffix = "_del";

    /// <summary>Installs <paramref name="extracted"/> as the bundle <paramref name="entry"/> names; false, logged, on any file-system failure.</summary>
    public static bool Install(string directory, DLCAssetBundle entry, string extracted, string bundle)
    {
        string note = bundle + NoteSuffix;
        try
        {
            DeleteRetired(bundle);
            WriteNote(note, entry);
            File.Move(extracted, bundle, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Install: \"{directory}/{entry.name}\" cannot be put in place ({e.Message})");
            Repair(directory, entry.name, bundle);
            return false;
        }
        if (!DLCVersionController.SetDLCAssetBundle(directory, entry))
        {
            // The note stays: the next repair records what the file holds.
            Log.Error($"Install: the version record of \"{directory}\" could not be saved");
            return false;
        }
        TryDelete(note);
        return true;
    }

    /// <summary>
    /// Finishes or undoes an install that stopped half-way for bundle <paramref name="name"/>: when a note is there,
    /// a bundle file whose CRC is the note's gets the note's entry recorded; otherwise the old record stands. The
    /// note and a retired file left from an earlier run go. True when something was repaired.
    /// </summary>
    public static bool Repair(string directory, string name, string? bundle = null)
    {
        bundle ??= ContentPaths.BundlePath(directory, name);
        if (bundle == null) return false;
        DeleteRetired(bundle);
        string note = bundle + NoteSuffix;
        if (!File.Exists(note)) return false;
        var entry = ReadNote(note);
        if (entry is { } e && e.name == name && File.Exists(bundle) && SameCrc(FileCrc(bundle), e.crc32))
        {
            var recorded = DLCVersionController.GetDlcVersion(directory)?["data"].Children.LastOrDefault(x => x["name"].Value == name);
            if (recorded == null || recorded["crc32"].Value != e.crc32 || recorded["version"].Value != e.version)
            {
                if (!DLCVersionController.SetDLCAssetBundle(directory, e)) return false;
                Log.Warning($"Install: \"{directory}/{name}\" was in place but not recorded; recorded version {e.version} now");
            }
        }
        else Log.Warning($"Install: \"{directory}/{name}\" stopped before the new file was in place; the old one stands");
        TryDelete(note);
        return true;
    }

    /// <summary>Repairs every half-done install under the dlc folder; run once at start, before any download.</summary>
    public static int RepairAll()
    {
        int repaired = 0;
        string root = ContentPaths.DlcRoot;
        if (!Directory.Exists(root)) return 0;
        foreach (string directory in ContentPaths.KnownDirectories)
        {
            string folder = Path.Combine(root, directory);
            if (!Directory.Exists(folder)) continue;
            string[] notes;
            try { notes = Directory.GetFiles(folder, "*" + NoteSuffix); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (string note in notes)
            {
                string name = Path.GetFileName(note)[..^NoteSuffix.Length];
                if (ContentPaths.IsValidName(name) && Repair(directory, name)) repaired++;
            }
        }
        return repaired;
    }

    /// <summary>Whether the bundle file of a recorded entry is on disk; a missing one counts as not installed.</summary>
    public static bool IsOnDisk(string directory, string name) =>
        ContentPaths.BundlePath(directory, name) is { } path && File.Exists(path);

    /// <summary>The CRC-32 of a file as 8 lower-case hex digits, or null when it cannot be read.</summary>
    public static string? FileCrc(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var crc = new Crc32();
            return Convert.ToHexStringLower(crc.ComputeHash(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static bool SameCrc(string? a, string? b) =>
        a != null && b != null && a.Trim().PadLeft(8, '0').Equals(b.Trim().PadLeft(8, '0'), StringComparison.OrdinalIgnoreCase);

    private static void WriteNote(string note, DLCAssetBundle e)
    {
        var node = JSONNode.NewObject();
        node["name"] = e.name;
        node["label"] = e.label;
        node["version"] = e.version;
        node["crc32"] = e.crc32;
        node["md5"] = e.md5;
        node["url"] = e.url;
        string temp = note + ".tmp";
        File.WriteAllText(temp, node.ToString());
        File.Move(temp, note, overwrite: true);
    }

    private static DLCAssetBundle? ReadNote(string note)
    {
        try
        {
            var node = JSONNode.Parse(File.ReadAllText(note));
            return node is { IsObject: true } ? DLCVersionController.ReadBundle(node) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // A retired file of the old install order; it only ever held an old bundle.
    private static void DeleteRetired(string bundle) => TryDelete(bundle + RetiredSuffix);

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Install: cannot delete {Path.GetFileName(path)} ({e.Message})");
        }
    }
}
