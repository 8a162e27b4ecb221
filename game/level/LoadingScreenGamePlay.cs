using System.Collections;
using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>
/// The curtain between the world map and a level: it shows the level's place, prize and facts (or just
/// its number) while "game play" sets itself up behind it, and opens on the player's OK; 1.5 seconds after
/// it has opened the board slides in. It keeps the world map's level pack bundle until another scene or
/// another pack's level comes.
/// </summary>
public class LoadingScreenGamePlay : Behaviour
{
    public const string OpenParameter = "is open";
    public const string ObjectTerm = "TreasuryItem/Object";
    public const string LevelTerm = "TreasuryItem/Level";
    public const float WaitSeconds = 0.5f;
    public const float SlideDelay = 1.5f;

    private static RunInstance<LoadingScreenGamePlay> s_instance;

    public static LoadingScreenGamePlay? instance => s_instance.Value;

    public GameObject? normalState;
    public GameObject? smallState;
    public Text? lblLevelDescription;
    public Text? lblPointName;
    public Text? lblItemName;
    public Text? lblPointDescription;
    public Text? lblPointFacts;
    public string _nextLevelName = "";
    public Animator? anim;
    public Button? btnOk;
    public bool _isOpen;
    public float _waitingTime = WaitSeconds;
    public Image? spHouse;
    public Image? spItem;
    public string? _gamepack;
    public Sprite? _instructorSprite;
    public CanvasGroup? canvasGroup;
    public float loadingAplha = 1f;
    public float loadingAplhaLast = -1f;

    /// <summary>How long the show animation takes before the scene behind it loads.</summary>
    public float showSeconds = PopupViews.FadeSeconds;

    public Sprite? SpriteHouse => spHouse.Exists() ? spHouse!.Sprite : null;
    public Sprite? SpriteItem => spItem.Exists() ? spItem!.Sprite : null;
    public Sprite? SpriteInstructor => _instructorSprite;
    public bool IsOpen => _isOpen;
    public string? Gamepack => _gamepack;

    protected override void Awake()
    {
        // A curtain already there stays; the copy of a reloaded world map goes quietly.
        if (instance != null && instance != this)
        {
            Destroy(this);
            Destroy(GameObject);
            return;
        }
        s_instance.Claim(this, "", surviveLoads: false);
        LevelLinks.curtainReload = Reload;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        UnloadCurrentGamepack();
        s_instance.Clear(this);
        LevelLinks.curtainReload = null;
    }

    private static bool Reload()
    {
        if (instance is not { } curtain) return false;
        curtain.LoadLevel(SceneList.GamePlay);
        return true;
    }

    public void SetSprites(Sprite? sprtHouse, Sprite? sprtItem, Sprite? sprtInstructor, string? gamepack)
    {
        UnloadCurrentGamepack();
        _gamepack = string.IsNullOrEmpty(gamepack) ? null : gamepack;
        Show(spHouse, sprtHouse);
        Show(spItem, sprtItem);
        _instructorSprite = sprtInstructor;
    }

    private static void Show(Image? image, Sprite? sprite)
    {
        if (!image.Exists()) return;
        image!.Sprite = sprite;
        image.PreserveAspect = true;
        image.Enabled = sprite != null;
    }

    /// <summary>The texts of the level point: with a treasury item its place, item and three facts; else its number and description.</summary>
    public void SetInfo(bool currentLevelWithTreasuryItem, int levelNum, string commonLevelDescription, string name, string itemName,
        string itemDescription, string city, string description, string fact1, string fact2, string fact3, string fact4, string fact5)
    {
        if (currentLevelWithTreasuryItem)
        {
            if (normalState.Exists()) normalState!.SetActive(true);
            if (smallState.Exists()) smallState!.SetActive(false);
            Set(lblPointName, string.Format(CultureInfo.InvariantCulture, "{0},\n{1}", name, city));
            Set(lblPointDescription, description);
            Set(lblItemName, string.Format(CultureInfo.InvariantCulture, "{0} {1}.\n{2}", Localization.GetTerm(ObjectTerm), itemName, itemDescription));
            string[] facts = [fact1, fact2, fact3, fact4, fact5];
            Set(lblPointFacts, Facts(GameRandom.Range(0, 5), facts));
            return;
        }
        Set(lblLevelDescription, string.Format(CultureInfo.InvariantCulture, "{0} {1},\n{2}", Localization.GetTerm(LevelTerm), levelNum, commonLevelDescription));
        if (normalState.Exists()) normalState!.SetActive(false);
        if (smallState.Exists()) smallState!.SetActive(true);
    }

