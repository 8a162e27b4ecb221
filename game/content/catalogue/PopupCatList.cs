using System.Collections;
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Content;

/// <summary>The challenge's cat list popup: the carousel with the challenge cat first; closable once that cat is opened.</summary>
public sealed class PopupCatList : Popup
{
    public GameObject? container;
    public GameObject? black;
    public CatListMenu? catListMenu;
    public GameObject? btnClose;
    public bool firstOpen = true;

    public override void Show(PopupArgs? info)
    {
        base.Show(info);
        var s = Managers.settings;
        if (firstOpen)
        {
            firstOpen = false;
            catListMenu?.Init(s?.LastCatPreviewChallenge ?? "");
        }
        btnClose?.SetActive(s != null && DLCCatlist.IsCatOpened(s.LastCatChallenge));
    }

    public override void Hide() => base.Hide();
}
