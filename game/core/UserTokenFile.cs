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

    private static JSONNode? Load()
    {
        string? path = DataFolder.ResolveBareName(FileName);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            var doc = JSONNode.Parse(File.ReadAllText(path));
            if (doc is { IsObject: true }) return doc;
            Log.Warning("User tokens: the token file is damaged; nobody is signed in");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"User tokens: the token file cannot be read: {e.GetType().Name}"); }
        return null;
    }
}
