/*
 * Steps MeshAnime and Lighting frame by frame on a headless host with a fixed frame time and
 * compares the results with values worked out by hand. The flip-book tests start from Sheet, whose
 * texture gives each cell its own colour, so one rendered pixel tells which cell is on show. The
 * light tests start from Lamp, which configures the component before it becomes active, and most
 * of them sample the intensity through Record. Samples are taken after a step, so entry i of a
 * list shows the state after i + 1 frames. Where summed frame times decide the moment of a change,
 * the assertions allow a frame either way.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

public class EffectTests
{
    // ---------------- flip-book ----------------

    /// <summary>Cell colours of a 4 x 2 sheet, left to right, top row first.</summary>
    private static readonly Color[] Cells =
    [
        new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 0),
        new(1, 0, 1), new(0, 1, 1), new(1, 1, 1), new(0.5f, 0.5f, 0.5f),
    ];

    /// <summary>A looping particle effect showing a 4 x 2 sheet of 8-pixel cells, seen whole by a 32 x 32 camera.</summary>
    private static (HeadlessHost host, Camera camera, ParticleEffect effect, MeshAnime anime) Sheet(bool once = false, float delay = 0)
    {
        var host = new HeadlessHost(32, 32) { FrameTime = 1f / 60f };
        var sheet = new Texture2D(32, 16, "sheet");
        // Integer division turns a pixel into its cell: x 17, y 9 gives row 1, column 2, so index
        // 1 * 4 + 2 = 6.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 32; x++)
                sheet.SetPixel(x, y, Cells[(y / 8) * 4 + x / 8]);
        var camGo = new GameObject("camera");
        camGo.Transform.Position = new Vector3(0, 0, -100);
        var camera = camGo.AddComponent<Camera>();
        // Half the view height. At one pixel per unit the view is 32 units tall, so the 32 x 16
        // sheet fits inside it.
        camera.OrthographicSize = 16;
        camera.BackgroundColor = Color.Black;

        var go = new GameObject("sparks");
        var effect = go.AddComponent<ParticleEffect>();
        // The effect has just one frame, so a change of picture can only come from MeshAnime
        // moving the texture.
        effect.Frames = [new Sprite(sheet, pixelsPerUnit: 1f)];
        effect.Loop = true;
        effect.FrameRate = 1f;
        var anime = go.AddComponent<MeshAnime>();
        (anime.uvX, anime.uvY, anime.onceFlg, anime.delay) = (4, 2, once, delay);
        return (host, camera, effect, anime);
    }

    /// <summary>
    /// Reads the middle pixel of the view, where the sheet is drawn. It shows a plain cell colour
    /// because the material is scaled to a single cell.
    /// </summary>
    private static Color Shown(Camera camera)
    {
        var shot = FrameCapture.RenderToImage(camera, null, 32, 32)!;
        return shot.GetPixel(16, 16);
    }

    /// <summary>
    /// The tolerance absorbs colour rounding. Any two cells differ by at least 0.5 in some channel,
    /// so no more than one can match; the black background matches none and gives -1.
    /// </summary>
    private static int CellOf(Color c)
    {
        for (int i = 0; i < Cells.Length; i++)
            if (MathF.Abs(Cells[i].R - c.R) < 0.05f && MathF.Abs(Cells[i].G - c.G) < 0.05f && MathF.Abs(Cells[i].B - c.B) < 0.05f) return i;
        return -1;
    }

    /// <summary>
    /// At 30 cells a second the index is the whole part of time * 30, modulo 8: 0.35 s gives 10, so
    /// 2. The x offset is column / 4. The y offset counts from the bottom of the texture, so the
    /// top row has 0.5 and the bottom row 0; index 6 is column 2 of the bottom row, hence (0.5, 0).
    /// </summary>
    public static TheoryData<int, int, float, float> FlipBookSteps => new()
    {
        // frames of 1/60 s, frame index, offset x, offset y
        { 6, 3, 0.75f, 0.5f },   // 0.1 s
        { 12, 6, 0.5f, 0f },     // 0.2 s
        { 21, 2, 0.5f, 0.5f },   // 0.35 s: the sequence has started again
        { 2, 1, 0.25f, 0.5f },
        { 16, 0, 0f, 0.5f },     // 0.2667 s: index 8 wraps to 0
    };

    [Theory]
    [MemberData(nameof(FlipBookSteps))]
    public void TheFlipBookShowsTheGridCellOfItsTime(int frames, int index, float x, float y)
    {
        var (host, camera, _, anime) = Sheet();
        host.Step(frames);
        var material = anime.thisMaterial!;
        Assert.Equal(new Vector2(x, y), material.MainTextureOffset);
        Assert.Equal(new Vector2(0.25f, 0.5f), material.MainTextureScale);
        // Checks the rendered pixel as well as the material, so a correct offset that is not drawn
        // still fails.
        Assert.Equal(index, CellOf(Shown(camera)));
    }

    /// <summary>
    /// Records 40 frames, about 0.67 s. Delay and sequence take some 20 of them, which leaves as
    /// many again to show that the last cell is held.
    /// </summary>
    private static List<int> Cells40(HeadlessHost host, Camera camera)
    {
        var seen = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            seen.Add(CellOf(Shown(camera)));
        }
        return seen;
    }

    [Fact]
    public void OnceHoldsTheLastFrameUntilTheEffectStopsAndADelayComesBackForTheNextPlay()
    {
        var (host, camera, effect, anime) = Sheet(once: true, delay: 0.1f);
        var seen = Cells40(host, camera);
        // 0.1 s of delay on cell 0, then 30 cells a second up to the last, which stays.
        Assert.Equal(0, seen[5]);
        int firstLast = seen.IndexOf(7);
        // 0.1 s of delay plus 7 / 30 s up to cell 7 makes 0.333 s, or 20 frames, which is entry
        // 19.
        Assert.InRange(firstLast, 19, 21);
        // Distinct keeps the order of first appearance, so this fails if a cell is skipped or
        // comes out of turn. Zeros are dropped because the delay and the first cell both show cell
        // 0.
        Assert.Equal([1, 2, 3, 4, 5, 6], seen.Take(firstLast).Where(c => c != 0).Distinct());
        Assert.All(seen.Skip(firstLast), c => Assert.Equal(7, c));
        Assert.Equal(new Vector2(0.75f, 0f), anime.initOffset);

        effect.Stop();
        // The reset happens in the update after Stop, so one step is needed before the fields are
        // read. The delay is back at its full 0.1 s by then.
        host.Step();
        Assert.Equal((0f, 0.1f), (anime.timer, anime.delay));
        Assert.Equal(Vector2.Zero, anime.thisMaterial!.MainTextureScale);
        Assert.Equal(Vector2.Zero, anime.initOffset);

        // The next play runs the same course: the delay, the cells, the held last one.
        effect.Play();
        // Compares the two runs frame by frame, so state left over from the first play would shift
        // the second and fail.
        Assert.Equal(seen, Cells40(host, camera));
    }

    [Fact]
    public void OnceHoldsTheLastFrameOfAOneColumnSheetThoughItsOffsetIsZero()
    {
        // The sheet becomes one column of four rows before the first step. Its last frame is the
        // bottom row, whose offset is (0, 0), so a zero offset must not be taken to mean that no
        // frame is held. Frame 0 would show 0.75 in y, which is how a restart would be noticed.
        var (host, _, _, anime) = Sheet(once: true);
        (anime.uvX, anime.uvY) = (1, 4);
        host.Step(8); // 0.133 s: index 4 % 4 would be 0, but frame 3 was shown and is held
        Assert.Equal(Vector2.Zero, anime.thisMaterial!.MainTextureOffset);
        host.Step(8);
        Assert.Equal(Vector2.Zero, anime.thisMaterial.MainTextureOffset);
        Assert.Equal(new Vector2(1f, 0.25f), anime.thisMaterial.MainTextureScale);
    }

    [Fact]
    public void ScrollModeMovesTheTextureUpAndWrapsPastOne()
    {
        var (host, _, _, anime) = Sheet();
        // At 0.5 a second the offset reaches 0.5 after 60 frames (entry 59) and 1 after 120 (entry
        // 119).
        anime.offsetAnimeYFlg = true;
        anime.offsetSpd = 0.5f;
        var ys = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            ys.Add(anime.thisMaterial!.MainTextureOffset.Y);
        }
        Assert.Equal(0.5f, ys[59], 3);
        // The wrap sets the offset to exactly 0 and does not carry over the remainder, so an exact
        // comparison finds it, and the next entry is a single step of 0.5 / 60.
        int wrap = ys.FindIndex(y => y == 0f);
        Assert.InRange(wrap, 119, 121);
        Assert.Equal(0.5f / 60f, ys[wrap + 1], 4);
        // Scrolling uses the whole texture, although uvX and uvY are still 4 and 2 here.
        Assert.Equal(Vector2.One, anime.thisMaterial!.MainTextureScale);
    }

    // ---------------- light ----------------

    private static (HeadlessHost host, Light2D light, Lighting lighting) Lamp(Action<Lighting> configure, float intensity = 1f)
    {
        var host = new HeadlessHost { FrameTime = 1f / 50f };
        var go = new GameObject("lamp");
        // The object stays inactive until configure has run, so the component first becomes active
        // with the test's values in place. Fields that configure leaves alone keep their defaults.
        go.SetActive(false);
        var light = go.AddComponent<Light2D>();
        light.Intensity = intensity;
        var lighting = go.AddComponent<Lighting>();
        configure(lighting);
        go.SetActive(true);
        return (host, light, lighting);
    }

    private static List<float> Record(HeadlessHost host, Light2D light, int frames)
    {
        var list = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            list.Add(light.Intensity);
        }
        return list;
    }

    [Fact]
    public void TheFlickerRunsBetweenItsBoundsChangingByTheRateEveryFrame()
    {
        var (host, light, _) = Lamp(l => (l.flashingFlg, l.minLight, l.maxLight, l.lighting) = (true, 0.2f, 1f, 2f), intensity: 0.6f);
        var seen = Record(host, light, 120);
        // A rate of 2 a second at 50 frames a second changes the light by 0.04 a frame. From 0.6
        // it passes 1 after about 11 frames, and 120 frames are enough for a second peak.
        float step = 2f * host.FrameTime;
        for (int i = 1; i < seen.Count; i++) Assert.Equal(step, MathF.Abs(seen[i] - seen[i - 1]), 4);

        // Rises past 1, turns, falls to 0.2 or below, turns, rises again.
        int peak = seen.FindIndex(v => v > 1f);
        Assert.True(peak > 0 && seen[peak + 1] < seen[peak]);
        int trough = seen.FindIndex(peak, v => v <= 0.2f);
        Assert.True(trough > peak && seen[trough + 1] > seen[trough]);
        // The direction turns only once a bound has been reached or passed, so the level may
        // overshoot by up to one step.
        Assert.All(seen, v => Assert.InRange(v, 0.2f - step, 1f + step));
        int next = seen.FindIndex(trough, v => v > 1f);
        Assert.True(next > trough);
    }

    [Fact]
    public void AReversedRateFadesForItsDelayThenGrowsAtTheSameRate()
    {
        // A positive rate dims the light: 0.02 a frame for 25 frames takes it from 1 to 0.5, and
        // then the sign flips.
        var (host, light, _) = Lamp(l => (l.revOnTime, l.lighting) = (0.5f, 1f));
        var seen = Record(host, light, 50);
        float step = 1f / 50f;
        int lowest = seen.IndexOf(seen.Min());
        Assert.InRange(lowest, 24, 26);              // about 0.5 s in
        Assert.Equal(0.5f, seen[lowest], 1);
        for (int i = 1; i <= lowest; i++) Assert.Equal(-step, seen[i] - seen[i - 1], 4);
        for (int i = lowest + 1; i < 50; i++) Assert.Equal(step, seen[i] - seen[i - 1], 4);
    }

    [Fact]
    public void AFlashKeepsTheLightOffForItsTimeAndTheFadeWaitsForIt()
    {
        var (host, light, _) = Lamp(l => (l.flashFlg, l.flashTimer, l.lighting) = (true, 0.3f, 1f));
        var seen = new List<(bool on, float intensity)>();
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            seen.Add((light.Enabled, light.Intensity));
        }
        int on = seen.FindIndex(s => s.on);
        Assert.InRange(on, 14, 16);                  // 0.3 s off
        // Take(on + 1) includes the first lit frame, which still has full intensity; the fade
        // begins one frame later.
        Assert.All(seen.Take(on + 1), s => Assert.Equal(1f, s.intensity)); // no fade while off
        // With the light back at entry 14, 15 frames of fading at 1 / 50 leave 0.7 at entry 29.
        Assert.Equal(1f - (29 - on) / 50f, seen[29].intensity, 3);
    }

    [Fact]
    public void AHoldStopsTheFadeForItsTimeAndAnEndlessHoldNeverEnds()
    {
        var (host, light, lighting) = Lamp(l => (l.keepOnTime, l.keepTime, l.lighting) = (0.2f, 0.4f, 1f));
        var seen = Record(host, light, 60);
        // Entry k compares sample k + 1 with sample k, hence the + 1 when the start of the hold is
        // worked out. Exact comparison works because a held level is not touched at all.
        var changes = Enumerable.Range(1, 59).Select(i => seen[i] != seen[i - 1]).ToList();
        int holdStart = changes.IndexOf(false) + 1;
        int holdEnd = changes.IndexOf(true, holdStart);
        Assert.InRange(holdStart, 10, 12);           // about 0.2 s of fading
        Assert.InRange(holdEnd - holdStart, 19, 21); // held for 0.4 s
        Assert.All(changes.Skip(holdEnd), Assert.True);
        Assert.Equal(-1f / 50f, seen[59] - seen[58], 4);
        Assert.False(lighting.lightKeepFlg);

        // A keepTime of 0 means a hold without end. The hold starts after about 5 frames, so entry
        // 10 is already inside it.
        var (host2, light2, lighting2) = Lamp(l => (l.keepOnTime, l.keepTime) = (0.1f, 0f));
        var held = Record(host2, light2, 100);
        Assert.Equal(held[10], held[99]);
        Assert.True(lighting2.lightKeepFlg);
    }

    [Fact]
    public void TheFlickerStopsOnTimeAndTheLightThenFadesFromItsNewLevel()
    {
        var (host, light, lighting) = Lamp(l =>
            (l.flashingFlg, l.minLight, l.maxLight, l.lighting, l.flashingOff, l.flashingOffPower, l.flashingOffIntensity) =
            (true, 0f, 1f, 3f, 1f, 0.5f, 0.8f), intensity: 0.5f);
        var seen = Record(host, light, 100);
        Assert.False(lighting.flashingFlg);
        Assert.Equal(0.5f, lighting.lighting);
        // The flicker ends after 1 s, or 50 frames, and sets the level to 0.8 and the rate to 0.5.
        // The remaining second of fading takes off 0.5, which leaves about 0.3.
        Assert.Equal(0.8f - 0.5f, seen[99], 1);
        Assert.Equal(0.5f / 50f, seen[80] - seen[81], 4);

        // A zero power leaves the level and rate alone when the flicker ends.
        var (host2, light2, lighting2) = Lamp(l => (l.flashingFlg, l.lighting, l.flashingOff) = (true, 0.5f, 0.2f), intensity: 0.5f);
        // The flicker lasts 0.2 s, or 10 frames, so the last two of the 20 samples belong to the
        // plain fade that follows.
        var kept = Record(host2, light2, 20);
        Assert.Equal(0.5f, lighting2.lighting);
        Assert.True(kept[19] < kept[18]);
    }
}
