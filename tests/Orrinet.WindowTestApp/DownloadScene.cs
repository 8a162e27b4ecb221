using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Scenes;
using Orrinet.Game.Startup;

namespace Orrinet.WindowTestApp;

/// <summary>
/// A scene with the download queue and the download overlay, which queues one foreground command for the packs
/// named on the command line, as the splash scene does, so the window tests can watch the overlay's bar.
/// </summary>
public static class DownloadScene
{
    public const string Flag = "--download";

    public static void Build(LaunchOptions options, string packs)
    {
        DataFolder.Set(options.DataDir);
        if (options.Language is { } code && DeviceLanguage.FromCode(code) is var language && language != SystemLanguage.Unknown)
            DeviceLanguage.Current = language;
        if (options.Content is { } source) SettingsController.dlcHost = GameStartup.ContentHost(source);
        GameStartup.UseTerms();
        BuiltIn.LoadTerms();
        string wanted = DeviceLanguage.InterfaceLanguage(DeviceLanguage.Current);
        if (Localization.HasLanguage(wanted)) Localization.CurrentLanguage = wanted;

        Scenery.Camera(new Color(0.42f, 0.7f, 0.86f));
        var queue = new GameObject("DLCUploader").AddComponent<DLCUploader>();
        queue.SetLanguage(DeviceLanguage.ContentLanguage(DeviceLanguage.Current));
        DownloadOverlay.Build();
        var command = new DLCCommand(DLCCommandType.Splash, DLCResourceType.zero,
            c => Log.Info(c.Failed ? "Download failed" : "Download finished"));
        foreach (string pack in packs.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int slash = pack.IndexOf('/');
            if (slash > 0) command.AddPack(pack[..slash], pack[(slash + 1)..]);
        }
        // Queued on the first frame, after the overlay has subscribed.
        new GameObject("Starter").AddComponent<Starter>().Begin = () => queue.AddCommand(command);
    }

    private sealed class Starter : Behaviour
    {
        public Action? Begin;

        protected override void Update()
        {
            Begin?.Invoke();
            Begin = null;
        }
    }
}
