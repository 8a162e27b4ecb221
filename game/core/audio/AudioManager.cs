using System.Collections;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;

namespace Orrinet.Game.Core;

/// <summary>
/// The audio service: sound effects and announcer lines by name from the packs "sounds" and "dictor_01"
/// (the announcer ducks the music), music through <see cref="AudioMusicPlayer"/>, and the two switches
/// kept in step with the profile. Until a scene with build index 4 or more has loaded, and the tables
/// with it, every request is quietly ignored.
/// </summary>
public sealed class AudioManager : Behaviour, IGameSounds
{
    public const int SoundSources = 15;
    public const int DictorSources = 3;

    public AudioGroups? AudioGroups;
    public AudioMusicPlayer? MusicPlayer;
    public AudioPlayer? SoundsPlayer;
    public AudioPlayer? DictorPlayer;
    public AudioInfoContainer? SoundsContainer;
    public AudioInfoContainer? DictorContainer;
    public bool _musicEnabled;
    public bool _soundEnabled;
    public DLCDictor? _dictorDLC;
    public DLCOther? _soundsDLC;

    public bool SoundsEnabled
    {
        get => _soundEnabled;
        set
        {
            var settings = Managers.settings;
            if (settings != null) settings.SoundsEnabled = value;
            _soundEnabled = value;
            if (value) PlaySceneMusic();
            else
            {
                SoundsPlayer?.Stop();
                DictorPlayer?.Stop();
            }
        }
    }

    public bool MusicEnabled
    {
        get => _musicEnabled;
        set
        {
            var settings = Managers.settings;
            if (settings != null) settings.MusicEnabled = value;
            _musicEnabled = value;
            if (value) PlaySceneMusic();
            else StopMusic();
        }
    }

    protected override void OnDestroy()
    {
        // Only our own seam: a service set up after this one keeps its sounds.
        if (ReferenceEquals(GameSounds.Sink, this)) GameSounds.Sink = null;
    }

    private void PlaySceneMusic()
    {
        var scene = SceneManager.ActiveScene;
        MusicPlayer?.LevelWasLoaded(scene.BuildIndex, scene.Name, Managers.settings?.LevelType ?? LevelType.milk);
    }

    public void Init()
    {
        AudioInfoContainer.RegisterForContent();
        // The board and the level send their sounds through this seam.
        GameSounds.Sink = this;
        var settings = Managers.settings;
        SoundsEnabled = settings?.SoundsEnabled ?? true;
        MusicEnabled = settings?.MusicEnabled ?? true;
        var groups = AudioGroups;
        SoundsPlayer?.Init(SoundSources, groups?.soundsGroup ?? Engine.Audio.AudioMixer.Sounds);
        DictorPlayer?.Init(DictorSources, groups?.dictorGroup ?? Engine.Audio.AudioMixer.Announcer);
        MusicPlayer?.Init(groups?.musicGroup ?? Engine.Audio.AudioMixer.Music);
        StartRoutine(LoadTables(), nameof(LoadTables));
    }

    private IEnumerator LoadTables()
    {
        while (SceneManager.ActiveScene.BuildIndex < 4) yield return new WaitForSeconds(0.3f);
        Log.Info("Try load dictor and sounds");
        if (!DictorContainer.Exists())
        {
            Log.Info("Load dictor");
            GameObject? template;
            if (SoundTables.Override is { } load) template = load(SoundTables.Dictor);
            else
            {
                _dictorDLC = new DLCDictor();
                _dictorDLC.Load("dictor_01");
                template = _dictorDLC.GetDictor();
            }
            DictorContainer = Place(template);
            if (DictorContainer == null)
            {
                Log.Error("AudioManager: the announcer table could not be read; announcer lines and sounds stay silent");
                yield break;
            }
            yield return null;
        }
        if (!SoundsContainer.Exists())
        {
            Log.Info("Load sounds");
            GameObject? template;
            if (SoundTables.Override is { } load) template = load(SoundTables.Sounds);
            else
            {
                _soundsDLC = new DLCOther();
                _soundsDLC.Load("sounds");
                template = _soundsDLC.GetSoundsContainer();
            }
            SoundsContainer = Place(template);
            if (SoundsContainer == null)
            {
                Log.Error("AudioManager: the sound table could not be read; sounds stay silent");
                yield break;
            }
            yield return null;
        }
    }

