/*
 * Lets a component react to scrolling, delivered as pointer event data.
 */
using System.Numerics;

namespace Orrinet.Engine.UI;

public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
