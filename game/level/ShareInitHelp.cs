using System.Collections;
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Server;

namespace Orrinet.Game.Level;

/// <summary>Holds the labels of the share pictures, which the level screen hands to the won popups.</summary>
public class ShareInitHelp : Behaviour
{
    public TextLabel? classicShareLabel;
    public Text? foruneShareLabel;
    public SpriteNormalizer? fortuneNormalizer;
}
