using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;

namespace Orrinet.Game.Core;

/// <summary>
/// The interface pictures of the game's own bundle: frames, buttons in their three states, bars, stars,
/// coins and icons. Frames and buttons are drawn sliced, so one picture serves every size. Without the
/// bundle (tests that build no content) the pieces fall back to flat colours.
/// </summary>
public static class InterfaceArt
{
    // Sprite names of the built-in "game_play" bundle.
    public const string Frame = "ui_frame";
    public const string TopBar = "ui_top_bar";
    public const string Slot = "ui_slot";
    public const string Tile = "ui_tile";
    public const string TileActive = "ui_tile_active";
    public const string BarTrack = "ui_bar_track";
    public const string BarFill = "ui_bar_fill";
    public const string Badge = "ui_badge";
    public const string Ribbon = "ui_ribbon";
    public const string StarOn = "ui_star_on";
    public const string StarOff = "ui_star_off";
    public const string CoinGold = "icon_coin";
    public const string CoinSilver = "icon_coin_silver";
    public const string Pause = "ui_pause";

    /// <summary>The button looks: green for the way on, blue for the others.</summary>
    public enum ButtonStyle { Green, Blue }

    // Constant names: the look asks for one every frame, and building it would cost a string each time.
    public static string ButtonSprite(ButtonStyle style, SelectionState state) => (style, state) switch
    {
        (ButtonStyle.Green, SelectionState.Pressed) => "ui_button_green_pressed",
        (ButtonStyle.Green, SelectionState.Disabled) => "ui_button_green_disabled",
        (ButtonStyle.Green, _) => "ui_button_green_normal",
        (_, SelectionState.Pressed) => "ui_button_blue_pressed",
        (_, SelectionState.Disabled) => "ui_button_blue_disabled",
        _ => "ui_button_blue_normal",
    };

    /// <summary>Fixed edges of the sliced pictures, in sprite pixels (left, bottom, right, top); the content builder draws to them.</summary>
    public static Vector4 BorderOf(string sprite) => sprite switch
    {
        Frame or TopBar => new Vector4(48, 52, 48, 48),
        Slot or Tile or TileActive => new Vector4(36, 36, 36, 36),
        BarTrack or BarFill or Badge => new Vector4(20, 18, 20, 18),
        Ribbon => new Vector4(20, 10, 20, 10),
        _ when sprite.StartsWith("ui_button_", StringComparison.Ordinal) => new Vector4(44, 40, 44, 40),
        _ => Vector4.Zero,
    };

    /// <summary>The picture of that name, or none when the game's bundle is not installed.</summary>
    public static Sprite? Get(string name)
    {
        // The bundle itself is kept open by the built-in content; a missing one is no error here.
        string path = Path.Combine(BuiltInContent.CurrentFolder, BuiltInContent.GamePlay);
        if (!File.Exists(path)) return null;
        return BuiltInContent.Open(BuiltInContent.GamePlay)?.LoadAsset(name) as Sprite;
    }

    /// <summary>Shows <paramref name="sprite"/> in <paramref name="image"/>, sliced when it is a framed picture; keeps the flat colour when the picture is missing.</summary>
    public static bool Apply(Image image, string sprite, float scale = 0.5f)
    {
        var s = Get(sprite);
        if (s == null) return false;
        image.Sprite = s;
        image.Color = Color.White;
        var border = BorderOf(sprite);
        if (border != Vector4.Zero)
        {
            image.Type = ImageType.Sliced;
            image.Border = border;
            image.BorderScale = scale;
        }
        return true;
    }

    /// <summary>A picture in its own proportions (an icon), or a flat stand-in of <paramref name="fallback"/> colour.</summary>
    public static Image Icon(string name, Transform parent, string sprite, Vector2 size, Color fallback)
    {
        var image = UiFactory.CreateImage(name, parent, fallback, null, size);
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        Apply(image, sprite);
        return image;
    }

    /// <summary>Dresses a button in the picture of its state (normal, pressed, disabled).</summary>
    public static void Dress(Button button, ButtonStyle style)
    {
        if (button.TargetGraphic is not Image image) return;
        if (!Apply(image, ButtonSprite(style, SelectionState.Normal))) return;
        var look = button.GameObject.GetComponent<ButtonLook>() ?? button.GameObject.AddComponent<ButtonLook>();
        look.button = button;
        look.image = image;
        look.style = style;
        // The pictures show the state now; a tint left from before would wash them out.
        button.Transition = SelectableTransition.None;
        image.Tint = Color.White;
        if (button.GameObject.GetComponentInChildren<Text>() is { } caption) caption.Color = Color.White;
    }
}

/// <summary>Shows a button's picture for its state: pressed while held, greyed while it takes no input.</summary>
public sealed class ButtonLook : Behaviour
{
    public Button? button;
    public Image? image;
    public InterfaceArt.ButtonStyle style;
    public string? normal, pressed, disabled;
    private string? shown;

    protected override void LateUpdate()
    {
        if (!button.Exists() || !image.Exists()) return;
        var state = !button!.IsInteractable() ? SelectionState.Disabled : button.CurrentState;
        string name = state switch
        {
            SelectionState.Pressed => pressed ?? InterfaceArt.ButtonSprite(style, state),
            SelectionState.Disabled => disabled ?? InterfaceArt.ButtonSprite(style, state),
            _ => normal ?? InterfaceArt.ButtonSprite(style, SelectionState.Normal),
        };
        if (name == shown) return;
        shown = name;
        InterfaceArt.Apply(image!, name);
    }
}
