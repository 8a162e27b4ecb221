using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Physics;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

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
