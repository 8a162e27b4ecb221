using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Physics;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>Base of the records a popup is opened with; a popup casts it to its own kind (it may be null).</summary>
public class PopupArgs
{
}
