using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>
/// The looks of popups, backdrops and the curtain: a canvas group faded by a small state machine with one
/// bool. Scene code builds its dialogs with these.
/// </summary>
public static class PopupViews
{
    public const float FadeSeconds = 0.2f;

    private static bool registered;

    /// <summary>Lets clips fade canvas groups ("CanvasGroup.alpha").</summary>
    public static void RegisterAnimatables()
    {
        if (registered) return;
        registered = true;
        AnimatableMembers.Register<CanvasGroup>("alpha", g => g.Alpha, (g, v) => g.Alpha = v);
    }

    /// <summary>
    /// Two resting states ("closed" at alpha 0, "open" at alpha 1) and two fades between them, switched by
    /// the bool <paramref name="parameter"/>. A fade can be turned back half-way. It fades a canvas group,
    /// or the float <paramref name="member"/> of a component of type <paramref name="target"/>.
    /// </summary>
    public static AnimatorController FadeController(string parameter, float seconds = FadeSeconds, string name = "fade") =>
        FadeController(parameter, seconds, name, typeof(CanvasGroup), "alpha");

    /// <summary>The same fade, driving the member <paramref name="member"/> of a component of <paramref name="target"/> type.</summary>
    public static AnimatorController FadeController(string parameter, float seconds, string name, Type target, string member)
    {
        RegisterAnimatables();
        var c = new AnimatorController(name).AddParameter(parameter, AnimatorParameterType.Bool);
        c.DefaultState = "closed";
        c.AddState("closed", Hold("closed", 0f, target, member));
        c.AddState("open", Hold("open", 1f, target, member));
        c.AddState("opening", Fade("opening", 0f, 1f, seconds, target, member));
        c.AddState("closing", Fade("closing", 1f, 0f, seconds, target, member));
        c.FindState("closed")!.AddTransition("opening").WhenTrue(parameter);
        c.FindState("opening")!.AddTransition("open").AfterExitTime();
        c.FindState("opening")!.AddTransition("closing").WhenFalse(parameter);
        c.FindState("open")!.AddTransition("closing").WhenFalse(parameter);
        c.FindState("closing")!.AddTransition("closed").AfterExitTime();
        c.FindState("closing")!.AddTransition("opening").WhenTrue(parameter);
        return c;
    }

    private static AnimationClip Hold(string name, float alpha, Type target, string member)
    {
        var clip = new AnimationClip(name, WrapMode.Loop) { Length = 0.1f };
        clip.SetCurve("", target, member, AnimationCurve.Constant(0, 0.1f, alpha));
        return clip;
    }

    /// <summary>A clip that takes a canvas group's alpha (or <paramref name="member"/> of <paramref name="target"/>) from one value to another.</summary>
    public static AnimationClip Fade(string name, float from, float to, float seconds, Type? target = null, string member = "alpha")
    {
        RegisterAnimatables();
        var clip = new AnimationClip(name, WrapMode.Once) { Length = seconds };
        clip.SetCurve("", target ?? typeof(CanvasGroup), member, AnimationCurve.Linear(0, from, seconds, to));
        return clip;
    }

    /// <summary>A full-size layer under <paramref name="parent"/>, faded by a canvas group that starts hidden.</summary>
    public static GameObject Layer(string name, Transform parent, Color background)
    {
        var image = UiFactory.CreateImage(name, parent, background);
        image.RectTransform.Stretch();
        var group = image.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        return image.GameObject;
    }

    /// <summary>A backdrop that <see cref="PopupController"/> raises with its bool "is open".</summary>
    public static Animator Blackout(string name, Transform parent, float darkness = 0.6f)
    {
        var go = Layer(name, parent, new Color(0, 0, 0, darkness));
        var animator = go.AddComponent<Animator>();
        animator.Controller = FadeController(PopupController.BlackoutParameter, FadeSeconds, name);
        return animator;
    }

    /// <summary>
    /// A popup of type <typeparamref name="T"/>: a full-size layer that takes the pointer while open, with a
    /// centred panel (returned through <paramref name="panel"/>) to put its content in.
    /// </summary>
    public static T Create<T>(string name, Transform parent, PopupType type, Vector2 size, out RectTransform panel) where T : Popup, new()
    {
        var layer = Layer(name, parent, new Color(0, 0, 0, 0));
        var popup = layer.AddComponent<T>();
        popup._type = type;
        var animator = layer.AddComponent<Animator>();
        animator.Controller = FadeController(Popup.IsOpenParameter, FadeSeconds, name);
        popup.animator = animator;
        var back = UiFactory.CreateImage("Panel", layer.Transform, new Color(0.98f, 0.95f, 0.88f), null, size);
        InterfaceArt.Apply(back, InterfaceArt.Frame);
        panel = back.RectTransform;
        return popup;
    }

    /// <summary>A label bound to a localisation term.</summary>
    public static Text TermText(string name, Transform parent, string term, float size, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var text = UiFactory.CreateText(name, parent, term, size, box);
        text.Alignment = align;
        text.Term = term;
        return text;
    }

    /// <summary>A button whose caption is a localisation term.</summary>
    public static Button TermButton(string name, Transform parent, string term, Vector2 size, Action onClick,
        InterfaceArt.ButtonStyle style = InterfaceArt.ButtonStyle.Blue)
    {
        var button = UiFactory.CreateButton(name, parent, term, size);
        var caption = button.GameObject.GetComponentInChildren<Text>();
        if (caption != null) caption.Term = term;
        button.OnClick.AddListener(onClick);
        InterfaceArt.Dress(button, style);
        return button;
    }
}

/// <summary>Shows a <see cref="TextSlot"/> in a label: every text the slot gets is copied in, and the slot learns when the label goes.</summary>
public sealed class TextSlotView : Behaviour
{
    public Text? label;
    private TextSlot? slot;

    public TextSlot? Slot => slot;

    /// <summary>Follows <paramref name="s"/> from now on and shows what it holds.</summary>
    public void Bind(TextSlot s)
    {
        if (slot != null) slot.Changed -= OnChanged;
        slot = s;
        s.Removed = false;
        s.Changed += OnChanged;
        OnChanged(s.Text);
    }

    private void OnChanged(string text)
    {
        if (label.Exists()) label!.Content = text;
    }

    protected override void OnDestroy()
    {
        if (slot == null) return;
        slot.Changed -= OnChanged;
        slot.Removed = true;
    }
}

public static class TextSlots
{
    /// <summary>A slot shown in <paramref name="label"/>.</summary>
    public static TextSlot BoundTo(Text label)
    {
        var slot = new TextSlot();
        Bind(slot, label);
        return slot;
    }

    public static void Bind(TextSlot slot, Text label)
    {
        var view = label.GameObject.GetComponent<TextSlotView>() ?? label.GameObject.AddComponent<TextSlotView>();
        view.label = label;
        view.Bind(slot);
    }
}
