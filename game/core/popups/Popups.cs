using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Physics;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>Base of the records a popup is opened with; a popup casts it to its own kind (it may be null).</summary>
public class PopupArgs
{
}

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

/// <summary>
/// The popups of one scene: finds them by type, and keeps the count of open popups (which raises and
/// lowers the backdrop) and of open game-stopping ones (which lock the board and pause the level in
/// "game play").
/// </summary>
public sealed class PopupController : Behaviour
{
    public const string GamePlayScene = "game play";
    public const string BlackoutParameter = "is open";

    private static RunInstance<PopupController> s_instance;

    /// <summary>The controller of the current scene, or null.</summary>
    public static PopupController? instance => s_instance.Value;

    /// <summary>Pauses or resumes the level; the level controller of "game play" binds its pause here.</summary>
    public static Action<bool>? pauseLevel;

    [ResetsRunState]
    private static void ResetRun()
    {
        pauseLevel = null;
        EscapeTakenFrame = -1;
    }

    public BoxCollider2D? locker3D;
    public int activeBackAnimator = 1;
    public Animator? black1Animator;
    public Animator? black2Animator;
    public List<Popup> popups = [];
    public int _popupCounter;
    public int _stopsGameCounter;

    public int PopupCounter => _popupCounter;
    public int StopsGameCounter => _stopsGameCounter;

    // Open popups, the last opened last: Escape goes to the top one.
    private readonly List<Popup> opened = [];

    /// <summary>The popup opened last that is still open, or null.</summary>
    public Popup? TopPopup
    {
        get
        {
            opened.RemoveAll(p => !p.Exists() || !p.IsOpened);
            return opened.Count > 0 ? opened[^1] : null;
        }
    }

    /// <summary>The frame whose Escape press something already took; one press does one thing.</summary>
    public static int EscapeTakenFrame { get; private set; } = -1;

    /// <summary>Takes this frame's Escape press; false when it was not pressed or is taken already.</summary>
    public static bool TakeEscape()
    {
        if (!Input.GetKeyDown(Key.Escape) || EscapeTakenFrame == Time.FrameCount) return false;
        EscapeTakenFrame = Time.FrameCount;
        return true;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) || EscapeTakenFrame == Time.FrameCount || TopPopup is not { } top) return;
        TakeEscape();
        top.OnEscape();
    }

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        s_instance.Set(this);
    }

    public void ShowPopup(PopupType type) => ShowPopup(type, null);

    public void ShowPopup(PopupType type, PopupArgs? args)
    {
        var popup = GetPopup(type);
        if (popup == null) return;
        popup.Transform.SetAsLastSibling();
        popup.Show(args);
    }

    public void HidePopup(PopupType type) => GetPopup(type)?.Hide();

    /// <summary>The first registered popup of that type; later ones of the same type are never reached.</summary>
    public Popup? GetPopup(PopupType type)
    {
        foreach (var p in popups)
            if (p.Exists() && p.Type == type) return p;
        return null;
    }

    public void PopupShowed(Popup popup)
    {
        if (_popupCounter == 0) RaiseBlackout(popup.blackoutType);
        _popupCounter++;
        opened.Remove(popup);
        opened.Add(popup);
        if (!popup.stopsGame) return;
        if (locker3D.Exists()) locker3D!.Enabled = true;
        if (_stopsGameCounter == 0 && InGamePlay) PauseLevel(true);
        _stopsGameCounter++;
    }

    public void PopupClosed(Popup popup)
    {
        _popupCounter--;
        opened.Remove(popup);
        if (popup.stopsGame) _stopsGameCounter--;
        if (_popupCounter == 0) LowerBlackout();
        if (popup.stopsGame && _stopsGameCounter == 0)
        {
            if (locker3D.Exists()) locker3D!.Enabled = false;
            if (InGamePlay) PauseLevel(false);
        }
    }

    private static bool InGamePlay => SceneManager.ActiveScene.Name == GamePlayScene;

    private static void PauseLevel(bool pause)
    {
        if (pauseLevel is { } p)
        {
            try { p(pause); }
            catch (Exception e) { Log.Exception("PopupController: pausing the level failed", e); }
        }
        else Log.Warning("PopupController: no level controller to pause");
    }

    private void RaiseBlackout(int type)
    {
        switch (type)
        {
            case 2:
                if (black2Animator.Exists()) { activeBackAnimator = 2; black2Animator!.SetBool(BlackoutParameter, true); }
                break;
            case 1:
                if (black1Animator.Exists()) { activeBackAnimator = 1; black1Animator!.SetBool(BlackoutParameter, true); }
                break;
            default:
                Log.Error("PopupAnimator: black not found");
                break;
        }
    }

    private void LowerBlackout()
    {
        switch (activeBackAnimator)
        {
            case 2:
                if (black2Animator.Exists()) black2Animator!.SetBool(BlackoutParameter, false);
                break;
            case 1:
                if (black1Animator.Exists()) black1Animator!.SetBool(BlackoutParameter, false);
                break;
            default:
                Log.Error("PopupAnimator: black not found");
                break;
        }
    }
}

