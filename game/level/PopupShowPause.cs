using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>The pause button: the challenge's own pause popup in a challenge level, the pause popup elsewhere.</summary>
public class PopupShowPause : Behaviour
{
    public void Show()
    {
        var type = OrrinetGame.instance?.levelType == LevelType.challenge ? PopupType.game_play_challenge_pause : PopupType.game_play_pause;
        PopupController.instance?.ShowPopup(type);
    }

    // Escape pauses as the button does, while play runs and no other popup is up; the popups take it otherwise.
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (OrrinetGame.instance is not { gameState: GameState.play }) return;
        if (PopupController.instance is { PopupCounter: > 0 }) return;
        if (!PopupController.TakeEscape()) return;
        Show();
    }
}
