using System.Text;
using Orrinet.Engine;
using Orrinet.Engine.Json;

namespace Orrinet.Game.Core;

// Developer keys: S logs the profile and writes a dump, M toggles the music. Both only in developer
// builds, and every copy that leaves the document has its tokens masked.
public sealed partial class SettingsController
{
    public const string DumpFileName = "settings.json";

    private static readonly string[] TokenKeys = ["uToken", "uToken temporary", "dToken"];

    private static readonly string[] ResourceTypes = ["cat", "fatcat", "cat_preview", "cookie", "fortune", "milk", "update", "zero"];

    protected override void Update()
    {
        if (!_developerBuild) return;
        if (Input.GetKeyDown(Key.S))
        {
            Log.Info("Settings: " + JsonToString(MaskTokens(settings)));
            Set();
            Save();
            WriteDumpFile();
        }
        if (Input.GetKeyDown(Key.M)) MusicEnabled = !MusicEnabled;
    }

    /// <summary>
    /// A copy of <paramref name="doc"/> whose token values read "***": the profile's own tokens and every
    /// other member, at any depth, whose name says it holds a secret (access_token, password ...).
    /// </summary>
    public static JSONNode MaskTokens(JSONNode doc)
    {
        var copy = doc.Clone();
        var notSync = copy["not sync"];
        if (notSync.IsObject)
            foreach (string key in TokenKeys)
                if (notSync.HasKey(key)) notSync[key] = Log.Mask;
        // Documents from servers nest freely; walk them with a stack of our own.
        var pending = new Stack<JSONNode>();
        pending.Push(copy);
        while (pending.Count > 0)
        {
            var node = pending.Pop();
            if (node.IsObject)
            {
                foreach (string key in node.Keys.ToArray())
                {
                    if (Log.IsSecretName(key)) node[key] = Log.Mask;
                    else pending.Push(node[key]);
                }
            }
            else if (node.IsArray)
            {
                foreach (var child in node.Children) pending.Push(child);
            }
        }
        return copy;
    }

    /// <summary>
    /// Writes the developer dump "settings.json" into the data folder, owner-only, tokens masked.
    /// Returns its path, or null (logged) when it could not be written.
    /// </summary>
    public string? WriteDumpFile()
    {
        string? path = DataFolder.ResolveBareName(DumpFileName);
        if (path == null || !DataFolder.Ensure()) return null;
        if (!AtomicFile.Write(path, Encoding.UTF8.GetBytes(Log.Redact(BuildDumpText())))) return null;
        Log.Info($"Settings: dump written to {path}");
        return path;
    }

    /// <summary>The dump: titled blocks of indented JSON, each ended by a blank line.</summary>
    public string BuildDumpText()
    {
        var sb = new StringBuilder();
        Block(sb, "settings", JsonToString(MaskTokens(settings)));
        Block(sb, "settings_local", JsonToString(settings_runtime));
        var progress = ProgressController.instance?.progressLevels;
        Block(sb, "progress", progress == null ? null : JsonToString(progress));
        Block(sb, "cookie_messages", StoredJson("cookie_messages"));
        Block(sb, "cookie", StoredJson("cookie"));
        Block(sb, "fortune", StoredJson("fortune"), blankLine: false);
        Block(sb, "cats", StoredJson("cats") ?? "null");
        Block(sb, "fatcat list", StoredJson("fatcat list") ?? "null");
        Block(sb, "fatcat results", JsonToString(FatCatResults.GetResults()));
        foreach (string type in ResourceTypes)
            Block(sb, "resource " + type, StoredJson("resource_" + type) ?? "null");
        return sb.ToString();
    }

    private static void Block(StringBuilder sb, string title, string? json, bool blankLine = true)
    {
        sb.Append(title).Append('\n');
        if (json != null) sb.Append(json).Append('\n');
        if (blankLine) sb.Append('\n');
    }

    // A stored record as indented text, or null when absent or unreadable.
    private static string? StoredJson(string key)
    {
        if (!Preferences.HasKey(key)) return null;
        JSONNode.TryParse(Preferences.GetString(key), out var node);
        return node == null ? null : JsonToString(MaskTokens(node));
    }
}
