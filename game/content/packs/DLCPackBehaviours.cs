using System.Collections;
using Orrinet.Engine;
using Orrinet.Engine.Content;

namespace Orrinet.Game.Content;

/// <summary>
/// A pack handle that a scene object carries. Its load goes through the cache's callback form and reports
/// "not yet" until the callback came back; a pack that is not installed ends the load as not loaded instead of
/// staying busy. Destroying the object gives the bundle back.
/// </summary>
public class DLCPackBehaviour : Behaviour
{
    public AssetBundleContainer? assetBundle;
    public bool isLoaded;
    public bool isBusy;
    public bool updateShaders;
    public string assetBundleName = "none";
    public string assetBundleCategory = "none";

    /// <summary>The last load found no installed bundle.</summary>
    public bool IsMissing { get; private set; }

    public virtual void Init()
    {
        assetBundleCategory = "none";
        updateShaders = false;
    }

    /// <summary>True once loaded (whatever name is given then); false while a load is outstanding or just started.</summary>
    public virtual bool Load(string name)
    {
        if (isLoaded) return true;
        if (isBusy) return false;
        Init();
        assetBundleName = name;
        isBusy = true;
        IsMissing = false;
        AssetbundleManager.Shared.Load(assetBundleCategory, assetBundleName, OnAssetBundleLoaded);
        if (isBusy)
        {
            // The cache answers at once or not at all: no answer means the bundle is not on the device.
            isBusy = false;
            IsMissing = true;
            Log.Warning($"{GetType().Name}: {assetBundleCategory}/{assetBundleName} is not installed");
        }
        return false;
    }

    public void OnAssetBundleLoaded(string category, string name, AssetBundleContainer? container)
    {
        isBusy = false;
        assetBundle = container;
        isLoaded = container != null;
        if (updateShaders) UpdateShaders();
    }

    public void UpdateShaders()
    {
        if (isLoaded) assetBundle?.UpdateShaders();
    }

    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!isLoaded) return;
        AssetbundleManager.instance?.Unload(assetBundleName);
        isLoaded = false;
        assetBundle = null;
    }

    public string? GetInfo() => GetText("info");

    protected GameObject? GetTemplate(string name) => isLoaded ? assetBundle?.LoadAsset(name) as GameObject : null;

    protected string? GetText(string name) => isLoaded ? assetBundle?.LoadAsset(name) as string : null;

    protected override void OnDestroy()
    {
        Log.Info($"OnDestroy {GetType().Name}: the bundle is given back");
        Unload(false);
    }
}

public sealed class DLCOtherBehaviour : DLCPackBehaviour
{
    public override void Init()
    {
        assetBundleCategory = "other";
        updateShaders = true;
    }

    public GameObject? GetChest() => GetTemplate("chest");
    public GameObject? GetDonut() => GetTemplate("donut");
    public GameObject? GetGem() => GetTemplate("gem");
    public GameObject? GetIceGem() => GetTemplate("ice_gem");
    public GameObject? GetIceDonut() => GetTemplate("ice_donut");
    public GameObject? GetWrapper() => GetTemplate("wrapper");
    public GameObject? GetPrill() => GetTemplate("prill");
    public GameObject? GetBomb() => GetTemplate("bomb");
    public GameObject? GetRainbow() => GetTemplate("rainbow");
    public GameObject? GetFridge() => GetTemplate("fridge");
    public GameObject? GetHam() => GetTemplate("ham");
    public GameObject? GetMouse1() => GetTemplate("mouse_1");
    public GameObject? GetMouse2() => GetTemplate("mouse_2");
    public GameObject? GetMouse3() => GetTemplate("mouse_3");
    public GameObject? GetSafe() => GetTemplate("safe");
    public GameObject? GetSafeWon() => GetTemplate("safe_won");
    public GameObject? GetSafeFail() => GetTemplate("safe_fail");
    public GameObject? GetExplosion(string name) => GetTemplate(name);
}

public sealed class DLCCatPreviewBehaviour : DLCPackBehaviour
{
    public override void Init()
    {
        assetBundleCategory = "cat_preview";
        updateShaders = false;
    }

    public GameObject? GetCatPreview() => GetTemplate("cat_preview");
    public GameObject? GetCatSprite() => GetTemplate("cat_sprite");
    public GameObject? GetCatPreviewOneFrame() => GetTemplate("cat_img");
}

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
