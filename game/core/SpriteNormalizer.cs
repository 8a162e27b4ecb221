using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>
/// Shows a picture in its image, fitted to a box. Without a box the image keeps its own rectangle and shows the
/// picture at its own proportions inside it.
/// </summary>
public sealed class SpriteNormalizer : Behaviour
{
    public enum TypeOfNormalize { width = 0, height = 1, auto = 2, fill = 3 }
    public enum TypeOfScale { rect = 0, scale = 1 }

    public TypeOfNormalize typeOfNormalize;
    public TypeOfScale typeOfScale;
    public Image? image;
    public RectTransform? boundingBox;
    public RectTransform? currentBox;

    public Sprite? CurrentSprite => image.Exists() ? image!.Sprite : null;

    /// <summary>The fitting ratio: the smaller one fits the whole picture in (width, auto), the larger fills the box (height, fill).</summary>
    public static float Ratio(TypeOfNormalize type, float boxW, float boxH, float picW, float picH)
    {
        if (picW <= 0 || picH <= 0) return 1f;
        float rx = boxW / picW, ry = boxH / picH;
        return type is TypeOfNormalize.width or TypeOfNormalize.auto ? Math.Min(rx, ry) : Math.Max(rx, ry);
    }

    public void Normalize(Sprite? sprite)
    {
        image ??= GameObject.GetComponent<Image>();
        if (!image.Exists()) return;
        image!.Sprite = sprite;
        if (sprite == null || boundingBox == null)
        {
            image.PreserveAspect = true;
            return;
        }
        float r = Ratio(typeOfNormalize, boundingBox.Rect.Width, boundingBox.Rect.Height, sprite.Rect.Width, sprite.Rect.Height);
        if (typeOfScale == TypeOfScale.rect)
        {
            image.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, sprite.Rect.Width * r);
            image.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, sprite.Rect.Height * r);
            return;
        }
        image.SetNativeSize();
        float w = image.RectTransform.Rect.Width;
        float s = w > 0 ? sprite.Rect.Width * r / w : 1f;
        if (currentBox != null) currentBox.Transform.LocalScale = new Vector3(s, s, 1);
    }

    /// <summary>A sprite of the whole texture, pivot in the middle, fitted like any other.</summary>
    public void Normalize(Texture2D? texture)
    {
        if (texture == null) return;
        Normalize(new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)));
    }
}
