using Orrinet.Engine;
using Orrinet.Engine.Audio;
using Orrinet.Game.DevTools;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.DevTools;

/// <summary>A file browser in a headless host over <see cref="FakeFiles"/>, started and ready to open.</summary>
public sealed class BrowserWorld : IDisposable
{
    public BrowserWorld(FakeFiles? files = null, Action<FileBrowser>? configure = null)
    {
        Files = files ?? new FakeFiles();
        var go = new GameObject("File Browser");
        Source = go.AddComponent<AudioSource>();
        Browser = go.AddComponent<FileBrowser>();
        Browser.fileSystem = Files;
        Browser.soundPreviewOptions.aSource = Source;
        Browser.thumbnailCacheDir = "/cache/thumbs";
        configure?.Invoke(Browser);
        Profile.Host.Step();
    }

    public ProfileFixture Profile { get; } = new();
    public FakeFiles Files { get; }
    public FileBrowser Browser { get; }
    public AudioSource Source { get; }
    public List<string?> Results { get; } = [];

    /// <summary>The callback of an opening: records the path and whether the window was still open then.</summary>
    public FileBrowser.FinishedCallback Record => p => { Results.Add(p); OpenAtCallback.Add(Browser.Active); };

    public List<bool> OpenAtCallback { get; } = [];

    public void Step(int frames = 1) => Profile.Host.Step(frames);

    public string[] Rows => [.. Browser.filesWithImages.Select(r => r.Text)];

    public int Row(string shown) => Array.IndexOf(Rows, shown);

    public void Dispose() => Profile.Dispose();
}
