/*
 * Previews an AudioClip through an AudioSource and shows it as lines in screen space. StartViewer
 * finds the source and registers with DevGui; PreviewClip swaps the clip, waits until it is ready
 * and lets ResetClipView size the buffers and lay out the waveform once. Update then refreshes the
 * spectrum, the markers and the bar and handles seeking, while OnGui only draws what the arrays
 * hold. The arrays samples, vertices and viewers are replaced together with one length, and Update
 * relies on that when it indexes them side by side.
 */
using System.Collections;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Audio;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.DevTools;

/// <summary>
/// Plays a sound clip and draws its waveform (one strip per channel for stereo), a live spectrum with falling peak
/// markers and the play position; a click into the waveform seeks. Screen pixels with the origin at the bottom-left.
/// </summary>
public sealed class SoundViewer : Behaviour, IDevGuiClient
{
    public enum FFTWindow { Rectangular = 0, Triangle = 1, Hamming = 2, Hanning = 3, Blackman = 4, BlackmanHarris = 5 }

    /// <summary>The viewer's options.</summary>
    public sealed class SoundViewerConfig
    {
        public bool previewSounds = true;
        public AudioSource? aSource;
        /// <summary>
        /// Drawable box heights a peak marker drops per second: at 1 it falls from top to bottom in
        /// one second.
        /// </summary>
        public float fallSpeed = 1f;
        /// <summary>
        /// Rounded up by BinCount, so 100 gives 128 bins. A change takes effect at the next
        /// ResetClipView, because Update works with the length of the existing array.
        /// </summary>
        public int samplesSize = 128;
        public Color bgColor = new(0.5f, 0.5f, 0.5f, 0.5f);
        public Color borderColor = Color.Black;
        public Color samplesColor = Color.Blue;
        public Color markersColor = Color.Black;
        public FFTWindow fftWindow = FFTWindow.BlackmanHarris;
    }

    public RectF viewRect = new(0.25f, 0.25f, 0.5f, 0.5f);
    public SoundViewerConfig configs = new();
    /// <summary>
    /// Spectrum magnitudes, not audio samples. Empty until ResetClipView runs, which makes Update
    /// skip the spectrum.
    /// </summary>
    internal float[] samples = [];
    internal Vector2[] vertices = [];
    internal Vector2[] viewers = [];
    /// <summary>
    /// Both are null before the first clip; after that a null verticesRight marks a mono clip,
    /// whose single strip gets the double height.
    /// </summary>
    internal Vector2[]? verticesLeft, verticesRight;
    internal Vector2[] playingBar = new Vector2[4];
    private bool started;

    public int GuiDepth => 200;

    /// <summary>Spectrum bins: the larger of 64 and the smallest power of two not below the requested size.</summary>
    public static int BinCount(int samplesSize)
    {
        // For 100 the loop ends at 128; for 10 it ends at 16, which the lower bound raises to 64.
        // The result must stay a power of two, since the FFT runs on twice this many samples.
        int n = 1;
        while (n < samplesSize && n < 1 << 20) n <<= 1;
        return Math.Max(64, n);
    }

    public int N => BinCount(configs.samplesSize);

    /// <summary>Waveform points per second of sound, by the clip's length.</summary>
    public static float PointRate(float length, int sampleRate) =>
        length < 0.05f ? sampleRate : length < 0.5f ? 3000 : length > 30f ? 100 : length > 5f ? 300 : 1000;

    /// <summary>
    /// A 0.3 s clip gets 900 points, a 3 s clip 3000 and a 60 s clip 6000: short sounds keep their
    /// detail without long ones growing in step with their length.
    /// </summary>
    public static int PointCount(float length, int sampleRate) => (int)(PointRate(length, sampleRate) * length);

    // ---------------- layout ----------------

    private float PartHeight(int screenH) => (int)(viewRect.Height * screenH / 3.1f);

    /// <summary>
    /// Places a box k parts above the bottom of the view and m parts high. The view is 3.1 parts
    /// high: the spectrum takes 0 to 1, a gap 0.1, and the waveform 1.1 to 3.1, whole for mono or
    /// halved for stereo.
    /// </summary>
    private RectF PartRect(float k, float m)
    {
        int w = Screen.Width, h = Screen.Height;
        float p = PartHeight(h);
        return new RectF((int)(viewRect.X * w), (int)(viewRect.Y * h + p * k), (int)(viewRect.Width * w), (int)(p * m));
    }

    public RectF GetFFTRect() => PartRect(0, 1);

    public RectF GetLeftRect(bool stereo) => stereo ? PartRect(1.1f, 1) : PartRect(1.1f, 2);

    public RectF GetRightRect() => PartRect(2.1f, 1);

    // ---------------- playing ----------------

    /// <summary>Starts the drawing routine once: finds the audio source the viewer plays through.</summary>
    public void StartViewer()
    {
        // The flag is set before the option is read, so a second call does nothing even if
        // previewSounds has changed since.
        if (started) return;
        started = true;
        if (configs.previewSounds) StartRoutine(DrawingRoutine(), nameof(DrawingRoutine));
    }

