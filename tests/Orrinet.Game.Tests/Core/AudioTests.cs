/*
 * Checks the audio service end to end, from a sound's name to what a recording backend was told to
 * play, stop and at which volume. Most tests put rows into in-memory tables, start the service in
 * a scene where tables load, ask for sounds or announcer lines, and step frames of 1/16 s to let
 * clips end or the music gain move. Plays and Stops are logs of what has happened, while Playing
 * gives the voices still sounding. The last two tests drop the in-memory tables and go through the
 * installed packs.
 */
using Orrinet.Engine;
using Orrinet.Engine.Audio;
using Orrinet.Engine.Content;
using Orrinet.Game.Core;
using static Orrinet.Game.Tests.Core.AudioWorld;

namespace Orrinet.Game.Tests.Core;

public class AudioTests
{
    /// <summary>
    /// The given rows become the effects table; the announcer table always holds the same two lines
    /// of 0.4 s. Rows must be in place before the service starts, because the tables are read
    /// during the start.
    /// </summary>
    private static AudioWorld World(params AudioClipInfo[] sounds)
    {
        // No menu table: only the effects and the announcer make sound here.
        var w = new AudioWorld(menuTable: false);
        w.Tables[SoundTables.Sounds] = Table("sounds", sounds);
        w.Tables[SoundTables.Dictor] = Table("dictor",
            Row("announcer_vo_7", Clip("announcer_vo_7", 0.4f)), Row("announcer_vo_9", Clip("announcer_vo_9", 0.4f)));
        return w;
    }

    /// <summary>
    /// Half volume instead of the 1 that Row gives, so a test can see that the row's own volume
    /// reaches the backend.
    /// </summary>
    private static AudioClipInfo Solo(string name, float seconds, bool priority) =>
        new() { name = name, clips = [Clip(name, seconds)], volume = 0.5f, solo = true, priority = priority };

    [Fact]
    public void Requests_before_the_tables_loaded_are_ignored_and_the_tables_wait_for_build_index_4()
    {
        using var w = World(Row("tap_chip", Clip("tap_chip", 0.2f)));
        w.Audio.Init();
        w.Load(SceneList.SplashScreen);
        // Four times the half second that is enough after the Login scene, so the missing log line
        // shows that the scene holds the tables back, not a lack of time.
        w.Host.StepSeconds(2);
        w.Audio.PlaySound("tap_chip", 0);
        Assert.Empty(w.Backend.Plays);
        Assert.False(w.Profile.Logged("Try load dictor and sounds"));

        w.Load(SceneList.Login);
        w.Host.StepSeconds(0.5f);
        Assert.True(w.Profile.Logged("Load dictor"));
        Assert.True(w.Profile.Logged("Load sounds"));
        w.Audio.PlaySound("tap_chip", 0);
        var play = Assert.Single(w.Backend.Plays);
        Assert.Equal(("tap_chip", AudioMixer.Sounds, 1f), (play.ClipName, play.Bus, play.Volume));
    }

    /// <summary>
    /// The sink is static and may have been replaced since Init. The service must then leave the
    /// newer one alone; if it is still the service's own, it must be cleared so that no one calls a
    /// destroyed object.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_destroyed_service_clears_only_its_own_sound_seam(bool anotherSetAfter, bool cleared)
    {
        using var w = World();
        w.Audio.Init();
        var later = new Orrinet.Game.Tests.Board.Pieces.RecordingSounds();
        if (anotherSetAfter) GameSounds.Sink = later;
        // An announcer helper going away never touches the seam.
        var dictor = new GameObject("dictor").AddComponent<PlaySoundDictor>();
        EngineObject.Destroy(dictor.GameObject);
        EngineObject.Destroy(w.Audio);
        // Both objects are only marked for destruction until a frame has run.
        w.Host.Step();
        Assert.Equal(cleared, GameSounds.Sink == null);
        if (anotherSetAfter) Assert.Same(later, GameSounds.Sink);
        // Clears the static sink for later tests, since in the replaced case it still holds this
        // test's recorder.
        GameSounds.Sink = null;
    }

    /// <summary>
    /// The second column is the number of plays after two requests. Without priority the second
    /// request is dropped, giving 1; with priority it stops the running voice and starts a new one,
    /// giving 2. Either way just one voice sounds.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_solo_row_is_dropped_while_it_plays_unless_it_has_priority(bool priority, int plays)
    {
        using var w = World(Solo("time_end", 3f, priority));
        w.Start();
        w.Audio.PlaySound("time_end", 0);
        w.Host.StepSeconds(0.5f);
        w.Audio.PlaySound("time_end", 0);
        Assert.Equal(plays, w.Backend.Plays.Count);
        var playing = Assert.Single(w.Playing());
        // The last voice started is the first one in the dropped case and the restarted one in the
        // priority case.
        Assert.Equal(w.Backend.Plays[^1].Voice, playing.Voice);
        Assert.Equal(0.5f, playing.Volume);
        if (priority) Assert.Contains(w.Backend.Plays[0].Voice, w.Backend.Stops);

        // Once it has finished, it plays again.
        w.Host.StepSeconds(3.2f);
        w.Audio.PlaySound("time_end", 0);
        Assert.Equal(plays + 1, w.Backend.Plays.Count);
    }

