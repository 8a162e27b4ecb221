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
        var camGo = new GameObject("camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 0, -1000);
        camGo.AddComponent<Camera>();

        var sheet = Texture2D.Solid(256, 256, Color.White, "sheet");
        var sprites = new Sprite[8];
        for (int i = 0; i < sprites.Length; i++) sprites[i] = new Sprite(sheet, new RectF(i % 4 * 64, i / 4 * 64, 64, 64), pixelsPerUnit: 0.4f);
        var shared = new Material("pieces");
        var moving = new List<Transform>();
        for (int i = 0; i < Sprites; i++)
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
        _moving = moving.ToArray();
        _host.Step(3); // starts and first sorting done
    }

    [Benchmark]
    public int Frame()
    {
        _frame++;
        float dx = (_frame & 1) == 0 ? 4f : -4f;
        foreach (var t in _moving) t.LocalPosition += new Vector3(dx, 0, 0);
        _host.Step();
        return Graphics.Frame.Count;
    }
}
