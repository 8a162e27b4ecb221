using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>One tab: its header image and the content it shows while open.</summary>
public class TabLogic : Behaviour
{
    public Image? image;
    public Sprite? active, inActive;
    public GameObject? content;
    private bool _isOpen;

    public bool IsOpen => _isOpen;

    public void SetTab(bool value)
    {
        _isOpen = value;
        if (content.Exists()) content!.SetActive(value);
        if (image.Exists()) image!.Sprite = value ? active : inActive;
    }
}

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
        foreach (var tab in (ReadOnlySpan<GameObject?>)[tab1, tab2, tab3])
            if (tab.Exists()) tab!.SetActive(tab == open);
    }
}
