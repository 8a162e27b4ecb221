/*
 * Checks AudioSource and AudioMixer without a sound device. Host installs a recording backend in
 * the static AudioEngine, so it must run before a source plays; Source then makes a speaker with a
 * generated tone. Playing, stopping and volume changes end up in the recorder's lists, while
 * positions and blends advance only as the host steps its 0.05 s frames. Expected times are
 * therefore step counts times 0.05.
 */
using Orrinet.Engine.Audio;
using Orrinet.Engine.Hosting;

namespace Orrinet.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>A host with 0.05 s frames (exact in binary-ish steps) and a fresh recording backend.</summary>
    private static (HeadlessHost host, RecordingAudioBackend rec) Host()
    {
        var host = new HeadlessHost { FrameTime = 0.05f };
        var rec = new RecordingAudioBackend();
        // The backend is shared through a static property, so a fresh recorder keeps the plays of
        // earlier tests out of the counts.
        AudioEngine.Backend = rec;
        return (host, rec);
    }

    /// <summary>
    /// The tone's length decides when a playing voice ends, so tests pick seconds to fit the steps
    /// they take.
    /// </summary>
    private static AudioSource Source(string bus = AudioMixer.Sounds, float seconds = 1f, string clip = "beep")
    {
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        s.Clip = AudioClip.Tone(clip, 440, seconds, 8000);
        s.Bus = bus;
        return s;
    }

    [Fact]
    public void Plays_are_recorded_with_clip_start_offset_volume_and_bus()
    {
        var (host, rec) = Host();
        var s = Source(AudioMixer.Announcer, clip: "dictor_win");
        s.Volume = 0.8f;
        s.Time = 0.25f;
        s.Play();
        Assert.Single(rec.Plays);
        var p = rec.Plays[0];
        Assert.Equal(("dictor_win", 0.25f, 0.8f, AudioMixer.Announcer), (p.ClipName, p.StartOffset, p.Volume, p.Bus));

        // The start position applies to one play only.
        s.Stop();
        s.Play();
        Assert.Equal(0f, rec.Plays[1].StartOffset);
        // One Stop call gives one stopped voice; the second Play does not stop anything.
        Assert.Equal(new[] { rec.Plays[0].Voice }, rec.Stops);
        _ = host;
    }

    [Fact]
    public void A_clip_plays_for_its_length_from_its_start_offset_and_a_loop_keeps_going()
    {
        var (host, _) = Host();
        var once = Source(seconds: 1f);
        var looped = Source(seconds: 1f);
        looped.Loop = true;
        // Leaves half of the one-second clip, so this voice is over 0.5 s after Play.
        once.Time = 0.5f;
        once.Play();
        looped.Play();
        host.Step(4); // 0.2 s
        Assert.True(once.IsPlaying);
        Assert.Equal(0.7f, once.Time, 3);
        host.Step(7); // 0.55 s: past the end of the half clip left
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        host.Step(12); // 1.15 s
        Assert.True(looped.IsPlaying);
        // 23 steps make 1.15 s: one whole pass of the clip and 0.15 s of the next.
        Assert.Equal(0.15f, looped.Time, 3);
    }

    [Fact]
    public void Pause_holds_the_position_and_disabling_the_object_stops_the_sound()
    {
        var (host, rec) = Host();
        var s = Source(seconds: 2f);
        s.Play();
        host.Step(4);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        host.Step(10);
        Assert.Equal(0.2f, s.Time, 3);
        s.UnPause();
        host.Step(2);
        // Only the two steps after UnPause add to the held 0.2; the ten paused ones do not.
        Assert.Equal(0.3f, s.Time, 3);

        // The mixer's paused flag holds every voice the same way.
        AudioEngine.Mixer.Paused = true;
        host.Step(10);
        Assert.Equal(0.3f, s.Time, 3);
        AudioEngine.Mixer.Paused = false;
        host.Step(2);
        Assert.Equal(0.4f, s.Time, 3);

        // Takes the newest play, so the check holds whether or not resuming recorded another
        // voice.
        int voice = rec.Plays[^1].Voice;
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Contains(voice, rec.Stops);
        Assert.False(rec.IsPlaying(voice));
    }

    [Fact]
    public void Setting_the_time_while_playing_jumps_there()
    {
        var (host, rec) = Host();
        var s = Source(seconds: 10f);
        s.Play();
        host.Step(2);
        s.Time = 7.5f;
        // A jump reaches the backend as a second play with a new start offset.
        Assert.Equal(2, rec.Plays.Count);
        Assert.Equal(7.5f, rec.Plays[1].StartOffset);
        host.Step(2);
        Assert.Equal(7.6f, s.Time, 3);
        s.Time = 99f; // clamped to the clip's end
        Assert.Equal(10f, rec.Plays[^1].StartOffset);
    }

    // Two snapshots as the announcer uses them: normal, and the music ducked to 0.2.
    public static TheoryData<int, float> DuckThenRecover => new()
    {
        // frames of 0.05 s after DictorSnap (0.05 s blend to the ducked mix), then SnapBack over 0.5 s
        { 0, 1f },
        { 1, 0.2f },
        { 2, 0.2f },
        { 3, 0.2f + 0.8f * 0.1f },
        { 7, 0.2f + 0.8f * 0.5f },
        { 12, 1f },
        { 20, 1f },
    };

    [Theory]
    [MemberData(nameof(DuckThenRecover))]
    public void Snapshot_blends_move_bus_gains_on_the_clock(int frames, float expectedMusic)
    {
        var (host, rec) = Host();
        var mixer = AudioEngine.Mixer;
        var normal = mixer.Normal;
        var ducked = mixer.AddSnapshot("announcer", music: 0.2f);
        var music = Source(AudioMixer.Music, seconds: 60f);
        music.Volume = 0.5f;
        music.Play();

        // Weights 0 and 1 select the ducked mix alone. The blend moves with the clock, so with 0
        // frames the gain is still 1, and a single 0.05 s frame completes it at 0.2.
        mixer.TransitionToSnapshots(new[] { normal, ducked }, new[] { 0f, 1f }, 0.05f);
        for (int f = 1; f <= frames; f++)
        {
            host.Step();
            // Called after step 2, so the way back first shows in step 3: 0.2 + 0.8 * 0.05 / 0.5 =
            // 0.28. By step 12 the whole 0.5 s has passed and the gain is 1 again.
            if (f == 2) mixer.TransitionToSnapshots(new[] { normal, ducked }, new[] { 1f, 0f }, 0.5f);
        }
        Assert.Equal(expectedMusic, mixer.GetGain(AudioMixer.Music), 3);
        // The ducked snapshot names only a music gain, so the other buses keep theirs.
        Assert.Equal(1f, mixer.GetGain(AudioMixer.Sounds), 3);
        // The playing source follows its bus; the backend sees the product.
        if (frames > 0) Assert.Equal(0.5f * expectedMusic, rec.VolumeOf(rec.Plays[0].Voice), 3);
    }

    [Fact]
    public void Blending_weighs_snapshots_and_a_direct_gain_wins_over_a_running_blend()
    {
        var (host, _) = Host();
        var mixer = AudioEngine.Mixer;
        var quiet = mixer.AddSnapshot("quiet", music: 0f, sounds: 0.5f, announcer: 1f);
        // Weights are divided by their sum: music is (3 * 1 + 1 * 0) / 4 = 0.75 and sounds (3 * 1
        // + 1 * 0.5) / 4 = 0.875. A duration of 0 applies the mix at once, without a step.
        mixer.TransitionToSnapshots(new[] { mixer.Normal, quiet }, new[] { 3f, 1f }, 0f);
        Assert.Equal(0.75f, mixer.GetGain(AudioMixer.Music), 4);
        Assert.Equal(0.875f, mixer.GetGain(AudioMixer.Sounds), 4);

        mixer.TransitionTo(quiet, 1f);
        host.Step(10);
        // Comes halfway through the one-second blend and takes music out of it. The remaining
        // steps still bring sounds to 0.5, while music keeps 0.9 and does not go on to 0.
        mixer.SetGain(AudioMixer.Music, 0.9f);
        host.Step(10);
        Assert.Equal(0.9f, mixer.GetGain(AudioMixer.Music), 4);
        Assert.Equal(0.5f, mixer.GetGain(AudioMixer.Sounds), 4);
        Assert.False(mixer.IsTransitioning);

        // Blends that cannot be made leave the gains alone.
        mixer.TransitionToSnapshots(new[] { quiet }, new[] { 1f, 2f }, 1f);
        // These weights sum to 0 and cannot be scaled; the call above has more weights than
        // snapshots. Neither starts a blend.
        mixer.TransitionToSnapshots(new[] { quiet }, new[] { 0f }, 1f);
        Assert.False(mixer.IsTransitioning);
    }

    [Fact]
    public void A_muted_source_or_an_empty_one_plays_nothing_audible()
    {
        var (host, rec) = Host();
        var s = Source();
        s.Mute = true;
        s.Play();
        // A muted play is still recorded, only with volume 0.
        Assert.Equal(0f, rec.Plays[0].Volume);
        var empty = new GameObject("empty").AddComponent<AudioSource>();
        empty.Play();
        // Play without a clip adds no entry, so the muted one is still alone.
        Assert.Single(rec.Plays);
        _ = host;
    }

    [Fact]
    public void A_copied_source_starts_silent_and_plays_on_its_own()
    {
        var (host, rec) = Host();
        var template = GameObject.CreateTemplate("sound");
        var ts = template.AddComponent<AudioSource>();
        ts.Clip = AudioClip.Tone("pop", 300, 1f, 8000);
        ts.PlayOnAwake = true;
        var a = GameObject.Instantiate(template);
        var b = GameObject.Instantiate(template);
        // The template stays silent although it has a clip and PlayOnAwake. The two plays come
        // from the copies, during Instantiate and before any step.
        Assert.Equal(2, rec.Plays.Count);
        a.GetComponent<AudioSource>()!.Stop();
        Assert.True(b.GetComponent<AudioSource>()!.IsPlaying);
        _ = host;
    }
}