    protected override void Start() => StartViewer();

    public void PreviewClip(AudioClip clip)
    {
        var source = configs.aSource;
        if (source == null) return;
        // Ends a wait still running for an earlier clip, so that two routines don't both start the
        // source.
        StopRoutine(nameof(PlayWhenReady));
        source.Stop();
        source.Loop = false;
        source.Clip = clip;
        StartRoutine(PlayWhenReady(), nameof(PlayWhenReady));
    }

    private IEnumerator PlayWhenReady()
    {
        // Looks at the clip again each frame, so one that is taken away during the wait ends the
        // routine without playing.
        var source = configs.aSource;
        while (source?.Clip is { } c && !c.IsDecoded && c.Encoded == null) yield return null;
        if (source?.Clip is not { } clip) yield break;
        ResetClipView(clip);
        source.Play();
    }

    public void Disable()
    {
        if (configs.aSource is { Clip: not null } s) s.Stop();
        Enabled = false;
    }

    public void ResetClipView(AudioClip clip)
    {
        // Waveform points are fixed here from the current layout, unlike the spectrum and bar,
        // which Update recomputes. After a change of viewRect or screen size they move only when
        // this runs again.
        int n = N;
        samples = new float[n];
        vertices = new Vector2[n];
        viewers = new Vector2[n];
        playingBar = new Vector2[4];
        bool stereo = clip.Channels > 1;
        var r = GetLeftRect(stereo);
        int count = PointCount(clip.Length, clip.SampleRate);
        verticesLeft = new Vector2[Math.Max(0, count)];
        verticesRight = stereo ? new Vector2[Math.Max(0, count)] : null;
        // Without points or decoded samples the arrays keep their zeros, and OnGui can still draw
        // them without a null check on the clip.
        if (count < 1 || clip.Samples is not { } s) return;
        int channels = clip.Channels;
        float frames = clip.Frames;
        for (int i = 0; i < count; i++)
        {
            int j = (int)(channels * (i * (frames / count)));
            float x = r.X + r.Width / count * i;
            // Maps a sample from -1..1 onto the strip's height: silence lies on the middle line, 1
            // on the top edge.
            verticesLeft[i] = new Vector2(x, r.Y + r.Height * (At(s, j) * 0.5f + 0.5f));
            // One strip height higher, which matches GetRightRect: 1.1 + 1 = 2.1 parts.
            if (stereo) verticesRight![i] = new Vector2(x, r.Height + r.Y + r.Height * (At(s, j + 1) * 0.5f + 0.5f));
        }
    }

    private static float At(float[] s, int j) => j >= 0 && j < s.Length ? s[j] : 0f;

    /// <summary>The output spectrum at the play position: N magnitudes of the windowed samples of channel 0.</summary>
    public static void Spectrum(AudioClip clip, long frame, FFTWindow window, float[] into)
    {
        // The transform of 2n real samples is mirrored about its middle, so the first n bins are
        // enough to fill the array.
        int n = into.Length;
        var block = new double[2 * n];
        if (clip.Samples is { } s)
        {
            int ch = Math.Max(1, clip.Channels);
            for (int i = 0; i < block.Length; i++)
            {
                // Samples are interleaved, so stepping by the channel count stays on channel 0.
                // Positions beyond the clip count as silence, which lets the block run past the
                // end.
                long at = (frame + i) * ch;
                block[i] = at >= 0 && at < s.Length ? s[at] : 0;
            }
        }
        ApplyWindow(block, window);
        var bins = FftSharp.FFT.Forward(block);
        // Dividing by n, half the block, gives a full-scale sine centred on a bin a value of 1
        // with the rectangular window; other windows lower it.
        for (int i = 0; i < n; i++) into[i] = (float)(bins[i].Magnitude / n);
    }

    internal static void ApplyWindow(double[] block, FFTWindow window)
    {
        int len = block.Length;
        if (window == FFTWindow.BlackmanHarris)
        {
            // The four-term Blackman-Harris window, which the library does not carry.
            for (int i = 0; i < len; i++)
            {
                // t runs from 0 to 2π over the block, so the factor is about 0.00006 at both ends
                // and close to 1 in the middle.
                double t = 2 * Math.PI * i / (len - 1);
                block[i] *= 0.35875 - 0.48829 * Math.Cos(t) + 0.14128 * Math.Cos(2 * t) - 0.01168 * Math.Cos(3 * t);
            }
            return;
        }
        FftSharp.IWindow w = window switch
        {
            FFTWindow.Triangle => new FftSharp.Windows.Bartlett(),
            FFTWindow.Hamming => new FftSharp.Windows.Hamming(),
            FFTWindow.Hanning => new FftSharp.Windows.Hanning(),
            FFTWindow.Blackman => new FftSharp.Windows.Blackman(),
            _ => new FftSharp.Windows.Rectangular(),
        };
        w.ApplyInPlace(block, false);
    }

