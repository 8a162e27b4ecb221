/*
 * Switches between three page objects by handing the chosen one to a shared routine that updates
 * them all.
 */
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>Three pages of which one shows; the first when it starts.</summary>
public class Tabs3 : Behaviour
{
    public GameObject? tab1, tab2, tab3;

    protected override void Start() => OpenTab1();

    public void OpenTab1() => Show(tab1);

    public void OpenTab2() => Show(tab2);

    public void OpenTab3() => Show(tab3);

    private void Show(GameObject? open)
    {
        // Unset pages are skipped; if the chosen page itself is unset, the others still get
        // hidden.
        foreach (var tab in (ReadOnlySpan<GameObject?>)[tab1, tab2, tab3])
            if (tab.Exists()) tab!.SetActive(tab == open);
    }
}
