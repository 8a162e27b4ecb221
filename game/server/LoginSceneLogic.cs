using System.Diagnostics;
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Server;

/// <summary>
/// The scene "login", where a sign-in runs: it has nothing to do after a success (the profile pull moves
/// on), and after a failure it goes back to the world map.
/// </summary>
public sealed class LoginSceneLogic : Behaviour
{
    public const float BackDelay = 0.15f;

    public GameObject? backButton;

    private LoginManager? login;

    protected override void Start()
    {
        if (backButton.Exists()) backButton!.SetActive(false);
        login = Managers.login;
        login?.userPassedAuthorisation.Subscribe(this, OnLoggedIn);
        login?.userFailedAuthorisation.Subscribe(this, OnLoginFailed);
    }

    protected override void OnDestroy()
    {
        login?.userPassedAuthorisation.Unsubscribe(this, OnLoggedIn);
        login?.userFailedAuthorisation.Unsubscribe(this, OnLoginFailed);
    }

    public void OnLoggedIn(bool value) { }

    public void OnLoginFailed()
    {
        Log.Info("LoginScreen: OnLoginFailed");
        Invoke(nameof(LoadWorldMap), BackDelay);
    }

    public void LoadWorldMap()
    {
        CancelInvoke();
        Log.Info("LoginScreen: LoadWorldMap");
        Scenes.Load(SceneList.WorldMap);
    }

    public void ShowBackButton()
    {
        if (backButton.Exists()) backButton!.SetActive(true);
    }
}
