using System.Text;
using Orrinet.Engine;
using Orrinet.Engine.Content;

namespace Orrinet.Game.Content;

/// <summary>
/// The one cache of open bundles, keyed by bundle name alone (the category only builds the path), with a
/// count of users per name. The last user's <see cref="Unload"/> destroys what came from the bundle but keeps
/// it, with its decoded pictures, for the next load of the same file (same path, size and time); the next
/// level's load then decodes no picture again. Kept bundles are closed for good when their file changed or
/// went, on <see cref="UnloadAll"/>, and oldest first when together they hold more than <see cref="KeptBytesLimit"/>.
/// </summary>
public sealed class AssetbundleManager : Behaviour
{
    private static AssetbundleManager? s_instance;
    private static Runtime? s_runtime;

    /// <summary>Developer listing of open bundles on the B key; set by a developer build, never from stored data.</summary>
    public static bool DeveloperKeys { get; set; }

    internal Dictionary<string, AssetBundleContainer>? bundels;
    internal Dictionary<string, int>? bundelsCounter;
    internal List<AssetbundleLoader>? loaders;

    /// <summary>The most bytes (unpacked entries and decoded pictures) the bundles kept between loads may hold.</summary>
    public const long KeptBytesLimit = 160L << 20;

    /// <summary>Whether bundles are kept between loads at all; off, the last user closes a bundle at once.</summary>
    public static bool KeepBundles { get; set; } = true;

    private readonly record struct FileStamp(string Path, long Length, long WrittenTicks)
    {
        public static FileStamp? Of(string path)
        {
            try
            {
                var info = new FileInfo(path);
                return info.Exists ? new FileStamp(path, info.Length, info.LastWriteTimeUtc.Ticks) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return null;
            }
        }
    }

    private sealed class Kept(Bundle bundle, FileStamp stamp)
    {
        public Bundle Bundle { get; } = bundle;
        public FileStamp Stamp { get; } = stamp;
        public long Bytes { get; } = bundle.EntryBytes + bundle.PictureBytes;
    }

    // Open bundles' file stamps, and bundles nobody uses kept for their next load (oldest first).
    private readonly Dictionary<string, FileStamp> _stamps = new(StringComparer.Ordinal);
    private readonly List<(string name, Kept kept)> _kept = new();

    /// <summary>Bundles kept between loads now, and the bytes they hold.</summary>
    public int KeptCount => _kept.Count;
    public long KeptBytes => _kept.Sum(k => k.kept.Bytes);

    static AssetbundleManager() => ContentTemplates.RegisterGameTypes();

    /// <summary>The live cache of this run, or null.</summary>
    public static AssetbundleManager? instance =>
        s_instance.Exists() && ReferenceEquals(s_runtime, Runtime.Current) ? s_instance : null;

