/*
 * Marks a static item as ItemType.obstacleImg and swaps its sprite for the one found by name in
 * the given collection, keeping the template's picture when there is none.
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

/// <summary>A wall that shows a picture of the level's static pack.</summary>
public class ObstacleImg : StaticItem
{
    [TemplateField] public SpriteRenderer? spriteRenderer;

    protected override void Awake()
    {
        base.Awake();
        spriteRenderer ??= GetComponentInChildren<SpriteRenderer>(true);
    }

    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup)
    {
        SetKind(ItemType.obstacleImg, false, false, false, false);
        // The kind is already set here, so without a collection the piece is still a wall.
        if (collection == null) return;
        // A null name is looked up as "" because a dictionary lookup throws on a null key. An
        // entry whose sprite is null counts as missing too.
        if (collection.TryGetValue(spriteName ?? "", out var sprite) && sprite != null)
        {
            if (spriteRenderer.Exists()) spriteRenderer!.Sprite = sprite;
        }
        else
        {
            // The template's picture stays.
            Log.Warning($"Obstacle: the static pack has no picture \"{spriteName}\"");
        }
    }
}
