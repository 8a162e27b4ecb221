using System.Numerics;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Engine.Tests.UI;

/// <summary>Small helpers shared by the interface tests.</summary>
internal static class UiKit
{
    /// <summary>A rectangle's on-screen bounds in window pixels with the origin top-left, as the draw list uses.</summary>
    public static RectF PixelRect(RectTransform rt)
    {
        var r = rt.GetScreenRect();
        return new RectF(r.X, Screen.Height - r.YMax, r.Width, r.Height);
    }

    /// <summary>A rectangle's centre as a pointer position (origin top-left).</summary>
    public static Vector2 Centre(RectTransform rt)
    {
        var r = PixelRect(rt);
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public static Vector2 Centre(Component c) => Centre(c.GameObject.GetComponent<RectTransform>()!);

    /// <summary>A point given in pointer pixels (origin top-left) as a screen point (origin bottom-left).</summary>
    public static Vector2 ToScreen(Vector2 pointer) => new(pointer.X, Screen.Height - pointer.Y);

    public static RectTransform Place(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>An image at a pixel rectangle of a 1280 x 720 canvas with no scaling (origin top-left).</summary>
    public static Image ImageAt(string name, Transform parent, float x, float y, float w, float h, Color? color = null)
    {
        var image = UiFactory.CreateImage(name, parent, color ?? Color.White);
        Place(image.RectTransform, new(0, 1), new(0, 1), new(0, 1), new(x, -y), new(w, h));
        return image;
    }

    public static void AssertRect(RectF expected, RectF actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance
                    && MathF.Abs(expected.Y - actual.Y) <= tolerance
                    && MathF.Abs(expected.Width - actual.Width) <= tolerance
                    && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    public static List<DrawCommand> Commands() => Graphics.Frame.Items.ToArray().ToList();
}

/// <summary>Writes every pointer event it receives into a shared journal.</summary>
public sealed class PointerLog : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public List<string>? Journal;
    private void Note(string what) => Journal?.Add($"{Name}.{what}");
    public void OnPointerEnter(PointerEventData e) => Note("enter");
    public void OnPointerExit(PointerEventData e) => Note("exit");
    public void OnPointerDown(PointerEventData e) => Note("down");
    public void OnPointerUp(PointerEventData e) => Note("up");
    public void OnPointerClick(PointerEventData e) => Note("click");
    public void OnBeginDrag(PointerEventData e) => Note("begindrag");
    public void OnDrag(PointerEventData e) => Note("drag");
    public void OnEndDrag(PointerEventData e) => Note("enddrag");
    public void OnScroll(PointerEventData e) => Note($"scroll({e.ScrollDelta.Y})");
}
