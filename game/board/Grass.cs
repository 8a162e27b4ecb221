/*
 * Dresses a passable cell in one of several grass sprites, picked at random each time Init runs.
 */
using System.Globalization;
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;
using Orrinet.Engine.Physics;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Game.Level;

namespace Orrinet.Game.Board;

/// <summary>Grass: every piece may pass and stop; random fills leave it alone.</summary>
public class Grass : StaticItem
{
    [TemplateField] public SpriteRenderer? spriteRenderer;

    protected override void Awake()
    {
        base.Awake();
        spriteRenderer ??= GetComponentInChildren<SpriteRenderer>(true);
    }

    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup)
    {
        // Shares ItemType.key with GoldStar, so code that looks for grass must test the class and
        // not the type.
        SetKind(ItemType.key, true, true, false, true);
        // The upper bound is exclusive: the names run from grass_1 to grass_4.
        var sprite = FindSprite("grass_" + GameRandom.Range(1, 5).ToString(CultureInfo.InvariantCulture));
        if (spriteRenderer.Exists()) spriteRenderer!.Sprite = sprite;
    }
}
