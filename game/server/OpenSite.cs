using System.Diagnostics;
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Server;

/// <summary>Tells a guest that this needs a sign-in, when its object starts.</summary>
public sealed class OpenSite : Behaviour
{
    public GameObject? first;
    public GameObject? second;
    public bool flag;

    protected override void Start() => OpenUrl();

    public void OpenUrl()
    {
        if (Managers.login is not { IsSignedIn: true }) PopupController.instance?.ShowPopup(PopupType.social_login_requared);
    }

    public void GoToMainMenu() { }
}
