using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Board;
using Orrinet.Game.Content;
using Orrinet.Game.Level;

namespace Orrinet.Game.Scenes;

/// <summary>
/// The fly-to-counter icons of "game play": the layer they fly in, one small template per kind (the game's
/// own icon pictures when the built-in bundle has them, else plain coloured shapes) and the counters and
/// buttons they fly to, all handed to the level's <see cref="ScoreSpawner"/>.
/// </summary>
public static class GamePlayIcons
{
    /// <summary>Side of an icon, in canvas units.</summary>
    public const float IconSize = 44f;

    /// <summary>What the icons fly to on this screen; a counter the screen does not show stays empty.</summary>
    public sealed record Targets(Transform? Coins, Transform? Fish, Transform? Bomb, Transform? Hammer, Transform? Ufo, Transform? Teleport);

    /// <summary>Makes the icon layer on <paramref name="canvas"/> and sets the spawner's templates and targets.</summary>
    public static RectTransform Wire(ScoreSpawner spawner, Canvas canvas, Targets targets)
    {
        var layer = UiFactory.CreateRect("Icons", canvas.Transform);
        layer.Stretch();
        spawner.canvas = canvas.GameObject;
        spawner.thisRectTransform = layer.Transform;

        static Sprite? Picture(string name) => Orrinet.Game.Core.InterfaceArt.Get(name);

        spawner.coinPrefab = Icon<CoinMover>("Coin Icon", Picture("icon_coin"), new Color(1f, 0.8f, 0.2f));
        spawner.digitPrefab = DigitTemplate();
        spawner.digitTextPrefab = Icon<DigitTextMover>("Caption Icon", null, Color.White, picture: false);
        spawner.fishPrefab = Icon<FishMover>("Fish Icon", Picture("icon_fish"), new Color(0.49f, 0.78f, 0.95f));
        spawner.keyPrefab = Icon<KeyMover>("Key Icon", Picture("icon_key"), new Color(0.96f, 0.79f, 0.27f));
        spawner.starPrefab = Icon<StarMover>("Star Icon", Picture("icon_star"), new Color(1f, 0.85f, 0.3f), set: (m, image) => m.starImage = image);
        spawner.addtimePrefab = Icon<AddTimeMover>("Add Time Icon", Picture("icon_add_time"), new Color(0.62f, 0.88f, 1f));
        spawner.mouse1Prefab = Icon<MouseMover>("Mouse 1 Icon", Picture("icon_mouse_1"), new Color(0.72f, 0.72f, 0.77f));
        spawner.mouse2Prefab = Icon<MouseMover>("Mouse 2 Icon", Picture("icon_mouse_2"), new Color(0.79f, 0.64f, 0.49f));
        spawner.mouse3Prefab = Icon<MouseMover>("Mouse 3 Icon", Picture("icon_mouse_3"), new Color(0.56f, 0.56f, 0.62f));
        spawner.hamPrefab = Icon<MouseMover>("Ham Icon", Picture("icon_ham"), new Color(0.91f, 0.47f, 0.48f));
        // The weight bar's bonus ham flies as the board's ham does.
        spawner.hamProgressBarPrefab = spawner.hamPrefab;
        spawner.hammerExplosionPrefab = HammerStrike(Picture("icon_hammer"));
        // One booster of its own kind per icon: a gift box sends one icon for each booster it gives.
        spawner.bombPrefab = Icon<BusterMover>("Bomb Icon", Picture("icon_bomb"), new Color(0.29f, 0.31f, 0.39f), set: (m, _) => m.bombCount = 1);
        spawner.hammerPrefab = Icon<BusterMover>("Hammer Icon", Picture("icon_hammer"), new Color(0.6f, 0.64f, 0.68f), set: (m, _) => m.hammerCount = 1);
        spawner.ufoPrefab = Icon<BusterMover>("Ufo Icon", Picture("icon_ufo"), new Color(0.62f, 0.88f, 1f), set: (m, _) => m.ufoCount = 1);
        spawner.teleportPrefab = Icon<BusterMover>("Teleport Icon", Picture("icon_teleport"), new Color(0.73f, 0.58f, 0.94f), set: (m, _) => m.teleportCount = 1);

        spawner.endRectCoinClassicTransform = targets.Coins;
        // Until a challenge screen points it at its own bar, challenge coins go to the score bar too.
        spawner.endRectCoinChallengeTransform ??= targets.Coins;
        spawner.endRectFishTransform = targets.Fish;
        spawner.endRectBombTransform = targets.Bomb;
        spawner.endRectHammerTransform = targets.Hammer;
        spawner.endRectUfoTransform = targets.Ufo;
        spawner.endRectTeleportTransform = targets.Teleport;
        return layer;
    }

