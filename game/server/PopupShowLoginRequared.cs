using System.Diagnostics;
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Server;

/// <summary>A button that opens its popup for a signed-in player and the login-required popup for a guest.</summary>
public sealed class PopupShowLoginRequared : Behaviour
{
    public PopupType type;

    public void Show()
    {
        var popups = PopupController.instance;
        if (popups == null) return;
        popups.ShowPopup(Managers.login is { IsSignedIn: true } ? type : PopupType.social_login_requared);
    }
}
