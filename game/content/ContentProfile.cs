using Orrinet.Engine;
using Orrinet.Engine.Json;

namespace Orrinet.Game.Content;

/// <summary>
/// What the content code needs of the profile document: the document in memory, whose "not sync" section
/// carries the content flags ("dlc zero uploaded", "dlc last uploaded ..." and the "changes" flags),
/// and a way to write it back. The profile controller provides the real one.
/// </summary>
public interface IContentProfile
{
    /// <summary>The profile document as held in memory.</summary>
    JSONNode Document { get; }

    /// <summary>The run-time tree handed between scenes; never stored.</summary>
    JSONNode Runtime { get; }

    /// <summary>Writes the document back to the preference store and flushes the store.</summary>
    void Store();
}

/// <summary>The profile the content code talks to. Until the profile controller sets itself here, a document in memory.</summary>
public static class ContentProfile
{
    private static IContentProfile current = new MemoryContentProfile();

    public static IContentProfile Current
    {
        get => current;
        set => current = value ?? new MemoryContentProfile();
    }

    /// <summary>The "not sync" section (created on first write).</summary>
    public static JSONNode NotSync => Current.Document["not sync"];

    /// <summary>The "not sync" / "changes" section (created on first write).</summary>
    public static JSONNode Changes => Current.Document["not sync"]["changes"];

    /// <summary>Sets a change flag ("cats changed", "cookie changed", ...) in memory only.</summary>
    public static void SetChanged(string key) => Changes[key] = "true";
}

/// <summary>A profile that lives in memory; storing it only flushes the preference store.</summary>
public sealed class MemoryContentProfile : IContentProfile
{
    public JSONNode Document { get; } = JSONNode.NewObject();

    public JSONNode Runtime { get; } = JSONNode.NewObject();

    public void Store() => Preferences.Save();
}

/// <summary>
/// The profile as stored under the preference key "settings", read and written whole. The content builder
/// uses it to mark the base content as installed in a data folder whose profile already exists.
/// </summary>
public sealed class StoredContentProfile : IContentProfile
{
    public const string Key = "settings";

    private readonly PreferenceStore store;

    private StoredContentProfile(PreferenceStore store, JSONNode document)
    {
        this.store = store;
        Document = document;
    }

    public JSONNode Document { get; }

    public JSONNode Runtime { get; } = JSONNode.NewObject();

    /// <summary>
    /// The stored profile, or null when there is none yet or it is not a profile: a partial document would be
    /// taken for a stale one and wipe every preference, so only a real one is touched.
    /// </summary>
    public static StoredContentProfile? TryOpen(PreferenceStore store)
    {
        if (!store.HasKey(Key)) return null;
        var doc = JSONNode.Parse(store.GetString(Key));
        if (doc == null || !doc.IsObject || !doc["not sync"].HasKey("version")) return null;
        return new StoredContentProfile(store, doc);
    }

    public void Store()
    {
        store.SetString(Key, Document.ToString());
        store.Save();
    }
}
