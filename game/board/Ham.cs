/*
 * Registers itself as a ham and, on collection, plays a sound, passes its weight to the score
 * spawner and has the game timer add time.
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

/// <summary>A ham (two-by-two, passable): weight for the score and two more seconds.</summary>
public class Ham : Collectible
{
    private int _weight;

    public int Weight { set => _weight = value; }

    public int WeightValue => _weight;

    /// <summary>
    /// All three arguments are ignored; the kind and flags are fixed.
    /// </summary>
    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) =>
        SetKind(ItemType.ham, true, true, true, false);

    protected override void Collect()
    {
        GameSounds.Play("take_ham");
        // Weight must be set before collection, or zero is passed.
        ScoreSpawner.instance?.SpawnHam(Transform, _weight);
        GameTimer.instance?.AddTimeFatCatFood();
    }
}