/// <summary>Opens a popup from a button.</summary>
public sealed class PopupShow : Behaviour
{
    public PopupType type;

    public void Show() => PopupController.instance?.ShowPopup(type);

    /// <summary>Opens the store on the tab of <paramref name="currecy"/> ("coin", "fish", "cookie" or "energy"); any other name opens it where it is.</summary>
    public void ShowStore(string? currecy)
    {
        var result = new VirtualPurchaseResult(false);
        switch (currecy)
        {
            case "coin": result.coin = false; break;
            case "fish": result.fish = false; break;
            case "cookie": result.cookie = false; break;
            case "energy": result.energy = false; break;
        }
        // A button only turns to the tab: nothing fell short.
        PopupController.instance?.ShowPopup(PopupType.currency_store, new StorePopupArgs(result) { fellShort = false });
    }

    public void ShowProfile()
    {
        bool noSocial = Managers.settings?.DisableSocialSupport ?? true;
        PopupController.instance?.ShowPopup(noSocial ? PopupType.profile_without_social : PopupType.social_login);
    }
}

/// <summary>The in-level menu: leave, music on or off, retry.</summary>
public class MenuPopup : Popup
{
    public void OnClickExit() => LoadingScreen.instance?.LoadLevel(SceneList.WorldMap);

    public void OnClickMusicOnOff()
    {
        var audio = Managers.audio;
        if (audio != null) audio.MusicEnabled = !audio.MusicEnabled;
    }

    /// <summary>Restarts the level; the level controller binds this.</summary>
    public static Action? restartLevel;

    [ResetsRunState]
    private static void ResetRun() => restartLevel = null;

    public void OnRetry()
    {
        if (restartLevel is { } r) r();
        else Log.Warning("MenuPopup: no level controller to restart");
    }
}

/// <summary>A darkening layer driven by its animator's integer "state": up 1, down 2, up at once 3.</summary>
public sealed class Blackout : Behaviour
{
    public const string StateParameter = "state";

    public Animator? anim;

    public void BlackoutUp() => anim?.SetInteger(StateParameter, 1);
    public void BlackoutDown() => anim?.SetInteger(StateParameter, 2);
    public void BlackoutUpFast() => anim?.SetInteger(StateParameter, 3);

    protected override void LateUpdate() => FadeBlocking.Apply(GameObject);
}

/// <summary>
/// Fades a sprite's shared material, so every renderer using that material fades with it. The alpha is
/// driven by an animation of this object.
/// </summary>
public sealed class MaskBlackout : Behaviour
{
    public SpriteRenderer? spriteRenderer;
    [Animatable] public float alpha;
    public float alphaLast;

    protected override void Start()
    {
        var m = Shared();
        if (m != null) m.Color = new Color(1, 1, 1, 0);
    }

    protected override void Update()
    {
        if (alpha == alphaLast) return;
        var m = Shared();
        if (m != null) m.Color = new Color(1, 1, 1, alpha);
        alphaLast = alpha;
    }

    private Material? Shared()
    {
        if (!spriteRenderer.Exists()) return null;
        return spriteRenderer!.SharedMaterial ??= new Material("mask blackout");
    }
}

/// <summary>Interface layers faded out by their animations stop taking the pointer.</summary>
internal static class FadeBlocking
{
    public static void Apply(GameObject go)
    {
        var group = go.GetComponent<CanvasGroup>();
        if (group == null) return;
        bool visible = group.Alpha > 0.01f;
        group.BlocksRaycasts = visible;
        group.Interactable = visible;
    }
}
