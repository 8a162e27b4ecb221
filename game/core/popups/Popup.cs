using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Physics;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>
/// A dialog. It opens and closes through its own animator (bool "isOpen"), plays its open and close
/// sounds, and reports to the scene's <see cref="PopupController"/>, which keeps the counts.
/// </summary>
public class Popup : Behaviour
{
    public const string IsOpenParameter = "isOpen";

    public PopupType _type;
    public string clipNameOpen = "gui_window_open";
    public string clipNameClose = "gui_window_close";
    public bool stopsGame = true;
    public Animator? animator;
    public bool _isOpened;
    public int blackoutType = 1;

    public PopupType Type => _type;

    public bool IsOpened => _isOpened;

    protected override void Start() => FindAnimator();

    private Animator? FindAnimator()
    {
        if (!animator.Exists()) animator = GameObject.GetComponent<Animator>();
        return animator;
    }

    public virtual void Show(PopupArgs? info)
    {
        if (_isOpened) return;
        _isOpened = true;
        var a = FindAnimator();
        if (a != null)
        {
            a.Enabled = true;
            a.SetBool(IsOpenParameter, true);
        }
        if (!string.IsNullOrEmpty(clipNameOpen)) Managers.audio?.PlaySound(clipNameOpen, 0);
        PopupController.instance?.PopupShowed(this);
    }

    public virtual void Hide()
    {
        if (!_isOpened) return;
        _isOpened = false;
        var a = FindAnimator();
        if (a != null)
        {
            a.Enabled = true;
            a.SetBool(IsOpenParameter, false);
        }
        if (!string.IsNullOrEmpty(clipNameClose)) Managers.audio?.PlaySound(clipNameClose, 0);
        PopupController.instance?.PopupClosed(this);
    }

    /// <summary>The name of the button Escape presses on the top popup.</summary>
    public const string CloseButtonName = "Close";

    /// <summary>Escape on the top popup: what its close button does; a popup without one stays.</summary>
    public virtual void OnEscape()
    {
        foreach (var button in GameObject.GetComponentsInChildren<Button>())
        {
            if (button.GameObject.Name != CloseButtonName) continue;
            button.Press();
            return;
        }
    }

    // A popup faded out by its animation must not catch clicks meant for what lies under it.
    protected override void LateUpdate() => FadeBlocking.Apply(GameObject);
}
