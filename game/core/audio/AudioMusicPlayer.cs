using System.Collections;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Game.Content;

namespace Orrinet.Game.Core;

/// <summary>
/// The background music: one track at a time, chosen by the scene and, in "game play", by the level type.
/// Tracks fade in as they start and fade out when replaced or near their end. The menus play two tracks in
/// a fixed rhythm (1, 2, 1, 1, 2, 1, 1, ...). Tracks survive scene loads, so music runs on under the curtain.
/// </summary>
public sealed class AudioMusicPlayer : Behaviour
{
    public const float FadeInTarget = 0.95f;
    public const float FadeOutFloor = 0.1f;
    public const float EndFadeSeconds = 2.5f;

    /// <summary>The level-music table, from the pack "music".</summary>
    public AudioInfoContainer? MusicContainer;

    /// <summary>The menu-music table, set where the composition root is built.</summary>
    public AudioInfoContainer? MusicMenuContainer;

    public string _menu1Clip = "menu_1";
    public string _menu2Clip = "menu_2";
    public string _milkClip = "milk";
    public string _cookieClip = "cookie";
    public string _fortuneClip = "fortune";
    public string _fatcatClip = "fatcat";
    public string _victoryLoop = "victory_loop";
    public string _fortuneCookie = "fortune_cookie";
    public string _fortuneCookieLoop = "fortune_cookie_loop";

    public SoundTrack? _currentTrack;
    public string _mixerGroup = Engine.Audio.AudioMixer.Music;
    public bool _isMenu;
    public int _counterMenu = 2;
    public bool _initiated;
    public float fadeRate = 1f;
    public DLCOther? _musicDLC;

    private readonly Dictionary<SoundTrack, Routine?> fadeIns = new(ReferenceEqualityComparer.Instance);

    /// <summary>The track playing now, or null.</summary>
    public SoundTrack? CurrentTrack => _currentTrack.Exists() ? _currentTrack : null;

    public void Init(string group)
    {
        _mixerGroup = group;
        StartRoutine(LoadMusic(), nameof(LoadMusic));
        _initiated = true;
    }

    private IEnumerator LoadMusic()
    {
        while (SceneManager.ActiveScene.BuildIndex < 4) yield return new WaitForSeconds(0.1f);
        if (MusicContainer.Exists()) yield break;
        Log.Info("Load music");
        GameObject? template;
        if (SoundTables.Override is { } load) template = load(SoundTables.Music);
        else
        {
            _musicDLC = new DLCOther();
            _musicDLC.Load("music");
            template = _musicDLC.GetMusicContainer();
        }
        if (template == null)
        {
            Log.Error("AudioMusicPlayer: the level music table could not be read; levels stay silent");
            yield break;
        }
        var table = GameObject.Instantiate(template, Vector3.Zero, Vector3.Zero, Transform.Parent);
        MusicContainer = table.GetComponent<AudioInfoContainer>();
        var scene = SceneManager.ActiveScene;
        if (scene.Name is SceneList.GamePlay or SceneList.WorldMap) LevelWasLoaded(scene.BuildIndex, scene.Name, LevelType.milk);
        Log.Info("Music Loaded, " + scene.Name);
        yield return null;
    }

    /// <summary>Plays the music that belongs to the scene just loaded (or to the one loaded when a switch is turned on).</summary>
    public void LevelWasLoaded(int level, string levelName, LevelType levelType)
    {
        var settings = Managers.settings;
        if (level is 0 or 1 || settings is { MusicEnabled: false }) return;
        var current = CurrentTrack;
        SoundTrack? track;
        if (levelName == SceneList.GamePlay)
        {
            _isMenu = false;
            if (settings == null) return;
            string clip = levelType switch
            {
                LevelType.milk => _milkClip,
                LevelType.cookie => _cookieClip,
                LevelType.fortune => _fortuneClip,
                _ => _fatcatClip,
            };
            _counterMenu = 2;
            if (current != null)
            {
                if (current.Clip?.Name == clip) return;
                FadeOut(current);
            }
            if (!MusicContainer.Exists()) return;
            track = StartTrack(MusicContainer!, clip);
            if (track == null) return;
            track.processing += OnProcessing;
        }
        else
        {
            _isMenu = true;
            if (current != null)
            {
                string? name = current.Clip?.Name;
                if (name == _menu1Clip || name == _menu2Clip) return;
                FadeOut(current);
            }
            if (!MusicMenuContainer.Exists()) return;
            track = StartTrack(MusicMenuContainer!, _menu1Clip);
            if (track == null) return;
            track.destroy_action += OnDestroySound;
        }
        SurviveSceneLoads(track);
        FadeIn(track);
    }

