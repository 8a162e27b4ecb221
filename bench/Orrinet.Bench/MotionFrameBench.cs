/*
 * Times one engine frame of a scene in which clips, animators, tweens and trigger colliders all
 * work at once. Setup lays out a grid of trigger cells, sets a hundred pieces moving across it and
 * runs the scene for a while before measuring. OneFrame then advances that same world by one step
 * per call, so each measurement continues from where the last one left the pieces.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Physics;
using Orrinet.Engine.Tweening;

namespace Orrinet.Bench;

/// <summary>A board's worth of motion in one frame: move clips, state machines, endless tweens and trigger contacts.</summary>
[MemoryDiagnoser]
public class MotionFrameBench
{
    private HeadlessHost _host = null!;

    /// <summary>
    /// The move clip finds this component and its field by the text "Walk.curve_state", so renaming
    /// either means changing the curve path too.
    /// </summary>
    public sealed class Walk : Behaviour
    {
        [Animatable] public float curve_state;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost { FrameTime = 1f / 60f };
        var move = new AnimationClip("Move", WrapMode.Loop);
        move.SetCurve("", "localPosition.x", AnimationCurve.Linear(0, 0, 2, 400));
        move.SetCurve("", "localPosition.y", new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 100), new Keyframe(2, 0)));
        // The Hold tangents make this a step instead of a slope: 1 during the first second, 2
        // during the next.
        move.SetCurve("", "Walk.curve_state", new AnimationCurve(new Keyframe(0, 1, 0, Keyframe.Hold), new Keyframe(1, 2, 0, Keyframe.Hold)));
        var pulse = new AnimationClip("pulse", WrapMode.Loop);
        pulse.SetCurve("", "localScale.x", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1)));
        var ctrl = new AnimatorController("piece").AddParameter("state", AnimatorParameterType.Int);
        ctrl.AddState("stay", pulse).AddTransition("big").WhenEquals("state", 2);
        ctrl.AddState("big", pulse).AddTransition("stay").WhenEquals("state", 0);

        // Cells: trigger boxes in an 8 × 50 grid.
        for (int x = 0; x < 50; x++)
            for (int y = 0; y < 8; y++)
            {
                var cell = new GameObject("cell") { Tag = "Cell" };
                // Depth follows the row: row 0 lies at z -40 and row 7 at z -5.
                cell.Transform.Position = new Vector3(x * 10, y * 10, -5 * (8 - y));
                cell.AddComponent<BoxCollider2D>().IsTrigger = true;
                cell.GetComponent<BoxCollider2D>()!.Size = new Vector2(9, 9);
            }
        // Pieces walking over them with a clip, an animator and a tween each.
        for (int i = 0; i < 100; i++)
        {
            // The clip drives each piece from x 0 to 400 in two seconds, about 3.3 units a frame,
            // so contacts with the cells keep beginning and ending.
            var piece = new GameObject("piece") { Tag = "Player" };
            piece.AddComponent<Walk>();
            piece.AddComponent<CircleCollider2D>().Radius = 3;
            var player = piece.AddComponent<ClipPlayer>();
            player.AddClip(move, "Move");
            player.Play("Move");
            piece.AddComponent<Animator>().Controller = ctrl;
            // Endless loops keep the number of live tweens constant however many frames are
            // measured.
            Tweens.RotateZBy(piece.Transform, 360, 1f).SetLoops(-1, LoopMode.Yoyo);
        }
        // 120 frames of 1/60 s are two seconds: one full loop of the move clip, and one turn there
        // and back of each tween.
        _host.Step(120);
    }

    [Benchmark]
    public void OneFrame() => _host.Step();
}
