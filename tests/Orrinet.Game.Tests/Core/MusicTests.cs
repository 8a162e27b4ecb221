/*
 * Drives the game's music through a simulated AudioWorld: a test loads scenes, steps the host's
 * clock and then looks at the current track and at the sound backend. World supplies the table of
 * level and victory tracks. MusicPlays reads the backend's log of everything started, while
 * MusicPlaying reads what sounds now, so together they tell a restarted track from one that simply
 * went on.
 */
using Orrinet.Engine;
using Orrinet.Engine.Audio;
using Orrinet.Game.Core;
using static Orrinet.Game.Tests.Core.AudioWorld;

namespace Orrinet.Game.Tests.Core;

public class MusicTests
{
    /// <summary>
    /// The milk length is a parameter so that the fade-out test can state the clip length its times
    /// depend on. The menu track menu_1 is not in this table.
    /// </summary>
    private static AudioWorld World(float milkSeconds = 60f)
    {
        var w = new AudioWorld();
        w.Tables[SoundTables.Music] = Table("music",
            Row("milk", Clip("milk", milkSeconds)), Row("cookie", Clip("cookie", 40)), Row("fortune", Clip("fortune", 40)),
            Row("fatcat", Clip("fatcat", 40)), Row("victory_loop", Clip("victory_loop", 20)));
        return w;
    }

    /// <summary>
    /// Null both when there is no track and when the track has no clip.
    /// </summary>
    private static string? Current(AudioWorld w) => w.Music.CurrentTrack?.Clip?.Name;

    /// <summary>
    /// Keeps finished plays and repeats in the order they began, so a track started twice appears
    /// twice.
    /// </summary>
    private static List<string> MusicPlays(AudioWorld w) =>
        w.Backend.Plays.Where(p => p.Bus == AudioMixer.Music).Select(p => p.ClipName).ToList();

    private static List<string> MusicPlaying(AudioWorld w) =>
        w.Playing().Where(p => p.Bus == AudioMixer.Music).Select(p => p.ClipName).ToList();

    /// <summary>
    /// The milk type has a track in the table, so silence here comes from the scene and not from a
    /// missing clip. The second of stepping would also reveal a delayed start.
    /// </summary>
    [Theory]
    [InlineData(0, SceneList.FirstScreen)]
    [InlineData(1, SceneList.Start)]
    public void The_first_screen_and_the_start_scene_never_start_music(int index, string scene)
    {
        using var w = World();
        w.Audio.Init();
        w.Music.LevelWasLoaded(index, scene, LevelType.milk);
        w.Host.StepSeconds(1);
        Assert.Empty(w.Backend.Plays);
        Assert.Null(w.Music.CurrentTrack);
    }

    [Fact]
    public void A_track_rises_from_silence_to_full_over_its_first_second()
    {
        using var w = World();
        w.Audio.Init();
        w.Load(SceneList.WorldMap);
        var track = w.Music.CurrentTrack!;
        Assert.Equal("menu_1", track.Clip!.Name);
        w.Host.StepSeconds(0.5f);
        Assert.InRange(track.volume, 0.45f, 0.6f);
        // During the rise the volume follows the seconds played: at 0.5 s it must lie between 0.43
        // and 0.51.
        Assert.InRange(track.volume, track.playing_time - 0.07f, track.playing_time + 0.01f);
        // Brings the total to 1.125 s, just past the end of the rise, where the volume must be
        // exactly 1.
        w.Host.StepSeconds(0.625f);
        Assert.Equal(1f, track.volume);
        Assert.True(track.GameObject.SurvivesSceneLoads);
    }

    [Fact]
    public void From_the_map_into_a_milk_level_and_back_the_tracks_cross_fade()
    {
        using var w = World();
        w.Start();
        w.Host.StepSeconds(2);
        var menu = w.Music.CurrentTrack!;
        Assert.Equal("menu_1", menu.Clip!.Name);

        // The type has to be set before the load, because loading the scene picks the track.
        w.Profile.Settings.LevelType = LevelType.milk;
        w.Load(SceneList.GamePlay);
        var level = w.Music.CurrentTrack!;
        Assert.Equal("milk", level.Clip!.Name);
        w.Host.StepSeconds(0.5f);
        Assert.Equal(["menu_1", "milk"], MusicPlaying(w));
        Assert.True(menu.volume < 1f && level.volume > 0f, "both are heard while one fades into the other");
        w.Host.StepSeconds(3);
        // After 3.5 s the old track's object is destroyed, not merely silent. The way back
        // therefore starts a new menu_1, which is the third play in the log.
        Assert.False(menu.Exists());
        Assert.Equal(["milk"], MusicPlaying(w));

        w.Load(SceneList.WorldMap);
        Assert.Equal("menu_1", Current(w));
        w.Host.StepSeconds(3);
        Assert.False(level.Exists());
        Assert.Equal(["menu_1"], MusicPlaying(w));
        Assert.Equal(["menu_1", "milk", "menu_1"], MusicPlays(w));
    }

    [Theory]
    [InlineData(LevelType.cookie, "cookie")]
    [InlineData(LevelType.fortune, "fortune")]
    [InlineData(LevelType.challenge, "fatcat")]
    public void The_level_type_chooses_the_level_track(LevelType type, string track)
    {
        using var w = World();
        w.Start();
        w.Profile.Settings.LevelType = type;
        w.Load(SceneList.GamePlay);
        Assert.Equal(track, Current(w));
    }

