using System.Collections;
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Content;

/// <summary>The carousel of the cats whose preview packs are on the device; built once.</summary>
public sealed class CatListMenu : Behaviour
{
    /// <summary>Makes one item; the scene sets it (the item carries a <see cref="CatListMenuItem"/>).</summary>
    public Func<Transform, CatListMenuItem>? catPrefab;
    public ItemsScrollList? itemsScrollList;
    public bool inited;

    public void Init(string catPreviewCurrent)
    {
        if (inited) return;
        inited = true;
        var packs = DLCCatlist.GetCatPreviewList();
        if (itemsScrollList == null || catPrefab == null) return;
        itemsScrollList.Init();
        foreach (var pack in packs.Where(p => p == catPreviewCurrent).Concat(packs.Where(p => p != catPreviewCurrent)))
        {
            var item = catPrefab(itemsScrollList.containerTransform!.Transform);
            item.SetCat(pack);
            itemsScrollList.AddItem(item.Transform);
        }
        itemsScrollList.GoToItemgFast(0);
    }
}
