/*
 * Lets a component react to drag events, through a single callback.
 */
using System.Numerics;

namespace Orrinet.Engine.UI;

public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