    /// <summary>The spectrum level of bin i for its value: 0 below the floor, else 2v / 50 of the box's height.</summary>
    public static float Level(int i, float value)
    {
        // The square of the bin number lifts the weaker high bins: bin 10 at 0.1 gives 150 * 0.1 =
        // 15, so level 0.6. The clamp at 25 caps the level at 1.
        float v = Math.Clamp((i * i + 50) * value, 0, 25);
        return 2 * v < 0.5f ? 0 : 2 * v / 50;
    }

    protected override void Update()
    {
        var source = configs.aSource;
        if (!configs.previewSounds || source == null) return;
        var S = GetFFTRect();
        var clip = source.Clip;
        if (source.IsPlaying && clip != null && samples.Length > 0)
        {
            Spectrum(clip, source.TimeSamples, configs.fftWindow, samples);
            // Pixels per second; the 10 leaves a 5 pixel margin at the top and bottom of the box.
            float fall = (S.Height - 10) * configs.fallSpeed;
            int n = samples.Length;
            for (int i = 0; i < n; i++)
            {
                var point = new Vector2(S.X + (i + 0.5f) * (S.Width / n), S.Y + 5 + (S.Height - 10) * Level(i, samples[i]));
                vertices[i] = point;
                // A marker jumps up with its bin at once but sinks gradually, stopping at the
                // lower margin.
                if (point.Y >= viewers[i].Y) viewers[i] = point;
                else viewers[i] = new Vector2(viewers[i].X, Math.Max(S.Y + 5, viewers[i].Y - fall * Time.Delta));
            }
        }
        // The mono rectangle spans both stereo strips, so the bar and the clicks cover the whole
        // waveform for either kind of clip.
        var L = GetLeftRect(false);
        // When nothing plays, or the clip has no length, the bar rests at the left edge.
        float t = source.IsPlaying && clip is { Length: > 0 } ? source.Time / clip.Length : 0;
        int bx = (int)(S.X + S.Width * t);
        playingBar[0] = new(bx, (int)(L.Y + 1));
        playingBar[1] = new(bx, (int)(L.Y + L.Height));
        playingBar[2] = new(bx + 1, (int)(L.Y + 1));
        playingBar[3] = new(bx + 1, (int)(L.Y + L.Height));
        if (Input.GetMouseButtonDown(0) && clip != null && SeekFrame(Input.MousePosition, S, L, clip.Frames) is { } frame)
            source.Time = (float)(frame / (double)Math.Max(1, clip.SampleRate));
    }

    /// <summary>The frame a click seeks to, or null when the pointer is not strictly inside the waveform area.</summary>
    public static long? SeekFrame(Vector2 pointer, RectF spectrum, RectF wave, long frames)
    {
        // Strict bounds keep the fraction between 0 and 1. With the box at 100 and 400 wide, a
        // click at 200 in a clip of 44100 frames gives 0.25 * 44100 = 11025.
        bool inside = pointer.Y > wave.Y + 1 && pointer.Y < wave.Y + wave.Height && pointer.X > spectrum.X && pointer.X < spectrum.X + spectrum.Width;
        return inside ? (long)((pointer.X - spectrum.X) / spectrum.Width * frames) : null;
    }

    private IEnumerator DrawingRoutine()
    {
        // A source set beforehand wins, then one on this object, its children and the scene's
        // roots. The routine never yields: it runs once and leaves the drawing to OnGui.
        configs.aSource ??= GameObject.GetComponent<AudioSource>() ?? GameObject.GetComponentInChildren<AudioSource>() ?? FindAnySource();
        if (configs.aSource == null)
        {
            Log.Error("No Audio Source in the scene found to use for Sound Previews");
            yield break;
        }
        if (configs.aSource.Clip is { } clip && Enabled) ResetClipView(clip);
        DevGui.Ensure().Register(this);
    }

    private static AudioSource? FindAnySource()
    {
        foreach (var root in Runtime.Current.RootObjects)
            if (root.GetComponentInChildren<AudioSource>() is { } s) return s;
        return null;
    }

    protected override void OnDestroy() => DevGui.Find()?.Unregister(this);

    public void OnGui(DevGui gui)
    {
        if (!Enabled || configs.aSource is not { } source || !configs.previewSounds) return;
        var S = GetFFTRect();
        // The spectrum shows only during playback; the waveform and bar stay visible after the
        // sound stops.
        if (source.IsPlaying)
        {
            GLUtils.RenderLines(gui, vertices, configs.samplesColor);
            GLUtils.RenderVertices(gui, viewers, configs.markersColor);
            GLUtils.RenderRect(gui, S, configs.bgColor, configs.borderColor);
        }
        if (verticesLeft != null)
        {
            GLUtils.RenderLines(gui, verticesLeft, configs.samplesColor);
            GLUtils.RenderRect(gui, verticesRight != null ? GetLeftRect(true) : GetLeftRect(false), configs.bgColor, configs.borderColor);
        }
        if (verticesRight != null)
        {
            GLUtils.RenderLines(gui, verticesRight, configs.samplesColor);
            GLUtils.RenderRect(gui, GetRightRect(), configs.bgColor, configs.borderColor);
        }
        GLUtils.RenderLines(gui, playingBar, configs.markersColor);
    }
}