    /// <summary>
    /// Same instance, a single logged play and full volume after 3 s show that neither scene change
    /// restarted the track or its rise.
    /// </summary>
    [Fact]
    public void Between_menu_scenes_the_playing_menu_track_goes_on()
    {
        using var w = World();
        w.Start();
        var track = w.Music.CurrentTrack;
        w.Host.StepSeconds(1.5f);
        w.Load(SceneList.FatCatMenu);
        w.Load(SceneList.CatsDaily);
        w.Host.StepSeconds(1.5f);
        Assert.Same(track, w.Music.CurrentTrack);
        Assert.Equal(["menu_1"], MusicPlays(w));
        Assert.Equal(1f, track!.volume);
    }

    [Fact]
    public void A_victory_request_for_the_track_already_playing_changes_nothing()
    {
        using var w = World();
        w.Start();
        w.Music.PlayVictoryLoop();
        var victory = w.Music.CurrentTrack;
        Assert.Equal("victory_loop", victory!.Clip!.Name);
        w.Host.StepSeconds(1);
        w.Music.PlayVictoryLoop();
        Assert.Same(victory, w.Music.CurrentTrack);
        Assert.Equal(["menu_1", "victory_loop"], MusicPlays(w));
        // A name that no table holds leaves the playing track in place instead of stopping it.
        w.Music.PlaySound("no_such_track");
        Assert.Same(victory, w.Music.CurrentTrack);
    }

    /// <summary>
    /// Music is first switched off in the profile before the start, then on through Audio. That
    /// setter starts the current scene's track without another load and writes the choice back to
    /// the profile.
    /// </summary>
    [Fact]
    public void With_music_off_a_scene_starts_none_and_switching_it_on_starts_the_scenes_at_once()
    {
        using var w = World();
        w.Profile.Settings.MusicEnabled = false;
        w.Start();
        w.Load(SceneList.FatCatMenu);
        w.Host.StepSeconds(1);
        Assert.Empty(w.Backend.Plays);
        w.Audio.MusicEnabled = true;
        Assert.Equal("menu_1", Current(w));
        Assert.True(w.Profile.Settings.MusicEnabled);
        // No step follows, so switching off must drop the track and silence the bus at once,
        // without a fade.
        w.Audio.MusicEnabled = false;
        Assert.Null(w.Music.CurrentTrack);
        Assert.Empty(MusicPlaying(w));
    }

    [Fact]
    public void A_level_track_fades_out_over_its_last_seconds_and_silence_follows()
    {
        using var w = World(milkSeconds: 60);
        w.Start();
        w.Profile.Settings.LevelType = LevelType.milk;
        w.Load(SceneList.GamePlay);
        var track = w.Music.CurrentTrack!;
        // The limit of 70 s exceeds the 60 s clip, so the wait fails only if the track never gets
        // that far.
        Assert.True(w.Host.StepUntil(() => track.playing_time >= 57.4f, 70));
        Assert.Equal(1f, track.volume);
        Assert.True(w.Host.StepUntil(() => track.volume < 1f, 1));
        // The fall begins 2.5 s before the end of the 60 s clip: full at 57.4 s, lower by 57.6 s.
        Assert.InRange(track.playing_time, 57.5f, 57.6f);
        Assert.True(w.Host.StepUntil(() => !track.Exists(), 2.5f), "gone before its sound ends");
        Assert.False(w.Backend.IsPlaying(w.Backend.Plays.Last(p => p.ClipName == "milk").Voice));
        // Five more seconds would reveal a repeat or a following track; a level track has neither.
        w.Host.StepSeconds(5);
        Assert.Null(w.Music.CurrentTrack);
        Assert.Equal(["menu_1", "milk"], MusicPlays(w));
    }

    [Fact]
    public void The_menus_play_their_two_tracks_in_a_fixed_rhythm_and_a_level_restarts_it()
    {
        // The world's own menu table is left out so that two short clips of 2 and 3 s can take its
        // place and seven plays fit within 30 s.
        using var w = new AudioWorld(menuTable: false);
        w.Music.MusicMenuContainer = GameObject.Instantiate(Table("menus", Row("menu_1", Clip("menu_1", 2)), Row("menu_2", Clip("menu_2", 3))), w.Profile.Settings.Transform)
            .GetComponent<AudioInfoContainer>();
        w.Tables[SoundTables.Music] = Table("music", Row("milk", Clip("milk", 30)));
        w.Start();
        Assert.True(w.Host.StepUntil(() => MusicPlays(w).Count == 7, 30), string.Join(", ", MusicPlays(w)));
        // The pattern is 1, 2, 1 and then repeats: 1 2 1, 1 2 1, 1.
        Assert.Equal(["menu_1", "menu_2", "menu_1", "menu_1", "menu_2", "menu_1", "menu_1"], MusicPlays(w));

        w.Load(SceneList.GamePlay);
        w.Load(SceneList.WorldMap);
        // Clearing after the map has loaded drops the restarted pattern's first menu_1, so 2, 1, 1
        // must follow. Had the old pattern gone on, the load would have played menu_2 and the log
        // would show 1, 1, 2.
        w.Backend.ClearLog();
        Assert.True(w.Host.StepUntil(() => MusicPlays(w).Count == 3, 30));
        Assert.Equal(["menu_2", "menu_1", "menu_1"], MusicPlays(w));
    }
}
