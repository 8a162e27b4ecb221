using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>The booster a pause popup is about: 0 bomb, 1 hammer, 2 ufo, 3 teleport.</summary>
public class PopupPauseArgs : PopupArgs
{
    public int type;

    public PopupPauseArgs(int type) => this.type = type;
}
