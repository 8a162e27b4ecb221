using System.Collections;
using Orrinet.Engine;
using Orrinet.Engine.Content;

namespace Orrinet.Game.Content;

/// <summary>
/// One cat preview bundle opened by itself, outside the shared cache. The preview template and the "info" text
/// come to callbacks after asset requests that end a frame later, one request of this behaviour at a time.
/// </summary>
public sealed class DLCCatPreviewAsync : Behaviour
{
    public delegate void OnAssetLoadedDelegate(GameObject? template);
    public delegate void OnTextAssetLoadedDelegate(string? text);

    public Bundle? assetBundle;
    public bool isLoaded;
    public bool isInitiated;
    public bool isBusy;
    public string packName = "";

    public void Init(string name)
    {
        packName = name;
        isInitiated = true;
    }

    private string? FilePath => ContentPaths.BundlePath("cat_preview", packName);

    public bool Load()
    {
        if (FilePath is not { } path || !File.Exists(path)) return isLoaded;
        assetBundle = Bundle.Open(path);
        isLoaded = assetBundle != null;
        return isLoaded;
    }

    public IEnumerator LoadBundle()
    {
        yield return null;
        Load();
    }

    public void GetCatPreview(OnAssetLoadedDelegate? callback)
    {
        if (isInitiated) StartRoutine(Request("cat_preview", asset => callback?.Invoke(asset as GameObject)));
    }

    public void GetInfo(OnTextAssetLoadedDelegate? callback)
    {
        if (isInitiated) StartRoutine(Request("info", asset => callback?.Invoke(asset as string)));
    }

    private IEnumerator Request(string asset, Action<object?> deliver)
    {
        while (isBusy) yield return null;
        isBusy = true;
        // A bundle closed by Unload(false) is opened again rather than read after closing.
        if (!isLoaded || assetBundle is not { IsUnloaded: false }) Load();
        if (!isLoaded || assetBundle is not { IsUnloaded: false })
        {
            isBusy = false;
            yield break;
        }
        // The asset is read a frame later, so the request does not hold the frame that asked.
        yield return null;
        object? loaded = assetBundle.LoadAsset(asset);
        deliver(loaded);
        isBusy = false;
    }

    public void Unload(bool unloadAll)
    {
        if (assetBundle == null || !isLoaded) return;
        assetBundle.Unload(unloadAll);
        isLoaded = !unloadAll;
    }

    protected override void OnDestroy()
    {
        Log.Info("DLCCatPreviewAsync destroyed");
        if (assetBundle == null || !isLoaded) return;
        Log.Info("Unload DLC Cat Preview");
        assetBundle.Unload(true);
        isLoaded = false;
    }
}
