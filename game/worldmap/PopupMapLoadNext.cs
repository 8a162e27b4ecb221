/*
 * Sends the map to fetch the next location and passes CheckPack as the callback. Once the fetch
 * ends, CheckPack reads the map's state and either flies or shows another popup.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Server;

namespace Orrinet.Game.Map;

/// <summary>The next location is not on the device: fetch it, then decide as the portal does.</summary>
public sealed class PopupMapLoadNext : Popup
{
    public void TryToLoadNextPack()
    {
        Hide();
        if (WorldMap.instance is { } map) map.FetchNextPack(CheckPack);
        else Log.Error("PopupMapLoadNext: no map to fetch for");
    }

    public void CheckPack()
    {
        Log.Info("CheckPack");
        if (WorldMap.instance is not { } map) return;
        // The callback runs whatever the fetch brought, so openness is asked afresh: 1 flies, 0
        // needs finished levels, -1 means none follows.
        switch (map.IsNextGamepackOpen())
        {
            case 1: map.OpenNextPack(0); break;
            case 0:
                if (!map.IsAllLevelsDone()) map.ShowPopupNextMapLocked();
                else if (WorldMap.ReportToOpenNextMap())
                {
                    Hide();
                    map.OpenNextPack(0);
                }
                break;
            default: map.ShowPopupNoNextMap(); break;
        }
    }
}
