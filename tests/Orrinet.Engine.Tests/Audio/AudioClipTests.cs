/*
 * Checks how AudioClip reads sound files held in memory. Wav builds small RIFF files for both the
 * readable and the unreadable rows, so a case differs only in its format numbers and sample bytes.
 * Wave data must come out as samples between -1 and 1, ogg data stays encoded with only its header
 * facts read, and anything else must give null plus a log line with the sound's name.
 */
using System.Buffers.Binary;
using Orrinet.Engine.Audio;

namespace Orrinet.Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>A RIFF/WAVE file of the given format around raw sample bytes.</summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] samples, bool extraChunk = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size is written as 0 and filled in at the end, once the total is known; it does
        // not count the first 8 bytes.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The size says 3 but 4 bytes follow, as RIFF chunks are padded to even length. A reader
        // that skips only 3 would miss the fmt chunk.
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd length, padded
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 22050 gives 88200 and 4.
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(samples.Length); w.Write(samples);
        var b = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        return b;
    }

    public static TheoryData<string, byte[], int, int, float[]> Readable()
    {
        // 16-bit samples are divided by 32768, so 16384 reads as 0.5. The 8-bit row is unsigned
        // with silence at 128, so 192 reads as (192 - 128) / 128 = 0.5.
        var s16 = new byte[8];
        BinaryPrimitives.WriteInt16LittleEndian(s16, 16384);
        BinaryPrimitives.WriteInt16LittleEndian(s16.AsSpan(2), -32768);
        BinaryPrimitives.WriteInt16LittleEndian(s16.AsSpan(4), 0);
        BinaryPrimitives.WriteInt16LittleEndian(s16.AsSpan(6), 32767);
        var f32 = new byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(f32, 0.25f);
        BinaryPrimitives.WriteSingleLittleEndian(f32.AsSpan(4), -1f);
        return new TheoryData<string, byte[], int, int, float[]>
        {
            { "8-bit mono", Wav(1, 1, 8000, 8, new byte[] { 128, 255, 0, 192 }), 1, 8000, new[] { 0f, 127 / 128f, -1f, 0.5f } },
            { "16-bit stereo", Wav(1, 2, 22050, 16, s16), 2, 22050, new[] { 0.5f, -1f, 0f, 32767 / 32768f } },
            { "32-bit float with a chunk before the format", Wav(3, 1, 44100, 32, f32, extraChunk: true), 1, 44100, new[] { 0.25f, -1f } },
        };
    }

    [Theory]
    [MemberData(nameof(Readable))]
    public void Wav_files_give_their_samples_and_length(string what, byte[] file, int channels, int rate, float[] samples)
    {
        var clip = AudioClip.Load(file, what);
        Assert.NotNull(clip);
        Assert.Equal((channels, rate), (clip!.Channels, clip.SampleRate));
        Assert.Equal(samples, clip.Samples!, (a, b) => MathF.Abs(a - b) < 1e-6f);
        // Channels are interleaved: the four stereo values are two frames, and frames over rate
        // give seconds.
        Assert.Equal(samples.Length / channels / (float)rate, clip.Length, 6);
    }

    [Fact]
    public void A_generated_clip_survives_the_trip_through_wav_bytes()
    {
        var tone = AudioClip.Tone("a", 440, 0.1f, 8000, 0.5f);
        var back = AudioClip.FromWav(tone.ToWav(), "a")!;
        Assert.Equal(800, back.Frames);
        // The tolerance is wider than the 1e-6 used for decoding, to leave room for rounding when
        // the samples are written to bytes.
        Assert.Equal(tone.Samples!, back.Samples!, (a, b) => MathF.Abs(a - b) < 1e-4f);
        Assert.Equal(0.1f, back.Length, 5);
    }

    [Fact]
    public void An_ogg_file_tells_its_rate_channels_and_length_and_keeps_its_bytes_for_the_backend()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.ogg"));
        var clip = AudioClip.Load(bytes, "tone");
        Assert.NotNull(clip);
        // 2400 frames at 8000 a second make the 0.3 s below, known without decoding a sample.
        Assert.Equal((1, 8000, 2400L), (clip!.Channels, clip.SampleRate, clip.Frames));
        Assert.Equal(0.3f, clip.Length, 5);
        Assert.False(clip.IsDecoded);
        Assert.Equal(".ogg", clip.EncodedFormat);
        // Same asks for the very array passed to Load, so the clip keeps the caller's bytes and
        // not a copy.
        Assert.Same(bytes, clip.Encoded);
    }

    /// <summary>
    /// A header from Wav takes 12 bytes for RIFF and 24 for fmt, so the cut at 36 leaves no data
    /// chunk at all.
    /// </summary>
    public static TheoryData<string, byte[]?> Unreadable() => new()
    {
        { "nothing", null },
        { "too short", "RIF"u8.ToArray() },
        { "mp3-like", new byte[] { 0xFF, 0xFB, 0x90, 0x00, 1, 2, 3 } },
        { "adpcm", Wav(2, 1, 8000, 4, new byte[8]) },
        { "no data chunk", Wav(1, 1, 8000, 16, Array.Empty<byte>())[..36] },
        { "zero channels", Wav(1, 0, 8000, 16, new byte[4]) },
        { "ogg without a codec header", "OggS"u8.ToArray().Concat(new byte[60]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Unreadable_sounds_give_null_and_a_log_line(string what, byte[]? data)
    {
        var lines = new List<string>();
        void On(LogLevel l, string m) => lines.Add(m);
        Log.Written += On;
        try { Assert.Null(AudioClip.Load(data, what)); }
        finally { Log.Written -= On; }
        Assert.Contains(lines, l => l.Contains(what));
    }
}
