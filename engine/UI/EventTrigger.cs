/*
 * Keeps one list of callbacks, each paired with an event type, and runs the matching ones when a
 * pointer event arrives. Every handler method passes its type and event data to Fire, which walks
 * the list in the order of adding. Callers change that list through Add, Remove and Clear, at any
 * time, even from inside a callback.
 */
namespace Orrinet.Engine.UI;

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag, Scroll, Select, Deselect }

/// <summary>
/// Per-object pointer callbacks added and removed at run time, for objects that are not controls.
/// Like any handler it takes the events it handles away from objects above it (a drag handler here
/// keeps a scroll view above from being dragged through this object).
/// </summary>
public sealed class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISelectHandler, IDeselectHandler
{
    private List<(EventTriggerType Type, Action<PointerEventData> Call)> _entries = new();

    /// <summary>
    /// A null call is dropped, so Fire can invoke entries unchecked; adding the same call twice
    /// makes it run twice.
    /// </summary>
    public void Add(EventTriggerType type, Action<PointerEventData>? call)
    {
        if (call != null) _entries.Add((type, call));
    }

    /// <summary>
    /// Takes out only the first equal pair, so a call added twice needs two removals. Delegates
    /// compare by target and method.
    /// </summary>
    public void Remove(EventTriggerType type, Action<PointerEventData>? call)
    {
        int i = _entries.FindIndex(e => e.Type == type && e.Call == call);
        if (i >= 0) _entries.RemoveAt(i);
    }

    public void Clear(EventTriggerType type) => _entries.RemoveAll(e => e.Type == type);
    public void Clear() => _entries.Clear();

    private void Fire(EventTriggerType type, PointerEventData e)
    {
        // Indexing with a fresh Count lets callbacks alter the list, where foreach would throw; a
        // same-type entry added meanwhile runs in this pass.
        for (int i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (entry.Type != type) continue;
            // Caught per entry, so one failing callback is logged and later ones still run.
            try { entry.Call(e); }
            catch (Exception ex) { Log.Exception($"EventTrigger on \"{Name}\" failed in {type}", ex); }
        }
    }

    public void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
    public void OnScroll(PointerEventData e) => Fire(EventTriggerType.Scroll, e);
    public void OnSelect(PointerEventData e) => Fire(EventTriggerType.Select, e);
    public void OnDeselect(PointerEventData e) => Fire(EventTriggerType.Deselect, e);
}
