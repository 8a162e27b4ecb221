using BenchmarkDotNet.Attributes;
using Orrinet.Bench.Board;
using Orrinet.Game.Board;

namespace Orrinet.Bench;

/// <summary>
/// The board's turn on a crowded 8 x 48 board (every cell full but the cat, the milk and a free row), the
/// whole board in play. Each iteration builds the board afresh, so every iteration measures the same move:
/// <list type="bullet">
/// <item>the resolution of one move, from the walk's end (the move clip's last event) through the group
/// search to the removal wave being scheduled, or to the previews being placed after a quiet move;</item>
/// <item>frames while a ball walks along the free row;</item>
/// <item>frames of a removal wave: a group of eight (a line of seven and the like-coloured ball above its
/// middle) and the infection chain after it.</item>
/// </list>
/// Frame benchmarks report per frame; a board at rest is their baseline.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class TurnBenchmarks
{
    private const int WalkFrames = 150;
    private const int WaveFrames = 300;
    private const int RestFrames = 200;

    private static readonly string Level = TurnScene.Level();
    private static readonly CellPos Walker = new(TurnScene.CorridorStart, TurnScene.CorridorRow);
    private static readonly CellPos LongWalkEnd = new(TurnScene.CorridorEnd, TurnScene.CorridorRow);
    private static readonly CellPos QuietEnd = new(20, TurnScene.CorridorRow);

    private TurnScene _scene = null!;
    private MovableItem _moving = null!;

    // ---- one move's resolution ----

    [IterationSetup(Target = nameof(ResolveLineMove))]
    public void WalkToLineGap() => WalkToEnd(TurnScene.LineGap);

    /// <summary>The walker closes the line: groups found, the bomb award placed, the line's wave and the chain scheduled.</summary>
    [Benchmark]
    public void ResolveLineMove() => _moving.OnMoveEnd();

    [IterationSetup(Target = nameof(ResolveQuietMove))]
    public void WalkToQuietCell() => WalkToEnd(QuietEnd);

    /// <summary>No group: the previews come into play, a second search, new previews placed.</summary>
    [Benchmark]
    public void ResolveQuietMove() => _moving.OnMoveEnd();

    private void WalkToEnd(CellPos to)
    {
        _scene = TurnScene.Build(Level);
        _moving = _scene.StartMove(Walker, to);
        _scene.StepToWalkEnd(_moving);
    }

    // ---- frames ----

    [IterationSetup(Target = nameof(WalkFrame))]
    public void StartLongWalk()
    {
        _scene = TurnScene.Build(Level);
        _moving = _scene.StartMove(Walker, LongWalkEnd);
        _scene.Host.Step(10);
        if (TurnScene.WalkLeft(_moving) < (WalkFrames + 10) * _scene.Host.FrameTime) throw new InvalidOperationException("the walk is too short");
    }

    /// <summary>One frame in the middle of a 43-cell walk.</summary>
    [Benchmark(OperationsPerInvoke = WalkFrames)]
    public void WalkFrame() => _scene.Host.Step(WalkFrames);

    [IterationSetup(Target = nameof(WaveFrame))]
    public void ResolveLine()
    {
        WalkToEnd(TurnScene.LineGap);
        // The walk's last frames: the move is resolved and the wave scheduled.
        if (!_scene.Host.StepUntil(() => _scene.Grid.allowNewAction, 0.5f)) throw new InvalidOperationException("the move did not end");
    }

    /// <summary>One frame of the five seconds after the line's move, the whole wave: removals fall due, flashes, bolts.</summary>
    [Benchmark(OperationsPerInvoke = WaveFrames)]
    public void WaveFrame() => _scene.Host.Step(WaveFrames);

    [IterationSetup(Target = nameof(RestFrame))]
    public void BuildOnly() => _scene = TurnScene.Build(Level);

    /// <summary>The baseline: one frame of the same board with nothing moving.</summary>
    [Benchmark(OperationsPerInvoke = RestFrames)]
    public void RestFrame() => _scene.Host.Step(RestFrames);
}
