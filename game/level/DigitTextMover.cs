/*
 * Raises the root Transform while a text on Core fades in over the same lobTime. The end of the
 * rise calls CleanUp, which adds the points; since that tween is on the root, they count even
 * without a Core.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>A caption rising and fading in above the cell; its points count when it has risen.</summary>
public class DigitTextMover : BonusMover
{
    public const float FontSize = 210f;
    /// <summary>
    /// Alpha starts at 0 because Start fades it to 1; an opaque colour here would leave no visible
    /// fade.
    /// </summary>
    public static readonly Color CaptionColour = new(254f / 255f, 209f / 255f, 221f / 255f, 0f);

    protected override void Start()
    {
        if (!Prepare(needsTarget: false, 0f, out var c, out _)) return;
        float L = lobTime;
        if (Core is { } core)
        {
            core.LocalScale = Vector3.One;
            // Reuses a Text already on Core and adds one only if there is none.
            var label = core.GameObject.GetComponent<Text>() ?? core.GameObject.AddComponent<Text>();
            label.FontSize = FontSize * Unit;
            label.Content = text;
            label.Color = CaptionColour;
            label.Alignment = TextAnchor.MiddleCenter;
            label.WrapText = false;
            label.RaycastTarget = false;
            Tweens.AlphaTo(label, 1f, L).SetEase(Ease.Linear);
        }
        Tweens.MoveLocalTo(Transform, new Vector3(c.X, c.Y + 250f * Unit, Transform.LocalPosition.Z), L).SetEase(Ease.Linear).OnComplete(CleanUp);
    }

    public void CleanUp()
    {
        GameSounds.Play("chip_fly");
        ScoreController.instance?.AddPoints(points);
        Finish();
    }
}
