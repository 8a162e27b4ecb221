using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Board;

/// <summary>
/// Fills the board's effect pools once per level: the three lightning samples of the scene and the ten
/// effects of the "explosion" pack, one named pool each.
/// </summary>
public sealed class LoadExplosions : Behaviour
{
    /// <summary>The board's effect pools; each pool is named after its member.</summary>
    public enum GamePlayExplosions
    {
        bomb = 0,
        item = 1,
        cross = 2,
        crossX = 3,
        hammer = 4,
        arrow = 5,
        rectangle = 6,
        rainbow = 7,
        teleport = 8,
        teleportRecicle = 9,
        lightingObject = 10,
        lightingObjectEpidemic = 11,
        lightingObjectPrill = 12,
        lightingStrike = 13,
    }

    /// <summary>The pack effects: asset, pool and initial size, in registration order.</summary>
    public static readonly (string Asset, GamePlayExplosions Pool, int Count)[] PackEffects =
    [
        ("flare5 x100", GamePlayExplosions.bomb, 5),
        ("flare_bomb x50", GamePlayExplosions.item, 5),
        ("cross + x100", GamePlayExplosions.cross, 1),
        ("cross x x100", GamePlayExplosions.crossX, 1),
        ("attack2 x100", GamePlayExplosions.hammer, 1),
        ("slash_straight_group x100", GamePlayExplosions.arrow, 1),
        ("flash_impact x200", GamePlayExplosions.rectangle, 1),
        ("glow1 x100", GamePlayExplosions.rainbow, 1),
        ("charge x100", GamePlayExplosions.teleport, 1),
        ("charge x100 recicle", GamePlayExplosions.teleportRecicle, 1),
    ];

    public PoolSetup? poolSetup;
    public Transform? templatesRoot;
    public GameObject? lightingObject;
    public GameObject? lightingObjectEpidemic;
    public GameObject? lightingObjectPrill;
    public DLCOther? dlcOtherMonoExplosion;

    public void StartLoading()
    {
        LoadBundleImmediately();
        LoadLighting();
        LoadBusterExplosions();
        poolSetup?.Initialize();
        DestroyTemplates();
    }

    /// <summary>The same as <see cref="StartLoading"/> as a routine that waits for the pack a frame at a time.</summary>
    public System.Collections.IEnumerator LoadBundle()
    {
        dlcOtherMonoExplosion = new DLCOther();
        while (!dlcOtherMonoExplosion.Load("explosion")) yield return null;
        LoadLighting();
        LoadBusterExplosions();
        poolSetup?.Initialize();
        DestroyTemplates();
    }

    public void LoadBundleImmediately()
    {
        dlcOtherMonoExplosion = new DLCOther();
        if (!dlcOtherMonoExplosion.LoadImmediately("explosion"))
            Log.Error("Board effects: the pack \"explosion\" is not installed; blasts show nothing");
    }

    public void LoadLighting()
    {
        AddSample(lightingObject, GamePlayExplosions.lightingObject, 5);
        AddSample(lightingObjectEpidemic, GamePlayExplosions.lightingObjectEpidemic, 3);
        AddSample(lightingObjectPrill, GamePlayExplosions.lightingObjectPrill, 3);
    }

    // The samples wait under the templates' root, switched off, and go with it once the pools exist.
    private void AddSample(GameObject? template, GamePlayExplosions pool, int count)
    {
        if (template == null)
        {
            Log.Warning($"Board effects: no {pool} template in the scene");
            return;
        }
        var copy = GameObject.Instantiate(template, templatesRoot);
        copy.Name = template.Name;
        copy.SetActive(false);
        var pooled = copy.GetComponent<PoolObject>() ?? copy.AddComponent<PoolObject>();
        poolSetup?.AddPoolPart(new PoolManager.PoolPart { name = pool.ToString(), template = pooled, count = count });
    }

    public void LoadBusterExplosions()
    {
        foreach (var (asset, pool, count) in PackEffects) LoadExplosion(asset, pool.ToString(), count);
    }

    public void LoadExplosion(string templateName, string explosionName, int count)
    {
        var template = dlcOtherMonoExplosion?.GetExplosion(templateName);
        if (template == null)
        {
            Log.Warning($"Board effects: the pack \"explosion\" has no \"{templateName}\"; pool \"{explosionName}\" stays empty");
            return;
        }
        var copy = GameObject.Instantiate(template, templatesRoot);
        copy.Name = template.Name;
        var pooled = copy.GetComponent<PoolObject>() ?? copy.AddComponent<PoolObject>();
        copy.SetActive(false);
        poolSetup?.AddPoolPart(new PoolManager.PoolPart { name = explosionName, template = pooled, count = count });
    }

    public void DestroyTemplates()
    {
        if (templatesRoot.Exists()) Destroy(templatesRoot!.GameObject);
    }

    protected override void OnDestroy()
    {
        dlcOtherMonoExplosion?.Unload(true);
        dlcOtherMonoExplosion = null;
    }
}

