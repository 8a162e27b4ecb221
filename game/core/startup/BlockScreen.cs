using Orrinet.Engine;

namespace Orrinet.Game.Core;

public enum BlockType
{
    version = 1,
}

/// <summary>A panel over everything that nothing hides again; its version page sends the player to the store.</summary>
public sealed class BlockScreen : Behaviour
{
    /// <summary>The store's address (scheme and host); the page is "/store/apps/details?id=" and the app id.</summary>
    public string storeHost = "";
    public string applicationId = "app.orrinet";
    public GameObject? content;
    public GameObject? contentVersion;

    /// <summary>Opens an address; the desktop logs it.</summary>
    public static Action<string> openUrl = LogUrl;

    private static void LogUrl(string url) => Log.Info("Open URL: " + url);

    [ResetsRunState]
    private static void ResetRun() => openUrl = LogUrl;

    public bool IsShown => content.Exists() && content!.ActiveSelf;

    public void Init() { }

    public void Show(BlockType type)
    {
        if (content.Exists()) content!.SetActive(true);
        if (contentVersion.Exists()) contentVersion!.SetActive(true);
    }

    public string StoreUrl => $"{storeHost.TrimEnd('/')}/store/apps/details?id={Uri.EscapeDataString(applicationId)}";

    public void OpenStore()
    {
        if (storeHost.Length == 0)
        {
            Log.Warning("BlockScreen: no store address is set");
            return;
        }
        openUrl(StoreUrl);
    }
}
