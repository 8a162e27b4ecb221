using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Audio;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;

namespace Orrinet.Desktop;

/// <summary>
/// A fixed picture for the window tests ("--smoke"): a camera, a few coloured sprites at different depths, a
/// glow, a line and a Latin + Cyrillic label on a dark box. With "--smoke-sound" it also plays a tone, started
/// part-way in; "--smoke-sound-file FILE" plays a sound file from its start.
/// </summary>
internal static class SmokeScene
{
    /// <summary>Shows this scene instead of starting the game.</summary>
    public const string Switch = "--smoke";
    public const string SoundSwitch = "--smoke-sound";
    /// <summary>Plays this sound file (WAV or OGG) instead of the tone.</summary>
    public const string SoundFileFlag = "--smoke-sound-file";
    public const string LabelText = "Orrinet — Оррінет";
    /// <summary>The dark box behind the label, in world units (lower-left corner, width, height).</summary>
    public static readonly RectF LabelBox = new(-800, -520, 1600, 200);
    public static readonly Color LabelColor = new(1f, 0.85f, 0.2f);
    public const float LabelSize = 110f;

    private static readonly Texture2D White = Texture2D.Solid(4, 4, Color.White, "white");

    public static void Build(LaunchOptions options)
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 0, -100);
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.12f, 0.16f, 0.28f);

        Block("red", new Vector3(-500, 250, -5), 360, new Color(0.9f, 0.2f, 0.2f));
        Block("green", new Vector3(-300, 120, -10), 360, new Color(0.2f, 0.8f, 0.3f));
        var blue = Block("blue", new Vector3(400, 200, -20), 300, new Color(0.2f, 0.4f, 0.95f));
        blue.GameObject.AddComponent<Spin>();
        camGo.AddComponent<TapReport>();
        Block("white", new Vector3(0, 330, -1), 160, new Color(0.95f, 0.95f, 0.95f));

        var glow = new GameObject("glow");
        glow.Transform.Position = new Vector3(-300, 120, -30);
        var light = glow.AddComponent<Light2D>();
        light.Color = new Color(0.3f, 0.8f, 1f);
        light.Range = 300;
        light.Intensity = 0.7f;

        var lineGo = new GameObject("line");
        var line = lineGo.AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-900, -150, -2), new Vector3(-300, -250, -2), new Vector3(300, -150, -2), new Vector3(900, -250, -2) });
        line.Width = 24;
        line.Color = new Color(0.85f, 0.5f, 0.95f);

        var box = Block("label box", new Vector3(LabelBox.X + LabelBox.Width / 2, LabelBox.Y + LabelBox.Height / 2, 0), 1, new Color(0.08f, 0.08f, 0.1f));
        box.Transform.LocalScale = new Vector3(LabelBox.Width, LabelBox.Height, 1);

        var labelGo = new GameObject("label");
        labelGo.Transform.Position = new Vector3(LabelBox.X + LabelBox.Width / 2, LabelBox.Y + LabelBox.Height / 2, -1);
        var label = labelGo.AddComponent<TextLabel>();
        label.Text = LabelText;
        label.FontSize = LabelSize;
        label.Color = LabelColor;

        AudioClip? clip = null;
        if (options.Value(SoundFileFlag) is { } file) clip = AudioClip.LoadFile(file);
        else if (options.Has(SoundSwitch)) clip = AudioClip.Tone("smoke tone", 440, 3f, 44100, 0.6f);
        if (clip != null)
        {
            var speaker = new GameObject("speaker").AddComponent<AudioSource>();
            speaker.Clip = clip;
            // Starting part-way exercises the backend's cut; a file starts at the top.
            if (options.Value(SoundFileFlag) == null) speaker.Time = 0.5f;
            speaker.Play();
            Log.Info($"Playing \"{clip.Name}\" ({clip.Length:0.00} s) from {speaker.Time:0.00} s");
        }
    }

    private static SpriteRenderer Block(string name, Vector3 at, float size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(White, pixelsPerUnit: 4f / size, name: name);
        sr.Color = color;
        return sr;
    }

    /// <summary>Says where each tap landed, in window pixels and in the world (window tests read it).</summary>
    private sealed class TapReport : Behaviour
    {
        /// <summary>Logged once a few frames have run and the window takes input.</summary>
        public const string Listening = "Smoke scene: listening";

        private int frames;

        protected override void OnApplicationPause(bool paused) => Log.Info(paused ? "Application paused" : "Application resumed");

        protected override void Update()
        {
            if (++frames == 10) Log.Info(Listening);
            if (!Input.GetMouseButtonDown(0)) return;
            var p = Input.PointerPosition;
            var w = Camera.Main?.ScreenToWorldPoint(Input.MousePosition) ?? default;
            Log.Info($"Tap at {p.X:0},{p.Y:0} (world {w.X:0},{w.Y:0})");
        }
    }

    private sealed class Spin : Behaviour
    {
        protected override void Update() =>
            Transform.LocalEulerAngles = new Vector3(0, 0, Transform.LocalEulerAngles.Z + 20f * Time.Delta);
    }
}
