/*
 * Reads the pack catalogue, builds or reuses each bundle, and writes the tree a content server
 * serves along with the built-in bundles. Catalogue.Load checks packs.json and throws on a bad
 * entry before anything is written. ContentBuild.Run then prepares the bundles in parallel,
 * archives them one by one, and writes the version and meta files from the results. State.json
 * keeps the source hash of each pack and the bundles folder keeps its bytes; together they let a
 * later run skip unchanged packs. Output goes through WriteIfChanged.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orrinet.Engine.Content;
using Orrinet.Game.Content;

namespace Orrinet.ContentBuilder;

/// <summary>One pack as packs.json lists it.</summary>
public sealed record PackEntry(string Directory, string Name, int Version, string Label);

/// <summary>A built pack: its bundle's bytes and what the version file says of it.</summary>
public sealed record BuiltPack(PackEntry Entry, byte[] Bundle, string Crc32, string Md5, bool Rebuilt)
{
    /// <summary>
    /// Mirrors the place where Run writes the archive below PlatformDir.
    /// </summary>
    public string Url => $"/{Entry.Directory}/{Entry.Name}.zip";
}

/// <summary>packs.json: the packs, the portions of each resource type, the cat preview list and the first cat.</summary>
public sealed class Catalogue
{
    public required List<PackEntry> Packs { get; init; }
    /// <summary>
    /// Each type maps to a list of portions, and each portion is a list of packs. Load makes sure
    /// that every pack named here is also in Packs.
    /// </summary>
    public required Dictionary<DLCResourceType, List<List<(string Directory, string Name)>>> Portions { get; init; }
    public required List<string> CatPreviews { get; init; }
    public required string FirstCat { get; init; }

    public static Catalogue Load(string contentDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentDir, "packs.json")));
        var root = doc.RootElement;
        var packs = root.GetProperty("packs").EnumerateArray().Select(p => new PackEntry(
            p.GetProperty("directory").GetString()!, p.GetProperty("name").GetString()!, p.GetProperty("version").GetInt32(),
            p.GetProperty("label").GetString()!)).ToList();
        // Directory and name later become parts of file paths and URLs, so they are checked here,
        // before any use.
        foreach (var p in packs)
            if (!ContentPaths.IsKnownDirectory(p.Directory) || !ContentPaths.IsValidName(p.Name) || p.Version < 1)
                throw new InvalidDataException($"packs.json: pack {p.Directory}/{p.Name} (version {p.Version}) is not allowed");
        if (packs.GroupBy(p => p.Name).FirstOrDefault(g => g.Count() > 1) is { } twice)
            throw new InvalidDataException($"packs.json: bundle name {twice.Key} is used twice; the bundle cache knows bundles by name alone");
        var portions = new Dictionary<DLCResourceType, List<List<(string, string)>>>();
        foreach (var t in root.GetProperty("portions").EnumerateObject())
        {
            // Parsing is case-sensitive, and a misspelt type throws. If a type appears twice, the
            // later list replaces the earlier one.
            var type = Enum.Parse<DLCResourceType>(t.Name);
            // A pack in a portion is written as a two-element array, directory first and name
            // second.
            portions[type] = t.Value.EnumerateArray()
                .Select(portion => portion.EnumerateArray().Select(e => (e[0].GetString()!, e[1].GetString()!)).ToList()).ToList();
        }
        var known = packs.Select(p => (p.Directory, p.Name)).ToHashSet();
        foreach (var (type, list) in portions)
            foreach (var portion in list)
            {
                foreach (var pack in portion)
                    if (!known.Contains(pack)) throw new InvalidDataException($"packs.json: portion of {type} names {pack.Item1}/{pack.Item2}, which is not a pack");
                // A portion of any type but zero may include packs from other directories, yet
                // must hold one, and only one, from the directory named like its type. Two packs
                // of its own directory fail just as none does.
                if (type != DLCResourceType.zero && portion.Count(p => p.Item1 == type.ToString()) != 1)
                    throw new InvalidDataException($"packs.json: every {type} portion needs exactly one pack of its own directory");
            }
        var previews = root.GetProperty("cat_preview").EnumerateArray().Select(e => e.GetString()!).ToList();
        return new Catalogue { Packs = packs, Portions = portions, CatPreviews = previews, FirstCat = root.GetProperty("first_cat").GetString()! };
    }
}

/// <summary>
/// Builds every pack into a content server folder (version file, meta files, zip archives) and the built-in
/// bundles. Packs whose sources did not change since the last build are taken from the last build as they are.
/// </summary>
public sealed class ContentBuild
{
    /// <summary>Raise when the builder starts making different bytes from the same sources.</summary>
    public const string FormatSalt = "orrinet-content-1";
    public const string Platform = "android";

    public ContentBuild(string contentDir, string outDir)
    {
        ContentDir = Path.GetFullPath(contentDir);
        OutDir = Path.GetFullPath(outDir);
    }

    public string ContentDir { get; }
    public string OutDir { get; }
    public string ServerDir => Path.Combine(OutDir, "server");
    public string PlatformDir => Path.Combine(ServerDir, Platform);
    public string MetaDir => Path.Combine(PlatformDir, "meta");
    public string BuiltInDir => Path.Combine(OutDir, "builtin");
    /// <summary>
    /// Holds the bare bundles, not the zips, under directory/name. A bundle is reused only if its
    /// file is here and its hash is in state.json.
    /// </summary>
    private string CacheDir => Path.Combine(OutDir, "bundles");
    private string StatePath => Path.Combine(OutDir, "state.json");

    public Catalogue? Catalogue { get; private set; }
    /// <summary>
    /// Server packs only, in packs.json order; built-in bundles are left out. Run appends without
    /// clearing, so one instance serves one run.
    /// </summary>
    public List<BuiltPack> Built { get; } = [];

    // The archive of each pack is as long as this: the version file tells the game how much to expect.
    private readonly Dictionary<BuiltPack, long> archiveSizes = [];
    public List<string> Notes { get; } = [];

    /// <summary>
    /// Failures come out as exceptions; the result is true whenever the method returns. With force
    /// set, every bundle is built again whatever its hash, and say hears of each rebuilt pack.
    /// </summary>
    public bool Run(bool force = false, Action<string>? say = null)
    {
        say ??= _ => { };
        Catalogue = Catalogue.Load(ContentDir);
        var (espeak, espeakVersion) = Sounds.FindEspeak();
        if (espeak == null) Notes.Add("espeak-ng is not installed: announcer lines are sung stand-ins");
        var packs = new Packs(ContentDir, espeak, espeakVersion);
        var state = LoadState();
        var newState = new JsonObject();

        // Built-in bundles join the same job list, with version 1 and their name as label, so they
        // share the caching. The directory "builtin" sets them apart again when the results are
        // written.
        var jobs = Catalogue.Packs.Select(p => (Entry: p, Source: packs.Make(p.Directory, p.Name)))
            .Concat(packs.BuiltIn().Select(s => (Entry: new PackEntry(s.Directory, s.Name, 1, s.Name), Source: s)))
            .ToList();
        // Each job fills the slot of its own index, so results keep the order of jobs whichever
        // thread finishes first.
        var results = new BuiltPack[jobs.Count];
        // Uses half the processors but at least two threads: 16 processors give 8, and 2 give 2.
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, i =>
        {
            var (entry, source) = jobs[i];
            string key = $"{entry.Directory}/{entry.Name}";
            string hash = source.Hash(FormatSalt);
            string cached = Path.Combine(CacheDir, entry.Directory, entry.Name);
            byte[] bytes;
            bool rebuilt = false;
            // Only the hash of the sources is compared; the cached bytes are taken as they are
            // found. A missing state entry gives null, which never equals the hash, so a new pack
            // is built.
            if (!force && state[key]?["hash"]?.GetValue<string>() == hash && File.Exists(cached)) bytes = File.ReadAllBytes(cached);
            else
            {
                bytes = source.Build();
                WriteIfChanged(cached, bytes);
                rebuilt = true;
            }
            // Both checksums cover the bundle, so they are to be compared after unpacking, while
            // the size in the version file is that of the zip.
            results[i] = new BuiltPack(entry, bytes, Crc32.ToText(Crc32.Compute(bytes)), Convert.ToHexString(MD5.HashData(bytes)).ToLowerInvariant(), rebuilt);
            // JsonObject is not safe for concurrent writes, hence the lock. The old state needs
            // none because the workers only read it.
            lock (newState) newState[key] = new JsonObject { ["hash"] = hash };
        });
        for (int i = 0; i < jobs.Count; i++)
        {
            var b = results[i];
            if (b.Entry.Directory == "builtin") WriteIfChanged(Path.Combine(BuiltInDir, b.Entry.Name), b.Bundle);
            else
            {
                Built.Add(b);
                byte[] archive = Archive(b);
                // Must be recorded before VersionFile runs, which looks up the size of every pack
                // in Built.
                archiveSizes[b] = archive.Length;
                WriteIfChanged(Path.Combine(PlatformDir, b.Entry.Directory, b.Entry.Name + ".zip"), archive);
            }
            if (b.Rebuilt) say($"built {b.Entry.Directory}/{b.Entry.Name} ({b.Bundle.Length / 1024} KiB)");
        }
        WriteIfChanged(Path.Combine(MetaDir, "dlcversion.txt"), Encoding.UTF8.GetBytes(VersionFile()));
        foreach (var (type, portions) in Catalogue.Portions)
            WriteIfChanged(Path.Combine(MetaDir, type + ".txt"), Encoding.UTF8.GetBytes(PortionMeta(portions)));
        WriteIfChanged(Path.Combine(MetaDir, "cat_preview.txt"), Encoding.UTF8.GetBytes(PreviewMeta()));
        // Workers add their keys in whatever order they finish, so the keys are sorted to give the
        // same bytes for the same hashes. The nodes are cloned because a JsonNode can have only
        // one parent.
        var stateOrdered = new JsonObject();
        foreach (var k in newState.Select(kv => kv.Key).Order(StringComparer.Ordinal).ToList()) stateOrdered[k] = newState[k]!.DeepClone();
        // Written last: a run that fails earlier leaves the old hashes, so packs with changed
        // sources are built again next time.
        WriteIfChanged(StatePath, Encoding.UTF8.GetBytes(stateOrdered.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
        return true;
    }

    /// <summary>The archive the content server hands out: one root entry named exactly as the bundle.</summary>
    public static byte[] Archive(BuiltPack b) =>
        DeterministicZip.Write([new(b.Entry.Name, b.Bundle)], System.IO.Compression.CompressionLevel.Fastest);

    /// <summary>
    /// Groups the packs by directory as {directory: {data: {def: [entries]}}}, creating a group
    /// when its first pack turns up. Version and size are written as strings, so version 3 becomes
    /// "3".
    /// </summary>
    private string VersionFile()
    {
        var root = new JsonObject();
        foreach (var b in Built)
        {
            if (root[b.Entry.Directory] is not JsonObject dir)
                root[b.Entry.Directory] = dir = new JsonObject { ["data"] = new JsonObject { ["def"] = new JsonArray() } };
            ((JsonArray)dir["data"]!["def"]!).Add(new JsonObject
            {
                ["name"] = b.Entry.Name,
                ["label"] = b.Entry.Label,
                ["version"] = b.Entry.Version.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["crc32"] = b.Crc32,
                ["md5"] = b.Md5,
                ["url"] = b.Url,
                ["size"] = archiveSizes[b].ToString(System.Globalization.CultureInfo.InvariantCulture),
            });
        }
        return root.ToJsonString(Pretty);
    }

    private static string PortionMeta(List<List<(string Directory, string Name)>> portions)
    {
        var list = new JsonArray();
        foreach (var portion in portions)
            list.Add(new JsonObject { ["portion"] = new JsonArray(portion.Select(p => (JsonNode)Pack(p.Directory, p.Name)).ToArray()) });
        return new JsonObject { ["data"] = new JsonObject { ["portions"] = list } }.ToJsonString(Pretty);
    }

    /// <summary>
    /// Needs Catalogue, so it can run only after Run has loaded it.
    /// </summary>
    private string PreviewMeta() =>
        new JsonObject { ["data"] = new JsonObject { ["list"] = new JsonArray(Catalogue!.CatPreviews.Select(n => (JsonNode)Pack("cat_preview", n)).ToArray()) } }
            .ToJsonString(Pretty);

    private static JsonObject Pack(string directory, string name) => new() { ["directory"] = directory, ["package"] = name };

    private static readonly JsonSerializerOptions Pretty = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// A missing file, broken JSON or JSON that is not an object gives an empty state, which means
    /// a full rebuild rather than a failure. Other read errors still stop the build.
    /// </summary>
    private JsonObject LoadState()
    {
        try
        {
            if (File.Exists(StatePath) && JsonNode.Parse(File.ReadAllText(StatePath)) is JsonObject o) return o;
        }
        catch (JsonException) { }
        return new JsonObject();
    }

    /// <summary>Leaves a file alone when it already holds these bytes, so unchanged outputs keep their times.</summary>
    public static void WriteIfChanged(string path, byte[] bytes)
    {
        // The length is compared first, so files of different size are not read at all.
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The bytes go to a neighbouring file that is then renamed over the target, so an
        // interrupted write leaves the old file whole instead of a half-written one.
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
