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

/// <summary>
/// A gift box of boosters. It opens once: hit by a bomb or the hammer (its cell is freed at once) or
/// touched by the cat (it keeps its cell until it is gone). Opening fades it out and sends three of the
/// four boosters, leaving out one drawn at random.
/// </summary>
public class GiftBox : StaticItem, ITriggerHandler2D
{
    [TemplateField] public Transform? spriteTransform;
    private Material? _giftMaterial;
    private bool _destroyed;

    public bool IsOpened => _destroyed;

    /// <summary>The boosters sent for each draw: every kind but one.</summary>
    public static readonly string[][] Boosters =
    [
        ["bomb", "hammer", "teleport"],
        ["ufo", "hammer", "teleport"],
        ["ufo", "bomb", "teleport"],
        ["ufo", "bomb", "hammer"],
    ];

    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) =>
        SetKind(ItemType.gift, true, true, false, false);

    public override void DestroyInvoke(float t)
    {
        if (_destroyed) return;
        _destroyed = true;
        var cell = Parent;
        if (cell != null && cell.StaticItem == this) cell.StaticItem = null;
        Invoke(nameof(Open), t);
    }

    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D other)
    {
        // Only the cat opens it: a ball passing over leaves it as it was.
        if (!IsCat(other) || _destroyed) return;
        _destroyed = true;
        Log.Info("GiftBox: opened by the cat");
        Open();
    }

    void ITriggerHandler2D.OnTriggerExit2D(Collider2D other) { }

    private void Open()
    {
        GameSounds.Play("wrapper_match");
        var renderer = spriteTransform.Exists() ? spriteTransform!.GetComponent<SpriteRenderer>() : null;
        if (renderer != null)
        {
            _giftMaterial = renderer.Material;
            var material = _giftMaterial;
            Tweens.Value(1f, 0f, 0.4f, a => material.Alpha = a, GameObject).SetEase(Ease.Linear);
        }
        int r = GameRandom.Range(0, 4);
        var from = spriteTransform.Exists() ? spriteTransform! : Transform;
        foreach (var id in Boosters[r]) ScoreSpawner.instance?.SpawnBuster(from, id);
        Invoke(nameof(DestroyMe), 1f);
    }
}
