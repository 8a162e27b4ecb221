using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Game.DevTools;

namespace Orrinet.Bench;

/// <summary>
/// The developer file browser over a folder of 10,000 files (300 of them pictures): listing the folder, and one frame
/// with the window open on a page of thumbnails (the interface pass and its drawing). The set-up walks the whole
/// thumbnail routine, lists the folder again and walks it again, and stops when any picture was decoded twice.
/// </summary>
[MemoryDiagnoser]
public class FileBrowserBenchmarks
{
    public const int Files = 10_000;
    public const int Pictures = 300;

    private HeadlessHost host = null!;
    private FileBrowser browser = null!;
    private string root = "";

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "orrinet-bench-browser-" + Guid.NewGuid().ToString("N"));
        string folder = Path.Combine(root, "folder");
        Directory.CreateDirectory(folder);
        var png = Png.Encode(Texture2D.Solid(64, 48, new Color(0.9f, 0.5f, 0.2f)))!;
        for (int i = 0; i < Files; i++)
        {
            string name = i % (Files / Pictures) == 0 && i / (Files / Pictures) < Pictures ? $"p{i:00000}.png" : $"f{i:00000}.txt";
            File.WriteAllBytes(Path.Combine(folder, name), name.EndsWith(".png", StringComparison.Ordinal) ? png : "x"u8.ToArray());
        }

        host = new HeadlessHost(1280, 720);
        var go = new GameObject("File Browser");
        browser = go.AddComponent<FileBrowser>();
        browser.thumbnailCacheDir = Path.Combine(root, "thumbs");
        browser.fileMasks = "*";
        host.Step();
        browser.ShowBrowser("Bench", _ => { }, folder, FileBrowser.GetDefaultRect(1280, 720), "Select");
        // The routine takes a frame per file; walk it whole, twice, the second time over a fresh listing.
        host.Step(Files + 10);
        int decoded = browser.decodedPictures;
        browser.RefreshContents();
        host.Step(Files + 10);
        if (decoded != Pictures || browser.decodedPictures != decoded)
            throw new InvalidOperationException($"thumbnails decoded {decoded} then {browser.decodedPictures} times for {Pictures} pictures");
        Console.WriteLine($"// {Pictures} pictures among {Files} files: {decoded} thumbnails decoded, none again after listing the folder anew");
        // The page shown: scrolled down to a run of thumbnails, the pointer over a row.
        browser.scrollPosition2 = new Vector2(0, 52 * (Files / 2));
        host.MovePointer(new Vector2(560, 300));
        host.Step(3);
    }

    [Benchmark]
    public void ListFolder() => browser.RefreshContents();

    [Benchmark]
    public void FrameWithThumbnailPage() => host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        Runtime.Reset();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