    [Fact]
    public void Rows_without_solo_overlap_themselves()
    {
        using var w = World(Row("chip_jump", Clip("chip_jump", 1f)));
        w.Start();
        w.Audio.PlaySound("chip_jump", 0);
        w.Audio.PlaySound("chip_jump", 0);
        Assert.Equal(2, w.Playing().Count);
    }

    [Fact]
    public void The_sixteenth_long_effect_takes_the_source_of_the_first()
    {
        using var w = World(Row("bomb_explosion", Clip("bomb_explosion", 5f)));
        w.Start();
        // The clips last 5 s and no frame is stepped, so none can finish and free its source by
        // itself.
        for (int i = 0; i < 15; i++) w.Audio.PlaySound("bomb_explosion", 0);
        Assert.Equal(15, w.Playing().Count);
        w.Audio.PlaySound("bomb_explosion", 0);
        Assert.Equal(16, w.Backend.Plays.Count);
        Assert.Equal(15, w.Playing().Count);
        // Only the oldest voice was stopped: sixteen plays minus one stop leaves the fifteen still
        // sounding.
        Assert.Equal([w.Backend.Plays[0].Voice], w.Backend.Stops);
        Assert.DoesNotContain(w.Playing(), p => p.Voice == w.Backend.Plays[0].Voice);
    }

    /// <summary>
    /// The hold counts from the start of each line, and a new line renews it. The second line comes
    /// at 0.625 s, so the music stays down until 1.625 s: at 1.5625 s it is still ducked, at 1.6875
    /// s it is on its way up, and at 2.1875 s it is back to full.
    /// </summary>
    [Fact]
    public void The_music_ducks_under_the_announcer_until_a_second_after_the_last_line()
    {
        using var w = World();
        w.Start();
        Assert.Equal(1f, w.MusicGain);
        w.Audio.PlayDictor("announcer_vo_7");
        w.Host.StepSeconds(0.125f);
        Assert.Equal(AudioGroups.DuckedMusic, w.MusicGain, 3);
        w.Host.StepSeconds(0.5f);
        w.Audio.PlayDictor("announcer_vo_9");
        Assert.Equal(AudioMixer.Announcer, w.Backend.Plays[^1].Bus);
        w.Host.StepSeconds(0.9375f);
        Assert.Equal(AudioGroups.DuckedMusic, w.MusicGain, 3); // 1 s after the first line, still down
        w.Host.StepSeconds(0.125f);
        float recovering = w.MusicGain;
        Assert.InRange(recovering, AudioGroups.DuckedMusic + 0.01f, 0.99f);
        w.Host.StepSeconds(0.5f);
        Assert.Equal(1f, w.MusicGain, 3);
    }

    [Fact]
    public void An_announcer_name_not_in_the_table_plays_nothing_but_still_ducks()
    {
        using var w = World();
        w.Start();
        // The request itself ducks the music, before it matters whether a clip was found; an
        // unknown effect name is simply ignored.
        w.Audio.PlayDictor("announcer_vo_99");
        w.Audio.PlaySound("no_such_sound", 0);
        w.Host.StepSeconds(0.25f);
        Assert.Empty(w.Backend.Plays);
        Assert.Equal(AudioGroups.DuckedMusic, w.MusicGain, 3);
    }

    [Fact]
    public void With_sounds_off_neither_effects_nor_announcer_play_and_switching_off_stops_them()
    {
        using var w = World(Row("kitty_move", Clip("kitty_move", 3f)));
        w.Start();
        w.Audio.PlaySound("kitty_move", 0);
        w.Audio.PlayDictor("announcer_vo_7");
        Assert.Equal(2, w.Playing().Count);
        w.Audio.SoundsEnabled = false;
        Assert.Empty(w.Playing());
        Assert.False(w.Profile.Settings.SoundsEnabled);
        // The notice's value is the text "true" although the setting is now false, so listeners
        // must read the new state from the settings.
        Assert.Equal("true", w.Profile.Changes[SettingsController.DetailsChanged].Value);

        w.Host.StepSeconds(2f); // the earlier line's duck has passed
        // Drops the two earlier plays from the log, so that the check below sees only requests
        // made while sounds are off.
        w.Backend.ClearLog();
        w.Audio.PlaySound("kitty_move", 0);
        w.Audio.PlayDictor("announcer_vo_7");
        w.Host.StepSeconds(0.25f);
        Assert.Empty(w.Backend.Plays);
        // Unlike an unknown announcer name, a line asked for with sounds off does not duck the
        // music.
        Assert.Equal(1f, w.MusicGain);
    }