    private static readonly int[][] FactOrder = [[0, 1, 2], [3, 4, 0], [1, 4, 0], [0, 2, 3], [2, 4, 0]];

    /// <summary>Three of the five facts as a list with red bullets, by the draw 0 to 4.</summary>
    public static string Facts(int draw, string[] facts)
    {
        var order = FactOrder[Math.Clamp(draw, 0, FactOrder.Length - 1)];
        const string Line = "<color=#FF4E4EFF>•</color><indent=20.1>{0}</indent>\n";
        return string.Concat(order.Select(i => string.Format(CultureInfo.InvariantCulture, Line, facts[i])));
    }

    private static void Set(Text? label, string text)
    {
        if (label.Exists()) label!.Content = text;
    }

    /// <summary>Shows the curtain over the screen; the scene loads behind it once it is shown.</summary>
    public void LoadLevel(string name)
    {
        if (btnOk.Exists()) btnOk!.Interactable = true;
        _nextLevelName = name;
        _isOpen = true;
        SurviveSceneLoads(GameObject);
        if (anim.Exists()) anim!.SetBool(OpenParameter, true);
        Invoke(AnimationCallback, showSeconds);
    }

    [Message]
    public void AnimationCallback()
    {
        if (!string.IsNullOrEmpty(_nextLevelName)) SceneManager.LoadScene(_nextLevelName);
    }

    /// <summary>The OK button: opens the curtain once the content loaders have been idle for half a second.</summary>
    public void Hide()
    {
        // A second OK while the wait runs would count the same frames twice.
        if (!_isOpen || waiting) return;
        if (btnOk.Exists()) btnOk!.Interactable = false;
        waiting = true;
        StartRoutine(WaitForLoaders());
    }

    private bool waiting;

    private IEnumerator WaitForLoaders()
    {
        _waitingTime = WaitSeconds;
        while (_waitingTime > 0)
        {
            // Frames with a busy loader pause the count; they do not restart it.
            if ((AssetbundleManager.instance?.LoadersCount ?? 0) == 0) _waitingTime -= Time.Delta;
            yield return null;
        }
        if (anim.Exists()) anim!.SetBool(OpenParameter, false);
        _isOpen = false;
        waiting = false;
        Invoke(SlideGridToStart, SlideDelay);
    }

    private void SlideGridToStart() => OrrinetGame.instance?.SlideGridToStart();

    protected override void OnSceneLoaded(Scene scene)
    {
        if (scene.Name != SceneList.GamePlay) UnloadCurrentGamepack();
        if (scene.Name != SceneList.GamePlay && scene.Name != SceneList.WorldMap) Destroy(GameObject);
    }

    public void UnloadCurrentGamepack()
    {
        if (_gamepack == null) return;
        Log.Info("Loading Screen Game Play: Unload gamepack => " + _gamepack);
        AssetbundleManager.instance?.Unload(_gamepack);
        _gamepack = null;
    }

    protected override void Update()
    {
        if (loadingAplha == loadingAplhaLast) return;
        Log.Info("loadingAplha " + loadingAplha.ToString(CultureInfo.InvariantCulture));
        loadingAplhaLast = loadingAplha;
        if (!canvasGroup.Exists()) return;
        canvasGroup!.Alpha = loadingAplha;
        // Seen, the curtain takes the pointer; gone, it lets everything through.
        canvasGroup.BlocksRaycasts = canvasGroup.Interactable = loadingAplha > 0.01f;
    }
}
