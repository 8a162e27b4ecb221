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

/// <summary>The chest of fortune levels: the target, and the scene's one chest that shows the level's end.</summary>
public class Chest : StaticItem, ITriggerHandler2D, ILevelChest
{
    private static Chest? s_instance;

    [ResetsRunState]
    private static void ResetRun() => s_instance = null;

    public static Chest? instance => s_instance.Exists() ? s_instance : null;

    public int posX = -1;
    public int posY = -1;
    [TemplateField] public Animator? anim;

    protected override void Awake()
    {
        base.Awake();
        anim ??= GetComponentInChildren<Animator>(true);
    }

    protected override void Start()
    {
        if (instance != null && instance != this)
        {
            Log.Error("One Chest Destroyed");
            DestroyMe();
            return;
        }
        s_instance = this;
        // The level controller opens the chest or shows its failure when a fortune level ends.
        if (OrrinetGame.instance is { } game) game.chest = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (s_instance == this) s_instance = null;
    }

    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) =>
        SetKind(ItemType.milk, false, true, true, false);

    private bool _reached;

    /// <summary>The cat has reached it and the level heard of it.</summary>
    public bool IsReached => _reached;

    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D other)
    {
        // Cells and balls touch it too; only the cat counts, and only the cat is worth a line.
        if (!IsCat(other)) return;
        Log.Info($"Chest: touched by \"{other.Name}\"");
        Milk.Reach(ref _reached);
    }

    void ITriggerHandler2D.OnTriggerExit2D(Collider2D other) { }

    public override void OnMoveEnd(MovableItem? movableItem)
    {
        if (movableItem != null && movableItem.Type == ItemType.cat) Milk.Reach(ref _reached);
    }

    public void OnEndPainting()
    {
        GameSounds.Play("wishlist_disappear");
        anim?.SetInteger("state", 2);
    }

    public void OnNormal() => anim?.SetInteger("state", 2);

    public void OnWon()
    {
        GameSounds.Play("open_chest");
        anim?.SetInteger("state", 3);
    }

    /// <summary>Opens two seconds later; the delay given is not used.</summary>
    public void OnWon(float delay) => Invoke(nameof(OnWon), 2f);

    public void OnGameOver()
    {
        anim?.SetInteger("state", 4);
        GameSounds.Play("chest_2");
    }
}
