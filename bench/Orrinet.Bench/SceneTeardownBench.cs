using BenchmarkDotNet.Attributes;
using Orrinet.Engine;
using Orrinet.Engine.Hosting;

namespace Orrinet.Bench;

/// <summary>
/// Leaving a scene as wide as the widest board: one object with a behaviour per cell (and one more per
/// piece) under a board root, then a scene load. The time should grow with the number of objects, not its square.
/// </summary>
public class SceneTeardownBench
{
    private sealed class CellBehaviour : Behaviour { }

    [Params(48, 128)]
    public int Columns;

    private HeadlessHost _host = null!;

    [IterationSetup]
    public void Build()
    {
        _host = new HeadlessHost(1280, 720);
        SceneManager.Register("board", 0, _ =>
        {
            var root = new GameObject("Points");
            for (int i = 0; i < Columns * 8; i++)
            {
                var cell = new GameObject($"Point {i}");
                cell.Transform.SetParent(root.Transform, false);
                cell.AddComponent<CellBehaviour>();
                var piece = new GameObject("piece");
                piece.Transform.SetParent(cell.Transform, false);
                piece.AddComponent<CellBehaviour>();
            }
        });
        SceneManager.Register("empty", 1, _ => { });
        SceneManager.LoadScene("board");
        _host.Step();
    }

    [Benchmark]
    public void LeaveTheScene()
    {
        SceneManager.LoadScene("empty");
        _host.Step();
    }
}
