/*
 * Gives the player extra time when collected: OnContact logs the touch and leaves the decision to
 * the base class, and Collect plays the sound, shows the pop-up at the item and tells the timer.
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

/// <summary>Twenty more seconds; it blocks balls but lets the cat through.</summary>
public class AddTime : Collectible
{
    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) =>
        SetKind(ItemType.addtime, false, true, false, false);

    protected override void OnContact(Collider2D other)
    {
        Log.Info($"AddTime: touched by \"{other.Name}\" ({other.Tag})");
        base.OnContact(other);
    }

    /// <summary>
    /// Without a spawner or timer instance that step is skipped and the sound still plays.
    /// </summary>
    protected override void Collect()
    {
        GameSounds.Play("time_add");
        ScoreSpawner.instance?.SpawnAddTime(Transform);
        GameTimer.instance?.AddTimeFatCat();
    }
}
