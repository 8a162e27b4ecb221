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
