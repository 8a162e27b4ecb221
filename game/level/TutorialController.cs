using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>What a frame of the level's "tutorial" list asks of the player.</summary>
public enum TutorialFrameType
{
    message = 0,
    move = 1,
    move_start = 2,
    move_end = 3,
    move_cat_start = 4,
    move_cat_end = 5,
    message_backlight = 6,
    select_buster = 7,
}

/// <summary>
/// The tutorial player of a level: it steps through the frames of the level's "tutorial" list. A frame
/// darkens the screen, shows the instructor's help on one of ten help screens, and either waits for a
/// button or lets exactly one cell or booster button through the darkening. The board lets only the
/// tutorial's own taps through while it is active.
/// </summary>
public class TutorialController : Behaviour, ILevelTutorial
{
    public const string ActiveParameter = "is active";
    public const float MinDelay = 0.3f;

    private static RunInstance<TutorialController> s_instance;

    public static TutorialController? instance => s_instance.Value;

    public Animator? blackout;
    public Animator? blackoutCanvas;
    public GameObject? gridPoints;
    public GridPointMask? gridPointMask1;
    public GridPointMask? gridPointMask2;
    public GameObject? bustersBlockUIGO;
    public GameObject? screenHelpGO;
    public GameObject? tutorialCanvasGO;
    public TutorialHelpScreen? screenHelpTopLeft;
    public TutorialHelpScreen? screenHelpTopRight;
    public TutorialHelpScreen? screenHelpBotLeft;
    public TutorialHelpScreen? screenHelpBotRight;
    public TutorialHelpScreen? screenHelpTopLeftSmall;
    public TutorialHelpScreen? screenHelpTopRightSmall;
    public TutorialHelpScreen? screenHelpBotLeftSmall;
    public TutorialHelpScreen? screenHelpBotRightSmall;
    public TutorialHelpScreen? screenHelpCenter;
    public TutorialHelpScreen? screenHelpWithButton;
    public Transform? backlightPosition;
    public Transform? backlightScale;
    public bool _isTutorialActive;
    public LocalizationDLC? _localize;
    public Transform? bustersTransform;
    public Transform? bombButton;
    public Transform? hammerButton;
    public Transform? ufoButton;
    public Transform? teleportButton;
    public JSONNode? level;
    public int currentFrame = -1;
    public TutorialFrameType currentFrameType;

    protected override void Awake() => s_instance.Claim(this, "One TutorialController Destroyed", surviveLoads: false);

    protected override void OnDestroy() => s_instance.Clear(this);

    /// <summary>True from the start of the tutorial until its end.</summary>
    public virtual bool IsTutorialActive => _isTutorialActive;

    /// <summary>The frame now current (from 0), or −1 before the first.</summary>
    public int Frame => currentFrame;

    private JSONNode? FrameList => level is { } l && l["tutorial"] is { IsArray: true } list ? list : null;

    /// <summary>Frames of the level's list; none for a level without one.</summary>
    public int FrameCount => FrameList?.Count ?? 0;

    private IEnumerable<TutorialHelpScreen> Screens()
    {
        foreach (var s in new[] { screenHelpTopLeft, screenHelpTopRight, screenHelpBotLeft, screenHelpBotRight, screenHelpTopLeftSmall,
                     screenHelpTopRightSmall, screenHelpBotLeftSmall, screenHelpBotRightSmall, screenHelpCenter, screenHelpWithButton })
            if (s.Exists()) yield return s!;
    }

    /// <summary>Takes the level and its terms, fits the instructor into every help screen, and starts when the list has frames.</summary>
    public virtual void Init(JSONNode level, LocalizationDLC? localize, Sprite? instructorSprite)
    {
        currentFrame = -1;
        this.level = level;
        _localize = localize;
        foreach (var s in Screens()) s.Init(instructorSprite);
        if (FrameCount > 0) TutorialStart();
        // The interface darkening is drawn over the booster buttons, in the booster panel.
        if (blackoutCanvas.Exists() && bustersTransform.Exists())
        {
            ReparentKeepingRect(blackoutCanvas!.Transform, bustersTransform!);
            blackoutCanvas.Transform.SetAsLastSibling();
        }
    }

