using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Orrinet.Engine;

/// <summary>How the last load of a <see cref="PreferenceStore"/> went.</summary>
public enum PreferenceLoad
{
    /// <summary>No file yet: a first start.</summary>
    Fresh,
    /// <summary>Read from the main file.</summary>
    Main,
    /// <summary>The main file was missing or damaged; read from the backup.</summary>
    Backup,
    /// <summary>Main file and backup were unusable; started empty, the damaged files kept aside.</summary>
    Damaged,
}

/// <summary>
/// A key-value store of strings kept in one JSON file. Changes stay in memory until <see cref="Save"/>;
/// saving replaces the file atomically and keeps the previous one as a backup.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>
    /// Largest preference file read: a real one holds a few hundred kilobytes. Anything far beyond is not ours
    /// (or would make every later save fail) and is kept aside like a damaged file.
    /// </summary>
    public const long MaxFileBytes = 16L << 20;

    private readonly object gate = new();
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly IWallClock clock;
    private bool dirty;
    private bool keepBackup;

    /// <summary>Opens the store in <paramref name="directory"/> and loads what is there (nothing is written).</summary>
    public PreferenceStore(string directory, IWallClock? clock = null)
    {
        Directory = System.IO.Path.GetFullPath(directory);
        FilePath = System.IO.Path.Combine(Directory, FileName);
        BackupPath = FilePath + ".bak";
        this.clock = clock ?? WallClock.Current;
        Reload();
    }

    public string Directory { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    public string TempPath => AtomicFile.TempPathOf(FilePath);

    public PreferenceLoad LoadedFrom { get; private set; }

    /// <summary>True while there are changes that <see cref="Save"/> has not written.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (gate) return dirty; }
    }

    public IReadOnlyList<string> Keys
    {
        get { lock (gate) return values.Keys.Order(StringComparer.Ordinal).ToArray(); }
    }

    public bool HasKey(string key)
    {
        if (key == null) return false;
        lock (gate) return values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (key == null) return defaultValue;
        lock (gate) return values.TryGetValue(key, out string? v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        if (key == null)
        {
            Log.Warning("Preferences: a value without a key was ignored");
            return;
        }
        value = Clean(value ?? "", key);
        key = Clean(key, key);
        lock (gate)
        {
            if (values.TryGetValue(key, out string? old) && old == value) return;
            values[key] = value;
            dirty = true;
        }
    }

    /// <summary>The stored number, or <paramref name="defaultValue"/> when absent or not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(GetString(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public long GetLong(string key, long defaultValue = 0) =>
        long.TryParse(GetString(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : defaultValue;

    public void SetLong(string key, long value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(GetString(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : defaultValue;

    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (gate)
        {
            if (values.Remove(key)) dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>
    /// Writes the store to disk when it has changed. Returns false, with a log line, when the file
    /// cannot be written; the changes then stay in memory for the next try.
    /// </summary>
    public bool Save()
    {
        lock (gate)
        {
            if (!dirty) return true;
            if (!DataFolder.EnsureDirectory(Directory)) return false;
            byte[] data;
            try
            {
                data = Serialize();
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException)
            {
                Log.Error($"Preferences: the values cannot be written as one file ({e.Message}); the changes stay in memory");
                return false;
            }
            if (data.Length > MaxFileBytes)
            {
                Log.Error($"Preferences: {data.Length} bytes is more than a preference file may hold; the changes stay in memory");
                return false;
            }
            if (!AtomicFile.Write(FilePath, data, keepBackup ? null : BackupPath)) return false;
            dirty = false;
            keepBackup = false;
            return true;
        }
    }

    /// <summary>
    /// The next save replaces the main file without turning it into the backup, so the backup file stays as
    /// it is: used when the main file holds damage that was mended from the backup.
    /// </summary>
    public void KeepBackupOnNextSave()
    {
        lock (gate) keepBackup = true;
    }

    /// <summary>The values of the backup file as it is on disk, or null when it is missing or unusable.</summary>
    public IReadOnlyDictionary<string, string>? ReadBackupFile()
    {
        lock (gate) return Read(BackupPath, out var values).Ok ? values : null;
    }

    /// <summary>Drops unsaved changes and reads the files again.</summary>
    public PreferenceLoad Reload()
    {
        lock (gate)
        {
            values.Clear();
            dirty = false;
            keepBackup = false;
            LoadedFrom = LoadFiles();
            return LoadedFrom;
        }
    }

    private PreferenceLoad LoadFiles()
    {
        var main = Read(FilePath, out var mainValues);
        if (main.Ok)
        {
            Fill(mainValues!);
            return PreferenceLoad.Main;
        }

        var backup = Read(BackupPath, out var backupValues);
        if (backup.Ok)
        {
            Log.Warning($"Preferences: {FilePath} {main.Problem}; loaded the backup {BackupPath}");
            if (!main.Missing) MoveAside(FilePath);
            Fill(backupValues!);
            // The next save puts a main file back even if nothing else changes.
            dirty = true;
            return PreferenceLoad.Backup;
        }

        if (main.Missing && backup.Missing) return PreferenceLoad.Fresh;

        var kept = new List<string>();
        if (!main.Missing) kept.Add(MoveAside(FilePath));
        if (!backup.Missing) kept.Add(MoveAside(BackupPath));
        Log.Error($"Preferences: {FilePath} {main.Problem} and the backup {backup.Problem}; starting empty, kept {string.Join(", ", kept)}");
        return PreferenceLoad.Damaged;
    }

    private void Fill(Dictionary<string, string> loaded)
    {
        foreach (var (k, v) in loaded) values[k] = v;
    }

    private readonly record struct ReadResult(bool Ok, bool Missing, string Problem);

    private static ReadResult Read(string path, out Dictionary<string, string>? result)
    {
        result = null;
        // Regular files only, of a sane size: a link to a device or a FIFO must not hang or exhaust the start.
        var bytes = SafeFile.ReadAllBytes(path, MaxFileBytes, out string problem);
        if (bytes == null) return new(false, SafeFile.KindOf(path) == FileKind.Missing, problem);
        if (bytes.Length == 0) return new(false, false, "is empty");
        ReadOnlyMemory<byte> text = bytes;
        if (bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble)) text = text[Encoding.UTF8.Preamble.Length..];
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return new(false, false, "is not a JSON object");
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                map[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    _ => p.Value.GetRawText(),
                };
            }
            result = map;
            return new(true, false, "");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return new(false, false, $"is damaged ({e.Message})");
        }
    }

    // Damaged files are never deleted: they may still hold something a person can rescue.
    private string MoveAside(string path)
    {
        if (SafeFile.MoveAside(path, clock, out string error) is { } target) return target;
        Log.Error($"Preferences: cannot move the damaged {path} aside: {error}");
        return path;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            writer.WriteStartObject();
            foreach (string key in values.Keys.Order(StringComparer.Ordinal))
                writer.WriteString(key, values[key]);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    // Text with half a surrogate pair cannot be written as JSON; store the replacement character instead.
    private static string Clean(string text, string key)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c))
            {
                Log.Warning($"Preferences: broken text under \"{key}\" was repaired");
                var sb = new StringBuilder(text.Length);
                for (int j = 0; j < text.Length; j++)
                {
                    char d = text[j];
                    if (char.IsHighSurrogate(d) && j + 1 < text.Length && char.IsLowSurrogate(text[j + 1])) { sb.Append(d).Append(text[++j]); }
                    else sb.Append(char.IsSurrogate(d) ? '\uFFFD' : d);
                }
                return sb.ToString();
            }
        }
        return text;
    }
}

