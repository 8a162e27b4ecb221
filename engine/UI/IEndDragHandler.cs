/*
 * Lets a component react when a drag ends, given its event data.
 */
using System.Numerics;

namespace Orrinet.Engine.UI;

public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
