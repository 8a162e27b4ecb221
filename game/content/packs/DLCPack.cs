using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Content;

/// <summary>
/// A handle on one installed bundle of a category. Create, load by bundle name, read assets through the
/// category's getters, unload when done. A pack that is not installed loads as not loaded and every getter
/// gives none.
/// </summary>
public class DLCPack
{
    public AssetBundleContainer? assetBundle;
    public bool isLoaded;
    public bool isBusy;
    public bool updateShaders;
    public string assetBundleName = "none";
    public string assetBundleCategory = "none";

    /// <summary>Sets the category (and whether its materials want their shaders re-bound).</summary>
    public virtual void Init()
    {
        assetBundleCategory = "none";
        updateShaders = false;
    }

    /// <summary>Opens <paramref name="name"/> through the shared cache, taking one reference. True when a bundle came back.</summary>
    public bool LoadImmediately(string name)
    {
        Init();
        assetBundleName = name;
        assetBundle = AssetbundleManager.Shared.LoadImmediately(assetBundleCategory, name);
        isLoaded = assetBundle != null;
        return isLoaded;
    }

    /// <summary>Loads as <see cref="LoadImmediately"/> does, and reports done in every case.</summary>
    public virtual bool Load(string name)
    {
        LoadImmediately(name);
        return true;
    }

    /// <summary>The text of the "info" asset, or none.</summary>
    public string? GetInfo() => GetText("info");

    /// <summary>Gives the handle's reference back. The flag is not passed on: the last user always closes the bundle.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!isLoaded) return;
        AssetbundleManager.instance?.Unload(assetBundleName);
        isLoaded = false;
        assetBundle = null;
    }

    public void UpdateShaders() { }

    public void OnAssetBundleLoaded(string category, string name, AssetBundleContainer? container)
    {
        isBusy = false;
        assetBundle = container;
        isLoaded = container != null;
    }

    /// <summary>The object template of that name, or none.</summary>
    protected GameObject? GetTemplate(string name) => isLoaded ? assetBundle?.LoadAsset(name) as GameObject : null;

    /// <summary>The picture of that name, or none.</summary>
    protected Sprite? GetSprite(string name) => isLoaded ? assetBundle?.LoadAsset(name, typeof(Sprite)) as Sprite : null;

    /// <summary>The text of the text asset of that name, or none.</summary>
    protected string? GetText(string name) => isLoaded ? assetBundle?.LoadAsset(name) as string : null;
}
