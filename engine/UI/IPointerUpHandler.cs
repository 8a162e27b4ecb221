/*
 * Lets a component react to pointer releases, through a single callback.
 */
using System.Numerics;

namespace Orrinet.Engine.UI;

public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