    [Fact]
    public void A_stop_by_name_finds_the_row_even_when_its_clips_are_named_otherwise()
    {
        // One request plays one of the row's two clips, and either may be picked, so the test
        // tries to stop both clip names and expects neither to match.
        using var w = World(Row("chip_match_1", Clip("match_a", 3f), Clip("match_b", 3f)), Row("tap_chip", Clip("tap_chip", 3f)));
        w.Start();
        w.Audio.PlaySound("chip_match_1", 0);
        w.Audio.PlaySound("tap_chip", 0);
        w.Audio.StopSound("match_a");
        w.Audio.StopSound("match_b");
        Assert.Equal(2, w.Playing().Count);
        w.Audio.StopSound("chip_match_1");
        Assert.Equal(["tap_chip"], w.Playing().Select(p => p.ClipName));
        // Without a name, whatever is still playing stops.
        w.Audio.StopSound();
        Assert.Empty(w.Playing());
    }

    /// <summary>
    /// NaN needs its own case because every comparison with it is false, so a plain check for less
    /// than zero would let it through to the backend.
    /// </summary>
    [Theory]
    [InlineData(-4f, 0f)]
    [InlineData(3f, 3f)]
    [InlineData(float.NaN, 0f)]
    public void A_start_part_way_in_is_kept_and_a_negative_one_starts_at_the_top(float asked, float started)
    {
        using var w = World(Row("time_end", Clip("time_end", 12f)));
        w.Start();
        w.Audio.PlaySound("time_end", asked);
        Assert.Equal(started, Assert.Single(w.Backend.Plays).StartOffset);
    }

    [Fact]
    public void A_scene_load_stops_every_effect_and_announcer_line()
    {
        using var w = World(Row("open_door", Clip("open_door", 5f)));
        w.Start();
        w.Audio.PlaySound("open_door", 0);
        w.Audio.PlayDictor("announcer_vo_9");
        w.Load(SceneList.GamePlay);
        // Music is left out of the check because a scene load is only required to silence effects
        // and the announcer.
        Assert.DoesNotContain(w.Playing(), p => p.Bus != AudioMixer.Music);
    }

    [Fact]
    public void Without_its_pack_the_announcer_table_stays_empty_and_so_does_the_sound_table_after_it()
    {
        using var w = new AudioWorld(menuTable: false);
        // Has to come after the world is built, since its constructor installs the in-memory
        // tables, and before Start, which reads them.
        SoundTables.Override = null; // the real packs, and none is installed
        w.Start();
        Assert.True(w.Profile.Logged("AudioManager: the announcer table could not be read; announcer lines and sounds stay silent"));
        Assert.Null(w.Audio.DictorContainer);
        Assert.Null(w.Audio.SoundsContainer);
        // With no table at all, a request must still be a quiet no-op and not a null reference.
        w.Audio.PlaySound("tap_chip", 0);
        Assert.Empty(w.Backend.Plays);
    }

    [Fact]
    public void The_tables_come_from_the_installed_packs()
    {
        using var w = new AudioWorld(menuTable: false);
        SoundTables.Override = null;
        string Table(string row) => $$$"""
            {"name": "container", "components": [{"type": "AudioInfoContainer", "fields": {"clips": [
              {"name": "{{{row}}}", "clips": ["@asset:{{{row}}}"], "volume": 0.75, "solo": true, "priority": false, "loop": false}]}}]}
            """;
        // Writes one pack where the game looks for it, dlc/directory/name: a WAV sound stored
        // under the row's name and a template whose row refers to it. Packs must be installed
        // before Start, which loads the tables.
        void Install(string directory, string name, string template, string row)
        {
            var bundle = new BundleWriter(name, directory)
                .Add(row, BundleKinds.Sound, Clip(row, 0.5f).ToWav()!)
                .AddTemplate(template, Table(row));
            string dir = Path.Combine(w.Profile.Dir, "dlc", directory);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name), bundle.ToBytes());
        }
        Install("dictor", "dictor_01", "dictor container", "announcer_vo_1");
        Install("other", "sounds", "sounds container", "gui_window_open");
        w.Start();
        w.Audio.PlaySound("gui_window_open", 0);
        w.Audio.PlayDictor("announcer_vo_1");
        // 0.75 is the volume in the pack's JSON; the in-memory rows use 1 or 0.5, so this value
        // can only have come from the pack.
        Assert.Equal(new[] { ("gui_window_open", 0.75f), ("announcer_vo_1", 0.75f) }, w.Backend.Plays.Select(p => (p.ClipName, p.Volume)));
        Assert.True(w.Audio._soundsDLC!.isLoaded);
        Assert.True(w.Audio._dictorDLC!.isLoaded);
    }
}