    /// <summary>The hammer's strike over its cell: a big hammer that swings down, in front of the board.</summary>
    public static GameObject HammerStrike(Sprite? hammer)
    {
        var root = GameObject.CreateTemplate("Hammer Strike");
        var swing = GameObject.CreateTemplate("Swing");
        swing.Transform.SetParent(root.Transform, false);
        var picture = GameObject.CreateTemplate("Picture");
        picture.Transform.SetParent(swing.Transform, false);
        // The head over the cell, the handle reaching down and to the right; it turns about the handle's end.
        picture.Transform.LocalPosition = new Vector3(-60, 90, 0);
        picture.Transform.LocalScale = new Vector3(2.2f, 2.2f, 1);
        var renderer = picture.AddComponent<SpriteRenderer>();
        renderer.Sprite = hammer;
        renderer.SortingOrder = 400;
        var strike = root.AddComponent<HammerExplosionAnimation>();
        strike.swing = swing.Transform;
        return root;
    }

    private static (GameObject Root, RectTransform Core) Frame(string name, Vector2 size)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<RectTransform>().SizeDelta = size;
        var core = GameObject.CreateTemplate("Core");
        var coreRect = core.AddComponent<RectTransform>();
        coreRect.SizeDelta = size;
        core.Transform.SetParent(root.Transform, false);
        return (root, coreRect);
    }

    private static GameObject Icon<T>(string name, Sprite? sprite, Color shape, Action<T, Image?>? set = null, bool picture = true) where T : BonusMover, new()
    {
        var size = new Vector2(IconSize, IconSize);
        var (root, core) = Frame(name, picture ? size : new Vector2(900, 160));
        Image? image = null;
        if (picture)
        {
            image = core.GameObject.AddComponent<Image>();
            image.Sprite = sprite;
            image.Color = sprite != null ? Color.White : shape;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
        }
        var mover = root.AddComponent<T>();
        mover.core = core.GameObject;
        mover.rectTransform = root.GetComponent<RectTransform>();
        set?.Invoke(mover, image);
        return root;
    }

    // The score pop-up of shapes: an outlined caption that pops up and settles.
    private static GameObject DigitTemplate()
    {
        var (root, core) = Frame("Digit Icon", new Vector2(420, 80));
        var outline = Caption("Outline", core.Transform, new Color(0.45f, 0.1f, 0.3f), new Vector2(2, -2));
        var main = Caption("Main", core.Transform, new Color(1f, 0.86f, 0.93f), Vector2.Zero);
        var player = root.AddComponent<ClipPlayer>();
        var pop = new AnimationClip("Digit Pop", WrapMode.Once);
        var curve = new AnimationCurve([new Keyframe(0, 0.6f), new Keyframe(0.15f, 1.15f), new Keyframe(0.3f, 1f)]);
        curve.UpdateAllLinearTangents();
        pop.SetCurve("Core", "localScale.x", curve);
        pop.SetCurve("Core", "localScale.y", curve);
        player.AddClip(pop);
        player.Clip = pop;
        var digit = root.AddComponent<Digit>();
        digit.core = core.GameObject;
        digit.rectTransform = root.GetComponent<RectTransform>();
        digit.anim = player;
        digit.blustTextOutline = outline;
        digit.blustTextMain = main;
        return root;
    }

    private static Text Caption(string name, Transform parent, Color colour, Vector2 offset)
    {
        var go = GameObject.CreateTemplate(name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        rect.Stretch();
        rect.AnchoredPosition = offset;
        var text = go.AddComponent<Text>();
        text.FontSize = 40;
        text.Color = colour;
        text.Alignment = TextAnchor.MiddleCenter;
        text.WrapText = false;
        text.RaycastTarget = false;
        return text;
    }
}
