/*
 * Runs as a chain of two timed calls: Start schedules Reset by name, and Reset, once its wipes are
 * saved, schedules LevelFirstScene the same way. The first screen therefore loads about two
 * seconds after the start.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Net;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.DevTools;

/// <summary>The "reset" scene: wipes the player's state one second in, and starts the app again a second later.</summary>
public sealed class InitResetScene : Behaviour
{
    public const float Delay = 1f;

    protected override void Start() => Invoke(nameof(Reset), Delay);

    [Message]
    public void Reset()
    {
        // A missing progress or settings controller skips only its own step; the other wipes still
        // run.
        ProgressController.instance?.ResetProgress();
        FatCatResults.RemoveAll();
        foreach (string used in (string[])["cookie", "cookie_messages", "fortune"]) UsedItemsSaver.ResetProgress(used);
        DLCCatlist.DelUserCats();
        Managers.settings?.ResetSettings(true);
        // Comes after the wipes, so that preferences they change are part of this save.
        Preferences.Save();
        Log.Info("Reset: the player's progress, results, used items, cats and profile are wiped");
        Invoke(nameof(LevelFirstScene), Delay);
    }

    [Message]
    public void LevelFirstScene()
    {
        if (LoadingScreen.instance is { } curtain) curtain.LoadLevel(SceneList.FirstScreen);
        else SceneManager.LoadScene(SceneList.FirstScreen);
    }
}
