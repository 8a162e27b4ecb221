/*
 * Lets a component react to being selected, through a single callback.
 */
using System.Numerics;

namespace Orrinet.Engine.UI;

public interface ISelectHandler : IEventSystemHandler { void OnSelect(PointerEventData e); }
