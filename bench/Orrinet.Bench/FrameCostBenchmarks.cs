using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Orrinet.Bench.Level;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Content;
using Orrinet.Game.Scenes;
using Raylib_cs;
using StbImageSharp;

namespace Orrinet.Bench;

// The frame's costs and a level's load, on the game's own content. Run them side by side in one go:
//   xvfb-run -a dotnet run -c Release --project bench/Orrinet.Bench -- --filter '*FrameCost*' --job short
// (the window backend's benchmark opens a real window, hence the X server).

/// <summary>
/// A warm load of the first location's first level: "game play" opened again on the level it shows, through
/// the two frames that build the board. Kept bundles (the game's way) against bundles closed by their last
/// user and opened and decoded again on the next load (the way before bundles were kept).
/// </summary>
[MemoryDiagnoser]
public class FrameCostWarmLevelLoad
{
    private InstalledLevel _level = null!;

    [Params(true, false)]
    public bool KeepBundles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        AssetbundleManager.KeepBundles = KeepBundles;
        _level = new InstalledLevel();
        _level.Open(InstalledLevel.FirstLevel);
        _level.Open(InstalledLevel.FirstLevel);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _level.Dispose();
        AssetbundleManager.KeepBundles = true;
    }

    [Benchmark]
    public int WarmLoad() => _level.Open(InstalledLevel.FirstLevel).Grid.SizeX;
}

/// <summary>
/// One frame of a board at rest (its opening animations over), 8 rows by 20, 48 and 80 columns, in a
/// 1280 x 720 window that shows about 12 columns: update, contacts and draw submission, no GPU.
/// </summary>
[MemoryDiagnoser]
public class FrameCostIdleBoard
{
    private InstalledLevel _level = null!;

    [Params(20, 48, 80)]
    public int Columns { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _level = new InstalledLevel();
        _level.Open(_level.LevelFile(Columns));
        _level.Host.StepSeconds(15f);
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    [Benchmark]
    public void IdleFrame() => _level.Host.Step();
}

/// <summary>
/// One frame of the first location's world map, beside the board's: at rest (its opening over, clouds
/// drifting) and scrolling under the mouse wheel, back and forth. Update, contacts and draw submission, no GPU.
/// </summary>
[MemoryDiagnoser]
public class FrameCostWorldMap
{
    private InstalledLevel _level = null!;
    private int _frame;

    [Params(false, true)]
    public bool Scrolling { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _level = new InstalledLevel();
        _level.OpenMap();
        _level.Host.StepSeconds(10f);
        // A round of scrolling first, so that everything a scroll touches has been made once.
        for (int i = 0; i < 240; i++) MapFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    [Benchmark]
    public void MapFrame()
    {
        if (Scrolling) _level.Host.Runtime.Input.Wheel = (_frame++ / 60 % 2 == 0) ? 1f : -1f;
        _level.Host.Step();
    }
}

/// <summary>
/// Every PNG of the game's packs decoded to 8-bit RGBA: the engine's own former decoder, StbImageSharp
/// alone, the engine's reader as it is (its checks, then StbImageSharp) and Raylib's (stb_image in native
/// code). Each operation decodes them all.
/// </summary>
[MemoryDiagnoser]
public class FrameCostPngDecoding
{
    private byte[][] _pictures = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStderr = false;
        _pictures = PackPictures().ToArray();
        if (_pictures.Length == 0) throw new InvalidOperationException("no pictures in the packs");
        Console.WriteLine($"// {_pictures.Length} pictures, {_pictures.Sum(p => (long)p.Length) / 1024} KiB of PNG");
    }

    /// <summary>The PNG entries of every bundle the content builder made (packs and built-in bundles).</summary>
    internal static IEnumerable<byte[]> PackPictures()
    {
        using var level = new InstalledLevel();
        var dlc = Path.Combine(level.Dir, "dlc");
        foreach (var file in Directory.EnumerateFiles(dlc, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            ZipArchive zip;
            try { zip = new ZipArchive(File.OpenRead(file), ZipArchiveMode.Read); }
            catch (InvalidDataException) { continue; }
            using (zip)
                foreach (var e in zip.Entries.Where(e => e.FullName.EndsWith(".png", StringComparison.Ordinal)).OrderBy(e => e.FullName, StringComparer.Ordinal))
                {
                    using var s = e.Open();
                    var m = new MemoryStream();
                    s.CopyTo(m);
                    yield return m.ToArray();
                }
        }
    }

    [Benchmark(Baseline = true)]
    public long OwnDecoder()
    {
        long sum = 0;
        foreach (var p in _pictures) sum += Pictures.OwnPngDecoder.Decode(p)!.Pixels.Length;
        return sum;
    }

    [Benchmark]
    public long EngineReader()
    {
        long sum = 0;
        foreach (var p in _pictures) sum += Png.Decode(p)!.Pixels.Length;
        return sum;
    }

    [Benchmark]
    public long StbImageSharp()
    {
        long sum = 0;
        foreach (var p in _pictures) sum += ImageResult.FromMemory(p, ColorComponents.RedGreenBlueAlpha).Data.Length;
        return sum;
    }

    [Benchmark]
    public long RaylibNative()
    {
        long sum = 0;
        foreach (var p in _pictures)
        {
            var img = Raylib.LoadImageFromMemory(".png", p);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            sum += img.Width * img.Height * 4;
            Raylib.UnloadImage(img);
        }
        return sum;
    }
}

/// <summary>
/// The window backend in a real window: a bare frame (clear and swap, nothing drawn) as the baseline, and the
/// draw list of a steady frame of the first level and of the world map, drawn alone and as a whole frame
/// (engine update, text measured by the backend's font, draw). The aims: each draw within 2 times the bare
/// frame, and no allocation for any of them.
/// </summary>
[MemoryDiagnoser]
public class FrameCostWindowBackend
{
    private InstalledLevel _level = null!;
    private Desktop.RaylibGraphics _graphics = null!;

    [Params("level", "map")]
    public string Scene { get; set; } = "level";

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window (run under an X server)");
        _level = new InstalledLevel();
        _graphics = new Desktop.RaylibGraphics();
        _level.Host.Runtime.Graphics.TextMeasurer = _graphics;
        if (Scene == "map")
        {
            _level.OpenMap();
            _level.Host.StepSeconds(10f);
        }
        else
        {
            _level.Open(InstalledLevel.FirstLevel);
            _level.Host.StepSeconds(5f);
        }
        Frame();
        Console.WriteLine($"// {Scene} draw list: {Graphics.Frame.Count} commands");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _graphics.Dispose();
        _level.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public void BareFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void Draw() => _graphics.DrawFrame(Graphics.Frame, 1280, 720);

    [Benchmark]
    public void Frame()
    {
        _level.Host.Step();
        _graphics.DrawFrame(Graphics.Frame, 1280, 720);
    }
}
