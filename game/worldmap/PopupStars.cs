using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Server;

namespace Orrinet.Game.Map;

/// <summary>Fetches the next location and, once a fetch ends with it open, flies there; it keeps listening for later fetches.</summary>
public sealed class PopupStars : Popup
{
    private DLCUploader? subscribed;

    public void UploadNextPack()
    {
        Hide();
        if (subscribed == null && DLCUploader.instance is { } queue)
        {
            subscribed = queue;
            queue.onSlpashUploadingFinished += CheckPack;
        }
        DLCManager.instance?.UploadNextMilkSplash();
    }

    public void CheckPack()
    {
        if (WorldMap.instance is { } map && map.IsNextGamepackOpen() == 1) map.OpenNextPack(0);
    }

    public void OnClickBuyNextPack() { }

    protected override void OnDestroy()
    {
        if (subscribed != null) subscribed.onSlpashUploadingFinished -= CheckPack;
        subscribed = null;
    }
}
