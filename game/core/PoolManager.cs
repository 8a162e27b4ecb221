using System.Numerics;
using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>
/// The scene's registry of named pools of short-lived effect objects. The registry belongs to the scene
/// it was made in: once that scene is gone (its "Pool" object destroyed), it reads as empty.
/// </summary>
public static class PoolManager
{
    /// <summary>One pool's description.</summary>
    public struct PoolPart
    {
        public string name;
        public PoolObject? template;
        public int count;
        public ObjectPooling? ferula;
    }

    private static PoolPart[]? pools;
    private static GameObject? objectsParent;

    /// <summary>The "Pool" object the pooled objects live under, while its scene lasts.</summary>
    public static GameObject? ObjectsParent => Live ? objectsParent : null;

    private static bool Live => pools != null && objectsParent.Exists();

    public static void Initialize(PoolPart[] newPools)
    {
        pools = newPools;
        objectsParent = new GameObject("Pool");
        for (int i = 0; i < pools.Length; i++)
        {
            if (pools[i].template == null) continue;
            var pool = new ObjectPooling();
            pools[i].ferula = pool;
            pool.Initialize(pools[i].count, pools[i].template!, objectsParent.Transform);
        }
    }

    public static GameObject? GetObject(string name, Vector3 position, Vector3 rotation)
    {
        if (!Live)
        {
            Clear();
            return null;
        }
        foreach (var part in pools!)
        {
            if (part.name != name) continue;
            var item = part.ferula?.GetObject();
            if (item == null) return null;
            var go = item.GameObject;
            go.Transform.Position = position;
            go.Transform.EulerAngles = rotation;
            go.SetActive(true);
            return go;
        }
        return null;
    }

    public static PoolPart[]? GetPoolParts() => Live ? pools : null;

    /// <summary>Forgets the registry; its scene's end does this, so nothing touches a past scene's objects.</summary>
    [ResetsRunState]
    public static void Clear()
    {
        pools = null;
        objectsParent = null;
    }

    internal static bool Owns(PoolPart[] parts) => ReferenceEquals(parts, pools);
}

/// <summary>One pool: its objects in creation order. Free means not active in the hierarchy.</summary>
public sealed class ObjectPooling
{
    private readonly List<PoolObject?> objects = new();
    private Transform? objectsParent;
    private PoolObject? sample;

    public void Initialize(int count, PoolObject sample, Transform parent)
    {
        objects.Clear();
        objectsParent = parent;
        this.sample = sample;
        for (int i = 0; i < count; i++) AddObject(sample, parent);
    }

    public PoolObject? AddObject(PoolObject sample, Transform? parent)
    {
        if (!sample.Exists())
        {
            Log.Error("ObjectPooling: the pool's sample no longer exists");
            return null;
        }
        var copy = GameObject.Instantiate(sample.GameObject, parent);
        copy.Name = sample.GameObject.Name;
        var pooled = copy.GetComponent<PoolObject>() ?? copy.AddComponent<PoolObject>();
        objects.Add(pooled);
        foreach (var b in copy.GetComponents<IPlaybackModeSwitch>()) b.SwitchToPlaybackMode();
        copy.SetActive(false);
        return pooled;
    }

    public PoolObject? GetObject()
    {
        foreach (var o in objects)
            if (o.Exists() && !o!.GameObject.ActiveInHierarchy) return o;
        // All busy: grow by one, from the first object while it lives, else from the template.
        var source = objects.Count > 0 && objects[0].Exists() ? objects[0] : sample;
        if (source == null) return null;
        return AddObject(source, objectsParent);
    }

    public List<PoolObject?> GetAllObjects() => objects;
}

/// <summary>Components that have a playback mode to enter when pooled (animation state machines).</summary>
public interface IPlaybackModeSwitch
{
    void SwitchToPlaybackMode();
}

/// <summary>Marks a pooled object; switching it off gives it back.</summary>
public sealed class PoolObject : Behaviour
{
    public void ReturnToPool() => GameObject.SetActive(false);
}

/// <summary>The scene component that gathers pool descriptions while effects load, then makes every pool at once.</summary>
public sealed class PoolSetup : Behaviour
{
    public List<PoolManager.PoolPart> pools = new();
    private PoolManager.PoolPart[]? made;

    public void AddPoolPart(PoolManager.PoolPart pool) => pools.Add(pool);

    public void Initialize()
    {
        made = pools.ToArray();
        PoolManager.Initialize(made);
    }

    protected override void OnDestroy()
    {
        if (made == null) return;
        foreach (var part in made)
        {
            var list = part.ferula?.GetAllObjects();
            if (list == null) continue;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i].Exists()) Destroy(list[i]);
                list[i] = null;
            }
        }
        if (PoolManager.Owns(made)) PoolManager.Clear();
    }
}

/// <summary>Gives its object back to its pool a fixed game time after it was switched on.</summary>
public sealed class RecycleAfterTime : Behaviour
{
    public float Timeout = 1f;
    private float _endTime;

    protected override void OnEnable()
    {
        _endTime = Time.Elapsed + Timeout;
        StartRoutine(WaitAndReturn());
    }

    private System.Collections.IEnumerator WaitAndReturn()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (Time.Elapsed < _endTime) continue;
            var pooled = GetComponent<PoolObject>();
            if (pooled != null) pooled.ReturnToPool();
            else GameObject.SetActive(false);
            yield break;
        }
    }
}