    /// <summary>The live cache, made on a surviving object of its own when no scene brought one.</summary>
    public static AssetbundleManager Shared => instance ?? new GameObject("AssetbundleManager").AddComponent<AssetbundleManager>();

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Engine.Log.Info("One AssetbundleManager Destroyed");
            Destroy(this);
            Destroy(GameObject);
            return;
        }
        s_instance = this;
        s_runtime = Runtime.Current;
        SurviveSceneLoads(GameObject);
        bundels ??= new(StringComparer.Ordinal);
        bundelsCounter ??= new(StringComparer.Ordinal);
        loaders ??= [];
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
        DropKept();
    }

    protected override void Update()
    {
        if (DeveloperKeys && Input.GetKeyDown(Key.B)) this.Log();
    }

    /// <summary>Opens or shares bundle <paramref name="name"/> and takes one reference; null when it is not installed or its name is refused.</summary>
    public AssetBundleContainer? LoadImmediately(string? category, string? name)
    {
        bundels ??= new(StringComparer.Ordinal);
        bundelsCounter ??= new(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(category)) return null;
        string? path = ContentPaths.BundlePath(category, name);
        if (path == null) return null;
        if (bundels.TryGetValue(name, out var open))
        {
            bundelsCounter[name] = bundelsCounter.GetValueOrDefault(name) + 1;
            return open;
        }
        var stamp = FileStamp.Of(path);
        var bundle = TakeKept(name, stamp);
        if (bundle == null)
        {
            if (stamp == null) return null;
            bundle = Bundle.Open(path);
        }
        var container = new AssetBundleContainer(bundle);
        bundels[name] = container;
        bundelsCounter[name] = 1;
        if (bundle != null && stamp is { } st) _stamps[name] = st;
        return container;
    }

    /// <summary>The kept bundle of that name when its file is still the same; a kept one whose file changed or went is closed.</summary>
    private Bundle? TakeKept(string name, FileStamp? stamp)
    {
        int i = _kept.FindIndex(k => k.name == name);
        if (i < 0) return null;
        var kept = _kept[i].kept;
        _kept.RemoveAt(i);
        if (stamp == kept.Stamp) return kept.Bundle;
        kept.Bundle.Unload(true);
        return null;
    }

    /// <summary>Keeps a bundle its last user gave back, within the byte limit; closes it when it cannot be kept.</summary>
    private void Keep(string name, AssetBundleContainer container)
    {
        var bundle = container.Bundle;
        container.Release();
        if (bundle == null) return;
        if (!KeepBundles || !_stamps.Remove(name, out var stamp) || bundle.IsUnloaded)
        {
            bundle.Unload(true);
            return;
        }
        var kept = new Kept(bundle, stamp);
        _kept.Add((name, kept));
        long total = 0;
        foreach (var k in _kept) total += k.kept.Bytes;
        while (total > KeptBytesLimit && _kept.Count > 0)
        {
            total -= _kept[0].kept.Bytes;
            _kept[0].kept.Bundle.Unload(true);
            _kept.RemoveAt(0);
        }
    }

    /// <summary>Closes every kept bundle for good (open ones stay).</summary>
    public void DropKept()
    {
        foreach (var (_, k) in _kept) k.Bundle.Unload(true);
        _kept.Clear();
    }

    /// <summary>As <see cref="LoadImmediately"/>; the callback runs before the call returns, and only when a bundle came back.</summary>
    public void Load(string? category, string? name, Action<string, string, AssetBundleContainer>? callback)
    {
        var container = LoadImmediately(category, name);
        if (container != null) callback?.Invoke(category!, name!, container);
    }

    /// <summary>Gives back one reference; the last closes the bundle.</summary>
    public void Unload(string? name)
    {
        bundels ??= new(StringComparer.Ordinal);
        bundelsCounter ??= new(StringComparer.Ordinal);
        if (name == null || !bundelsCounter.TryGetValue(name, out int count)) return;
        if (count - 1 > 0)
        {
            bundelsCounter[name] = count - 1;
            return;
        }
        bundelsCounter.Remove(name);
        if (bundels.Remove(name, out var container)) Keep(name, container);
        else Engine.Log.Error($"AssetbundleManager.Unload: assetbundle {name} doesn't exist");
    }

    public void UnloadAll()
    {
        if (bundels != null)
            foreach (var c in bundels.Values) c.Unload();
        DropKept();
        _stamps.Clear();
        bundels = new(StringComparer.Ordinal);
        bundelsCounter = new(StringComparer.Ordinal);
    }

    /// <summary>Bundle loads in flight; every load here finishes before it returns, so this stays 0.</summary>
    public int LoadersCount => loaders?.Count ?? 0;

    /// <summary>Completion of an asynchronous loader.</summary>
    public void OnAssetbundleLoaded(string category, string name, AssetBundleContainer? container)
    {
        bundels ??= new(StringComparer.Ordinal);
        bundelsCounter ??= new(StringComparer.Ordinal);
        loaders ??= [];
        if (container != null)
        {
            bundels[name] = container;
            bundelsCounter[name] = 1;
        }
        else Engine.Log.Error($"AssetBundleManager. Erorr loading assetbundle {name}");
        for (int i = loaders.Count - 1; i >= 0; i--)
        {
            var l = loaders[i];
            if (l != null && l.Category == category && l.Name == name)
            {
                loaders.RemoveAt(i);
                break;
            }
        }
    }

    /// <summary>The user count of an open bundle, 0 when it is not open.</summary>
    public int CountOf(string name) => bundelsCounter != null && bundelsCounter.TryGetValue(name, out int c) ? c : 0;

    public void Log()
    {
        var sb = new StringBuilder("loaded assetbundles\n");
        if (bundelsCounter != null)
            foreach (var (name, count) in bundelsCounter) sb.Append(name).Append(" : ").Append(count).Append('\n');
        Engine.Log.Info(sb.ToString());
    }
}

/// <summary>One open bundle with the memory of the assets taken from it (a missing one is remembered as none).</summary>
public sealed class AssetBundleContainer
{
    /// <summary>Re-binds a material's shader by its name; the renderer sets it. Without one, materials stay as they are.</summary>
    public static Action<object>? ShaderRebinder { get; set; }

    private bool _isShadersUpdated;
    private Bundle? _bundle;
    private Dictionary<string, object?>? _assets;

    public AssetBundleContainer(Bundle? bundle) => _bundle = bundle;

    public Bundle? Bundle => _bundle;

    public object? LoadAsset(string? name) => LoadAsset(name, null);

    /// <summary>The asset of that name (and kind, when given); the first answer for a name is kept, whatever kind was asked.</summary>
    public object? LoadAsset(string? name, Type? kind)
    {
        _assets ??= new(StringComparer.Ordinal);
        if (name == null) return null;
        if (_assets.TryGetValue(name, out var known)) return known;
        object? asset = _bundle == null ? null : kind == null ? _bundle.LoadAsset(name) : _bundle.LoadAsset(name, kind);
        _assets[name] = asset;
        return asset;
    }

    public void UpdateShaders()
    {
        if (_isShadersUpdated) return;
        _isShadersUpdated = true;
        if (_bundle == null || ShaderRebinder is not { } rebind) return;
        foreach (var info in _bundle.Assets)
        {
            if (info.Kind != BundleKinds.Material) continue;
            if (_bundle.LoadAsset(info.Name) is { } material) rebind(material);
        }
    }

    public void Unload()
    {
        if (_bundle == null) return;
        _bundle.Unload(true);
        _bundle = null;
        _assets = null;
    }

    /// <summary>
    /// Lets go of the bundle without closing it: the templates taken from it are destroyed (as a close does)
    /// and this handle gives none from now on, but the bundle keeps its pictures for its next user.
    /// </summary>
    internal void Release()
    {
        if (_bundle == null) return;
        _bundle.ReleaseObjects();
        _bundle = null;
        _assets = null;
    }
}
