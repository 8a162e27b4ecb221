/*
 * Lets a component react when a drag begins, given its event data.
 */
using System.Numerics;

namespace Orrinet.Engine.UI;

public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
