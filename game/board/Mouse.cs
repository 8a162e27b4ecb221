/*
 * Defines a collectible that, when collected, plays a sound, passes its weight and size to the
 * score spawner and asks the game timer for extra time.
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

/// <summary>A mouse on a challenge board: weight for the score and two more seconds.</summary>
public class Mouse : Collectible
{
    /// <summary>Kind (size) of a mouse.</summary>
    public enum MouseType
    {
        mouse_1 = 0,
        mouse_2 = 1,
        mouse_3 = 2,
    }

    [TemplateField] public MouseType mouseType;
    private int _weight;

    /// <summary>
    /// Stays 0 until set, and Collect passes on whatever is stored at that moment, so it has to be
    /// assigned before the mouse is collected.
    /// </summary>
    public int Weight { set => _weight = value; }

    public int WeightValue => _weight;

    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) =>
        SetKind(ItemType.mouse, true, true, false, false);

    /// <summary>
    /// A missing spawner or timer just skips its own step.
    /// </summary>
    protected override void Collect()
    {
        GameSounds.Play("take_mouse");
        ScoreSpawner.instance?.SpawnMouse(Transform, _weight, mouseType);
        GameTimer.instance?.AddTimeFatCatFood();
    }
}
