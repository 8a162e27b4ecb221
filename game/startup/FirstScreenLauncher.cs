using Orrinet.Engine;
using Orrinet.Game.Core;

namespace Orrinet.Game.Startup;

/// <summary>
/// The first scene: picks the interface language from the device's, and half a second later loads the
/// start scene by its index, without the curtain.
/// </summary>
public sealed class FirstScreenLauncher : Behaviour
{
    public const float CollectAfter = 0.3f;
    public const float LoadAfter = 0.5f;

    private bool collected, loaded;

    protected override void Start()
    {
        string wanted = DeviceLanguage.InterfaceLanguage(DeviceLanguage.Current);
        Log.Info("Try SetLanguage: " + wanted);
        if (!Localization.HasLanguage(wanted)) return;
        Log.Info("Change language: " + wanted);
        Localization.CurrentLanguage = wanted;
    }

    protected override void Update()
    {
        if (!collected && Time.Elapsed > CollectAfter)
        {
            collected = true;
            GC.Collect();
        }
        if (!loaded && Time.Elapsed > LoadAfter)
        {
            loaded = true;
            SceneManager.LoadScene(SceneList.StartIndex);
        }
    }
}
