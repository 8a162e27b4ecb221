/*
 * Lets a component react to the pointer leaving, through one callback.
 */
using System.Numerics;

namespace Orrinet.Engine.UI;

public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