/// <summary>Plays and removes a shape effect.</summary>
public interface IFigureExplosion
{
    void Explode();
    void DestroyMe();
}

public sealed class FigureExplosion : Behaviour, IFigureExplosion
{
    public ClipPlayer? anim;

    public void Explode() => anim?.Play();

    [Message] public void DestroyMe() => Destroy(GameObject);
}

/// <summary>Removes its effect object two seconds after being told to.</summary>
public sealed class BlastEnd : Behaviour
{
    [Message] public void DestroyMe() => Invoke(nameof(DestroyInvoke), 2f);

    [Message] public void DestroyInvoke() => Destroy(GameObject);
}

/// <summary>
/// A lightning bolt between its own position and a target. A target detached from a removed ball is the
/// bolt's to remove: it goes when the bolt goes back to its pool (or is destroyed).
/// </summary>
public sealed class LightningBolt : Behaviour
{
    public const float DefaultLifetime = 0.6f;

    public LineRenderer? line;
    private Transform? _target;
    private bool _ownsTarget;
    private readonly Vector3[] _points = new Vector3[3];

    public Transform? Target => _target;

    protected override void Awake() => line ??= GetComponent<LineRenderer>();

    public void SetTarget(Transform? target, bool ownsTarget)
    {
        ReleaseTarget();
        _target = target;
        _ownsTarget = ownsTarget;
        Draw();
    }

    protected override void LateUpdate() => Draw();

    private void Draw()
    {
        if (line == null) return;
        var from = Transform.Position;
        var to = _target.Exists() ? _target!.Position : from;
        // Drawn every frame: the three points go through one buffer.
        _points[0] = from;
        _points[1] = Vector3.Lerp(from, to, 0.5f) + new Vector3(0, 24, 0);
        _points[2] = to;
        line.SetPositions(_points);
    }

    protected override void OnDisable() => ReleaseTarget();

    protected override void OnDestroy() => ReleaseTarget();

    private void ReleaseTarget()
    {
        if (_ownsTarget && _target.Exists()) Destroy(_target!.GameObject);
        _target = null;
        _ownsTarget = false;
    }
}

/// <summary>Runs a diagonal shine wave over the balls of the window every ten seconds.</summary>
public sealed class BlickController : Behaviour
{
    private GridPoint[,] _points = new GridPoint[0, 8];
    private int _sizeX = 48;
    private int _sizeY = 8;
    public ScrolledArea? scrolledArea;

    public void Init(GridPoint[,] points, int sizeX, int sizeY)
    {
        _points = points;
        _sizeX = sizeX;
        _sizeY = sizeY;
        CancelInvoke(nameof(RunWave));
        InvokeRepeating(nameof(RunWave), 5f, 10f);
    }

    /// <summary>The columns a wave covers: the window and a third of its width beyond, within the board.</summary>
    public static (int From, int To) WaveColumns(int minVisibleX, int maxVisibleX, int sizeX) =>
        (minVisibleX, Math.Min(maxVisibleX + (maxVisibleX - minVisibleX) / 3, sizeX - 1));

    public void RunWave()
    {
        int min = scrolledArea?.MinVisibleX ?? 0, max = scrolledArea?.MaxVisibleX ?? _sizeX - 1;
        var (from, to) = WaveColumns(min, max, _sizeX);
        for (int x = Math.Max(0, from); x <= to && x < _points.GetLength(0); x++)
            for (int y = 0; y < _sizeY && y < _points.GetLength(1); y++)
            {
                var cell = _points[x, y];
                if (!cell.Exists()) continue;
                if (cell.MovableItem is Ball ball && ball.Type == ItemType.ball && ball.BallColor != BallColor.rainbow)
                    ball.RunBlick(x - min + (_sizeY - 1 - y));
            }
    }
}

/// <summary>A ball's shine. The wave reaches it, but the sweep itself is never started.</summary>
public sealed class BallBlick : Behaviour
{
    public Renderer? rend;
    public float waveLenght = 2f;
    public float offset;
    public float blickTime = 0.25f;
    public float blickTimer = 1f;
    public float startValue = 0.3f;
    public float endValue = -0.3f;
    public float currentValue = 0.3f;
    public float offsetTimer;

    /// <summary>Called for each wave; the shine stays still.</summary>
    public void StartBlick(float offset) { }

    public void SetRange(float startValue, float endValue)
    {
        this.startValue = startValue;
        this.endValue = endValue;
        currentValue = startValue;
    }

    public System.Collections.IEnumerator Blick()
    {
        while (offsetTimer > 0)
        {
            offsetTimer -= Time.Delta;
            yield return null;
        }
        while (currentValue > endValue)
        {
            currentValue = startValue + (endValue - startValue) * (1 - blickTimer / blickTime);
            if (currentValue < endValue) currentValue = endValue;
            rend?.Material.SetFloat("_Offset", currentValue);
            blickTimer -= Time.Delta;
            yield return null;
        }
        yield return null;
    }
}
