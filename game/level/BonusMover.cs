using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>
/// The base of the fly-to-counter icons: what the spawner hands every icon before it flies, the board-to-
/// canvas conversion, and the clean-up of its tweens when the icon goes. An icon is laid out in the local
/// space of its parent (the spawner's icon layer), so a flight never depends on where the canvas root was
/// last placed in the world.
/// </summary>
public class BonusMover : Behaviour
{
    /// <summary>The board's view height: the distances and sizes of the flights are given in board units.</summary>
    public const float ViewHeight = 1536f;

    public GameObject? canvas;
    public GameObject? uiCamera;
    public Transform? startTransform;
    public Transform? endRectTransform;
    public int points;
    public string text = "";
    public bool isHam;
    public int weight;
    public int mouseType;

    /// <summary>
    /// Where the piece stood when the icon was made. A collected piece is gone by the icon's first frame, so
    /// the spawner keeps its position here; without it the start transform is read.
    /// </summary>
    public Vector3? startPosition;

    /// <summary>The visible part of the icon: it gets the sideways swing and the scale pulse.</summary>
    public GameObject? core;

    /// <summary>The icon's own rectangle, placed at the start point.</summary>
    public RectTransform? rectTransform;

    /// <summary>Base duration of the flight, in seconds.</summary>
    public float lobTime = 1f;

    private Canvas? _canvas;

    /// <summary>Canvas units per board unit, known once the flight is laid out.</summary>
    protected float Unit { get; private set; } = 1f;

    protected override void OnDestroy() => Tweens.Kill(GameObject);

    /// <summary>
    /// A board position as a position on the canvas, measured from the canvas centre. x is measured from the
    /// main camera, which scrolls along the board; a point at or beyond half the canvas from the centre wraps
    /// back toward it.
    /// </summary>
    protected static Vector2 WorldToCanvas(Canvas canvas, Vector3 world_position, Camera? camera)
    {
        var main = Camera.Main;
        camera ??= main;
        if (camera == null)
        {
            WarnOnce("BonusMover: no camera sees the board; icons start at the canvas centre");
            return Vector2.Zero;
        }
        var p = world_position;
        // A separate interface camera stands still: the board is seen from where the main camera is. The main
        // camera itself already sees the board from there.
        if (main != null && !ReferenceEquals(camera, main)) p.X -= main.Transform.Position.X;
        var v = camera.WorldToViewportPoint(p);
        var rect = canvas.RectTransform.Rect;
        float hw = rect.Width / 2f, hh = rect.Height / 2f;
        if (!(hw > 0) || !(hh > 0)) return Vector2.Zero;
        return new Vector2((v.X * rect.Width - hw) % hw, (v.Y * rect.Height - hh) % hh);
    }

    /// <summary>
    /// Places the icon at its start point and works out its target, both in the parent's local units. False
    /// (logged once, the icon dropped, nothing credited) when the canvas, the start or a needed target is missing.
    /// </summary>
    protected bool Prepare(bool needsTarget, float dz, out Vector2 from, out Vector2 to)
    {
        from = to = default;
        rectTransform ??= GameObject.GetComponent<RectTransform>();
        _canvas = canvas.Exists() ? canvas!.GetComponent<Canvas>() : null;
        _canvas ??= Transform.Parent?.GameObject.GetComponentInParent<Canvas>();
        if (_canvas == null) return Drop("there is no interface canvas");
        Vector3? start = startPosition ?? (startTransform.Exists() ? startTransform!.Position : null);
        if (start is not { } world) return Drop("it has no start point");
        var camera = uiCamera.Exists() ? uiCamera!.GetComponent<Camera>() : null;
        float view = 2f * ((camera ?? Camera.Main)?.OrthographicSize ?? ViewHeight / 2f);
        float height = _canvas.RectTransform.Rect.Height;
        Unit = view > 0 && height > 0 ? height / view : 1f;

        var c = WorldToCanvas(_canvas, world, camera);
        from = ScreenToParent(Vector2.Transform(c, _canvas.RectTransform.LocalToScreen()));
        if (needsTarget)
        {
            if (!endRectTransform.Exists()) return Drop("its counter is gone");
            to = ScreenToParent(ScreenPointOf(endRectTransform!));
        }
        var z = Transform.LocalPosition.Z + dz;
        Transform.LocalPosition = new Vector3(from, z);
        return true;
    }

    // The pivot of a rectangle in window pixels; a plain transform on an overlay canvas is already in pixels.
    private static Vector2 ScreenPointOf(Transform target)
    {
        var rt = target.GameObject.GetComponent<RectTransform>();
        if (rt != null) return Vector2.Transform(Vector2.Zero, rt.LocalToScreen());
        var p = target.Position;
        return new Vector2(p.X, p.Y);
    }

    private Vector2 ScreenToParent(Vector2 screen)
    {
        var parent = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (parent != null && RectTransform.ScreenPointToLocalPointInRectangle(parent, screen, null, out var local)) return local;
        // No layout above: canvas units from the canvas centre.
        return Matrix4x4.Invert(_canvas!.RectTransform.LocalToScreen(), out var inverse) ? Vector2.Transform(screen, inverse) : screen;
    }

    private bool Drop(string why)
    {
        WarnOnce($"{GetType().Name}: {why}; the icon is dropped");
        Destroy(GameObject);
        return false;
    }

    /// <summary>
    /// The lob of the fish, key, add-time and mouse icons: a wait, a straight flight while the core swings out
    /// sideways and back, a grow to 1.3 and a shrink toward <paramref name="endScale"/>. It arrives at one and a
    /// half lob times and then calls <paramref name="arrive"/>.
    /// </summary>
    protected void Lob(float startScale, float endScale, Action arrive)
    {
        if (!Prepare(needsTarget: true, 0f, out var c, out var e)) return;
        float L = lobTime;
        var d = e - c;
        if (Core is { } core)
        {
            core.LocalScale = new Vector3(startScale);
            Tweens.MoveLocalBy(core, new Vector3(-d.X / 5f, d.Y / 5f, 0), L / 2f).SetDelay(L / 2f).SetEase(Ease.OutQuad);
            Tweens.MoveLocalBy(core, new Vector3(d.X / 5f, -d.Y / 5f, 0), L / 2f).SetDelay(L).SetEase(Ease.InCubic);
            Tweens.ScaleTo(core, 1.3f, L / 3f);
            Tweens.ScaleTo(core, endScale, 1.5f * L).SetDelay(L / 3f);
        }
        Tweens.MoveLocalTo(Transform, new Vector3(e, Transform.LocalPosition.Z), L).SetDelay(L / 2f).SetEase(Ease.Linear).OnComplete(arrive);
    }

    /// <summary>Stops the icon's tweens and removes it.</summary>
    protected void Finish()
    {
        Tweens.Kill(GameObject);
        Destroy(GameObject);
    }

    protected Transform? Core => core.Exists() ? core!.Transform : null;

    // ---- warnings that would otherwise repeat with every icon ----

    private static Runtime? s_warnedIn;
    private static HashSet<string>? s_warned;

    [ResetsRunState]
    private static void ResetRun()
    {
        s_warnedIn = null;
        s_warned = null;
    }

    /// <summary>Logs a warning once per run of the game.</summary>
    protected internal static void WarnOnce(string message)
    {
        if (!ReferenceEquals(s_warnedIn, Runtime.Current))
        {
            s_warnedIn = Runtime.Current;
            s_warned?.Clear();
        }
        s_warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (s_warned.Add(message)) Log.Warning(message);
    }
}
