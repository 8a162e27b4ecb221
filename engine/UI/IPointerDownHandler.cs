/*
 * Lets a component react to pointer presses, through a single callback.
 */
using System.Numerics;

namespace Orrinet.Engine.UI;

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
