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

/// <summary>An invisible wall.</summary>
public class ObstacleInv : StaticItem
{
    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) =>
        SetKind(ItemType.obstacleInv, false, false, false, false);
}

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
        if (collection == null) return;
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

/// <summary>A box: a wall.</summary>
public class ObstacleBox : StaticItem
{
    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) =>
        SetKind(ItemType.key, false, false, false, false);
}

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
        SetKind(ItemType.key, true, true, false, true);
        var sprite = FindSprite("grass_" + GameRandom.Range(1, 5).ToString(CultureInfo.InvariantCulture));
        if (spriteRenderer.Exists()) spriteRenderer!.Sprite = sprite;
    }
}

/// <summary>Something the cat collects by touching it: a sound, a flying reward icon, a time bonus, gone.</summary>
public abstract class Collectible : StaticItem, ITriggerHandler2D
{
    private bool _taken;

    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D other) => OnContact(other);

    void ITriggerHandler2D.OnTriggerExit2D(Collider2D other) { }

    protected virtual void OnContact(Collider2D other)
    {
        if (IsCat(other)) Take();
    }

    /// <summary>The sound, the icon and the time bonus.</summary>
    protected abstract void Collect();

    private void Take()
    {
        if (_taken) return;
        _taken = true;
        Collect();
        DestroyMe();
    }

    /// <summary>
    /// The cat stopped on it. Its contact normally took the item on the way; if that contact never came,
    /// the reward is given here, so that it cannot be lost.
    /// </summary>
    protected void TakeWhenTheCatStops(MovableItem? piece)
    {
        if (piece is { Type: ItemType.cat }) Take();
    }
}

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

    protected override void Start() => Invoke(nameof(Idle), GameRandom.Range(4f, 7f));

    private void Idle()
    {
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

/// <summary>A key to collect (fortune levels).</summary>
public class ChestKey : Collectible
{
    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) =>
        SetKind(ItemType.key, true, true, false, false);

    protected override void Collect()
    {
        GameSounds.Play("take_key");
        ScoreSpawner.instance?.SpawnKey(Transform);
    }

    public override void OnMoveEnd(MovableItem? movableItem) => TakeWhenTheCatStops(movableItem);
}

/// <summary>A star for the level's star count.</summary>
public class GoldStar : Collectible
{
    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) =>
        SetKind(ItemType.key, true, true, false, false);

    protected override void Collect()
    {
        GameSounds.Play("star_1");
        ScoreSpawner.instance?.SpawnStar(Transform);
    }

    public override void OnMoveEnd(MovableItem? movableItem) => TakeWhenTheCatStops(movableItem);
}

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

    public int Weight { set => _weight = value; }

    public int WeightValue => _weight;

    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) =>
        SetKind(ItemType.mouse, true, true, false, false);

    protected override void Collect()
    {
        GameSounds.Play("take_mouse");
        ScoreSpawner.instance?.SpawnMouse(Transform, _weight, mouseType);
        GameTimer.instance?.AddTimeFatCatFood();
    }
}

/// <summary>A ham (two-by-two, passable): weight for the score and two more seconds.</summary>
public class Ham : Collectible
{
    private int _weight;

    public int Weight { set => _weight = value; }

    public int WeightValue => _weight;

    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) =>
        SetKind(ItemType.ham, true, true, true, false);

    protected override void Collect()
    {
        GameSounds.Play("take_ham");
        ScoreSpawner.instance?.SpawnHam(Transform, _weight);
        GameTimer.instance?.AddTimeFatCatFood();
    }
}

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

    protected override void Collect()
    {
        GameSounds.Play("time_add");
        ScoreSpawner.instance?.SpawnAddTime(Transform);
        GameTimer.instance?.AddTimeFatCat();
    }
}

/// <summary>The target of milk and cookie levels: the cat arriving wins the level.</summary>
public class Milk : StaticItem, ITriggerHandler2D
{
    /// <summary>
    /// Side of a target's trigger, centred on its two-by-two area. The cat's way is cut just before it would
    /// stand on the target, so the cat arrives beside it; the trigger reaches that far past the target's
    /// cells to meet the cat there, and not as far as a cat one cell further away.
    /// </summary>
    public const float TriggerSize = Grid.DefaultPointSize * 2 + 60;

