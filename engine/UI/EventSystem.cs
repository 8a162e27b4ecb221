using System.Numerics;

namespace Orrinet.Engine.UI;

/// <summary>
/// Sends the pointer to the interface before anything else sees it. Once a frame, in the input phase, it
/// lays out the canvases, finds the front-most raycast-target graphic under the pointer and sends enter,
/// exit, down, up, click, drag and scroll to the first object up the tree from it that handles each.
///
/// World input asks <see cref="PointerConsumedThisFrame"/> (or <see cref="IsPointerOverUI"/>) and leaves a
/// press alone when the interface took it. Asking before the event system has run this frame runs it
/// first, so the order of input systems does not matter.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    private readonly PointerEventData[] _pointers = [new() { Button = PointerButton.Left }, new() { Button = PointerButton.Right }, new() { Button = PointerButton.Middle }];
    private readonly List<GameObject> _hover = new(), _nextHover = new();
    private int _frame = -1;
    private bool _over, _consumed, _processing;
    private GameObject? _selected;
    private RaycastResult _hit;
    private Vector2 _lastPosition;
    private bool _hasLastPosition;
    private float _dragThreshold = 10f;

    private static EventSystem? Instance => Runtime.Current.GetSystem<EventSystem>();

    internal static EventSystem Ensure()
    {
        var es = Instance;
        if (es == null)
        {
            es = new EventSystem();
            Runtime.Current.AddSystem(es);
        }
        return es;
    }

    /// <summary>True when the pointer is over a raycast-target graphic of an active canvas this frame.</summary>
    public static bool IsPointerOverUI => Instance is { } es && es.Processed()._over;

    /// <summary>
    /// True when a button went down or up, or the wheel turned, this frame and the interface took it:
    /// the pointer was over the interface, or the press being released began there.
    /// </summary>
    public static bool PointerConsumedThisFrame => Instance is { } es && es.Processed()._consumed;

    /// <summary>The front-most graphic under the pointer this frame.</summary>
    public static RaycastResult CurrentRaycast => Instance is { } es ? es.Processed()._hit : default;

    public static GameObject? CurrentSelectedGameObject => Instance is { } es && es._selected.Exists() ? es._selected : null;

    /// <summary>Pointer movement in pixels before a press turns into a drag.</summary>
    public static float DragThreshold
    {
        get => Instance?._dragThreshold ?? 10f;
        set { if (float.IsFinite(value) && value >= 0) Ensure()._dragThreshold = value; }
    }

    /// <summary>Every graphic under a window point (origin bottom-left), front-most first; lays the canvases out first.</summary>
    public static List<RaycastResult> RaycastAll(Vector2 screenPosition)
    {
        var list = new List<RaycastResult>();
        var pass = CanvasRenderPass.Find();
        if (pass == null) return list;
        pass.Layout();
        pass.Raycast(screenPosition, list, out _);
        return list;
    }

    /// <summary>Selects an object (an input field starts editing, the previous selection hears a deselect).</summary>
    public static void SetSelectedGameObject(GameObject? go)
    {
        var es = Ensure();
        es.Select(go, es._pointers[0]);
    }

    void IFrameSystem.OnPhase(FramePhase phase)
    {
        if (phase == FramePhase.Input) Processed();
    }

    private EventSystem Processed()
    {
        if (_frame != Time.FrameCount && !_processing)
        {
            _frame = Time.FrameCount;
            _processing = true;
            try { Process(); }
            catch (Exception e) { Log.Exception("Interface input failed", e); }
            finally { _processing = false; }
        }
        return this;
    }

    // ---------------- one frame ----------------

    private void Process()
    {
        _consumed = false;
        var pass = CanvasRenderPass.Find();
        var position = Input.MousePosition;
        var delta = _hasLastPosition ? position - _lastPosition : Vector2.Zero;
        _lastPosition = position;
        _hasLastPosition = true;

        _hit = default;
        bool any = false;
        if (pass != null)
        {
            pass.Layout();
            any = pass.Raycast(position, null, out _hit);
        }
        _over = any;
        var hitObject = any ? _hit.GameObject : null;

        for (int b = 0; b < _pointers.Length; b++)
        {
            var e = _pointers[b];
            e.Position = position;
            e.Delta = delta;
            e.PointerCurrentRaycast = _hit;
            e.ScrollDelta = Vector2.Zero;
        }

        UpdateHover(hitObject, _pointers[0]);
        for (int b = 0; b < _pointers.Length; b++) ProcessButton(b, hitObject, _pointers[b]);

        float wheel = Input.Wheel;
        if (wheel != 0 && hitObject != null)
        {
            _consumed = true;
            var e = _pointers[0];
            e.ScrollDelta = new Vector2(0, wheel);
            e.Reset();
            ExecuteUp<IScrollHandler>(hitObject, e, static (h, d) => h.OnScroll(d));
        }
    }

    private void ProcessButton(int b, GameObject? hit, PointerEventData e)
    {
        var input = Runtime.Current.Input;
        if (input.ButtonDown(b))
        {
            e.Reset();
            e.PressedOverInterface = hit != null;
            if (hit != null) _consumed = true;
            e.PressPosition = e.Position;
            e.PointerPressRaycast = _hit;
            e.EligibleForClick = true;
            e.Dragging = false;
            e.RawPointerPress = hit;

            if (b == 0)
            {
                var selectable = FindHandler<ISelectHandler>(hit);
                if (selectable != _selected) Select(selectable, e);
            }

            var press = ExecuteUp<IPointerDownHandler>(hit, e, static (h, d) => h.OnPointerDown(d))
                        ?? FindHandler<IPointerClickHandler>(hit);
            float now = Time.Realtime;
            e.ClickCount = press != null && press == e.PointerPress && now - e.ClickTime < 0.3f ? e.ClickCount + 1 : 1;
            e.ClickTime = now;
            e.PointerPress = press;
            e.PointerDrag = FindHandler<IDragHandler>(hit);
        }

        if (input.Button(b) && e.PointerDrag.Exists())
        {
            bool began = false;
            if (!e.Dragging && Vector2.Distance(e.Position, e.PressPosition) >= _dragThreshold)
            {
                began = true;
                e.Reset();
                Execute<IBeginDragHandler>(e.PointerDrag, e, static (h, d) => h.OnBeginDrag(d));
                e.Dragging = true;
                if (e.PointerPress != e.PointerDrag)
                {
                    // The drag takes the press away from a button under it: it is released and will not click.
                    Execute<IPointerUpHandler>(e.PointerPress, e, static (h, d) => h.OnPointerUp(d));
                    e.EligibleForClick = false;
                    e.PointerPress = null;
                    e.RawPointerPress = null;
                }
            }
            if (e.Dragging && (began || e.Delta != Vector2.Zero))
            {
                e.Reset();
                Execute<IDragHandler>(e.PointerDrag, e, static (h, d) => h.OnDrag(d));
            }
        }

        if (input.ButtonUp(b))
        {
            if (e.PressedOverInterface || hit != null) _consumed = true;
            e.Reset();
            Execute<IPointerUpHandler>(e.PointerPress, e, static (h, d) => h.OnPointerUp(d));
            var click = FindHandler<IPointerClickHandler>(hit);
            if (click != null && click == e.PointerPress && e.EligibleForClick)
                Execute<IPointerClickHandler>(click, e, static (h, d) => h.OnPointerClick(d));
            if (e.Dragging)
                Execute<IEndDragHandler>(e.PointerDrag, e, static (h, d) => h.OnEndDrag(d));
            e.PointerPress = null;
            e.RawPointerPress = null;
            e.PointerDrag = null;
            e.Dragging = false;
            e.EligibleForClick = false;
            e.PressedOverInterface = false;
        }
    }

    private void UpdateHover(GameObject? hit, PointerEventData e)
    {
        _nextHover.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) _nextHover.Add(t.GameObject);
        e.PointerEnter = hit;
        e.Reset();
        for (int i = 0; i < _hover.Count; i++)
        {
            var go = _hover[i];
            if (!_nextHover.Contains(go) && go.Exists())
                Execute<IPointerExitHandler>(go, e, static (h, d) => h.OnPointerExit(d));
        }
        for (int i = 0; i < _nextHover.Count; i++)
        {
            var go = _nextHover[i];
            if (!_hover.Contains(go))
                Execute<IPointerEnterHandler>(go, e, static (h, d) => h.OnPointerEnter(d));
        }
        _hover.Clear();
        _hover.AddRange(_nextHover);
    }

    private void Select(GameObject? go, PointerEventData e)
    {
        var old = _selected;
        if (old == go) return;
        _selected = go;
        if (old.Exists()) Execute<IDeselectHandler>(old, e, static (h, d) => h.OnDeselect(d));
        if (go.Exists()) Execute<ISelectHandler>(go, e, static (h, d) => h.OnSelect(d));
    }

    // ---------------- dispatch ----------------

    private static bool Live(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>The first object from <paramref name="go"/> upwards with a live handler of <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && Live(comps[i])) return t.GameObject;
        }
        return null;
    }

    /// <summary>Calls every live handler of <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? go, PointerEventData e, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (!go.Exists()) return false;
        bool handled = false;
        var comps = go!.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || !Live(c)) continue;
            handled = true;
            try { call(h, e); }
            catch (Exception ex) { Log.Exception($"{c.GetType().Name} on \"{go.Name}\" failed handling {typeof(T).Name}", ex); }
        }
        return handled;
    }

    /// <summary>Finds the handling object up the tree and calls it; returns that object.</summary>
    public static GameObject? ExecuteUp<T>(GameObject? go, PointerEventData e, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = FindHandler<T>(go);
        if (target != null) Execute(target, e, call);
        return target;
    }
}
