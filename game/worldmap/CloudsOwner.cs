using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Map;

/// <summary>
/// The cloud layers over the world map. The first set is the live one; it is carried through exactly one
/// reload of the map for the flight to the next location and then belongs to the new scene. A later set
/// drops only this behaviour, so its pictures stay as scenery.
/// </summary>
public sealed class CloudsOwner : Behaviour
{
    private static RunInstance<CloudsOwner> s_instance;

    public static CloudsOwner? instance => s_instance.Value;

    public CloudLayer? cloudsGroupTop, cloudTop, cloudBot, cloudsGroupBot;
    public RectTransform? cloudsGroupTopContainer, cloudTopContainer, cloudBotContainer, cloudsGroupBotContainer;
    public bool _needToDestroy = true;

    /// <summary>The clouds pack's reference while the set is carried; the arriving map takes it over.</summary>
    public DLCClouds? pack;

    /// <summary>The location the flight left, so a failed arrival can go back there.</summary>
    public string fromPack = "";

    public IEnumerable<CloudLayer> Layers =>
        new[] { cloudsGroupTop, cloudTop, cloudsGroupBot, cloudBot }.Where(l => l.Exists()).Select(l => l!);

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Log.Info("One CloudsOwner Destroyed");
            Destroy(this);
            return;
        }
        s_instance.Set(this);
    }

    protected override void OnDestroy() => s_instance.Clear(this);

    /// <summary>
    /// Leaves a plain copy in place, so the leaving scene keeps its clouds until it is gone, and marks this set
    /// to survive the next load.
    /// </summary>
    public void MakeItDontDeastroyOnLoad()
    {
        var parent = Transform.Parent;
        var copy = GameObject.Instantiate(GameObject, parent);
        copy.Transform.Position = Transform.Position;
        copy.Transform.LocalScale = Vector3.One;
        Transform.SetParent(null, true);
        SurviveSceneLoads(GameObject);
        _needToDestroy = false;
    }

    public void MakeItDeastroyable() => _needToDestroy = true;

    protected override void OnSceneLoaded(Scene scene)
    {
        if (scene.Name != SceneList.WorldMap)
        {
            Log.Info($"CloudsOwner: \"{scene.Name}\" is no map; the carried clouds go");
            Remove();
            return;
        }
        if (_needToDestroy)
        {
            Log.Info("CloudsOwner: the clouds were not carried; they go");
            Remove();
        }
    }

    private void Remove()
    {
        pack?.Unload(true);
        pack = null;
        s_instance.Clear(this);
        Destroy(GameObject);
    }
}

/// <summary>
/// A cloud layer that follows the map's view vertically at its own speed: when the view moves by d, the
/// layer stands at its base plus d × speed. A speed above one lets the layer catch the view's edge.
/// </summary>
public sealed class CloudLayer : Behaviour
{
    public float speed = 1f;
    public float baseY;
    public RectTransform? follow;
    public RectTransform? thisTransform;

    protected override void LateUpdate() => UpdateImmediate();

    public void UpdateImmediate()
    {
        var t = thisTransform ??= GameObject.GetComponent<RectTransform>();
        if (t == null) return;
        float d = follow.Exists() ? follow!.AnchoredPosition.Y : 0f;
        t.AnchoredPosition = new Vector2(t.AnchoredPosition.X, baseY + d * speed);
    }

    /// <summary>Where the layer stands when the view is at rest.</summary>
    public float RestY => baseY;
}

/// <summary>
/// One drifting cloud: its anchored x goes from <see cref="from"/> to <see cref="to"/> and back, each leg eased
/// in and out over <see cref="duration"/>, with a pause of <see cref="delay"/> between legs. Worked out from
/// game time every frame, so a drift that runs for good costs no tween or callback per leg.
/// </summary>
public sealed class CloudsAnimation : Behaviour
{
    public float from, to;
    public float duration = 6f, delay = 1f;
    public RectTransform? rectTransform;
    private float _time;
    private bool _running;

    protected override void Start()
    {
        rectTransform = GameObject.GetComponent<RectTransform>();
        if (rectTransform == null) return;
        rectTransform.AnchoredPosition = new Vector2(from, rectTransform.AnchoredPosition.Y);
        _time = 0;
        _running = true;
    }

    protected override void Update()
    {
        if (!_running || !rectTransform.Exists()) return;
        _time += Time.Delta;
        rectTransform!.AnchoredPosition = new Vector2(XAt(_time), rectTransform.AnchoredPosition.Y);
    }

    /// <summary>Where the cloud stands <paramref name="t"/> seconds into its drift: out to <see cref="to"/>, a pause, back, a pause.</summary>
    public float XAt(float t)
    {
        float leg = Math.Max(duration, 0f), cycle = 2f * (leg + Math.Max(delay, 0f));
        if (!(cycle > 0f)) return from;
        t %= cycle;
        bool back = t >= cycle / 2f;
        if (back) t -= cycle / 2f;
        float k = leg > 0f ? Easing.Evaluate(Ease.InOutCubic, Math.Min(t / leg, 1f)) : 1f;
        return back ? to + (from - to) * k : from + (to - from) * k;
    }
}

/// <summary>
/// The plane of the flight between locations. "run" flies it in under the closing clouds, "start" puts it
/// over the carried clouds of the new map, "end" flies it off as they open.
/// </summary>
public sealed class PlaneAnimation : Behaviour
{
    public RectTransform? plane;
    public Vector2 viewSize = new(1280, 720);
    public string lastTrigger = "";

    public void SetTrigger(string trigger)
    {
        lastTrigger = trigger;
        if (!plane.Exists()) return;
        var p = plane!;
        Tweens.Kill(p.GameObject);
        float w = viewSize.X / 2f + 300f;
        switch (trigger)
        {
            case "run":
                p.GameObject.SetActive(true);
                p.AnchoredPosition = new Vector2(-w, -viewSize.Y * 0.25f);
                Fly(p, new Vector2(0, 20), 2.5f, Ease.OutCubic);
                break;
            case "start":
                p.GameObject.SetActive(true);
                p.AnchoredPosition = new Vector2(0, 20);
                break;
            case "end":
                p.GameObject.SetActive(true);
                Fly(p, new Vector2(w, viewSize.Y * 0.3f), 1.75f, Ease.InCubic, () => p.GameObject.SetActive(false));
                break;
        }
    }

    private void Fly(RectTransform p, Vector2 to, float seconds, Ease ease, Action? done = null)
    {
        var from = p.AnchoredPosition;
        Tweens.Value(0f, 1f, seconds, k =>
        {
            p.AnchoredPosition = Vector2.Lerp(from, to, k);
            // A gentle roll up and down while it flies.
            p.Transform.LocalEulerAngles = new Vector3(0, 0, 5f * MathF.Sin(k * MathF.PI * 3f));
        }, p.GameObject).SetEase(ease).OnComplete(done);
    }
}
