/*
 * Lets a component react to pointer clicks, through a single callback.
 */
using System.Numerics;

namespace Orrinet.Engine.UI;

public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
