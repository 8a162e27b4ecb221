/*
 * Spaces items along a container and slides it to bring the selected item into view. Init derives
 * the gap from the viewport and must run before AddItem, which places each item by that gap and
 * the running count. GoToItem only sets the target in currentPosX; Update eases the container
 * there over later frames, while GoToItemgFast moves it at once.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Content;

/// <summary>A horizontal strip of items that eases to the selected one.</summary>
public sealed class ItemsScrollList : Behaviour
{
    public float itemWidth = 350;
    public int itemsViewCount = 3;
    public float offset = 25;
    public float viewWidth = 900;
    public int itemsCount;
    public int currentItem;
    public RectTransform? viewPort;
    public RectTransform? containerTransform;
    public float currentPosX;

    public int ItemsCount { get => itemsCount; set => itemsCount = value; }

    public void Init()
    {
        if (viewPort != null) viewWidth = viewPort.Width > 0 ? viewPort.Width : viewPort.SizeDelta.X;
        // Only whole items count: a view of 900 with items of 350 fits two, and the single gap
        // between them takes the remaining 200.
        itemsViewCount = itemWidth > 0 ? (int)(viewWidth / itemWidth) : 0;
        // With room for one item or none there is no gap to spread.
        offset = itemsViewCount > 1 ? (viewWidth - itemWidth * itemsViewCount) / (itemsViewCount - 1) : 0;
    }

    public void AddItem(Transform item)
    {
        if (containerTransform != null) item.SetParent(containerTransform.Transform, false);
        item.LocalScale = Vector3.One;
        item.LocalPosition = new Vector3(itemWidth * 0.5f + itemsCount * (itemWidth + offset), 0, 0);
        itemsCount++;
    }

    public void GoToItem(int index)
    {
        currentItem = Limit(index, 0, itemsCount - 1);
        // Scrolling stops once the last items fill the view: with five items, two visible and a
        // step of 550, selecting index 4 gives first 3 and a target of -1650.
        int first = Limit(currentItem, 0, itemsCount - itemsViewCount);
        currentPosX = -first * (itemWidth + offset);
    }

    // Raises a value below the lower bound to it, else lowers one above the upper bound to that.
    private static int Limit(int v, int low, int high) => v < low ? low : v > high ? high : v;

    public void GoToItemgFast(int index)
    {
        GoToItem(index);
        if (containerTransform != null) containerTransform.Transform.LocalPosition = new Vector3(currentPosX, 0, 0);
    }

    public void GoRight() => GoToItem(currentItem + 1);

    public void GoLeft() => GoToItem(currentItem - 1);

    protected override void Update()
    {
        if (containerTransform == null) return;
        float x = containerTransform.Transform.LocalPosition.X;
        if (MathF.Abs(x - currentPosX) < 1) return;
        // Capped at 1 so a frame of 0.1 s or longer lands on the target instead of overshooting
        // it.
        float t = MathF.Min(1, 10 * Time.Delta);
        containerTransform.Transform.LocalPosition = new Vector3(x + (currentPosX - x) * t, 0, 0);
    }
}
