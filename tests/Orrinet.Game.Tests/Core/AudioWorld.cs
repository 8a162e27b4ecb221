/*
 * Builds a running audio service for tests without a sound device. The constructor sets up the
 * profile, registers empty scenes, puts a recording backend and a table lookup into the static
 * engine hooks, and hangs the service and its players on an object that survives scene loads. A
 * test then fills Tables, calls Start, asks for sounds through Audio and reads the result from
 * Backend. Dispose must run, because the table lookup is static and would otherwise serve the next
 * test.
 */
using Orrinet.Engine;
using Orrinet.Engine.Audio;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

/// <summary>
/// The audio service as the composition root carries it, over a profile, with recorded sound, the build
/// list's names and indices, frames of 1/16 s, and sound tables handed in from the test (tone clips).
/// </summary>
public sealed class AudioWorld : IDisposable
{
    /// <summary>
    /// A power of two, so sums of frames are exact in floating point: 0.125 s is exactly two frames
    /// and never rounds to a third.
    /// </summary>
    public const float Frame = 1f / 16f;

    public AudioWorld(bool menuTable = true)
    {
        Profile = new ProfileFixture();
        Host.FrameTime = Frame;
        // The profile's object stands for the composition root, which lives through every scene.
        EngineObject.SurviveSceneLoads(Profile.Settings.GameObject);
        EngineObject.SurviveSceneLoads(Profile.Progress.GameObject);
        // The scenes get their index in the build list, which decides whether the tables may load;
        // their builders do nothing, so no scene brings sound of its own.
        for (int i = 0; i < SceneList.Names.Count; i++) SceneManager.Register(SceneList.Names[i], i, _ => { });
        SceneManager.LoadScene(SceneList.Start);
        Backend = new RecordingAudioBackend();
        AudioEngine.Backend = Backend;
        // Looks the name up at the time of the call, so a test can add tables after construction.
        // An unknown name gives null, meaning no table.
        SoundTables.Override = name => Tables.TryGetValue(name, out var t) ? t : null;

        var root = Profile.Settings.GameObject;
        Audio = root.AddComponent<AudioManager>();
        // The players are children of the surviving root, so they live through scene loads
        // together with the service. They are wired up here because Start calls Init later.
        Audio.AudioGroups = Child(root, "Audio Groups").AddComponent<AudioGroups>();
        Audio.SoundsPlayer = Child(root, "Sounds").AddComponent<AudioPlayer>();
        Audio.DictorPlayer = Child(root, "Dictor").AddComponent<AudioPlayer>();
        Audio.MusicPlayer = Child(root, "Music").AddComponent<AudioMusicPlayer>();
        // Without this table no menu music plays, which lets tests count the backend's plays
        // without sorting out music.
        if (menuTable)
            Audio.MusicPlayer.MusicMenuContainer = GameObject.Instantiate(Table("music menu container",
                Row("menu_1", Clip("menu_1", 20)), Row("menu_2", Clip("menu_2", 30))), root.Transform).GetComponent<AudioInfoContainer>();
        Managers.audio = Audio;
    }

    public ProfileFixture Profile { get; }
    public Engine.Hosting.HeadlessHost Host => Profile.Host;
    public AudioManager Audio { get; }
    public AudioMusicPlayer Music => Audio.MusicPlayer!;
    public RecordingAudioBackend Backend { get; }
    public Dictionary<string, GameObject> Tables { get; } = new(StringComparer.Ordinal);
    public float MusicGain => AudioEngine.Mixer.GetGain(AudioMixer.Music);

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    public static AudioClip Clip(string name, float seconds) => AudioClip.Tone(name, 440, seconds, 8000);

    public static AudioClipInfo Row(string name, params AudioClip[] clips) => new() { name = name, clips = clips, volume = 1f };

    public static GameObject Table(string name, params AudioClipInfo[] rows)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<AudioInfoContainer>().clips = rows;
        return t;
    }

    /// <summary>Starts the service and loads a scene where its tables load.</summary>
    public void Start(string scene = SceneList.WorldMap)
    {
        Audio.Init();
        Load(scene);
        Host.StepSeconds(0.5f);
    }

    public void Load(string scene)
    {
        SceneManager.LoadScene(scene);
        // One frame lets the scene change take effect before the test looks at its results.
        Host.Step();
    }

    /// <summary>
    /// A copy, so a result the test holds does not change when voices stop later.
    /// </summary>
    public List<AudioPlay> Playing() => Backend.Playing().ToList();

    public void Dispose()
    {
        SoundTables.Override = null;
        Profile.Dispose();
    }
}
