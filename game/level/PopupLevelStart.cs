using Orrinet.Engine;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>
/// A level's start popup until its special mode brings its own: what the level asks, and a play button
/// that slides the board in and starts play (the cookie start, the challenge's how-to-play).
/// </summary>
public class PopupLevelStart : Popup
{
    public Text? mainLabel;

    /// <summary>The play button: the popup goes and the board slides in.</summary>
    public void OnClickPlay()
    {
        if (!IsOpened) return;
        Hide();
        OrrinetGame.instance?.SlideGridToStart();
    }
}
