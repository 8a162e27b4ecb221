/*
 * Builds the wheel panel in code and wires it to WheelOfFortune: Build creates the objects, hands
 * over their references and connects the buttons and the timer. Angles, Prizes and the clips of
 * SpinController have to agree, since sector n is placed by Angles[n], pays Prizes[n] and is
 * chosen from the angle at which a clip stops. Nothing tells the wheel which sector won; the
 * geometry alone decides it.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Modes.Wheel;

/// <summary>The counters the prizes fly to.</summary>
public sealed record WheelTargets(Transform? Fish, Transform? Coin, Transform? Cookie, Transform? Energy);

/// <summary>The wheel panel's objects: the drum with its eight sectors, the pointer, the four faces and the prize template.</summary>
public static class WheelOfFortuneView
{
    public const float SpinSeconds = 6.5f;
    public const int Spins = 9;

    // Sector n covers the drum rotations from the next boundary up to just below its own.
    public static readonly float[] Angles = [360, 315, 270, 225, 180, 135, 90, 45];

    // (fish, energy, coin, cookie) per sector
    public static readonly WheelReward[] Prizes =
    [
        new(0, 0, 10, 0), new(3, 0, 0, 0), new(0, 0, 0, 1), new(0, 10, 0, 0),
        new(0, 0, 25, 0), new(6, 0, 0, 0), new(0, 5, 0, 0), new(2, 0, 2, 0),
    ];

    private static readonly Color Ink = new(0.35f, 0.22f, 0.1f);

    /// <summary>Where spin <paramref name="k"/> (1 to 9) leaves the drum: near a sector's middle, each sector reached.</summary>
    public static float SpinEnd(int k) => k * 3 % 8 * 45f + 22.5f + (k % 3 - 1) * 8f;

    public static Sprite? Picture(string name) => BuiltInContent.CommonSprite(name);

    public static WheelOfFortune Build(Transform parent, WheelTargets targets, Button? openButton)
    {
        var layer = PopupViews.Layer("Wheel Of Fortune", parent, new Color(0, 0, 0, 0.6f));
        var wheel = layer.AddComponent<WheelOfFortune>();
        var animator = layer.AddComponent<Animator>();
        // Show and Hide drive this fade through the OpenParameter flag, so the controller must be
        // built with the same name.
        animator.Controller = PopupViews.FadeController(WheelOfFortune.OpenParameter, PopupViews.FadeSeconds, "wheel");
        wheel.animator = animator;
        layer.AddComponent<WheelFade>();
        wheel.btnOpenWheel = openButton;

        var panel = UiFactory.CreateImage("Panel", layer.Transform, new Color(0.98f, 0.95f, 0.88f), null, new Vector2(1000, 660));
        InterfaceArt.Apply(panel, InterfaceArt.Frame);
        var title = PopupViews.TermText("Title", panel.Transform, "Wheel/Title", 40, new Vector2(400, 60));
        title.Color = Ink;
        title.RectTransform.AnchoredPosition = new Vector2(230, 260);

        var drumImage = Drawn("Baraban", panel.Transform, "wheel_drum", new Color(0.98f, 0.85f, 0.3f), new Vector2(560, 560));
        drumImage.RaycastTarget = false;
        drumImage.RectTransform.AnchoredPosition = new Vector2(-200, -20);
        wheel.barabanTransform = drumImage.Transform;
        // A sibling of the drum placed at its centre, not a child, so it does not turn; the flying
        // icons head for it.
        var centre = UiFactory.CreateRect("Baraban In", panel.Transform, new Vector2(10, 10));
        centre.AnchoredPosition = drumImage.RectTransform.AnchoredPosition;
        wheel.barabanInTransform = centre.Transform;
        var pointer = Drawn("Pointer", panel.Transform, "wheel_pointer", new Color(0.89f, 0.34f, 0.31f), new Vector2(84, 98));
        pointer.RaycastTarget = false;
        pointer.RectTransform.AnchoredPosition = new Vector2(-200, 250);

        wheel.angles = Angles;
        wheel.sectors = new WheelSector[Angles.Length];
        for (int n = 0; n < Angles.Length; n++) wheel.sectors[n] = Sector(drumImage.Transform, n);
        // The animator sits on the drum image, whose transform is also barabanTransform: the clip
        // turns it, the sectors turn along as its children, and GetLastSector reads the angle back
        // from it.
        var drum = drumImage.GameObject.AddComponent<Animator>();
        drum.Controller = SpinController();
        wheel.wheelAnimator = drum;

        wheel.readyState = Face(panel.Transform, "Ready", "Wheel/Ready");
        var watch = PopupViews.TermButton("Watch", wheel.readyState.Transform, "Wheel/Watch", new Vector2(320, 80), wheel.OnClickWatchForSpin, InterfaceArt.ButtonStyle.Green);
        watch.RectTransform.AnchoredPosition = new Vector2(0, -90);
        wheel.waitState = Face(panel.Transform, "Wait", "Wheel/Wait");
        var timerText = UiFactory.CreateText("Timer", wheel.waitState.Transform, "", 40, new Vector2(320, 60));
        timerText.Alignment = TextAnchor.MiddleCenter;
        timerText.Color = Ink;
        timerText.RectTransform.AnchoredPosition = new Vector2(0, -90);
        // The timer component sits on the label's own object, which is why UpdateState switches
        // this object on before it calls Init and Run.
        wheel.timerLabels = timerText.GameObject;
        var timer = timerText.GameObject.AddComponent<SimpleTimerHours>();
        timer.lblTimer = timerText;
        timer.hours = false;
        timer.miliseconds = false;
        timer.translate = true;
        timer.minuteText = "Common/Timer/Minutes";
        timer.secondText = "Common/Timer/Seconds";
        wheel.timer = timer;
        wheel.spinState = Face(panel.Transform, "Spin", "Wheel/Spin");
        wheel.rewardState = Face(panel.Transform, "Reward", "Wheel/Reward");
        // Built open, so that their captions are found and set; the panel shows one face at a time.
        foreach (var face in (GameObject[])[wheel.readyState, wheel.waitState, wheel.spinState, wheel.rewardState]) face.SetActive(false);

        var close = PopupViews.TermButton("Close", panel.Transform, "Common/Buttons/Close", new Vector2(200, 64), wheel.Hide);
        close.RectTransform.AnchoredPosition = new Vector2(230, -250);
        wheel.btnClose = close;

        // The flying icons get a parent outside the drum, so its turning does not carry them
        // along.
        var root = UiFactory.CreateRect("Prizes", layer.Transform);
        root.Stretch();
        wheel.rootTransform = root.Transform;
        wheel.wheelPrizeTemplate = PrizeTemplate(layer.Transform);
        wheel.fishTransfom = targets.Fish;
        wheel.coinTransfom = targets.Coin;
        wheel.cookieTransfom = targets.Cookie;
        wheel.energyTransfom = targets.Energy;
        return wheel;
    }

    // A picture, or a flat stand-in of its colour when the built-in bundle is missing.
    private static Image Drawn(string name, Transform parent, string sprite, Color fallback, Vector2 size)
    {
        var s = Picture(sprite);
        // The colour tints the image, so a sprite that was found gets white and keeps its own
        // colours.
        var image = UiFactory.CreateImage(name, parent, s == null ? fallback : Color.White, s, size);
        image.RaycastTarget = false;
        return image;
    }

    private static WheelSector Sector(Transform drum, int n)
    {
        // Seen from the pointer at the top, sector n sits at the middle of its rotations, turned back.
        float centre = (Angles[n] + (n + 1 < Angles.Length ? Angles[n + 1] : 0)) / 2f;
        // Sector 7 covers 0 to 45, so its centre is 22.5 and the slot goes to x = 168 * sin 22.5°
        // = 64 and y = 168 * cos 22.5° = 155, a little right of the top. Turning the drum by 22.5
        // degrees brings it under the pointer, and the slot's own -22.5 then leaves its picture
        // upright.
        float a = -centre * MathF.PI / 180f;
        var slot = UiFactory.CreateRect($"Sector {n}", drum, new Vector2(100, 100));
        slot.AnchoredPosition = new Vector2(-168 * MathF.Sin(a), 168 * MathF.Cos(a));
        slot.Transform.LocalEulerAngles = new Vector3(0, 0, -centre);
        var sector = slot.GameObject.AddComponent<WheelSector>();
        var r = Prizes[n];
        (sector.rewardFish, sector.rewardEnergy, sector.rewardCoin, sector.rewardCookie) = (r.rewardFish, r.rewardEnergy, r.rewardCoin, r.rewardCookie);
        // Fish comes before coins, so the last sector, with 2 of each, shows a fish. Its small
        // coin is added below as a child of that picture, so hiding or copying prizeGO takes both
        // along.
        string icon = r.rewardFish > 0 ? "wheel_fish" : r.rewardEnergy > 0 ? "wheel_energy" : r.rewardCookie > 0 ? "wheel_cookie" : "wheel_coin";
        var prize = UiFactory.CreateImage("Prize", slot.Transform, Color.White, Picture(icon), new Vector2(64, 64));
        prize.RaycastTarget = false;
        prize.PreserveAspect = true;
        prize.RectTransform.AnchoredPosition = new Vector2(0, 22);
        if (r.rewardFish > 0 && r.rewardCoin > 0)
        {
            var coin = UiFactory.CreateImage("Coin", prize.Transform, Color.White, Picture("wheel_coin"), new Vector2(44, 44));
            coin.RaycastTarget = false;
            coin.RectTransform.AnchoredPosition = new Vector2(26, -18);
        }
        sector.prizeGO = prize.GameObject;
        // One label serves the whole sector and shows the largest amount. The mixed sector can
        // read x2 because both its amounts are 2; with unequal ones the smaller would not be seen.
        int amount = Math.Max(Math.Max(r.rewardFish, r.rewardEnergy), Math.Max(r.rewardCoin, r.rewardCookie));
        // Placed on the slot and not on the picture, so it stays when the picture is hidden and is
        // not copied into the flying icons.
        var label = UiFactory.CreateText("Amount", slot.Transform, "x" + amount, 28, new Vector2(100, 36));
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RectTransform.AnchoredPosition = new Vector2(0, -42);
        return sector;
    }

    /// <summary>"start" rests the drum; "rotate 1" to "rotate 9" each turn it five times round, slowing, to its own angle.</summary>
    public static AnimatorController SpinController()
    {
        var c = new AnimatorController("wheel spins").AddParameter("start", AnimatorParameterType.Trigger);
        c.DefaultState = "rest";
        c.AddState("rest");
        // Restarting the rest uses the trigger up, so it cannot cut a later spin short.
        c.AddAnyStateTransition("rest").WhenTrigger("start").ToSelf();
        for (int k = 1; k <= Spins; k++)
        {
            string name = "rotate " + k;
            c.AddParameter(name, AnimatorParameterType.Trigger);
            // Starts five full turns before the end. For k = 3, SpinEnd gives 9 % 8 * 45 + 22.5 -
            // 8 = 59.5, so the drum runs from -1740.5 to 59.5 and stops in sector 6 (45 to 90).
            // Spins 1 and 9 both stop in sector 4, at 157.5 and 149.5; the other seven sectors
            // have one spin each.
            float end = SpinEnd(k), from = end - 1800f;
            var clip = new AnimationClip(name, WrapMode.Once) { Length = SpinSeconds };
            // The first slope is twice the average speed, 3600 / 6.5 or about 554 degrees a
            // second, and the last is 0. Together they make an even slowdown that reaches the end
            // without running past it.
            clip.SetCurve("", "localEulerAngles.z",
                new AnimationCurve(new Keyframe(0, from, 0, 2 * (end - from) / SpinSeconds), new Keyframe(SpinSeconds, end, 0, 0)));
            c.AddState(name, clip);
            c.AddAnyStateTransition(name).WhenTrigger(name);
        }
        return c;
    }

    /// <summary>
    /// The faces share one place beside the drum, so they would overlap if two were active. Each is
    /// returned active, and Build switches them off once all are made.
    /// </summary>
    private static GameObject Face(Transform panel, string name, string term)
    {
        var face = UiFactory.CreateRect(name, panel, new Vector2(420, 300));
        face.AnchoredPosition = new Vector2(230, 40);
        var text = PopupViews.TermText("Text", face.Transform, term, 30, new Vector2(400, 140));
        text.Color = Ink;
        text.RectTransform.AnchoredPosition = new Vector2(0, 60);
        return face.GameObject;
    }

    /// <summary>
    /// Two nested objects, because WheelPrize.Start moves the outer one straight and the inner one
    /// sideways for the bow. It is left inactive so that the template itself does not fly; Reward
    /// switches on its copies.
    /// </summary>
    private static WheelPrize PrizeTemplate(Transform parent)
    {
        var icon = UiFactory.CreateRect("Wheel Prize", parent, new Vector2(72, 72));
        var core = UiFactory.CreateRect("Core", icon.Transform, new Vector2(72, 72));
        var prize = icon.GameObject.AddComponent<WheelPrize>();
        prize.rectTransform = icon;
        prize.core = core.GameObject;
        icon.GameObject.SetActive(false);
        return prize;
    }
}

/// <summary>The faded-out wheel takes no clicks meant for the map under it.</summary>
public sealed class WheelFade : Behaviour
{
    /// <summary>
    /// Applied again each frame, after the ordinary updates, since Show and Hide only flip the
    /// animator's flag and the fade then changes over time.
    /// </summary>
    protected override void LateUpdate() => FadeBlocking.Apply(GameObject);
}