    public int posX = -1;
    public int posY = -1;

    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) =>
        SetKind(ItemType.milk, false, true, true, false);

    private bool _reached;

    /// <summary>The cat has reached it and the level heard of it.</summary>
    public bool IsReached => _reached;

    void ITriggerHandler2D.OnTriggerEnter2D(Collider2D other)
    {
        // Cells and balls touch it too; only the cat counts, and only the cat is worth a line.
        if (!IsCat(other)) return;
        Log.Info($"Milk: touched by \"{other.Name}\"");
        Reach(ref _reached);
    }

    void ITriggerHandler2D.OnTriggerExit2D(Collider2D other) { }

    public override void OnMoveEnd(MovableItem? movableItem)
    {
        Log.Info("Milk OnMoveEnd");
        if (movableItem != null && movableItem.Type == ItemType.cat) Reach(ref _reached);
    }

    /// <summary>
    /// Tells the level once: the contact and the cat's stop both mean the same arrival, and a second report
    /// would pay the reward again.
    /// </summary>
    internal static void Reach(ref bool reached)
    {
        if (reached) return;
        reached = true;
        OrrinetGame.instance?.OnLevelComplite();
    }
}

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

/// <summary>A door: closed until the matching activator key arrives; some doors let pieces through once open.</summary>
public class Door : StaticItem
{
    public Collider2D? clickCollider;
    public int Key;
    private bool _isPermiableIfOpen;
    private bool _isOpen;
    private Animator? _animator;

    protected override void Awake()
    {
        base.Awake();
        clickCollider ??= GetComponent<Collider2D>();
        _animator = GetComponentInChildren<Animator>(true);
    }

    public bool IsPermiableIfOpen
    {
        get => _isPermiableIfOpen;
        set => _isPermiableIfOpen = value;
    }

    public bool IsOpen
    {
        get => _isOpen;
        set
        {
            _isOpen = value;
            IsPermeable = value && _isPermiableIfOpen;
            IsPermeableForCat = value && _isPermiableIfOpen;
            if (clickCollider.Exists()) clickCollider!.Enabled = !value;
        }
    }

    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup)
    {
        SetKind(ItemType.door, false, false, false, true);
        DoorGroup = chainGroup;
        IsOpen = false;
    }

    public override void OnMoveEnd(MovableItem? movableItem)
    {
        if (movableItem == null || movableItem.Type != ItemType.activatorKey) return;
        _animator?.SetTrigger("boom");
        GameSounds.Play("open_door");
        IsOpen = true;
    }
}

/// <summary>An invisible cell of a door; it goes when its door opens unless it is one of the door's end cells.</summary>
public class DoorInv : StaticItem
{
    public bool isWillDestroy = true;

    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup)
    {
        SetKind(ItemType.doorInv, false, false, false, false);
        DoorGroup = chainGroup;
    }

    public override void DestroyMe()
    {
        if (isWillDestroy) base.DestroyMe();
    }
}

/// <summary>The activator core: a key arriving sets it off.</summary>
public class ActivatorCore : StaticItem
{
    private Animator? _animator;

    protected override void Awake()
    {
        base.Awake();
        _animator = GetComponentInChildren<Animator>(true);
    }

    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup) =>
        SetKind(ItemType.activatorCore, false, false, false, false);

    public override void OnMoveEnd(MovableItem? movableItem)
    {
        if (movableItem == null || movableItem.Type != ItemType.activatorKey) return;
        Log.Info("Move End For Key");
        _animator?.SetTrigger("boom");
    }
}

/// <summary>A chain over a hidden ball; when that ball goes, its whole chain group breaks.</summary>
public class Chain : StaticItem
{
    [TemplateField] public SpriteRenderer? sprite;
    public int chainGroup;
    [TemplateField] public BallMaterial ballMaterial;
    [TemplateField] public Sprite[] sprites1 = [];
    [TemplateField] public Sprite[] sprites2 = [];
    [TemplateField] public Sprite[] sprites3 = [];
    [TemplateField] public Sprite[] sprites4 = [];
    [TemplateField] public Sprite[] sprites5 = [];
    [TemplateField] public Sprite[] sprites6 = [];
    [TemplateField] public Sprite[] sprites7 = [];
    [TemplateField] public Sprite[] sprites8 = [];
    [TemplateField] public Sprite[] sprites9 = [];
    [TemplateField] public Sprite[] sprites10 = [];
    [TemplateField] public ClipPlayer? anim;

    private bool _breaking;

    protected override void Awake()
    {
        base.Awake();
        sprite ??= GetComponentInChildren<SpriteRenderer>(true);
        anim ??= GetComponent<ClipPlayer>();
    }