/// <summary>The game's preference store, in the data folder. Tests may swap in their own with <see cref="Use"/>.</summary>
public static class Preferences
{
    private static readonly object Gate = new();
    private static PreferenceStore? store;

    public static PreferenceStore Store
    {
        get { lock (Gate) return store ??= new PreferenceStore(DataFolder.Path); }
    }

    /// <summary>Makes <paramref name="replacement"/> the store; null reopens the data folder's on next use.</summary>
    public static void Use(PreferenceStore? replacement)
    {
        lock (Gate) store = replacement;
    }

    private static Action? collect;

    /// <summary>
    /// Called by <see cref="Flush"/> before it writes: the owner of a document kept in memory stores it in the
    /// store (only what is stored reaches the disk). One owner; setting it again replaces it.
    /// </summary>
    public static Action? Collect
    {
        get { lock (Gate) return collect; }
        set { lock (Gate) collect = value; }
    }

    [ResetsRunState]
    private static void ResetRun()
    {
        Use(null);
        Collect = null;
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static long GetLong(string key, long defaultValue = 0) => Store.GetLong(key, defaultValue);
    public static void SetLong(string key, long value) => Store.SetLong(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();

    /// <summary>
    /// Writes the store's unsaved changes because the program is closing or going to the background
    /// (<paramref name="why"/> is for the log). A store nobody opened has nothing to write and stays unopened.
    /// </summary>
    /// <remarks>
    /// <paramref name="collect"/> false skips <see cref="Collect"/>: for a flush from another thread while the
    /// main thread may be in the middle of a change, only what was already stored is written.
    /// </remarks>
    public static bool Flush(string why, bool collect = true)
    {
        if (collect && Collect is { } owner)
        {
            try { owner(); }
            catch (Exception e) { Log.Exception($"Preferences: storing the documents before writing ({why}) failed", e); }
        }
        PreferenceStore? open;
        lock (Gate) open = store;
        if (open == null || !open.HasUnsavedChanges) return true;
        bool ok = open.Save();
        if (ok) Log.Info($"Preferences written: {why}");
        else Log.Error($"Preferences: could not be written when {why}; the changes stay in memory");
        return ok;
    }
}