    // Moves an interface rectangle under another one so that it covers the same part of the screen.
    private static void ReparentKeepingRect(Transform child, Transform parent)
    {
        var rect = child.GameObject.GetComponent<RectTransform>();
        var parentRect = parent.GameObject.GetComponent<RectTransform>();
        if (rect == null || parentRect == null)
        {
            child.SetParent(parent, true);
            return;
        }
        Span<Vector3> own = stackalloc Vector3[4];
        Span<Vector3> host = stackalloc Vector3[4];
        rect.GetWorldCorners(own);
        parentRect.GetWorldCorners(host);
        // Window pixels per unit of the parent's rectangle.
        var size = parentRect.Rect;
        var scale = new Vector2(size.Width > 0 ? (host[2].X - host[0].X) / size.Width : 1, size.Height > 0 ? (host[2].Y - host[0].Y) / size.Height : 1);
        child.SetParent(parent, false);
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.OffsetMin = new Vector2((own[0].X - host[0].X) / scale.X, (own[0].Y - host[0].Y) / scale.Y);
        rect.OffsetMax = new Vector2((own[2].X - host[2].X) / scale.X, (own[2].Y - host[2].Y) / scale.Y);
    }

    private void TutorialStart()
    {
        _isTutorialActive = true;
        Show(tutorialCanvasGO, true);
        Show(bustersBlockUIGO, true);
        Show(screenHelpGO, true);
        Log.Info($"Tutorial: {FrameCount} frames");
    }

    private void TutorialEnd()
    {
        _isTutorialActive = false;
        HideFrame();
        // Nothing of the tutorial may take a tap once it is over.
        foreach (var mask in new[] { gridPointMask1, gridPointMask2 })
            if (mask.Exists()) mask!.IsClickable = false;
        Show(tutorialCanvasGO, false);
        Show(bustersBlockUIGO, false);
        Show(screenHelpGO, false);
        Log.Info("Tutorial: ended");
    }

    /// <summary>Hides the current frame and schedules the next one; after the last one the tutorial ends.</summary>
    public virtual void NextFrame()
    {
        if (level == null) return;
        currentFrame++;
        if (currentFrame >= FrameCount)
        {
            TutorialEnd();
            return;
        }
        HideFrame();
        // A pending show is not cancelled: each call shows the frame current when it fires.
        Invoke(NextFrameInvoke, DelayOf(FrameList![currentFrame]));
    }

    /// <summary>Seconds between hiding the previous frame and showing this one.</summary>
    public static float DelayOf(JSONNode frame)
    {
        float delay = frame["delay"].AsFloat;
        return float.IsFinite(delay) ? Math.Max(delay, MinDelay) : MinDelay;
    }

    /// <summary>Hides whatever the current frame shows.</summary>
    public void HideFrame()
    {
        SetDarkening(false);
        Show(gridPoints, false);
        if (gridPointMask1.Exists()) gridPointMask1!.SetActive(false);
        if (gridPointMask2.Exists()) gridPointMask2!.SetActive(false);
        if (backlightPosition.Exists()) backlightPosition!.GameObject.SetActive(false);
        foreach (var s in Screens()) s.Hide();
        if (blackoutCanvas.Exists()) blackoutCanvas!.Transform.SetAsLastSibling();
        // Back below the darkening, ending in the order teleport, ufo, hammer, bomb.
        foreach (var b in new[] { bombButton, hammerButton, ufoButton, teleportButton })
            if (b.Exists()) b!.SetAsFirstSibling();
    }

