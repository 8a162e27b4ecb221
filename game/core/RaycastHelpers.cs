using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>
/// Takes decorations out of (or back into) the pointer's way for a whole subtree at once, then removes
/// itself. Images stay hit targets only where something on the same node reacts to the pointer.
/// </summary>
public class DisableRaycastTarget : Behaviour
{
    public void Disable()
    {
        var targets = new List<Graphic>();
        DisableRecursive(Transform, targets);
        // Buttons' faces last: a face on a child node must not be switched off again by the child's own visit.
        foreach (var target in targets) target.RaycastTarget = true;
        DestroyImmediate(this);
    }

    public void Enable()
    {
        EnableRecursive(Transform);
        DestroyImmediate(this);
    }

    private static void DisableRecursive(Transform node, List<Graphic> targets)
    {
        var go = node.GameObject;
        var button = go.GetComponent<Button>();
        var image = go.GetComponent<Image>();
        if (image != null)
        {
            bool reacts = button != null || go.GetComponent<EventTrigger>() != null || go.GetComponent<ScrollRect>() != null;
            image.RaycastTarget = image.RaycastTarget && reacts;
        }
        if (button?.TargetGraphic is { } target && target.Exists()) targets.Add(target);
        foreach (var label in go.GetComponents<Text>()) label.RaycastTarget = false;
        foreach (var child in node.Children.ToArray()) DisableRecursive(child, targets);
    }

    private static void EnableRecursive(Transform node)
    {
        var go = node.GameObject;
        if (go.GetComponent<Button>() is { } button)
        {
            if (button.TargetGraphic is { } target && target.Exists()) target.RaycastTarget = true;
            if (go.GetComponent<Image>() is { } image) image.RaycastTarget = true;
        }
        foreach (var child in node.Children.ToArray()) EnableRecursive(child);
    }
}

/// <summary>
/// Lets the pointer hit its image only on visible pixels of the sprite: a round button does not take taps
/// in the transparent corners of its square.
/// </summary>
public class RaycastFilterAlpha : Behaviour, ICanvasRaycastFilter
{
    public float sensitivity = 0.1f;
    public RectTransform? rectTransform;
    public Image? image;

    protected override void Awake()
    {
        rectTransform ??= GetComponent<RectTransform>();
        image ??= GetComponent<Image>();
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? camera)
    {
        var sprite = image.Exists() ? image!.Sprite : null;
        // Without a picture to test against, the rectangle itself decides.
        if (sprite == null || !rectTransform.Exists()) return true;
        if (!RectTransform.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, camera, out var local)) return false;
        var rect = rectTransform!.Rect;
        var spriteRect = sprite.Rect;
        if (rect.Width <= 0 || rect.Height <= 0 || spriteRect.Width <= 0 || spriteRect.Height <= 0) return false;

        // From the rectangle's lower-left corner into the sprite's pixels.
        float x = (local.X - rect.X) / (rect.Width / spriteRect.Width);
        float y = (local.Y - rect.Y) / (rect.Height / spriteRect.Height);
        if (!(x >= 0 && y >= 0 && x < spriteRect.Width && y < spriteRect.Height)) return false;
        // Texture rows run top-down while the sprite is measured from its bottom.
        int column = (int)spriteRect.X + (int)x;
        int row = (int)spriteRect.Y + (int)spriteRect.Height - 1 - (int)y;
        var texture = sprite.Texture;
        if ((uint)column >= texture.Width || (uint)row >= texture.Height) return false;
        byte alpha = texture.Pixels[(row * texture.Width + column) * 4 + 3];
        // Compared as stored: a pixel painted at exactly the sensitivity does not count.
        return alpha > StoredAlpha(sensitivity);
    }

    private static int StoredAlpha(float value)
    {
        if (!float.IsFinite(value)) return 0;
        return new Orrinet.Engine.Rendering.Color(0, 0, 0, value).ToBytes().a;
    }
}
