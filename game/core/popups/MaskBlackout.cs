using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Physics;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>
/// Fades a sprite's shared material, so every renderer using that material fades with it. The alpha is
/// driven by an animation of this object.
/// </summary>
public sealed class MaskBlackout : Behaviour
{
    public SpriteRenderer? spriteRenderer;
    [Animatable] public float alpha;
    public float alphaLast;

    protected override void Start()
    {
        var m = Shared();
        if (m != null) m.Color = new Color(1, 1, 1, 0);
    }

    protected override void Update()
    {
        if (alpha == alphaLast) return;
        var m = Shared();
        if (m != null) m.Color = new Color(1, 1, 1, alpha);
        alphaLast = alpha;
    }

    private Material? Shared()
    {
        if (!spriteRenderer.Exists()) return null;
        return spriteRenderer!.SharedMaterial ??= new Material("mask blackout");
    }
}

/// <summary>Interface layers faded out by their animations stop taking the pointer.</summary>
internal static class FadeBlocking
{
    public static void Apply(GameObject go)
    {
        var group = go.GetComponent<CanvasGroup>();
        if (group == null) return;
        bool visible = group.Alpha > 0.01f;
        group.BlocksRaycasts = visible;
        group.Interactable = visible;
    }
}
