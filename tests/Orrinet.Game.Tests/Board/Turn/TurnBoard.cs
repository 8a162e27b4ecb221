using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Game.Board;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Tests.Board.Pieces;

namespace Orrinet.Game.Tests.Board.Turn;

/// <summary>The booster bar's reports, in order ("bomb True" …), passed on to the real bar.</summary>
public sealed class RecordingPanel : SuperPanel
{
    public readonly List<string> Reports = [];
    public override void BombComplite(bool success) { Reports.Add($"bomb {success}"); base.BombComplite(success); }
    public override void HammerComplite(bool success) { Reports.Add($"hammer {success}"); base.HammerComplite(success); }
    public override void UfoComplite(bool success) { Reports.Add($"ufo {success}"); base.UfoComplite(success); }
    public override void TeleportComplite(bool success) { Reports.Add($"teleport {success}"); base.TeleportComplite(success); }
}

/// <summary>A tutorial switched on and off by the test; it counts the frames it was asked to advance.</summary>
public sealed class ScriptedTutorial : TutorialController
{
    public bool Active;
    public int Frames;
    public override bool IsTutorialActive => Active;
    public override void NextFrame() => Frames++;
}

/// <summary>
/// A headless board that runs the board's own turn (no turn double), with the recording group remover,
/// a recording booster bar, and taps by cell or by screen pixel.
/// </summary>
public sealed class TurnBoard : IDisposable
{
    /// <summary>A 14-column milk level with the cat at (2, 3) and the milk at (11, 3); no random balls, no previews.</summary>
    public const string Head = "\"size x\": 14, \"colors count\": 3, \"cat pos x\": 2, \"cat pos y\": 3, \"end pos x\": 11, \"end pos y\": 3, " +
        "\"init balls count\": 0, \"miss balls count\": 0, \"miss surprise count\": 0";

    public TurnBoard(string json, LevelType type = LevelType.milk, int width = 1280, int height = 720, bool realRemover = false)
    {
        B = new BoardFixture(width, height);
        B.Grid.turn = null;
        if (realRemover)
        {
            var remover = B.Grid.GameObject.AddComponent<GridHelperRemovePointsGroups>();
            remover.gridInitiator = B.Initiator;
            B.Grid.gridHelperRemovePointsGroups = remover;
        }
        Panel = new GameObject("Booster Bar").AddComponent<RecordingPanel>();
        if (type == LevelType.fortune) B.Initiator.targetTemplate = TestTemplates.ChestTemplate;
        Assert.True(B.Build(json, type), B.Initiator.LastError);
        B.Host.Step();
    }

    /// <summary>A level of <see cref="Head"/> with the given entries; <paramref name="extra"/> overrides or adds members.</summary>
    public static TurnBoard Of(string movables = "", string statics = "", string extra = "", bool realRemover = false) =>
        new($$"""{{{Head}}{{(extra.Length > 0 ? ", " + extra : "")}}, "movable items": [{{movables}}], "static items": [{{statics}}]}""", realRemover: realRemover);

    public BoardFixture B { get; }
    public RecordingPanel Panel { get; }
    public Grid Grid => B.Grid;
    public Engine.Hosting.HeadlessHost Host => B.Host;
    public GridPoint Cell(int x, int y) => B.Cell(x, y);
    public MovableItem? Piece(int x, int y) => B.Cell(x, y).MovableItem;

    /// <summary>A tap on a cell as the cell passes it on.</summary>
    public void Click(int x, int y) => Grid.OnClickPoint(Cell(x, y), false);

    /// <summary>The window pixel (top-left origin) over the centre of a cell.</summary>
    public Vector2 Pixel(int x, int y)
    {
        var s = B.Camera.WorldToScreenPoint(Cell(x, y).Transform.Position);
        return new Vector2(s.X, Screen.Height - s.Y);
    }

    /// <summary>A tap with the mouse on the cell's centre.</summary>
    public void Tap(int x, int y) => Host.Tap(Pixel(x, y));

    /// <summary>Steps until the move has been resolved; false when it did not end within the time.</summary>
    public bool RunMove(float maxSeconds = 10f) => Host.StepUntil(() => Grid.allowNewAction, maxSeconds);

    /// <summary>Taps a piece and then a target and lets the move run to its end.</summary>
    public void Move(int fromX, int fromY, int toX, int toY)
    {
        Click(fromX, fromY);
        Click(toX, toY);
        Assert.False(Grid.allowNewAction, $"no move from {fromX},{fromY} to {toX},{toY}");
        Assert.True(RunMove());
    }

    public int Denials => B.Sounds.Played.Count(s => s == Grid.DenySound);

    /// <summary>Every piece of the board in state Origin, by cell.</summary>
    public List<(int X, int Y)> Previews() =>
        Grid.Points.Cast<GridPoint>().Where(c => c.MovableItem is { State: MovableItemState.Origin }).Select(c => (c.PosX, c.PosY)).Order().ToList();

    public void Dispose() => B.Dispose();

    // ---- level entries ----

    public static string Ball(int x, int y, int colour = 1, string state = "Stay") =>
        $$"""{"type": "ball", "color": "gem{{colour.ToString(CultureInfo.InvariantCulture)}}", "state": "{{state}}", "posX": {{x}}, "posY": {{y}}}""";

    public static string Preview(int x, int y, int colour = 1) => Ball(x, y, colour, "Origin");

    public static string Rainbow(int x, int y) => $$"""{"type": "ball", "color": "rainbow", "posX": {{x}}, "posY": {{y}}}""";

    public static string Item(string type, int x, int y, string more = "") =>
        $$"""{"type": "{{type}}", "posX": {{x}}, "posY": {{y}}{{(more.Length > 0 ? ", " + more : "")}}}""";
}
