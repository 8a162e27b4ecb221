using System.Numerics;
using Orrinet.Engine;
using Orrinet.Game.Board;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>One queued score effect: due time, points, caption, cell and kind.</summary>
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

    public float time;
    public int points;
    public string text = "";
    public int posX;
    public int posY;
    public SpawnType spawnType;
    public ExplosionType explosionType;

    /// <summary>Ordered by due time alone.</summary>
    public int CompareTo(ScoreSpawnEvent? that) => that == null ? 1 : Math.Sign(time - that.time);

    /// <summary>Points and caption of a kind (and, for shapes, of the shape).</summary>
    public static (int Points, string Text) Reward(SpawnType kind, ExplosionType shape) => kind switch
    {
        SpawnType.coin or SpawnType.digit => (GameRandom.Range(1, 10), ""),
        SpawnType.neighbor => (1, ""),
        SpawnType.rainbow => (10, "+"),
        SpawnType.bomb => (15, "+"),
        SpawnType.figure => shape switch
        {
            ExplosionType.cross or ExplosionType.crossX => (7, "CROSS!"),
            ExplosionType.rectangle => (15, "RECTANGLE!"),
            ExplosionType.arrowUp or ExplosionType.arrowDown or ExplosionType.arrowLeft or ExplosionType.arrowRight => (9, "ARROW!"),
            _ => (0, ""),
        },
        _ => (0, ""),
    };
}

/// <summary>
/// The level's timed effect queue: score pop-ups queued by the board fall due on the game clock, reward
/// icons fly from collected items to their counters, and the booster effects show on the board.
/// </summary>
public class ScoreSpawner : Behaviour
{
    private static ScoreSpawner? s_instance;

    public static ScoreSpawner? instance => s_instance.Exists() ? s_instance : null;

    private readonly List<ScoreSpawnEvent> pq = new();
    private GameObject? teleportRecicle;

    /// <summary>The hammer strike effect; without one the strike is the pooled blast alone.</summary>
    public GameObject? hammerExplosionPrefab;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        s_instance = this;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Queued effects not yet due, earliest first.</summary>
    public IReadOnlyList<ScoreSpawnEvent> Pending => pq;

    public virtual void AddSpawnEvent(float time, int posX, int posY, ScoreSpawnEvent.SpawnType spawnType, ExplosionType explosionType)
    {
        var (points, text) = ScoreSpawnEvent.Reward(spawnType, explosionType);
        var e = new ScoreSpawnEvent
        {
            time = Time.Elapsed + time, points = points, text = text, posX = posX, posY = posY,
            spawnType = spawnType, explosionType = explosionType,
        };
        int at = pq.FindIndex(p => p.time > e.time);
        pq.Insert(at < 0 ? pq.Count : at, e);
    }

    protected override void Update()
    {
        if (pq.Count == 0 || pq[0].time > Time.Elapsed) return;
        var due = pq[0];
        pq.RemoveAt(0);
        Play(due);
    }

    /// <summary>Shows one effect that fell due.</summary>
    protected virtual void Play(ScoreSpawnEvent e) { }

    public virtual void SpawnFish(Transform startTransform) { }
    public virtual void SpawnKey(Transform startTransform) { }
    public virtual void SpawnStar(Transform startTransform) { }
    public virtual void SpawnAddTime(Transform startTransform) { }
    public virtual void SpawnMouse(Transform startTransform, int weight, Mouse.MouseType mouseType) { }
    public virtual void SpawnHam(Transform startTransform, int wight) { }

    /// <summary>A booster icon for "bomb", "hammer", "ufo" or "teleport"; any other id makes nothing.</summary>
    public virtual void SpawnBuster(Transform startTransform, string id) { }

    private static Vector3 CellAt(int x, int y, float dz)
    {
        var cell = Grid.instance?.GetPointTransform(x, y);
        var p = cell != null ? cell.Position : Vector3.Zero;
        return p with { Z = p.Z + dz };
    }

    public virtual void SpawnHammerExplosion(int posX, int posY)
    {
        if (hammerExplosionPrefab == null)
        {
            SpawnHammerExplosion2(posX, posY);
            return;
        }
        var strike = GameObject.Instantiate(hammerExplosionPrefab);
        strike.Transform.Position = CellAt(posX, posY, -60);
    }

    public void SpawnHammerExplosion2(int posX, int posY) =>
        PoolManager.GetObject(nameof(LoadExplosions.GamePlayExplosions.hammer), CellAt(posX, posY, -50), Vector3.Zero);

    public virtual void SpawnTeleportExplosion(int posX, int posY) =>
        PoolManager.GetObject(nameof(LoadExplosions.GamePlayExplosions.teleport), CellAt(posX, posY, -90), Vector3.Zero);

    public virtual void SpawnTeleportRecicleExplosion(int posX, int posY)
    {
        if (teleportRecicle.Exists()) ReturnToPool(teleportRecicle!);
        teleportRecicle = PoolManager.GetObject(nameof(LoadExplosions.GamePlayExplosions.teleportRecicle), CellAt(posX, posY, -90), Vector3.Zero);
    }

    public virtual void DelTeleportRecicleExplosion()
    {
        if (teleportRecicle != null) Invoke(nameof(GiveBackTeleport), 0.2f);
    }

    private void GiveBackTeleport()
    {
        if (teleportRecicle.Exists()) ReturnToPool(teleportRecicle!);
    }

    private static void ReturnToPool(GameObject go)
    {
        var pooled = go.GetComponent<PoolObject>();
        if (pooled != null) pooled.ReturnToPool();
        else go.SetActive(false);
    }
}
