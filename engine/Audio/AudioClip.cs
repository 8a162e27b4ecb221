using System.Buffers.Binary;

namespace Orrinet.Engine.Audio;

/// <summary>
/// A sound: a name, a length, and either its samples (WAV and generated clips: floats -1..1, channels
/// interleaved) or its compressed bytes (OGG), which the audio backend decodes when it first plays the clip.
/// </summary>
public sealed class AudioClip
{
    public string Name { get; set; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Samples per channel.</summary>
    public long Frames { get; }
    /// <summary>Interleaved samples, or null for a clip left compressed.</summary>
    public float[]? Samples { get; }
    /// <summary>The file's bytes for a compressed clip; the backend decodes them.</summary>
    public byte[]? Encoded { get; }
    /// <summary>File extension of <see cref="Encoded"/> (".ogg").</summary>
    public string? EncodedFormat { get; }
    /// <summary>Backend's decoded copy.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate > 0 ? (float)((double)Frames / SampleRate) : 0f;
    public bool IsDecoded => Samples != null;

    private AudioClip(string name, int channels, int rate, long frames, float[]? samples, byte[]? encoded, string? format)
    {
        Name = name; Channels = channels; SampleRate = rate; Frames = frames; Samples = samples; Encoded = encoded; EncodedFormat = format;
    }

    /// <summary>A clip from interleaved samples; null (and a log line) when the shape is impossible.</summary>
    public static AudioClip? Create(string name, float[] samples, int channels, int sampleRate)
    {
        if (samples == null || channels is < 1 or > 8 || sampleRate is < 1000 or > 384000 || samples.Length % channels != 0)
        {
            Log.Warning($"Sound \"{name}\": {channels} channels at {sampleRate} Hz with {samples?.Length ?? 0} samples is not a sound");
            return null;
        }
        return new AudioClip(name, channels, sampleRate, samples.Length / channels, samples, null, null);
    }

    /// <summary>A sine tone, for tests and the smoke scene.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, int sampleRate = 44100, float amplitude = 0.5f)
    {
        int n = Math.Max(1, (int)(seconds * sampleRate));
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = amplitude * MathF.Sin(2 * MathF.PI * frequency * i / sampleRate);
        return new AudioClip(name, 1, sampleRate, n, s, null, null);
    }

    /// <summary>Copies samples from <paramref name="offsetFrames"/> on into <paramref name="buffer"/>; false when there are none.</summary>
    public bool GetData(float[] buffer, long offsetFrames)
    {
        if (Samples == null || buffer == null || offsetFrames < 0) return false;
        long start = offsetFrames * Channels;
        if (start >= Samples.Length) return false;
        int n = (int)Math.Min(buffer.Length, Samples.Length - start);
        Array.Copy(Samples, start, buffer, 0, n);
        return true;
    }

    public static AudioClip? LoadFile(string path)
    {
        // Only an ordinary file of a size a sound can have: a device or a FIFO would never end.
        var data = SafeFile.ReadAllBytes(path, MaxFileBytes, out string problem);
        if (data == null)
        {
            Log.Warning($"Sound {path} {problem}");
            return null;
        }
        return Load(data, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>The largest sound file read whole: far above any sound the game ships.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>A WAV or OGG file's bytes, told apart by their first bytes.</summary>
    public static AudioClip? Load(byte[]? data, string name)
    {
        if (data is { Length: >= 4 })
        {
            if (data.AsSpan(0, 4).SequenceEqual("RIFF"u8)) return FromWav(data, name);
            if (data.AsSpan(0, 4).SequenceEqual("OggS"u8)) return FromOgg(data, name);
        }
        Log.Warning($"Sound \"{name}\" is neither WAV nor OGG");
        return null;
    }

    /// <summary>PCM WAV: 8, 16, 24 or 32-bit integers, or 32-bit floats.</summary>
    public static AudioClip? FromWav(byte[]? data, string name)
    {
        string? why = null;
        try
        {
            var clip = ParseWav(data ?? Array.Empty<byte>(), name, out why);
            if (clip != null) return clip;
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or OverflowException) { why = e.Message; }
        Log.Warning($"Sound \"{name}\" is not a WAV file we can read: {why}");
        return null;
    }

    private static AudioClip? ParseWav(byte[] d, string name, out string why)
    {
        why = "";
        if (d.Length < 12 || !d.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !d.AsSpan(8, 4).SequenceEqual("WAVE"u8)) { why = "no RIFF/WAVE header"; return null; }
        int pos = 12;
        int format = -1, channels = 0, rate = 0, bits = 0;
        int dataStart = -1, dataLength = 0;
        while (pos + 8 <= d.Length)
        {
            var id = d.AsSpan(pos, 4);
            long len = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(pos + 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (len < 16 || body + len > d.Length) { why = "format chunk too short"; return null; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 2));
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(body + 4)), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 14));
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 24));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataStart = body;
                // Writers that stream sometimes leave the length unset; take what is there.
                dataLength = (int)Math.Min(len, d.Length - body);
                break;
            }
            pos = body + (int)Math.Min(len + (len & 1), int.MaxValue - body);
        }
        if (format < 0) { why = "no format chunk"; return null; }
        if (dataStart < 0) { why = "no data chunk"; return null; }
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits == 32;
        if (!pcm && !ieee) { why = $"format {format} at {bits} bits is not supported"; return null; }
        if (channels is < 1 or > 8 || rate is < 1000 or > 384000) { why = $"{channels} channels at {rate} Hz"; return null; }
        int bytes = bits / 8;
        int frames = dataLength / (bytes * channels);
        var s = new float[frames * channels];
        var src = d.AsSpan(dataStart, frames * channels * bytes);
        for (int i = 0; i < s.Length; i++)
        {
            var b = src.Slice(i * bytes, bytes);
            s[i] = ieee ? BinaryPrimitives.ReadSingleLittleEndian(b) : bits switch
            {
                8 => (b[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                24 => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
            };
            if (!float.IsFinite(s[i])) s[i] = 0;
        }
        return new AudioClip(name, channels, rate, frames, s, null, null);
    }

    /// <summary>
    /// OGG (Vorbis or Opus): reads channels, rate and length from the stream's headers and last page; the
    /// samples are decoded by the backend.
    /// </summary>
    public static AudioClip? FromOgg(byte[]? data, string name)
    {
        var d = data ?? Array.Empty<byte>();
        if (d.Length < 28 || !d.AsSpan(0, 4).SequenceEqual("OggS"u8)) return OggFail(name, "no Ogg page");
        int segments = d[26];
        int packet = 27 + segments;
        if (packet + 19 > d.Length) return OggFail(name, "first page cut short");
        int channels, rate;
        long skip = 0;
        if (d[packet] == 1 && d.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8) && packet + 16 <= d.Length)
        {
            channels = d[packet + 11];
            rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(packet + 12)), int.MaxValue);
        }
        else if (d.AsSpan(packet, 8).SequenceEqual("OpusHead"u8))
        {
            channels = d[packet + 9];
            skip = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(packet + 10));
            rate = 48000; // Opus always decodes at 48 kHz
        }
        else return OggFail(name, "neither Vorbis nor Opus");
        if (channels is < 1 or > 8 || rate is < 1000 or > 384000) return OggFail(name, $"{channels} channels at {rate} Hz");

        long granule = -1;
        for (int i = d.Length - 27; i >= 0; i--)
        {
            if (d[i] != (byte)'O' || !d.AsSpan(i, 4).SequenceEqual("OggS"u8)) continue;
            granule = BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(i + 6));
            if (granule >= 0) break;
        }
        if (granule < 0) return OggFail(name, "no page gives the length");
        return new AudioClip(name, channels, rate, Math.Max(0, granule - skip), null, d, ".ogg");
    }

    private static AudioClip? OggFail(string name, string why)
    {
        Log.Warning($"Sound \"{name}\" is not an OGG file we can read: {why}");
        return null;
    }

    /// <summary>The clip as 16-bit PCM WAV bytes (for backends that load sounds from memory); null for compressed clips.</summary>
    public byte[]? ToWav()
    {
        if (Samples == null) return null;
        int dataBytes = Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Clamp((int)MathF.Round(Samples[i] * 32767f), -32768, 32767));
        return b;
    }

    public override string ToString() => $"AudioClip \"{Name}\" ({Length:0.###} s)";
}
