/*
 * Shows a collectible fish that plays an idle animation at random intervals until it is gone, and
 * hands its transform to the score spawner when collected.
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

/// <summary>A fish: the cat collects it for the fish counter.</summary>
public class Fish : Collectible
{
    [TemplateField] public Animator? anim;

    protected override void Awake()
    {
        base.Awake();
        anim ??= GetComponentInChildren<Animator>(true);
    }

    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) =>
        SetKind(ItemType.fish, true, true, false, false);

    /// <summary>
    /// Starts the idle chain. Idle schedules its own next run, so a second start would leave two
    /// chains running side by side.
    /// </summary>
    protected override void Start() => Invoke(nameof(Idle), GameRandom.Range(4f, 7f));

    private void Idle()
    {
        // The upper bound is exclusive for whole numbers, so the trigger is "idle 01" or "idle
        // 02".
        anim?.SetTrigger("idle 0" + GameRandom.Range(1, 3).ToString(CultureInfo.InvariantCulture));
        Invoke(nameof(Idle), GameRandom.Range(4f, 7f));
    }

    protected override void Collect()
    {
        GameSounds.Play("take_fish");
        ScoreSpawner.instance?.SpawnFish(Transform);
    }

    public override void OnMoveEnd(MovableItem? movableItem) => TakeWhenTheCatStops(movableItem);
}