    /// <summary>The picture variants for a colour name "gem1" … "gem10"; none for any other name.</summary>
    public Sprite[]? SpritesFor(string? colourName) => colourName switch
    {
        "gem1" => sprites1,
        "gem2" => sprites2,
        "gem3" => sprites3,
        "gem4" => sprites4,
        "gem5" => sprites5,
        "gem6" => sprites6,
        "gem7" => sprites7,
        "gem8" => sprites8,
        "gem9" => sprites9,
        "gem10" => sprites10,
        _ => null,
    };

    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup)
    {
        SetKind(ItemType.chain, false, false, false, false);
        this.chainGroup = chainGroup;
        var set = SpritesFor(spriteName);
        if (set is { Length: > 0 } && sprite.Exists()) sprite!.Sprite = set[GameRandom.Range(0, set.Length)];
    }

    public override void OnBallDestroy() => Grid.instance?.RemoveChainGroup(chainGroup, ballMaterial);

    /// <summary>Plays the break; its end calls <see cref="DestroyMeCallback"/>.</summary>
    public override void DestroyMe()
    {
        if (_breaking) return;
        _breaking = true;
        if (anim != null && anim.ClipCount > 0 && anim.Play())
            return;
        var animator = GetComponent<Animator>();
        if (animator is { Controller: not null } && animator.HasParameter("destroy"))
        {
            animator.SetTrigger("destroy");
            return;
        }
        DestroyMeCallback();
    }

    [Message]
    public void DestroyMeCallback() => base.DestroyMe();
}

/// <summary>A road blocker: open and closed in turn, every so many moves it counts.</summary>
public class RoadBlocker : StaticItem
{
    public static readonly Color OpenColour = new(65 / 255f, 255 / 255f, 74 / 255f, 1f);
    public static readonly Color ClosedColour = new(219 / 255f, 1 / 255f, 1 / 255f, 1f);

    [TemplateField] public Animator? MainAnimator;
    [TemplateField] public TextLabel? counterLabel;
    public int MaxCount;
    private bool _isFirstChangeIsOpen = true;
    private bool _isOpen;
    private int _counter = 2;
    private Grid? _subscribedTo;

    protected override void Awake()
    {
        base.Awake();
        MainAnimator ??= GetComponentInChildren<Animator>(true);
        counterLabel ??= GetComponentInChildren<TextLabel>(true);
    }

    public bool IsOpen
    {
        get => _isOpen;
        set
        {
            _isOpen = value;
            IsPermeable = value;
            IsPermeableForCat = value;
            IsCanKeepItem = true;
            var own = GetComponent<Collider2D>();
            if (own != null) own.Enabled = !value;
            MainAnimator?.SetBool("is open", !value);
            if (!_isFirstChangeIsOpen) GameSounds.Play("open_door");
            if (counterLabel.Exists()) counterLabel!.Color = value ? OpenColour : ClosedColour;
            if (!value && Parent?.MovableItem is { } piece) piece.DestroyInvoke(0.1f, 1);
            _isFirstChangeIsOpen = false;
        }
    }

    public int Counter
    {
        get => _counter;
        set
        {
            _counter = value;
            if (counterLabel.Exists()) counterLabel!.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public override void Init(IReadOnlyDictionary<string, Sprite?>? collection, string spriteName, int chainGroup)
    {
        Type = ItemType.roadBlocker;
        Is2x2 = false;
        var grid = Grid.instance;
        if (grid == null) return;
        grid.MoveItemEndEvent.Subscribe(this, OnMoveItemEnd);
        _subscribedTo = grid;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _subscribedTo?.MoveItemEndEvent.Unsubscribe(this, OnMoveItemEnd);
        _subscribedTo = null;
    }

    /// <summary>One more move: counts down unless the blocker is off the window or under a two-by-two piece.</summary>
    public void OnMoveItemEnd()
    {
        var cell = Parent;
        var grid = Grid.instance;
        if (cell == null || grid == null) return;
        if (!grid.Window.Contains(cell.PosX)) return;
        if (FreeCells.CheckForCat(grid.Model, cell.PosX, cell.PosY)) return;
        Counter -= 1;
        if (Counter > 0) return;
        IsOpen = !IsOpen;
        Counter = MaxCount;
    }

    public void PlaySoundOpenDoor() => GameSounds.Play("open_door");
}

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
