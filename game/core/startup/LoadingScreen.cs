using System.Collections;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>
/// The curtain every scene change goes through. <see cref="LoadLevel"/> closes it; the end of the closing
/// animation loads the scene; once the new scene is there and no content pack has been loading for 0.3 s
/// of frames, the curtain opens again. One copy lives for the whole run.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    public const string IsOpenParameter = "is open";
    public const float WaitingTime = 0.3f;

    /// <summary>The curtain graph's resting state while it covers the screen.</summary>
    public const string ClosedState = "closed";

    private static RunInstance<LoadingScreen> s_instance;

    public static LoadingScreen? instance => s_instance.Value;

    /// <summary>How many content packs are loading right now; the bundle cache by default.</summary>
    public static Func<int> loadersCount = DefaultLoadersCount;

    [ResetsRunState]
    private static void ResetRun() => loadersCount = DefaultLoadersCount;

    public static int DefaultLoadersCount() => Content.AssetbundleManager.instance?.LoadersCount ?? 0;

    public GameObject? btnMusicOnOff;
    public Animator? anim;
    public bool _isOpen;
    public string _nextLevelName = "";
    public bool firstMainMenu = true;
    public bool _useAnimation = true;
    public float _waitingTime = WaitingTime;
    public CanvasGroup? canvasGroup;
    [Animatable] public float loadingAplha;
    public float loadingAplhaLast;

    /// <summary>The curtain covers the scene.</summary>
    public bool IsOpen => _isOpen;

    protected override void Awake()
    {
        if (!s_instance.Claim(this, "One LoadingScreen Destroyed", surviveLoads: true)) return;
    }

    protected override void OnDestroy()
    {
        s_instance.Clear(this);
    }

    /// <summary>Closes the curtain, then loads <paramref name="name"/>; the curtain opens when the scene is ready.</summary>
    public void LoadLevel(string name)
    {
        _useAnimation = true;
        _nextLevelName = name ?? "";
        _isOpen = true;
        anim?.SetBool(IsOpenParameter, true);
        // Already covering the screen (a change asked for while the last one still waits): no closing to wait for.
        if (anim != null && anim.IsInState(ClosedState)) AnimationCallback();
    }

    /// <summary>Loads <paramref name="name"/> at once, without the curtain.</summary>
    public void LoadLevelWithoutLoading(string name)
    {
        _useAnimation = false;
        SceneManager.LoadScene(name);
    }

    public void ReloadLevel(bool useAnimation)
    {
        if (useAnimation) LoadLevel(CurrentSceneName());
        else LoadLevelWithoutLoading(CurrentSceneName());
    }

    public string CurrentSceneName() => SceneManager.ActiveScene.Name;

    /// <summary>The end of the closing animation.</summary>
    [Message]
    public void AnimationCallback()
    {
        if (_nextLevelName.Length == 0) return;
        SceneManager.LoadScene(_nextLevelName);
    }

    protected override void OnSceneLoaded(Scene scene)
    {
        if (scene.BuildIndex > 4)
        {
            if (!firstMainMenu && btnMusicOnOff.Exists()) btnMusicOnOff!.SetActive(false);
            firstMainMenu = false;
        }
        if (_useAnimation) Hide();
    }

    /// <summary>Starts the wait that opens the curtain, when it is closed.</summary>
    public void Hide()
    {
        if (!_isOpen) return;
        StopRoutine(nameof(WaitDlcDownloading));
        StartRoutine(WaitDlcDownloading(), nameof(WaitDlcDownloading));
    }

    // Only frames in which no pack is loading count towards the wait.
    private IEnumerator WaitDlcDownloading()
    {
        _waitingTime = WaitingTime;
        while (true)
        {
            yield return null;
            if (Busy() == 0) _waitingTime -= Time.Delta;
            if (!(_waitingTime > 0)) break;
        }
        anim?.SetBool(IsOpenParameter, false);
        _isOpen = false;
        Log.Info($"LoadingScreen: \"{CurrentSceneName()}\" is ready, the curtain opens");
    }

    private static int Busy()
    {
        try { return loadersCount(); }
        catch (Exception e)
        {
            Log.Exception("LoadingScreen: asking for the loading packs failed", e);
            return 0;
        }
    }

    protected override void Update()
    {
        if (loadingAplha == loadingAplhaLast) return;
        loadingAplhaLast = loadingAplha;
        if (!canvasGroup.Exists()) return;
        canvasGroup!.Alpha = loadingAplha;
        canvasGroup.BlocksRaycasts = loadingAplha > 0.01f;
    }
}
