using Orrinet.Engine;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>A screen part that shows and hides its container.</summary>
public class ScreenLogic : Behaviour
{
    public GameObject? container;

    public virtual void Activate()
    {
        if (container.Exists()) container!.SetActive(true);
    }

    public virtual void Deactivate()
    {
        if (container.Exists()) container!.SetActive(false);
    }
}
