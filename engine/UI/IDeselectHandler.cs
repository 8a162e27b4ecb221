/*
 * Lets a component react to being deselected, through a single callback.
 */
using System.Numerics;

namespace Orrinet.Engine.UI;

public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(PointerEventData e); }
