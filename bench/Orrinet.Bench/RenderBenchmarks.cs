using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;

namespace Orrinet.Bench;

/// <summary>
/// One frame of a busy world: 500 sprites at board-like depths, a tenth of them moving, plus the engine's
/// update and the draw-list submission (no GPU). The aim in steady state is no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    private HeadlessHost _host = null!;
    private Transform[] _moving = Array.Empty<Transform>();
    private int _frame;

    [Params(500)]
    public int Sprites { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1280, 720);
        _moving = BuildWorld(Sprites);
        _host.Step(3); // starts and first sorting done
    }

    /// <summary>A camera and <paramref name="count"/> sprites at board-like depths; returns the tenth that moves.</summary>
    public static Transform[] BuildWorld(int count)
    {
        var camGo = new GameObject("camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 0, -1000);
        camGo.AddComponent<Camera>();

        var sheet = Texture2D.Solid(256, 256, Color.White, "sheet");
        var sprites = new Sprite[8];
        for (int i = 0; i < sprites.Length; i++) sprites[i] = new Sprite(sheet, new RectF(i % 4 * 64, i / 4 * 64, 64, 64), pixelsPerUnit: 0.4f);
        var shared = new Material("pieces");
        var moving = new List<Transform>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("piece");
            int col = i % 25, row = i / 25 % 8;
            go.Transform.Position = new Vector3(-1200 + col * 160, -600 + row * 160, -5 * (8 - row));
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprites[i % sprites.Length];
            sr.SharedMaterial = shared;
            sr.SortingOrder = i % 3;
            if (i % 10 == 0) moving.Add(go.Transform);
        }
        return moving.ToArray();
    }

    [Benchmark]
    public int Frame() => Step(_host, _moving, ++_frame);

    /// <summary>Moves the moving tenth back and forth and runs one frame.</summary>
    public static int Step(HeadlessHost host, Transform[] moving, int frame)
    {
        float dx = (frame & 1) == 0 ? 4f : -4f;
        foreach (var t in moving) t.LocalPosition += new Vector3(dx, 0, 0);
        host.Step();
        return Graphics.Frame.Count;
    }
}

/// <summary>
/// One frame of a game-play-like screen: 500 sprites and 100 interface elements together, engine update plus
/// draw submission (no GPU). Aim: no allocation per frame in steady state.
/// </summary>
[MemoryDiagnoser]
public class WorldAndInterfaceFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private Transform[] _moving = Array.Empty<Transform>();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1280, 720);
        _moving = RenderBenchmarks.BuildWorld(500);
        UiBenchmarks.BuildInterface();
        _host.MovePointer(new Vector2(400, 300));
        _host.Step(3);
    }

    [Benchmark]
    public int Frame() => RenderBenchmarks.Step(_host, _moving, ++_frame);
}
