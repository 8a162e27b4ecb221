/*
 * Hands the board's component classes to the engine's TemplateTypes registry, each under a name
 * that content templates can then use. Register is the single entry point and a static flag makes
 * repeated calls harmless. A new board component that templates should name needs its own line
 * here, since nothing is discovered automatically.
 */
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;

namespace Orrinet.Game.Board;

/// <summary>The board's component types that content templates may name, under the names the templates use.</summary>
public static class BoardTemplateTypes
{
    /// <summary>
    /// Stays true from one run to the next, matching the registrations, which do not change between
    /// runs either.
    /// </summary>
    [KeptAcrossRuns("the code's own types that content may name, registered once and the same in every run")]
    private static bool done;

    /// <summary>
    /// Can be called from several places, as only the first call does any work.
    /// </summary>
    public static void Register()
    {
        if (done) return;
        done = true;
        // The name is taken with nameof, so renaming a class also changes the string that
        // templates must use for it.
        TemplateTypes.Register<Ball>(nameof(Ball));
        TemplateTypes.Register<Rainbow>(nameof(Rainbow));
        TemplateTypes.Register<Bomb>(nameof(Bomb));
        TemplateTypes.Register<ActivatorKey>(nameof(ActivatorKey));
        TemplateTypes.Register<BlackBall>(nameof(BlackBall));
        TemplateTypes.Register<BallAnimationHelp>(nameof(BallAnimationHelp));
        TemplateTypes.Register<BallDestroyEffector>(nameof(BallDestroyEffector));
        TemplateTypes.Register<BallBlick>(nameof(BallBlick));
        TemplateTypes.Register<GridPoint>(nameof(GridPoint));
        TemplateTypes.Register<ObstacleInv>(nameof(ObstacleInv));
        TemplateTypes.Register<ObstacleImg>(nameof(ObstacleImg));
        TemplateTypes.Register<ObstacleBox>(nameof(ObstacleBox));
        TemplateTypes.Register<Grass>(nameof(Grass));
        TemplateTypes.Register<Fish>(nameof(Fish));
        TemplateTypes.Register<ChestKey>(nameof(ChestKey));
        TemplateTypes.Register<GoldStar>(nameof(GoldStar));
        TemplateTypes.Register<Mouse>(nameof(Mouse));
        TemplateTypes.Register<Ham>(nameof(Ham));
        TemplateTypes.Register<AddTime>(nameof(AddTime));
        TemplateTypes.Register<Milk>(nameof(Milk));
        TemplateTypes.Register<Chest>(nameof(Chest));
        TemplateTypes.Register<Door>(nameof(Door));
        TemplateTypes.Register<DoorInv>(nameof(DoorInv));
        TemplateTypes.Register<ActivatorCore>(nameof(ActivatorCore));
        TemplateTypes.Register<Chain>(nameof(Chain));
        TemplateTypes.Register<RoadBlocker>(nameof(RoadBlocker));
        TemplateTypes.Register<GiftBox>(nameof(GiftBox));
        TemplateTypes.Register<FigureExplosion>(nameof(FigureExplosion));
        TemplateTypes.Register<BlastEnd>(nameof(BlastEnd));
        TemplateTypes.Register<LightningBolt>(nameof(LightningBolt));
        // Besides the type's name this passes the name of a member, Timeout; renaming that member
        // changes the string passed here.
        TemplateTypes.Register<RecycleAfterTime>(nameof(RecycleAfterTime), nameof(RecycleAfterTime.Timeout));
        // The road blocker's counter is an engine label.
        TemplateTypes.Register<TextLabel>(nameof(TextLabel), nameof(TextLabel.Text), nameof(TextLabel.FontSize), nameof(TextLabel.Color));
    }
}
