/*
 * Turns a friends response into rows under the grid. Init keeps the data and SetTab builds from it
 * once: initiated guards the stored data, updated guards the building. Clear resets both flags and
 * removes the rows, so the next Init can take a new list.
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

/// <summary>The locked popup's invitable friends, one row each; built once per list.</summary>
public sealed class MapInviteScrollList : Behaviour
{
    /// <summary>Makes one row under the grid; the scene sets it.</summary>
    public Func<Transform, MapInviteItem>? inviteItemPrefab;
    public RectTransform? gridItems;
    public bool initiated;
    public bool updated;
    public JSONNode? _info;
    public Action<string>? _callback;

    public void Init(JSONNode info, Action<string> callback)
    {
        // Until Clear, a later Init keeps the first data and callback, even when given others.
        if (!initiated)
        {
            _info = info;
            _callback = callback;
            initiated = true;
        }
        SetTab();
    }

    public void SetTab()
    {
        if (!initiated || updated) return;
        updated = true;
        DelAllItems();
        if (_info == null || gridItems == null || inviteItemPrefab == null) return;
        foreach (var entry in _info["response"]["items"].Children)
        {
            // The id is read from "id", else from "uid"; an entry with neither, or an empty one,
            // gets no row.
            string id = entry.HasKey("id") ? entry["id"].Value : entry.HasKey("uid") ? entry["uid"].Value : "";
            if (id.Length == 0) continue;
            var row = inviteItemPrefab(gridItems.Transform);
            row.GameObject.SetActive(true);
            row.Init(entry["first_name"].Value, "", entry["photo_100"].Value, id, _callback);
            row.Transform.LocalPosition = Vector3.Zero;
            row.Transform.SetAsLastSibling();
            row.Transform.LocalScale = Vector3.One;
        }
    }

    public void DelAllItems()
    {
        if (gridItems == null) return;
        int n = gridItems.Transform.ChildCount;
        for (int i = 0; i < n; i++)
        {
            // Index 0 each time, because detaching shifts the rest down. Detaching also empties
            // the grid before new rows arrive, whenever Destroy takes effect.
            var child = gridItems.Transform.GetChild(0);
            child.SetParent(null, false);
            Destroy(child.GameObject);
        }
    }

    public void Clear()
    {
        initiated = false;
        updated = false;
        DelAllItems();
    }

    /// <summary>
    /// Evaluated on enumeration, so it reflects the grid's children at that moment; children
    /// without the component are skipped.
    /// </summary>
    public IEnumerable<MapInviteItem> Rows =>
        gridItems == null ? [] : gridItems.Transform.Children.Select(c => c.GameObject.GetComponent<MapInviteItem>()).Where(r => r.Exists()).Select(r => r!);
}
