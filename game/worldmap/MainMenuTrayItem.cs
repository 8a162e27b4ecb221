using Orrinet.Engine;
using Orrinet.Game.Core;

namespace Orrinet.Game.Map;

/// <summary>An item of the menu's tray, showing its content while it is in.</summary>
public class MainMenuTrayItem : Behaviour, ITrayItem
{
    public GameObject? content;

    public virtual void SetUp()
    {
        MainMenuTray.instance?.Add(this);
        if (content.Exists()) content!.SetActive(true);
    }

    public virtual void Remove()
    {
        MainMenuTray.instance?.Remove(this);
        if (content.Exists()) content!.SetActive(false);
    }
}
