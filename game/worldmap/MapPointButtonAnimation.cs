using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Map;

/// <summary>
/// A level point's button: a press bounces it, a release over it clicks, and the marker's arrival plays the
/// "reached" bounce. Every scale is relative to the size the point was placed at.
/// </summary>
public sealed class MapPointButtonAnimation : Behaviour
{
    public enum State { normal = 0, highlighted = 1, pressed = 2, disabled = 3, reached = 4 }

    public float scale0 = 1f;
    public float scale1 = 1.4f, scale2 = 0.85f, scale3 = 1.3f, scale4 = 0.95f, scale5 = 1.2f, scale6 = 1.1f;
    public float scaleReached1 = 1.3f, scaleReached2 = 0.75f, scaleReached3 = 1.2f, scaleReached4 = 0.85f, scaleReached5 = 1.1f, scaleReached6 = 1f;
    public float duration = 0.4f;
    public readonly UiEvent pointerClick = new();

    private State _buttonState = State.normal;
    private bool scaled;

    protected override void Awake() => ScaleToPlacement();

    // The bounces are relative to the point's own size, read once.
    private void ScaleToPlacement()
    {
        if (scaled) return;
        scaled = true;
        float k = Transform.LocalScale.X;
        scale0 *= k; scale1 *= k; scale2 *= k; scale3 *= k; scale4 *= k; scale5 *= k; scale6 *= k;
        scaleReached1 *= k; scaleReached2 *= k; scaleReached3 *= k; scaleReached4 *= k; scaleReached5 *= k; scaleReached6 *= k;
    }

    public State ButtonState
    {
        get => _buttonState;
        set
        {
            ScaleToPlacement();
            switch (value)
            {
                case State.reached:
                    GameSounds.Play("item_set");
                    Tweens.Kill(GameObject);
                    Bounce([scaleReached1, scaleReached2, scaleReached3, scaleReached4, scaleReached5, scaleReached6]).OnComplete(SetNormal);
                    break;
                case State.pressed:
                    Tweens.Kill(GameObject);
                    Bounce([scale1, scale2, scale3, scale4, scale5, scale6]);
                    break;
                case State.normal:
                    Tweens.Kill(GameObject);
                    Tweens.ScaleXYTo(Transform, new Vector2(scale0, scale0), 0.25f * duration).SetEase(Ease.InCubic);
                    break;
            }
            _buttonState = value;
        }
    }

    /// <summary>The six steps of a bounce: the first over half the time unit, each other over a quarter, one after another.</summary>
    public static (float Scale, float Time, float Delay)[] Steps(float d, float[] scales) =>
        [(scales[0], 0.5f * d, 0), (scales[1], 0.25f * d, 0.5f * d), (scales[2], 0.25f * d, 0.75f * d),
         (scales[3], 0.25f * d, d), (scales[4], 0.25f * d, 1.25f * d), (scales[5], 0.25f * d, 1.5f * d)];

    private Tween Bounce(float[] scales)
    {
        Tween? last = null;
        foreach (var (s, t, delay) in Steps(duration, scales))
            last = Tweens.ScaleXYTo(Transform, new Vector2(s, s), t).SetDelay(delay).SetEase(Ease.Linear);
        return last!;
    }

    /// <summary>An open point takes presses; a closed one neither animates nor clicks.</summary>
    public void Init(bool open)
    {
        var trigger = GameObject.GetComponent<EventTrigger>();
        if (open)
        {
            // Down, up and exit only: a drag that starts on a point still scrolls the map.
            var points = GameObject.GetComponent<PointTrigger>() ?? GameObject.AddComponent<PointTrigger>();
            points.down = OnPointerDownDelegate;
            points.up = OnPointerUpDelegate;
            points.exit = OnPointerExitDelegate;
            return;
        }
        if (GameObject.GetComponent<Image>() is { } image) image.RaycastTarget = false;
        if (trigger != null) DestroyImmediate(trigger);
        if (GameObject.GetComponent<PointTrigger>() is { } own) DestroyImmediate(own);
    }

    public void OnPointerDownDelegate(PointerEventData? data)
    {
        if (_buttonState == State.normal) ButtonState = State.pressed;
    }

    public void OnPointerUpDelegate(PointerEventData? data)
    {
        if (_buttonState != State.pressed) return;
        ButtonState = State.normal;
        // A press that turned into a drag of the map lets go without a click.
        if (data?.Dragging != true) OnPointerClick();
    }

    public void OnPointerExitDelegate(PointerEventData? data)
    {
        if (_buttonState == State.pressed) ButtonState = State.normal;
    }

    public void OnPointerEnterDelegate(PointerEventData? data) { }

    public void OnPointerClick() => pointerClick.Invoke();
    public void SetNormal() => ButtonState = State.normal;
    public void SetReached() => ButtonState = State.reached;
}

/// <summary>An arrow inside a point that clicks the point.</summary>
public sealed class MapPointArrow : Behaviour
{
    public void OnClick()
    {
        if (Transform.Parent?.GameObject.GetComponent<GamePackMapPoint>() is { } point) point.OnClick();
    }
}

/// <summary>A layer that follows its parent's vertical movement at a fraction of it: the clouds, tickets and flag.</summary>
public sealed class ParallaxChild : Behaviour
{
    public float speed = 0.9f;
    public float height;
    public float offset;
    public Transform? parentTransform;
    public Transform? thisTransform;

    protected override void Start() => thisTransform ??= Transform;
    protected override void Update() => UpdateImmediate();

    public void UpdateImmediate()
    {
        if (parentTransform == null) return;
        var t = thisTransform ??= Transform;
        var p = t.Position;
        t.Position = new Vector3(p.X, parentTransform.Position.Y * speed, p.Z);
    }
}

/// <summary>
/// A layer that shifts sideways with the player's hand. On the desktop the pointer stands in for the tilt:
/// the drag of the held button (the debug mode) or, otherwise, the pointer's offset from the window's centre.
/// </summary>
public sealed class ParallaxChildRelative : Behaviour
{
    public float speed = 0.9f;
    public Transform? thisTransform;
    public bool xParallax = true, yParallax;
    public bool debug;
    public Vector2 lastMousePosition;
    public bool active;
    public Vector3 startPos;

    /// <summary>The tilt stand-in in normal mode: -0.5 at the window's left edge, 0.5 at its right.</summary>
    public Func<float> gravityX = () => Screen.Width > 0 ? Input.MousePosition.X / Screen.Width - 0.5f : 0f;

    protected override void Start()
    {
        thisTransform ??= Transform;
        startPos = thisTransform.LocalPosition;
    }

    protected override void Update() => Step(Time.Delta);

    public void Step(float dt)
    {
        var t = thisTransform ??= Transform;
        float g;
        if (!debug) g = gravityX();
        else
        {
            if (Input.GetMouseButtonDown(0)) { lastMousePosition = Input.MousePosition; active = true; }
            if (Input.GetMouseButtonUp(0)) { lastMousePosition = Input.MousePosition; active = false; return; }
            if (!active) return;
            g = Input.MousePosition.X - lastMousePosition.X;
            lastMousePosition = Input.MousePosition;
        }
        float c = Math.Clamp(g, -0.5f, 0.5f);
        var target = new Vector3(startPos.X + 900f * speed * c, startPos.Y, startPos.Z);
        t.LocalPosition = Vector3.Lerp(t.LocalPosition, target, Math.Min(1f, 10f * dt));
    }
}
