using System.Collections;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Board;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Content;

/// <summary>
/// Shows a cat preview template inside the interface: the copy keeps its animator, and its sprite, which the
/// animator changes, is shown by an image in the slot.
/// </summary>
public sealed class CatPreviewPicture : Behaviour
{
    public SpriteRenderer? source;
    public Image? image;

    /// <summary>Places a copy of <paramref name="template"/> as the second child of <paramref name="slot"/>; null when there is no template.</summary>
    public static GameObject? Place(GameObject? template, RectTransform slot, Vector3 position, float scale, bool receivesPointer = true)
    {
        if (template == null) return null;
        var copy = GameObject.Instantiate(template, slot.Transform);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalScale = new Vector3(scale);
        copy.Transform.SetSiblingIndex(1);
        if (copy.GetComponent<Animator>() is { } animator) animator.Enabled = true;
        copy.AddComponent<CatAnimations>();
        var source = copy.GetComponentInChildren<SpriteRenderer>();
        var picture = UiFactory.CreateImage("Picture", slot.Transform, Color.White, source?.Sprite, slot.SizeDelta * scale);
        picture.PreserveAspect = true;
        picture.RaycastTarget = receivesPointer;
        picture.RectTransform.AnchoredPosition = new Vector2(0, position.Y * 0.25f);
        var mirror = copy.AddComponent<CatPreviewPicture>();
        mirror.source = source;
        mirror.image = picture;
        if (source != null) source.Enabled = false;
        return copy;
    }

    protected override void LateUpdate()
    {
        if (source != null && image.Exists()) image!.Sprite = source.Sprite;
    }

    protected override void OnDestroy()
    {
        if (image.Exists()) Destroy(image!.GameObject);
    }
}
