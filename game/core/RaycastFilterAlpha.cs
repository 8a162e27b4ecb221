using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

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
