using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Physics;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>The in-level menu: leave, music on or off, retry.</summary>
public class MenuPopup : Popup
{
    public void OnClickExit() => LoadingScreen.instance?.LoadLevel(SceneList.WorldMap);

    public void OnClickMusicOnOff()
    {
        var audio = Managers.audio;
        if (audio != null) audio.MusicEnabled = !audio.MusicEnabled;
    }

    /// <summary>Restarts the level; the level controller binds this.</summary>
    public static Action? restartLevel;

    [ResetsRunState]
    private static void ResetRun() => restartLevel = null;

    public void OnRetry()
    {
        if (restartLevel is { } r) r();
        else Log.Warning("MenuPopup: no level controller to restart");
    }
}