    private AudioInfoContainer? Place(GameObject? template)
    {
        if (template == null) return null;
        var table = GameObject.Instantiate(template, Vector3.Zero, Vector3.Zero, Transform);
        var container = table.GetComponent<AudioInfoContainer>();
        if (container == null) Destroy(table);
        return container;
    }

    /// <summary>Plays a sound effect, <paramref name="playbackPosition"/> seconds into its clip.</summary>
    public void PlaySound(string name, float playbackPosition)
    {
        if (!SoundsContainer.Exists() || !_soundEnabled) return;
        SoundsPlayer?.Play(SoundsContainer!.GetAudioClipInfo(name), playbackPosition);
    }

    public void StopSound(string name)
    {
        if (SoundsContainer.Exists()) SoundsPlayer?.Stop(name);
    }

    public void StopSound() => SoundsPlayer?.Stop();

    /// <summary>Plays an announcer line; the music ducks under it (also for a name the table lacks).</summary>
    public void PlayDictor(string name)
    {
        if (!DictorContainer.Exists() || !_soundEnabled) return;
        AudioGroups?.DictorSnap();
        DictorPlayer?.Play(DictorContainer!.GetAudioClipInfo(name), 0);
    }

    public void StopDictor(string name)
    {
        if (DictorContainer.Exists()) DictorPlayer?.Stop(name);
    }

    public void StopDictor() => DictorPlayer?.Stop();

    public void StopMusic() => MusicPlayer?.Stop();

    public void FadeOutMusic() => MusicPlayer?.FadeOutCurrentTrack();

    public void PlayVictoryLoop() => MusicPlayer?.PlayVictoryLoop();

    protected override void OnSceneLoaded(Scene scene)
    {
        var settings = Managers.settings;
        if (settings == null) return;
        SoundsPlayer?.LevelWasLoaded();
        DictorPlayer?.LevelWasLoaded();
        MusicPlayer?.LevelWasLoaded(scene.BuildIndex, scene.Name, settings.LevelType);
    }
}

/// <summary>A toggle button for the music (and, from its second handler, the sounds); it always shows the music's state.</summary>
public sealed class SoundsOnOff : Behaviour
{
    public Image? image;
    public Sprite? soundOn;
    public Sprite? soundOff;
    public Text? label;
    public string labelOn = "Common/Music/On";
    public string labelOff = "Common/Music/Off";

    protected override void Start() => UpdateImage();

    public void OnEnabled() => UpdateImage();

    public void OnOffMusic()
    {
        var audio = Managers.audio;
        if (audio != null) audio.MusicEnabled = !audio.MusicEnabled;
        UpdateImage();
    }

    public void OnOffSounds()
    {
        var audio = Managers.audio;
        if (audio != null) audio.SoundsEnabled = !audio.SoundsEnabled;
        UpdateImage();
    }

    public void UpdateImage()
    {
        var audio = Managers.audio;
        bool on = audio?.MusicEnabled ?? false;
        if (image.Exists() && audio != null) image!.Sprite = on ? soundOn : soundOff;
        if (label.Exists()) label!.Term = on ? labelOn : labelOff;
    }
}

/// <summary>Plays a sound a set time after its object is enabled; optionally stops it when disabled.</summary>
public sealed class PlaySoundAuto : Behaviour
{
    public string clipName = "";
    public float time;
    public bool autoStop;

    protected override void OnEnable() => Invoke(nameof(PlaySound), time);

    protected override void OnDisable()
    {
        if (autoStop) Managers.audio?.StopSound(clipName);
    }

    public void PlaySound() => Managers.audio?.PlaySound(clipName, 0);
}

/// <summary>An announcer line bound to an interface or animation event.</summary>
public sealed class PlaySoundDictor : Behaviour
{
    [Message]
    public void PlayClip(string name)
    {
        if (!string.IsNullOrEmpty(name)) Managers.audio?.PlayDictor(name);
    }
}
