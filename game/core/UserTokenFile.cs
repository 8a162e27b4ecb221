using System.Text;
using Orrinet.Engine;
using Orrinet.Engine.Json;

namespace Orrinet.Game.Core;

/// <summary>
/// The user tokens ("uToken" and "uToken temporary"), kept out of the profile document, which tools may dump,
/// in a file of their own in the data folder that only the owner may read. An absent value reads "null".
/// </summary>
public static class UserTokenFile
{
    public const string FileName = "user-token.json";

    public static string Read(string key)
    {
        var doc = Load();
        var v = doc?[key];
        return v is { IsString: true } && v.Value.Length > 0 ? v.Value : "null";
    }

    /// <summary>Stores one value ("null" removes it); false, with a log line, when the file cannot be written.</summary>
    public static bool Write(string key, string value)
    {
        string? path = DataFolder.ResolveBareName(FileName);
        if (path == null || !DataFolder.Ensure()) return false;
        var doc = Load() ?? JSONNode.NewObject();
        if (value is null or "" or "null") doc.Remove(key);
        else doc[key] = value;
        return AtomicFile.Write(path, Encoding.UTF8.GetBytes(doc.ToString()), mode: AtomicFile.OwnerOnly);
    }

    /// <summary>Both tokens gone, as after a sign-out or a new profile.</summary>
    public static void Clear()
    {
        string? path = DataFolder.ResolveBareName(FileName);
        if (path == null || !File.Exists(path)) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"User tokens: the token file cannot be removed: {e.GetType().Name}"); }
    }

    /// <summary>Largest token file read: two tokens take a few hundred bytes.</summary>
    public const long MaxFileBytes = 64 * 1024;

    // Read as the preference files are: a regular file of a sane size, so a link to a device or a FIFO can
    // neither hang nor exhaust the start; anything unusable is moved aside, never deleted.
    private static JSONNode? Load()
    {
        string? path = DataFolder.ResolveBareName(FileName);
        if (path == null || SafeFile.KindOf(path) == FileKind.Missing) return null;
        var bytes = SafeFile.ReadAllBytes(path, MaxFileBytes, out string problem);
        if (bytes != null)
        {
            var doc = JSONNode.Parse(Encoding.UTF8.GetString(bytes));
            if (doc is { IsObject: true }) return doc;
            problem = "is damaged";
        }
        string? aside = SafeFile.MoveAside(path, WallClock.Current, out string error);
        Log.Warning(aside != null
            ? $"User tokens: the token file {problem}; it was moved aside to {Path.GetFileName(aside)} and nobody is signed in"
            : $"User tokens: the token file {problem} and cannot be moved aside ({error}); nobody is signed in");
        return null;
    }
}
