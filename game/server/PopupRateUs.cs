using System.Diagnostics;
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Server;

/// <summary>The rate-us popup: its button records the click and opens the app's store page.</summary>
public sealed class PopupRateUs : Popup
{
    public void OpenStore()
    {
        var settings = Managers.settings;
        if (settings != null)
        {
            settings.settings["details"]["other"]["click rate us"] = "true";
            settings.Set();
            settings.Save();
        }
        if (Managers.blockScreen is not { } block || block.storeHost.Length == 0)
        {
            Log.Warning("PopupRateUs: no store address is set");
            return;
        }
        UrlOpener.Open(block.StoreUrl);
    }
}
