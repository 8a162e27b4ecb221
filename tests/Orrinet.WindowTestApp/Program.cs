using System.Numerics;
using Orrinet.Desktop;
using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.WindowTestApp;

/// <summary>
/// "--download DIR/NAME,...": the download overlay over a scene while the queue fetches those packs from --content.
/// Otherwise "interface": a canvas with one button and a Cyrillic label at known places. The button logs each click,
/// so a test can click it through the real window and read the log. "--draw-nothing" leaves the window empty
/// whatever the scene draws, so a test can show that its picture checks fail on a blank window.
/// </summary>
public static class Program
{
    public const string LabelText = "Привет, кот!";
    public const string DrawNothing = "--draw-nothing";

    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error, [DrawNothing], [DownloadScene.Flag]);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        LaunchOptions.Current = options;
        if (options.Value(DownloadScene.Flag) is { } packs) return DesktopHost.Run(options, o => DownloadScene.Build(o, packs));
        return DesktopHost.Run(options, _ => BuildInterface(), options.Has(DrawNothing));
    }

    private static void BuildInterface()
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.15f, 0.2f, 0.3f);

        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(1280, 720));
        var button = UiFactory.CreateButton("Play", canvas.Transform, "Play", new Vector2(300, 120));
        var br = button.GetComponent<RectTransform>()!;
        br.AnchoredPosition = new Vector2(-300, 0); // centre at window pixel (340, 360)
        button.OnClick.AddListener(() => Log.Info($"Button clicked at frame {Time.FrameCount}"));
        button.GameObject.AddComponent<Listening>();

        var label = UiFactory.CreateText("Greeting", canvas.Transform, LabelText, 48f, new Vector2(500, 100));
        label.Color = Color.Yellow;
        label.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(300, 0); // centre at (940, 360)
    }
}

/// <summary>Says when a few frames have run and the window takes input.</summary>
internal sealed class Listening : Behaviour
{
    private int frames;

    protected override void Update()
    {
        if (++frames == 10) Log.Info("Test scene: listening");
    }
}
