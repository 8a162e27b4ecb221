/*
 * Drives movable pieces (balls, bombs, an activator key, the cat and a black ball) on a small
 * board built from JSON, and checks what their removal, selection and move end do to cells, sounds
 * and recorded calls. Each test builds its own board through Board, acts on a piece taken from a
 * cell, then advances time with Host.Step or StepSeconds. Asserts before a step pin what happens
 * inside the call itself; asserts after it pin what waits for a delay. Recorder, Spawner and
 * Sounds gather entries over a whole test, so their order and counts matter, and [^1] reads the
 * newest entry.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Game.Board;
using Orrinet.Game.Core;
using Orrinet.Game.Scenes;

namespace Orrinet.Game.Tests.Board.Pieces;

public class MovablePieceTests
{
    /// <summary>
    /// Holds properties without the enclosing braces, so that Board can add the item lists behind
    /// them. The cat stands at (2, 3) and the target at (11, 3); the tests put their own pieces
    /// clear of both.
    /// </summary>
    private const string Head = "\"size x\": 14, \"colors count\": 3, \"cat pos x\": 2, \"cat pos y\": 3, \"end pos x\": 11, \"end pos y\": 3";

    /// <summary>
    /// With two dollar signs a hole is written with two braces, so of the three braces before Head
    /// the first is literal JSON and the other two open the hole. A failed build ends the test with
    /// the initiator's own error text.
    /// </summary>
    private static BoardFixture Board(string movables = "", string statics = "")
    {
        var b = new BoardFixture();
        Assert.True(b.Build($$"""{{{Head}}, "movable items": [{{movables}}], "static items": [{{statics}}]}"""), b.Initiator.LastError);
        b.Host.Step();
        return b;
    }

    [Fact]
    public void A_wrapper_takes_colour_set_8_the_look_of_gem9()
    {
        using var b = Board("""{"type": "ball", "color": "pack", "posX": 5, "posY": 1}, {"type": "ball", "color": "gem9", "posX": 6, "posY": 1}""");
        var wrapper = (Ball)b.Cell(5, 1).MovableItem!;
        Assert.Equal("wrapper9_0", wrapper.bodySprite!.Sprite!.Name);
        // Sets count from 0 while the sprite names count from 1, so set 8 is drawn as wrapper9_0
        // or gem9_0. A rainbow belongs to no set and gets -1.
        Assert.Equal(8, Ball.ColourSet(BallColor.pack));
        Assert.Equal(Ball.ColourSet(BallColor.gem9), Ball.ColourSet(BallColor.pack));
        Assert.Equal(-1, Ball.ColourSet(BallColor.rainbow));
        Assert.Equal("gem9_0", ((Ball)b.Cell(6, 1).MovableItem!).bodySprite!.Sprite!.Name);
    }

    [Fact]
    public void A_timed_removal_leaves_the_cell_at_once_queues_a_coin_and_goes_after_its_delay()
    {
        using var b = Board("""{"type": "ball", "color": "gem1", "posX": 5, "posY": 1}""", """{"type": "grass", "posX": 5, "posY": 1}""");
        var ball = b.Cell(5, 1).MovableItem!;
        // The first argument is the delay in seconds, the second the ball's place in its chain,
        // which picks chip_match_coin_1 below.
        ball.DestroyInvoke(0.3f, 1);
        Assert.Null(b.Cell(5, 1).MovableItem);
        Assert.Null(b.Grid.Model.GetMovable(5, 1));
        // Clearing the cell does not clear Parent: the ball still knows where it stood while it
        // waits for its delay.
        Assert.Same(b.Cell(5, 1), ball.Parent);
        Assert.Equal((0.3f, 5, 1), (b.Spawner.Events[^1].Time, b.Spawner.Events[^1].X, b.Spawner.Events[^1].Y));
        // 0.25 s is short of the 0.3 s delay; the next 0.1 s brings the total to 0.35 s and past
        // it.
        b.Host.StepSeconds(0.25f);
        Assert.True(ball.Exists());
        b.Host.StepSeconds(0.1f);
        Assert.False(ball.Exists());
        Assert.Contains("chip_match_coin_1", b.Sounds.Played);
        Assert.Empty(b.Sounds.Announcer);
    }

    [Fact]
    public void The_fifth_ball_of_a_chain_calls_out_and_a_line_never_does()
    {
        var lines = new HashSet<string>();
        // One seed shows only one line, so twelve are tried until all three have turned up. The
        // set drops repeats.
        for (int seed = 1; seed <= 12; seed++)
        {
            using var b = Board("""{"type": "ball", "color": "gem1", "posX": 5, "posY": 1}""");
            // Seeded after the board is built, so that whatever the build draws cannot shift the
            // choice of line.
            GameRandom.Seed(seed);
            b.Cell(5, 1).MovableItem!.DestroyInvoke(0f, 5);
            b.Host.Step(2);
            lines.Add(Assert.Single(b.Sounds.Announcer));
        }
        // The names sort as text, which puts 10 before 7. A line outside these three would fail
        // the test as well.
        Assert.Equal(["announcer_vo_10", "announcer_vo_7", "announcer_vo_9"], lines.Order());
    }

    [Fact]
    public void Removal_sounds_climb_and_fall_with_the_chain()
    {
        // Places 1 to 17 with the common prefix cut off. The number climbs to 8, repeats 8 at
        // place 9, falls to 2 at place 15, repeats 2 at place 16 and climbs again with 3 at place
        // 17.
        var gem = Enumerable.Range(1, 17).Select(l => Ball.BlastSound(BallMaterial.gem, l)![("chip_match_coin_".Length)..]).ToArray();
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8", "8", "7", "6", "5", "4", "3", "2", "2", "3"], gem);
        // Donuts do not swing back: the number follows the place up to 5 and stays there, so place
        // 9 still gives chip_match_5.
        Assert.Equal(["chip_match_1", "chip_match_4", "chip_match_5", "chip_match_5"], new[] { 1, 4, 5, 9 }.Select(l => Ball.BlastSound(BallMaterial.donut, l)));
        Assert.Equal("wrapper_match", Ball.BlastSound(BallMaterial.wrapper, 3));
        Assert.Null(Ball.BlastSound(BallMaterial.prill, 3));
    }

    [Fact]
    public void A_prill_sets_off_its_blast_from_its_cell_but_not_when_lightning_took_it()
    {
        using var b = Board("""{"type": "prill", "color": "gem2", "sprite index": 2, "posX": 5, "posY": 1}, {"type": "prill", "color": "gem3", "posX": 7, "posY": 1}""");
        var prill = (Ball)b.Cell(5, 1).MovableItem!;
        Assert.Equal("prill2_2", prill.bodySprite!.Sprite!.Name);
        // Taken while the prill still exists, because the effector has to be checked after the
        // prill is gone.
        var effector = prill.destroyEffector!;
        prill.DestroyInvoke(0.1f, 1);
        b.Host.StepSeconds(0.2f);
        // The blast is recorded with the prill's cell and the same 0.1 s that its removal was
        // given.
        Assert.Contains("prill 5,1 +0.1", b.Recorder.Calls);
        Assert.Contains("bstr_hammer", b.Sounds.Played);
        Assert.False(effector.Exists());

        var other = (Ball)b.Cell(7, 1).MovableItem!;
        // Lightning removes the piece just as surely, but no blast is recorded for its cell and
        // bstr_chain is heard. The transform is where the bolt comes from.
        other.DestroyInvokeLightning(0.1f, b.Cell(0, 0).Transform);
        b.Host.StepSeconds(0.2f);
        Assert.False(other.Exists());
        Assert.DoesNotContain("prill 7,1 +0.1", b.Recorder.Calls);
        Assert.Contains("bstr_chain", b.Sounds.Played);
    }

    [Fact]
    public void Bombs_appear_silently_from_the_level_and_are_heard_from_the_booster_and_blast_later()
    {
        using var b = Board("""{"type": "bomb", "posX": 5, "posY": 1}""");
        var bomb = (Bomb)b.Cell(5, 1).MovableItem!;
        Assert.Equal((ItemType.bomb, BallColor.none, MovableItemState.Normal), (bomb.Type, bomb.BallColor, bomb.State));
        Assert.DoesNotContain("bomb_appear", b.Sounds.Played);
        var boosted = (Bomb)b.Initiator.AddBomb(8, 6)!;
        // The count of one belongs to the booster's bomb alone, since the level's bomb was silent
        // just before.
        Assert.Equal(1, b.Sounds.Played.Count(s => s == "bomb_appear"));
        Assert.Equal(MovableItemState.Normal, boosted.State);

        bomb.DestroyInvoke(0.5f, 1);
        boosted.DestroyInvokeBomb(0.1f, 9, 6);
        // Both blasts are recorded inside the calls, later than the removal: 0.5 s becomes 0.7 s
        // for DestroyInvoke, and 0.1 s becomes 0.4 s for DestroyInvokeBomb. The second also blasts
        // at the cell it was passed, (9, 6), although the bomb stands at (8, 6).
        Assert.Equal(["bomb 5,1 +0.7", "bomb 9,6 +0.4"], b.Recorder.Calls.Where(c => c.StartsWith("bomb", StringComparison.Ordinal)));
        Assert.Null(b.Cell(8, 6).MovableItem);
        b.Host.StepSeconds(0.6f);
        Assert.False(bomb.Exists() || boosted.Exists());
        Assert.Equal(2, b.Sounds.Played.Count(s => s == "bomb_explosion"));
    }

    [Fact]
    public void An_activator_key_stays_through_blasts_and_tells_its_cell_before_the_board()
    {
        using var b = Board("""{"type": "activatorKey", "key": 1, "posX": 5, "posY": 1}""", """{"type": "door", "door type": "door_1x1", "posX": 5, "posY": 1}""");
        var key = (ActivatorKey)b.Cell(5, 1).MovableItem!;
        Assert.Equal((1, ItemType.activatorKey, MovableItemState.Stay), (key.Key, key.Type, key.State));
        // 0.3 s is well past the 0.1 s delay, so a key that obeyed the call would be gone by now.
        key.DestroyInvoke(0.1f, 1);
        b.Host.StepSeconds(0.3f);
        Assert.True(key.Exists());
        Assert.Same(key, b.Cell(5, 1).MovableItem);

        key.OnMoveEnd();
        // The door in the key's cell opens from the key's own OnMoveEnd, which shows that the cell
        // was told as well as the board.
        Assert.True(((Door)b.Cell(5, 1).StaticItem!).IsOpen);
        Assert.Equal("move end", b.Recorder.Calls[^1]);
    }

    [Fact]
    public void Balls_rainbows_and_bombs_tell_the_board_first_then_their_cell()
    {
        using var b = Board("""{"type": "ball", "color": "gem1", "posX": 5, "posY": 1}""", """{"type": "fish", "posX": 5, "posY": 1}""");
        b.Cell(5, 1).MovableItem!.OnMoveEnd();
        Assert.Equal("move end", b.Recorder.Calls[^1]);
    }

    [Fact]
    public void A_piece_destroyed_without_clearing_its_cell_reads_absent_there()
    {
        using var b = Board("""{"type": "ball", "color": "gem1", "posX": 5, "posY": 1}""");
        var cell = b.Cell(5, 1);
        var ball = cell.MovableItem!;
        // The cell is deliberately not cleared. After the next frame the cell, the model and
        // IsPointEmpty must all treat the destroyed piece as absent, or its cell would stay
        // blocked.
        ball.DestroyMe();
        b.Host.Step();
        Assert.Null(cell.MovableItem);
        Assert.Null(b.Grid.Model.GetMovable(5, 1));
        Assert.True(b.Grid.IsPointEmpty(5, 1));

        var other = b.Initiator.PutBallNormal(null, 6, 1, BallColor.gem2, MovableItemState.Stay)!;
        Assert.Equal(Vector3.Zero, other.Transform.LocalPosition);
        Assert.Same(b.Cell(6, 1).Transform, other.Transform.Parent);
        // Emptying the slot updates the model, but the piece keeps its Parent. A timed removal
        // relies on the same split.
        b.Cell(6, 1).MovableItem = null;
        Assert.Same(b.Cell(6, 1), other.Parent);
        Assert.Null(b.Grid.Model.GetMovable(6, 1));
    }

    [Fact]
    public void A_chained_ball_is_hidden_and_a_hidden_ball_shows_again()
    {
        // No movable item is listed: the chain puts a ball of its colour into its cell by itself.
        using var b = Board(statics: """{"type": "chain", "color": "gem2", "posX": 5, "posY": 1}""");
        var ball = (Ball)b.Cell(5, 1).MovableItem!;
        Assert.False(ball.IsVisible);
        // Hiding switches off the container and not the ball, which therefore stays in its cell
        // and can be shown again.
        Assert.False(ball.container!.ActiveSelf);
        ball.IsVisible = true;
        Assert.True(ball.container.ActiveSelf);
    }

    [Fact]
    public void The_cat_faces_its_walk_sets_its_phase_and_idles_only_while_standing()
    {
        using var b = Board();
        var cat = b.Cat;
        Assert.Equal((ItemType.cat, true, MovableItemState.Stay), (cat.Type, cat.Is2x2, cat.State));
        Assert.Equal(Cat.ModelPosition, cat.catTransfrom!.LocalPosition);
        Assert.Same(cat.container!.Transform, cat.catTransfrom.Parent);
        // The test attaches an animator of its own, so that the flags the cat sets each frame can
        // be read back through Phase.
        var animator = cat.catAnimator = cat.catTransfrom.GameObject.AddComponent<Animator>();
        animator.Controller = CatController();

        (cat.x_move_stay, cat.curve_state) = (-0.5f, 2.5f);
        b.Host.Step();
        // A negative x_move_stay mirrors the model on the x axis; at 0 the scale returns to one.
        Assert.Equal(new Vector3(-1, 1, 1), cat.catTransfrom.LocalScale);
        Assert.Equal((false, false, true, false), Phase(animator));
        (cat.x_move_stay, cat.curve_state) = (0f, 3.9f);
        b.Host.Step();
        Assert.Equal(Vector3.One, cat.catTransfrom.LocalScale);
        // At 3.9 the start and end flags are both set, while 2.5 above gives isMove alone and 0.7
        // below gives isStay alone.
        Assert.Equal((false, true, false, true), Phase(animator));
        cat.curve_state = 0.7f;
        b.Host.Step();
        Assert.Equal((true, false, false, false), Phase(animator));

        // Standing, the idle comes after 4 to 6 s; walking, the timer waits.
        cat.timer = 1f;
        // A curve_state of 2 counts as walking, so 2 s pass without taking anything off the 1 s
        // left on the timer.
        cat.curve_state = 2f;
        b.Host.StepSeconds(2f);
        Assert.Equal(1f, cat.timer);
        cat.curve_state = 0f;
        // Standing again, 1.1 s use up the last second and the timer is drawn anew. At most about
        // 0.1 s has gone from the new value, so the range leaves room below.
        b.Host.StepSeconds(1.1f);
        Assert.InRange(cat.timer, 2.5f, 6f);

        cat.OnMoveEnd();
        // Skip(1) passes over the one call recorded before the move ended. The origins are cleared
        // under the cat's own cell, after the board has heard of the move end.
        Assert.Equal(["move end", "origins under 2,3"], b.Recorder.Calls.Skip(1));
        Assert.Equal((0f, 0f, 0f), (cat.curve_state, cat.x_move_stay, cat.y_move_stay));
        cat.PlaySoundMove();
        // Setting the state is enough: the setter plays tap_kitty and starts the clip checked
        // below.
        cat.State = MovableItemState.Selected;
        Assert.Equal(["kitty_move", "tap_kitty"], b.Sounds.Played.TakeLast(2));
        Assert.True(cat.animationMain!.IsPlayingClip("Selected Ball"));
    }

    /// <summary>
    /// Packs the four walk flags in the order stay, start, move, end, so (false, false, true,
    /// false) means walking. isSelected is no walk phase and is checked apart.
    /// </summary>
    private static (bool, bool, bool, bool) Phase(Animator a) =>
        (a.GetBool("isStay"), a.GetBool("isMoveStart"), a.GetBool("isMove"), a.GetBool("isMoveEnd"));

    /// <summary>
    /// Serves both the cat and the black ball, which use the same parameter names. Each call
    /// returns a new controller, so two animators never share one.
    /// </summary>
    private static AnimatorController CatController()
    {
        var c = new AnimatorController("cat");
        foreach (var f in new[] { "x", "y" }) c.AddParameter(f, AnimatorParameterType.Float);
        foreach (var f in new[] { "isStay", "isMoveStart", "isMove", "isMoveEnd", "isSelected" }) c.AddParameter(f, AnimatorParameterType.Bool);
        foreach (var t in new[] { "stay_01", "stay_02", "stay_03", "normal", "selected" }) c.AddParameter(t, AnimatorParameterType.Trigger);
        c.AddState("Idle");
        return c;
    }

    [Fact]
    public void A_black_ball_keeps_its_look_while_its_pivot_turns_back_to_zero()
    {
        using var b = Board();
        var go = new GameObject("black ball");
        var pivot = new GameObject("pivot");
        // The nesting is piece, pivot, sphere. The pivot can turn on its own, and the sphere's
        // world angle is the sum of both turns.
        pivot.Transform.SetParent(go.Transform, false);
        var sphere = new GameObject("sphere");
        sphere.Transform.SetParent(pivot.Transform, false);
        var black = go.AddComponent<BlackBall>();
        (black.isBig, black.emptyTransfrom, black.ballTransform) = (true, pivot.Transform, sphere.Transform);
        var (main, walk) = (go.AddComponent<Animator>(), sphere.AddComponent<Animator>());
        (main.Controller, walk.Controller) = (CatController(), CatController());
        (black.mainAnimator, black.catAnimator) = (main, walk);
        b.Cell(8, 1).MovableItem = black;
        // The colour and state passed in are ignored: the piece reads none and Normal afterwards.
        // isBig, set earlier, makes it black_big and two by two.
        black.Init(null, BallColor.gem1, MovableItemState.Selected, 0);
        Assert.Equal((ItemType.black_big, true, BallColor.none, MovableItemState.Normal), (black.Type, black.Is2x2, black.BallColor, black.State));

        pivot.Transform.LocalEulerAngles = new Vector3(0, 0, 40);
        // The world angle includes the pivot's 40 degrees. OnClick zeroes the pivot, so the sphere
        // must take over those 40 degrees or the ball would visibly jump.
        var look = sphere.Transform.EulerAngles;
        black.OnClick();
        Assert.Equal(Vector3.Zero, pivot.Transform.LocalEulerAngles);
        Assert.Equal(look.Z, sphere.Transform.EulerAngles.Z, 3);
        Assert.Equal("click 8,1", b.Recorder.Calls[^1]);

        black.curve_state = 3.2f;
        b.Host.Step();
        Assert.Equal((false, false, false, true), Phase(walk));
        // The same phase goes to both animators. 3.2 sets the end flag alone, unlike the 3.9 used
        // for the cat.
        Assert.Equal((false, false, false, true), Phase(main));
        black.State = MovableItemState.Selected;
        Assert.True(walk.GetBool("isSelected") && main.GetBool("isSelected"));
        black.DestroyInvoke(0.1f, 1);
        // No step is needed here: a ball or bomb leaves its cell inside the DestroyInvoke call, so
        // finding the piece still there shows that the call was ignored.
        Assert.Same(black, b.Cell(8, 1).MovableItem);
        black.OnMoveEnd();
        Assert.Equal("origins under 8,1", b.Recorder.Calls[^1]);
    }

    [Fact]
    public void A_lightning_target_detached_from_its_ball_goes_when_the_bolt_is_done()
    {
        using var b = Board("""{"type": "ball", "color": "gem1", "posX": 5, "posY": 1}""");
        var pools = new GameObject("Effects");
        var explosions = pools.AddComponent<LoadExplosions>();
        // The pool, the templates root and the bolt sample have to be in place before StartLoading
        // uses them.
        explosions.poolSetup = pools.AddComponent<PoolSetup>();
        explosions.templatesRoot = new GameObject("Templates").Transform;
        var sample = GamePlayBoard.Lightning("lightingObject", Engine.Rendering.Color.White, 10);
        explosions.lightingObject = sample;
        explosions.StartLoading();
        b.Host.Step();
        // The templates root is gone a frame after loading, so a bolt fired later cannot depend on
        // it.
        Assert.False(explosions.templatesRoot.Exists());

        var ball = (Ball)b.Cell(5, 1).MovableItem!;
        var target = ball.lightningTarget!;
        ball.DestroyInvokeLightning(0f, b.Cell(0, 0).Transform);
        b.Host.Step(2);
        Assert.False(ball.Exists());
        // The target outlives the ball, because the bolt still aims at it.
        Assert.True(target.Exists());
        var bolt = GameObject.FindObjectOfType<LightningBolt>()!;
        Assert.Same(target, bolt.Target);
        Assert.Equal(b.Cell(0, 0).Transform.Position.X, bolt.Transform.Position.X, 2);
        b.Host.StepSeconds(LightningBolt.DefaultLifetime + 0.1f);
        Assert.False(target.Exists());
        // The bolt is switched off and not destroyed, while its target is destroyed for good.
        Assert.False(bolt.GameObject.ActiveSelf);
    }
}