    /// <summary>A named track of the level-music table (the victory tunes).</summary>
    public void PlaySound(string clipName)
    {
        if (!MusicContainer.Exists() || Managers.audio is { MusicEnabled: false }) return;
        var current = CurrentTrack;
        if (current != null)
        {
            if (current.Clip?.Name == clipName) return;
            FadeOut(current);
        }
        var track = StartTrack(MusicContainer!, clipName);
        if (track == null) return;
        track.processing += OnProcessing;
        SurviveSceneLoads(track);
        FadeIn(track);
    }

    public void PlayVictoryLoop() => PlaySound(_victoryLoop);
    public void PlayVictoryCookie() => PlaySound(_fortuneCookie);
    public void PlayVictoryCookieLoop() => PlaySound(_fortuneCookieLoop);

    public void FadeOutCurrentTrack()
    {
        if (CurrentTrack is { } t) FadeOut(t);
    }

    /// <summary>Ends the current track at once.</summary>
    public void Stop()
    {
        if (CurrentTrack is { } t) t.DestroyTrack();
        _currentTrack = null;
    }

    // A track plays its row's first clip once, without looping; a name not in the table plays nothing.
    private SoundTrack? StartTrack(AudioInfoContainer table, string name)
    {
        var row = table.GetAudioClipInfo(name);
        if (!row.HasClips) return null;
        var track = SoundTrack.PlaySound(row.clips[0], row.volume, 1f, 0f, 0f, _mixerGroup);
        _currentTrack = track;
        if (track != null) Log.Info($"Music: \"{name}\" starts ({track.length:0.0} s)");
        return track;
    }

    private void OnProcessing(SoundTrack track)
    {
        if (track.length - track.playing_time >= EndFadeSeconds) return;
        FadeOut(track);
        track.processing -= OnProcessing;
    }

    private void OnDestroySound(SoundTrack track, bool atEndOfSound, float timeOffset)
    {
        if (!_isMenu || !atEndOfSound || !this.Exists()) return;
        _counterMenu++;
        string name = _counterMenu % 3 == 0 ? _menu2Clip : _menu1Clip;
        if (!MusicMenuContainer.Exists()) return;
        var next = StartTrack(MusicMenuContainer!, name);
        if (next == null) return;
        next.destroy_action += OnDestroySound;
        SurviveSceneLoads(next);
        FadeIn(next);
    }

    private void FadeIn(SoundTrack track)
    {
        track.volume = 0;
        fadeIns[track] = StartRoutine(FadingIn(track));
    }

    // The volume follows the seconds played, so every track rises from silence to full over its first second.
    private IEnumerator FadingIn(SoundTrack track)
    {
        while (track.Exists() && !track.destroyed)
        {
            if (track.volume >= FadeInTarget)
            {
                track.volume = 1f;
                break;
            }
            track.volume = track.playing_time;
            yield return null;
        }
        fadeIns.Remove(track);
    }

    private void FadeOut(SoundTrack track)
    {
        // A track that is leaving must not be raised by its fade-in at the same time.
        if (fadeIns.Remove(track, out var rising)) StopRoutine(rising);
        StartRoutine(FadingOut(track));
    }

    private IEnumerator FadingOut(SoundTrack track)
    {
        while (track.Exists() && !track.destroyed)
        {
            if (track.volume <= FadeOutFloor)
            {
                track.volume = 0;
                track.DestroyTrack();
                yield break;
            }
            track.volume = Lerp(track.volume, 0f, fadeRate * Time.Delta);
            yield return null;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}

/// <summary>Where the sound tables come from: the content packs, unless something else is handed in (tests).</summary>
public static class SoundTables
{
    public const string Dictor = "dictor container";
    public const string Sounds = "sounds container";
    public const string Music = "music container";

    /// <summary>Given a table's template name, its template; null uses the packs.</summary>
    public static Func<string, GameObject?>? Override;

    [ResetsRunState]
    private static void ResetRun() => Override = null;
}
