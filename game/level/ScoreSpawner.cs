/*
 * Plays score and booster effects for a level, either queued for a due time or started at once.
 * AddSpawnEvent fixes an event's points and caption through Reward and puts it in a heap; Update
 * takes out one due event per frame and hands it to Spawn. From there two helpers do the work:
 * Mover clones an icon template and gives it a start and a target, while Pooled fetches a blast
 * from PoolManager and places it over a cell. The other Spawn methods skip the queue and call the
 * same helpers directly. Init has to run before coin effects play, because it picks the target
 * they fly to.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Game.Board;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>One queued score effect: due time on the game clock, points, caption, cell and kind.</summary>
public sealed class ScoreSpawnEvent : IComparable<ScoreSpawnEvent>
{
    /// <summary>The kind of a queued effect.</summary>
    public enum SpawnType
    {
        coin = 0,
        digit = 1,
        neighbor = 2,
        fish = 3,
        figure = 4,
        rainbow = 5,
        bomb = 6,
        bombExplosion = 7,
    }

    /// <summary>
    /// An absolute moment on Time.Elapsed, not a delay; AddSpawnEvent does the conversion.
    /// </summary>
    public float time;
    public int points;
    public string text = "";
    public int posX;
    public int posY;
    public SpawnType spawnType;
    /// <summary>
    /// Read for the figure kind alone; the other kinds carry it without effect.
    /// </summary>
    public ExplosionType explosionType;

    /// <summary>Ordered by due time alone.</summary>
    public int CompareTo(ScoreSpawnEvent? that) => that == null ? 1 : Math.Sign(time - that.time);
}

/// <summary>The board cells as the spawner places effects on them.</summary>
public interface ILevelGrid
{
    /// <summary>
    /// May return null or throw for a cell that is off the board; Cell turns both into null.
    /// </summary>
    Transform? GetPointTransform(int x, int y);
}

/// <summary>
/// The level's queue of timed score effects, played at most one per frame in due-time order, and the
/// factory of the fly-to-counter icons and the booster effects. The queue runs on the game clock and goes
/// on while popups pause the level.
/// </summary>
public class ScoreSpawner : Behaviour
{
    private static RunInstance<ScoreSpawner> s_instance;

    public static ScoreSpawner? instance => s_instance.Value;

    /// <summary>
    /// Kept in due-time order, so an event added later but due sooner plays first. Events with
    /// equal times have no defined order between them, since CompareTo looks at nothing else.
    /// </summary>
    public readonly MinBinaryHeap<ScoreSpawnEvent> pq = new();

    /// <summary>The board's cells; without one, effects are placed at the origin.</summary>
    public ILevelGrid? grid;

    public GameObject? uiCamera;
    public GameObject? canvas;
    public GameObject? coinPrefab, digitPrefab, digitTextPrefab;
    public GameObject? fishPrefab, keyPrefab, starPrefab, addtimePrefab;
    public GameObject? mouse1Prefab, mouse2Prefab, mouse3Prefab, hamPrefab, hamProgressBarPrefab;
    public GameObject? bombPrefab, hammerPrefab, ufoPrefab, teleportPrefab;
    public GameObject? hammerExplosionPrefab;
    /// <summary>
    /// Read when an icon is launched, not when its event is queued, so a change through Init also
    /// affects events already waiting.
    /// </summary>
    public Transform? endRectCoinTransform;
    public Transform? endRectCoinClassicTransform, endRectCoinChallengeTransform;
    public Transform? endRectFishTransform, endRectKeyTransform, endRectWightTransform;
    public Transform? endRectBombTransform, endRectHammerTransform, endRectUfoTransform, endRectTeleportTransform;
    /// <summary>
    /// Parent of the icons that Mover clones; pooled effects and the hammer strike are not placed
    /// under it.
    /// </summary>
    public Transform? thisRectTransform;
    /// <summary>
    /// The teleport marker last shown, held so that it can go back to its pool later.
    /// </summary>
    public GameObject? teleportRecicle;

    protected override void Awake()
    {
        if (!s_instance.Claim(this, "One ScoreSpawner Destroyed", surviveLoads: false)) return;
    }

    protected override void OnDestroy() => s_instance.Clear(this);

    /// <summary>Chooses the coin target by level type; before the first coin is played.</summary>
    public void Init()
    {
        // With no game instance the comparison is false, so the classic target is chosen.
        endRectCoinTransform = OrrinetGame.instance?.levelType == LevelType.challenge ? endRectCoinChallengeTransform : endRectCoinClassicTransform;
    }

    /// <summary>Points and caption of a kind (and, for shapes, of the shape).</summary>
    public static (int Points, string Text) Reward(ScoreSpawnEvent.SpawnType kind, ExplosionType shape) => kind switch
    {
        ScoreSpawnEvent.SpawnType.coin or ScoreSpawnEvent.SpawnType.digit => (GameRandom.Range(1, 10), ""),
        ScoreSpawnEvent.SpawnType.neighbor => (1, ""),
        ScoreSpawnEvent.SpawnType.bomb => (15, "+"),
        ScoreSpawnEvent.SpawnType.figure => shape switch
        {
            ExplosionType.cross or ExplosionType.crossX => (7, "CROSS!"),
            ExplosionType.rectangle => (15, "RECTANGLE!"),
            ExplosionType.arrowUp or ExplosionType.arrowDown or ExplosionType.arrowLeft or ExplosionType.arrowRight => (9, "ARROW!"),
            _ => (0, ""),
        },
        _ => (0, ""),
    };

    /// <summary>Queues an effect at a cell, due <paramref name="time"/> seconds from now.</summary>
    public virtual void AddSpawnEvent(float time, int posX, int posY, ScoreSpawnEvent.SpawnType spawnType, ExplosionType explosionType)
    {
        // The random coin and digit points are drawn here, at queueing, so the value is settled
        // before the effect plays.
        var (points, text) = Reward(spawnType, explosionType);
        // The delay becomes a due time: an effect queued at 12.0 with a delay of 0.5 is due at
        // 12.5.
        pq.Add(new ScoreSpawnEvent
        {
            time = Time.Elapsed + time, points = points, text = text, posX = posX, posY = posY,
            spawnType = spawnType, explosionType = explosionType,
        });
    }

    protected override void Update()
    {
        // The emptiness test has to come first, as there is nothing to peek at in an empty heap.
        // An event due exactly now counts as due. Three events due at 5.0 play over three
        // successive frames.
        if (pq.IsEmpty() || pq.PeekMin().time > Time.Elapsed) return;
        var e = pq.GetMin();
        Spawn(e.spawnType, e.explosionType, e.posX, e.posY, e.points, e.text);
    }

    /// <summary>Plays one effect that fell due.</summary>
    public void Spawn(ScoreSpawnEvent.SpawnType spawnType, ExplosionType explosionType, int posX, int posY, int points, string text)
    {
        // Null when the cell can't be found; the icon then gets no start position, and the effect
        // still plays. Pooled looks the cell up again from the indexes, so a bomb on a bad cell
        // logs the failure twice.
        var cell = Cell(posX, posY);
        switch (spawnType)
        {
            case ScoreSpawnEvent.SpawnType.coin:
                Mover(coinPrefab, cell, endRectCoinTransform, m => { m.points = points; });
                break;
            case ScoreSpawnEvent.SpawnType.digit:
            case ScoreSpawnEvent.SpawnType.neighbor:
                Mover(digitPrefab, cell, endRectCoinTransform, m => { m.points = points; m.text = text; });
                break;
            case ScoreSpawnEvent.SpawnType.fish:
            case ScoreSpawnEvent.SpawnType.bomb:
                Mover(digitTextPrefab, cell, endRectCoinTransform, m => { m.points = points; m.text = text; });
                Pooled("bomb", posX, posY, -30, 0);
                break;
            // This kind and bombExplosion launch no icon, so their points and text go unused.
            case ScoreSpawnEvent.SpawnType.rainbow:
                Pooled("bomb", posX, posY, -90, 0);
                break;
            case ScoreSpawnEvent.SpawnType.bombExplosion:
                Pooled("bomb", posX, posY, -60, 0);
                break;
            case ScoreSpawnEvent.SpawnType.figure:
                Figure(explosionType, posX, posY, points, text, cell);
                break;
        }
    }

    private void Figure(ExplosionType shape, int posX, int posY, int points, string text, Transform? cell)
    {
        // Refused before anything is launched, so this shape shows neither digit nor blast.
        if (shape == ExplosionType.none)
        {
            Log.Error("Error. ExplosionSpawner. unknown explosion type: " + shape);
            return;
        }
        // Launched before the shape is looked up below, so a shape missing from that table still
        // sends its digit before the error ends the method.
        Mover(digitPrefab, cell, endRectCoinTransform, m => { m.points = points; m.text = text; });
        (string[] lines, string pool, float angle) = shape switch
        {
            ExplosionType.cross => (["announcer_vo_5"], "cross", 0f),
            ExplosionType.crossX => (["announcer_vo_8"], "crossX", 45f),
            ExplosionType.rectangle => (["announcer_vo_12", "announcer_vo_13"], "rectangle", 0f),
            ExplosionType.arrowUp => (Arrow, "arrow", 270f),
            ExplosionType.arrowDown => (Arrow, "arrow", 90f),
            ExplosionType.arrowLeft => (Arrow, "arrow", 0f),
            ExplosionType.arrowRight => (Arrow, "arrow", 180f),
            _ => (Array.Empty<string>(), "", 0f),
        };
        if (lines.Length == 0)
        {
            Log.Error("Error. ExplosionSpawner. unknown explosion type: " + shape);
            return;
        }
        // The upper bound of Range is excluded: two lines give index 0 or 1. A single line needs
        // no random draw.
        GameSounds.Dictor(lines.Length == 1 ? lines[0] : lines[GameRandom.Range(0, lines.Length)]);
        Pooled(pool, posX, posY, -120, angle);
    }

    private static readonly string[] Arrow = ["announcer_vo_3", "announcer_vo_4"];

    // ---- icons that fly at once ----

    public virtual void SpawnFish(Transform startTransform) => Mover(fishPrefab, startTransform, endRectFishTransform, null);

    public virtual void SpawnKey(Transform startTransform) => Mover(keyPrefab, startTransform, endRectKeyTransform, null);

    public virtual void SpawnStar(Transform startTransform) => Mover(starPrefab, startTransform, endRectCoinTransform, null);

    /// <summary>
    /// Shares the fish icon's target, so moving endRectFishTransform moves both.
    /// </summary>
    public virtual void SpawnAddTime(Transform startTransform) => Mover(addtimePrefab, startTransform, endRectFishTransform, null);

    /// <summary>
    /// With no fill action, no points or text are set on the mover here.
    /// </summary>
    public void SpawnDigit(Transform startTransform) => Mover(digitPrefab, startTransform, endRectCoinTransform, null);

    /// <summary>A mouse of size 0, 1 or 2; another size flies as the medium one.</summary>
    public virtual void SpawnMouse(Transform startTransform, int weight, int mouseType)
    {
        var template = mouseType switch { 0 => mouse1Prefab, 2 => mouse3Prefab, _ => mouse2Prefab };
        // The size is passed on unchanged: size 5 flies with the medium picture but still carries
        // 5.
        Mover(template, startTransform, endRectWightTransform, m => { m.isHam = false; m.weight = weight; m.mouseType = mouseType; });
    }

    /// <summary>The same, with the board's own enumeration of mouse sizes.</summary>
    public void SpawnMouse<TSize>(Transform startTransform, int weight, TSize mouseType) where TSize : struct, Enum =>
        SpawnMouse(startTransform, weight, Convert.ToInt32(mouseType, System.Globalization.CultureInfo.InvariantCulture));

    public virtual void SpawnHam(Transform startTransform, int wight) =>
        Mover(hamPrefab, startTransform, endRectWightTransform, m => { m.isHam = true; m.weight = wight; });

    public void SpawnProgressBarHam(Transform startTransform, int wight) =>
        Mover(hamProgressBarPrefab, startTransform, endRectWightTransform, m => { m.isHam = true; m.weight = wight; });

    /// <summary>A booster icon for "bomb", "hammer", "ufo" or "teleport"; any other id makes nothing.</summary>
    public virtual void SpawnBuster(Transform startTransform, string id)
    {
        (GameObject? template, Transform? target) = id switch
        {
            "bomb" => (bombPrefab, endRectBombTransform),
            "hammer" => (hammerPrefab, endRectHammerTransform),
            "ufo" => (ufoPrefab, endRectUfoTransform),
            "teleport" => (teleportPrefab, endRectTeleportTransform),
            _ => (null, null),
        };
        // Covers an unknown id and also a known booster whose template is unassigned; the latter
        // ends here without the warning Mover would give.
        if (template == null) return;
        Mover(template, startTransform, target, null);
    }

    // ---- booster effects ----

    public virtual void SpawnHammerExplosion(int posX, int posY)
    {
        if (hammerExplosionPrefab == null)
        {
            Log.Warning("ScoreSpawner: no hammer strike template; the strike shows the pooled blast alone");
            SpawnHammerExplosion2(posX, posY);
            return;
        }
        var strike = GameObject.Instantiate(hammerExplosionPrefab);
        // Sends the cell's indexes, not a world position. The method is found by name at run time,
        // so the argument type must be kept in step with the receiver by hand.
        strike.SendMessage(nameof(HammerExplosionAnimation.SetPosForSecondExplosion), new Vector2(posX, posY));
        strike.Transform.Position = At(posX, posY, -60);
    }

    public void SpawnHammerExplosion2(int posX, int posY) => Pooled("hammer", posX, posY, -50, 0);

    public virtual void SpawnTeleportExplosion(int posX, int posY) => Pooled("teleport", posX, posY, -90, 0);

    public virtual void SpawnTeleportRecicleExplosion(int posX, int posY)
    {
        // A give-back still pending from the last teleport must not hide this new marker.
        CancelInvoke(nameof(GiveBackTeleport));
        if (teleportRecicle.Exists()) ReturnToPool(teleportRecicle!);
        teleportRecicle = Pooled("teleportRecicle", posX, posY, -90, 0);
    }

    public virtual void DelTeleportRecicleExplosion()
    {
        // The marker stays visible for another 0.2 seconds. SpawnTeleportRecicleExplosion cancels
        // this delayed call by method name, so both places must refer to the same method.
        if (teleportRecicle != null) Invoke(GiveBackTeleport, 0.2f);
    }

    private void GiveBackTeleport()
    {
        if (teleportRecicle.Exists()) ReturnToPool(teleportRecicle!);
    }

    // ---- helpers ----

    private Transform? Cell(int x, int y)
    {
        if (grid == null) return null;
        try { return grid.GetPointTransform(x, y); }
        catch (Exception e)
        {
            Log.Exception($"ScoreSpawner: cell ({x}, {y}) is not on the board", e);
            return null;
        }
    }

    /// <summary>
    /// The cell's position shifted in depth: a cell at Z 10 with dz -30 gives Z -20. Without a cell
    /// the result is (0, 0, dz).
    /// </summary>
    private Vector3 At(int x, int y, float dz)
    {
        var p = Cell(x, y)?.Position ?? Vector3.Zero;
        return p with { Z = p.Z + dz };
    }

    private GameObject? Pooled(string pool, int x, int y, float dz, float angle)
    {
        var pos = At(x, y, dz);
        var go = PoolManager.GetObject(pool, pos, new Vector3(0, 0, angle));
        if (go == null) return null;
        // Placed before it is activated, so nothing that runs on activation sees a position left
        // from an earlier use.
        go.Transform.Position = pos;
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// Returns null when nothing could be launched. The fill action runs last, after the shared
    /// fields are set, and before this method returns.
    /// </summary>
    private BonusMover? Mover(GameObject? template, Transform? start, Transform? target, Action<BonusMover>? fill)
    {
        if (template == null)
        {
            BonusMover.WarnOnce("ScoreSpawner: an icon template is missing; nothing flies");
            return null;
        }
        var go = GameObject.Instantiate(template, thisRectTransform);
        var mover = go.GetComponent<BonusMover>();
        if (mover == null)
        {
            BonusMover.WarnOnce($"ScoreSpawner: \"{template.Name}\" carries no icon mover");
            // The clone already exists at this point, so it is destroyed rather than left standing
            // in the scene.
            Destroy(go);
            return null;
        }
        mover.canvas = canvas;
        mover.uiCamera = uiCamera;
        mover.startTransform = start;
        // The collected piece is usually gone before the icon's first frame.
        mover.startPosition = start.Exists() ? start!.Position : null;
        mover.endRectTransform = target;
        fill?.Invoke(mover);
        return mover;
    }

    /// <summary>
    /// An object without a PoolObject component is only hidden, not destroyed.
    /// </summary>
    private static void ReturnToPool(GameObject go)
    {
        var pooled = go.GetComponent<PoolObject>();
        if (pooled != null) pooled.ReturnToPool();
        else go.SetActive(false);
    }
}
