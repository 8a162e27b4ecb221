using Orrinet.Engine;
using Orrinet.Engine.Audio;
using Orrinet.Engine.Content;

namespace Orrinet.Game.Core;

/// <summary>One row of a sound table: a name, its clip variants, and how it plays.</summary>
public struct AudioClipInfo
{
    [TemplateField] public string name;
    [TemplateField] public AudioClip[] clips;
    [TemplateField] public float volume;
    [TemplateField] public bool solo;
    [TemplateField] public bool priority;
    [TemplateField] public bool loop;

    /// <summary>No name, no clips, volume 0, every flag off: what a name that is not in the table gets.</summary>
    public static AudioClipInfo Empty => default;

    public readonly bool HasClips => clips is { Length: > 0 };
}

/// <summary>A sound table, as a content pack's template carries it.</summary>
public sealed class AudioInfoContainer : Behaviour
{
    public const string TemplateTypeName = "AudioInfoContainer";

    [TemplateField] public AudioClipInfo[] clips = [];

    /// <summary>A copy of the first row named <paramref name="name"/>, or the empty row.</summary>
    public AudioClipInfo GetAudioClipInfo(string? name)
    {
        if (string.IsNullOrEmpty(name) || clips == null) return AudioClipInfo.Empty;
        foreach (var row in clips)
            if (row.name == name) return row;
        return AudioClipInfo.Empty;
    }

    /// <summary>Lets pack templates carry sound tables and their sounds decode to clips.</summary>
    public static void RegisterForContent()
    {
        TemplateTypes.Register<AudioInfoContainer>(TemplateTypeName);
        BundleDecoders.Register(BundleKinds.Sound, (bytes, name) => AudioClip.Load(bytes, name));
    }
}

/// <summary>The mixer set-up: the three output buses and the two snapshots, normal and with the music ducked for the announcer.</summary>
public sealed class AudioGroups : Behaviour
{
    public const float DuckedMusic = 0.3f;

    public string musicGroup = AudioMixer.Music;
    public string soundsGroup = AudioMixer.Sounds;
    public string dictorGroup = AudioMixer.Announcer;
    public AudioMixerSnapshot[] snapshots = [];

    public AudioMixer mixer => AudioEngine.Mixer;

    protected override void Awake()
    {
        if (snapshots.Length < 2)
            snapshots = [mixer.Normal, mixer.AddSnapshot("announcer", music: DuckedMusic)];
    }

    /// <summary>Ducks the music at once and lets it come back 1 s after the last call.</summary>
    public void DictorSnap()
    {
        mixer.TransitionToSnapshots(snapshots, [0f, 1f], 0.05f);
        CancelInvoke(nameof(SnapBack));
        Invoke(nameof(SnapBack), 1f);
    }

    public void SnapBack() => mixer.TransitionToSnapshots(snapshots, [1f, 0f], 0.5f);
}

/// <summary>
/// A fixed pool of sources used in turn: each play takes the next source, cutting whatever it still plays.
/// Rows marked solo do not overlap themselves; with priority the new play cuts the old one instead.
/// </summary>
public sealed class AudioPlayer : Behaviour
{
    public float Volume = 1f;
    public bool _initiated;
    public AudioSource[] _audioSources = [];
    public int _currentSource;

    // The row each source last played, so a stop by name finds rows whose clips are named otherwise.
    private string[] _rowNames = [];

    public void Init(int sourcesCount, string group)
    {
        var sources = new AudioSource[Math.Max(0, sourcesCount)];
        for (int i = 0; i < sources.Length; i++)
        {
            var go = new GameObject($"source {i}");
            go.Transform.SetParent(Transform, false);
            sources[i] = go.AddComponent<AudioSource>();
            sources[i].Bus = group;
        }
        _audioSources = sources;
        _rowNames = new string[sources.Length];
        _currentSource = 0;
        _initiated = true;
    }

    public void Play(AudioClipInfo clipInfo, float playbackPosition)
    {
        if (!_initiated || !clipInfo.HasClips || _audioSources.Length == 0) return;
        var clip = clipInfo.clips[GameRandom.Range(0, clipInfo.clips.Length)];
        if (clip == null) return;
        if (clipInfo.solo)
        {
            foreach (var s in _audioSources)
            {
                if (!s.Exists() || !s.IsPlaying || s.Clip == null || s.Clip.Name != clip.Name) continue;
                if (!clipInfo.priority) return;
                s.Stop();
            }
        }
        if (_currentSource >= _audioSources.Length) _currentSource = 0;
        var source = _audioSources[_currentSource];
        if (source.Exists())
        {
            source.Stop();
            source.Volume = Volume * clipInfo.volume;
            source.Clip = clip;
            source.Loop = clipInfo.loop;
            // Callers may work a start out as "11 minus the time left", which goes negative.
            source.Time = float.IsFinite(playbackPosition) ? Math.Max(0f, playbackPosition) : 0f;
            source.Play();
            _rowNames[_currentSource] = clipInfo.name ?? "";
        }
        _currentSource = (_currentSource + 1) % _audioSources.Length;
    }

    /// <summary>Stops every playing source whose sound was asked for by the row <paramref name="clipName"/>.</summary>
    public void Stop(string? clipName)
    {
        if (!_initiated || string.IsNullOrEmpty(clipName)) return;
        for (int i = 0; i < _audioSources.Length; i++)
        {
            var s = _audioSources[i];
            if (!s.Exists() || !s.IsPlaying || s.Clip == null || _rowNames[i] != clipName) continue;
            s.Stop();
            s.Loop = false;
        }
    }

    public void Stop()
    {
        if (!_initiated) return;
        foreach (var s in _audioSources)
        {
            if (!s.Exists() || !s.IsPlaying) continue;
            s.Stop();
            s.Loop = false;
        }
    }

    public void LevelWasLoaded() => Stop();

    /// <summary>Sources playing now.</summary>
    public int PlayingCount => _audioSources.Count(s => s.Exists() && s.IsPlaying);
}
