using Orrinet.Engine;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>Passes a button's click on to another object as the "OnClick" message.</summary>
public class RedirectClick : Behaviour
{
    public GameObject? target;

    [Message]
    public void OnClick()
    {
        if (target.Exists()) target!.SendMessage(nameof(OnClick));
    }
}
