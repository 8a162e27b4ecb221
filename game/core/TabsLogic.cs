using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>
/// A row of tabs of which one is open. The open tab draws above the backdrop and the backdrop above the
/// closed tabs, so the open header looks joined to the page.
/// </summary>
public class TabsLogic : Behaviour
{
    public Transform? bg;
    public TabLogic[] tabs = [];

    protected override void Start() => SetTab(0);

    /// <summary>Opens tab <paramref name="index"/> and closes the others; an index outside the row closes every tab.</summary>
    public void SetTab(int index)
    {
        var row = tabs ?? [];
        for (int i = 0; i < row.Length; i++)
        {
            var tab = row[i];
            if (!tab.Exists()) continue;
            if (i != index)
            {
                tab.SetTab(false);
                continue;
            }
            tab.SetTab(true);
            if (bg.Exists()) bg!.SetAsLastSibling();
            tab.Transform.SetAsLastSibling();
        }
    }
}