    private void SetDarkening(bool on)
    {
        if (blackout.Exists()) blackout!.SetBool(ActiveParameter, on);
        if (blackoutCanvas.Exists()) blackoutCanvas!.SetBool(ActiveParameter, on);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go.Exists()) go!.SetActive(on);
    }

    /// <summary>Shows the frame that is current now.</summary>
    public void NextFrameInvoke()
    {
        var frames = FrameList;
        if (frames == null || currentFrame < 0 || currentFrame >= frames.Count || !_isTutorialActive) return;
        var frame = frames[currentFrame];
        string typeName = frame["type"].Value;
        if (!Enum.TryParse(typeName, false, out TutorialFrameType type) || !Enum.IsDefined(type) || int.TryParse(typeName, out _))
        {
            // A frame the player cannot act on would leave the level stuck under the darkening: skip it.
            Log.Error($"Tutorial: frame {currentFrame} has an unknown type \"{typeName}\"; it is skipped");
            NextFrame();
            return;
        }
        currentFrameType = type;
        Log.Info($"Tutorial: frame {currentFrame} ({type})");
        string help = _localize.Exists() ? _localize!.GetTextValue(frame["text"].Value) : "";
        string pos = frame["help_pos"].Value;
        int count = frames.Count;

        if (type == TutorialFrameType.message)
        {
            MaskFrame(null, null);
            screenHelpWithButton?.Show(help, pos, currentFrame, count, false);
            return;
        }
        if (type == TutorialFrameType.select_buster)
        {
            MaskFrame(null, null);
            var lifted = frame["buster"].Value switch
            {
                "bomb" => bombButton,
                "hammer" => hammerButton,
                "teleport" => teleportButton,
                "ufo" => ufoButton,
                _ => null,
            };
            if (lifted.Exists()) lifted!.SetAsLastSibling();
            screenHelpCenter?.Show(help, pos, currentFrame, count, false);
            return;
        }

        var at = (X: frame["pos_x"].AsInt, Y: frame["pos_y"].AsInt);
        switch (type)
        {
            case TutorialFrameType.move:
                MaskFrame((frame["pos_1_x"].AsInt, frame["pos_1_y"].AsInt), (frame["pos_2_x"].AsInt, frame["pos_2_y"].AsInt));
                if (gridPointMask1.Exists()) gridPointMask1!.IsClickable = true;
                if (gridPointMask2.Exists()) gridPointMask2!.IsClickable = false;
                break;
            case TutorialFrameType.move_start or TutorialFrameType.move_end:
                MaskFrame(at, null);
                if (gridPointMask1.Exists())
                {
                    gridPointMask1!.IsMoveStart = type == TutorialFrameType.move_start;
                    gridPointMask1.IsClickable = true;
                }
                break;
            case TutorialFrameType.move_cat_start or TutorialFrameType.move_cat_end:
                MaskFrame(null, at);
                if (gridPointMask2.Exists())
                {
                    gridPointMask2!.IsMoveStart = type == TutorialFrameType.move_cat_start;
                    gridPointMask2.IsClickable = true;
                }
                break;
            case TutorialFrameType.message_backlight:
                MaskFrame(null, null);
                PlaceBacklight(at.X, at.Y, frame["size_x"].AsInt, frame["size_y"].AsInt);
                break;
        }
        ScreenFor(pos)?.Show(help, pos, currentFrame, count, type == TutorialFrameType.message_backlight);
    }

    // The set-up every frame shares: both darkenings on, the board layer shown, each mask shown at its cell
    // (or hidden, and then not tappable).
    private void MaskFrame((int X, int Y)? mask1, (int X, int Y)? mask2)
    {
        SetDarkening(true);
        Show(gridPoints, true);
        Place(gridPointMask1, mask1);
        Place(gridPointMask2, mask2);
    }

    private void Place(GridPointMask? mask, (int X, int Y)? cell)
    {
        if (!mask.Exists()) return;
        if (cell is not { } c)
        {
            mask!.SetActive(false);
            mask.IsClickable = false;
            return;
        }
        mask!.SetActive(true);
        mask.Locate(c.X, c.Y, CellCorner(c.X, c.Y));
    }

    // A cell's world position moved by half a cell down and left, at the tutorial's own depth plus one.
    private Vector3 CellCorner(int x, int y)
    {
        var grid = Board.Grid.instance;
        if (grid == null) return new Vector3(0, 0, Transform.Position.Z + 1);
        var p = grid.GetPointPos(x, y);
        float half = grid.PointSize * 0.5f;
        return new Vector3(p.X - half, p.Y - half, Transform.Position.Z + 1);
    }

    /// <summary>Lights the area of <paramref name="sizeX"/> × <paramref name="sizeY"/> cells whose lower-left cell is (x, y).</summary>
    private void PlaceBacklight(int x, int y, int sizeX, int sizeY)
    {
        if (!backlightPosition.Exists()) return;
        var grid = Board.Grid.instance;
        float s = grid?.PointSize ?? Board.Grid.DefaultPointSize;
        var p = grid?.GetPointPos(x, y) ?? Vector3.Zero;
        backlightPosition!.Position = new Vector3(p.X - s / 2 + (sizeX - 1) * s / 2, p.Y - s / 2 + (sizeY - 1) * s / 2, Transform.Position.Z + 1);
        if (backlightScale.Exists()) backlightScale!.LocalScale = new Vector3(sizeX, sizeY, 1);
        backlightPosition.GameObject.SetActive(true);
    }

    /// <summary>The corner help screen for a "help_pos" value; top left for an absent or unknown one.</summary>
    public TutorialHelpScreen? ScreenFor(string? helpPos) => helpPos switch
    {
        "top_right" => screenHelpTopRight,
        "bot_left" => screenHelpBotLeft,
        "bot_right" => screenHelpBotRight,
        "top_left_small" => screenHelpTopLeftSmall,
        "top_right_small" => screenHelpTopRightSmall,
        "bot_left_small" => screenHelpBotLeftSmall,
        "bot_right_small" => screenHelpBotRightSmall,
        _ => screenHelpTopLeft,
    };

    /// <summary>Picks the corner screen for <paramref name="help_pos"/> and shows the text on it.</summary>
    public void ShowTutorialScreen(string help, string help_pos, int frameCurrent, int frameCount, bool useButton) =>
        ScreenFor(help_pos)?.Show(help, help_pos, currentFrame, frameCount, useButton);
}

