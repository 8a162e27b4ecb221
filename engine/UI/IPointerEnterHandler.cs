/*
 * Lets a component react to the pointer entering, through one callback.
 */
using System.Numerics;

namespace Orrinet.Engine.UI;

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
