using Orrinet.Engine;
using Orrinet.Game.Core;

namespace Orrinet.Game.Map;

/// <summary>The menu's tray: items join it at run time and go back under the canvas when they leave.</summary>
public sealed class MainMenuTray : Behaviour
{
    private static RunInstance<MainMenuTray> s_instance;

    public static MainMenuTray? instance => s_instance.Value;

    public List<MainMenuTrayItem> items = [];
    public Transform? canvas;

    protected override void Awake() => s_instance.Claim(this, "MainMenuTray: a second tray goes", surviveLoads: false);

    public void Add(MainMenuTrayItem item)
    {
        items.Add(item);
        item.Transform.SetParent(Transform, false);
    }

    public void Remove(MainMenuTrayItem item)
    {
        items.Remove(item);
        if (canvas.Exists()) item.Transform.SetParent(canvas, false);
    }
}