/// <summary>One of the tutorial's help screens: the instructor, the help text, the frame counter and, on some, a next-frame button.</summary>
public class TutorialHelpScreen : Behaviour
{
    public const string ShowTrigger = "show";
    public const string HideTrigger = "hide";

    public Text? lblCounter;
    public Text? lblHelp;
    public Animator? anim;
    public SpriteNormalizer? instructorNormalizer;
    public GameObject? button;

    public void Init(Sprite? instructorSprite)
    {
        if (instructorSprite != null && instructorNormalizer.Exists()) instructorNormalizer!.Normalize(instructorSprite);
    }

    public void Show(string help, string pos, int frameCurrent, int frameCount, bool useButton)
    {
        if (lblHelp.Exists()) lblHelp!.Content = help;
        int current = TutorialController.instance?.currentFrame ?? frameCurrent;
        if (lblCounter.Exists()) lblCounter!.Content = Counter(current, frameCount);
        if (anim != null)
        {
            // A "hide" fired while the screen was not showing must not close it now.
            anim.ResetTrigger(HideTrigger);
            anim.SetTrigger(ShowTrigger);
        }
        if (button.Exists()) button!.SetActive(useButton);
    }

    /// <summary>"current/count", the first frame counting as 0.</summary>
    public static string Counter(int current, int count) =>
        current.ToString(CultureInfo.InvariantCulture) + "/" + count.ToString(CultureInfo.InvariantCulture);

    public void Hide()
    {
        if (anim == null) return;
        anim.ResetTrigger(ShowTrigger);
        anim.SetTrigger(HideTrigger);
    }

    // A faded-out screen must not catch taps meant for the board.
    protected override void LateUpdate() => FadeBlocking.Apply(GameObject);

    public void OnClickNextFrame()
    {
        Hide();
        TutorialController.instance?.NextFrame();
    }

    /// <summary>Whether the screen is showing: on screen, and its animator's last word was "show".</summary>
    public bool IsShown => anim != null && GameObject.ActiveInHierarchy && anim.IsInState(ShowTrigger);
}

/// <summary>
/// A cell that the tutorial lets through its darkening. A tap counts once per arming; it taps the cell on
/// the board as the tutorial's own tap (or presses the bomb booster), arms the next mask, and advances or
/// hides the frame.
/// </summary>
public class GridPointMask : Behaviour
{
    public int x = -1;
    public int y = -1;
    public Transform? transfrom;
    public bool isBusters;
    public GridPointMask? nextPoint;
    public bool _isClickable;
    public bool _isMoveStart;

    /// <summary>The look of the mask (the frame around the cell); the mask's own object carries its tap target.</summary>
    public GameObject? view;

    /// <summary>The tap target; it takes taps while the mask is shown or armed.</summary>
    public Orrinet.Engine.Physics.Collider2D? tapTarget;

    private bool _shown;

    public bool IsClickable
    {
        get => _isClickable;
        set { _isClickable = value; UpdateTarget(); }
    }

    public bool IsMoveStart
    {
        get => _isMoveStart;
        set => _isMoveStart = value;
    }

    public bool IsShown => _shown;

    protected override void Start() => transfrom ??= Transform;

    /// <summary>Shows or hides the mask's look. A hidden mask that is still armed keeps taking its one tap.</summary>
    public void SetActive(bool value)
    {
        _shown = value;
        if (view.Exists()) view!.SetActive(value);
        UpdateTarget();
    }

    private void UpdateTarget()
    {
        if (tapTarget.Exists()) tapTarget!.Enabled = _shown || _isClickable;
    }

    public void Locate(int x, int y, Vector3 position)
    {
        this.x = x;
        this.y = y;
        (transfrom ?? Transform).Position = position;
    }

    [Message]
    public void OnClick()
    {
        if (!_isClickable) return;
        IsClickable = false;
        if (isBusters)
        {
            if (SuperPanel.instance is { } panel) panel.OnBombButtonClick();
        }
        else Board.Grid.instance?.OnClickPoint(x, y, true);
        if (nextPoint.Exists()) nextPoint!.IsClickable = true;
        if (_isMoveStart) TutorialController.instance?.NextFrame();
        else TutorialController.instance?.HideFrame();
    }
}

/// <summary>Marks the booster-button mask of the tutorial; it has no state of its own.</summary>
public class GridPointMaskBuster : Behaviour
{
}
