using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>Shows a picture in its image, fitted into the image's box at the picture's own proportions.</summary>
public sealed class SpriteNormalizer : Behaviour
{
    public Image? image;

    public Sprite? CurrentSprite => image.Exists() ? image!.Sprite : null;

    public void Normalize(Sprite? sprite)
    {
        image ??= GameObject.GetComponent<Image>();
        if (!image.Exists()) return;
        image!.Sprite = sprite;
        image.PreserveAspect = true;
    }
}
