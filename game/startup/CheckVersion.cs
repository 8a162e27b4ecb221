using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;

namespace Orrinet.Game.Startup;

/// <summary>
/// Asks the game server once per run whether this build is still current ("current_version" in the
/// server's settings list) and blocks the game with the update screen when it is not. While there is no
/// answer it asks again, waiting longer each time up to a cap, so an offline game does not poll forever
/// at the same pace. Destroys itself once the answer was read.
/// </summary>
public sealed class CheckVersion : Behaviour
{
    public const string VersionKey = "current_version";

    private static RunInstance<CheckVersion> s_instance;

    public static CheckVersion? instance => s_instance.Value;

    /// <summary>The app version this build answers to.</summary>
    public int currentVersion = 1;

    /// <summary>Wait before the first retry; each retry waits twice as long, up to <see cref="retryDelayMax"/>.</summary>
    public float retryDelay = 5f;
    public float retryDelayMax = 120f;

    public JSONNode? _settingsJSON;

    private float nextDelay;
    private int attempts;

    /// <summary>Requests sent so far.</summary>
    public int Attempts => attempts;

    /// <summary>The wait before the next retry.</summary>
    public float NextDelay => nextDelay;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(this);
            Destroy(GameObject);
            return;
        }
        s_instance.Set(this);
        SurviveSceneLoads(GameObject);
    }

    protected override void OnDestroy()
    {
        s_instance.Clear(this);
    }

    public void StartCheckVersion()
    {
        nextDelay = retryDelay;
        GetSettings();
    }

    public void GetSettings()
    {
        attempts++;
        var server = Managers.serverConnection;
        if (server == null)
        {
            Log.Warning("CheckVersion: there is no game-server client");
            Retry();
            return;
        }
        server.GetSettings(GetSettingsFinished);
    }

    public void GetSettingsFinished(JSONNode? list)
    {
        if (!this.Exists()) return;
        if (list == null || list.HasKey("error"))
        {
            Retry();
            return;
        }
        _settingsJSON = list;
        CompareVersions();
    }

    private void Retry()
    {
        float wait = Math.Max(nextDelay, retryDelay);
        if (attempts == 1 || wait >= retryDelayMax) Log.Info($"CheckVersion: no answer from the server; asking again in {wait:0} s");
        Invoke(nameof(GetSettings), wait);
        nextDelay = Math.Min(wait * 2, retryDelayMax);
    }

    private void CompareVersions()
    {
        foreach (var entry in _settingsJSON!.Children)
        {
            if (entry["name"].Value != VersionKey) continue;
            if (currentVersion < entry["value"].AsInt)
            {
                Log.Info($"CheckVersion: the server wants version {entry["value"].Value}, this is {currentVersion}");
                if (Managers.blockScreen is { } block) block.Show(BlockType.version);
                else Log.Error("CheckVersion: this version is out of date and there is no block screen to say so");
            }
            else Log.Info("CheckVersion: correct version");
        }
        Destroy(GameObject);
    }
}
