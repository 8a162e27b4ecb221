/*
 * Reads sound recipes from sounds.json and turns them into WAV bytes. Load gives the records;
 * Render, Announcer and Music each fill a float buffer, nominally within -1 to 1, and pass it to
 * Wav, which clamps and writes it. Announcer first tries an external speech program, whose path
 * comes from FindEspeak, and synthesises only when that yields nothing. No state is shared between
 * calls: noise and melody are seeded from the recipe, which is what makes them repeatable.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Orrinet.ContentBuilder;

/// <summary>
/// Sounds made in code, sample by sample from fixed recipes, so the same recipe always gives the same bytes:
/// short effects, announcer lines (spoken when espeak-ng is installed, a sung stand-in otherwise) and tunes.
/// </summary>
public static class Sounds
{
    public const int EffectRate = 22050;
    /// <summary>
    /// Note and Kick convert seconds to samples with this rate, so they fit tune buffers and not
    /// effect buffers.
    /// </summary>
    public const int MusicRate = 16000;

    /// <summary>
    /// Pitch is in hertz and Length in seconds. Slide is a factor on Pitch, 1 meaning none, and
    /// Steps are semitone offsets from Pitch. Recipe keeps the raw JSON of the entry.
    /// </summary>
    public sealed record Effect(string Name, string Kind, double Pitch, double Length, bool Up, bool Down, double Slide, int[] Steps, bool Solo, bool Priority, string Recipe);
    /// <summary>
    /// Root is a MIDI note number, Tempo is beats per minute and a bar has four beats.
    /// </summary>
    public sealed record Tune(string Name, int Root, int Tempo, int Bars, int Seed, bool Minor, string Recipe);

    public static (List<Effect> Effects, List<(string Name, string Text)> Announcer, List<Tune> Music) Load(string contentDir)
    {
        // The document is disposed on return, so everything taken from it is turned into strings,
        // numbers, arrays or lists first; a lazy query handed out here would read a disposed
        // document.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentDir, "sounds.json")));
        var effects = new List<Effect>();
        foreach (var p in doc.RootElement.GetProperty("sounds").EnumerateObject())
        {
            var v = p.Value;
            effects.Add(new Effect(p.Name, v.GetProperty("kind").GetString()!, v.GetProperty("pitch").GetDouble(), v.GetProperty("length").GetDouble(),
                Bool(v, "up"), Bool(v, "down"), v.TryGetProperty("slide", out var s) ? s.GetDouble() : 1,
                v.TryGetProperty("steps", out var st) ? st.EnumerateArray().Select(x => x.GetInt32()).ToArray() : [0],
                Bool(v, "solo"), Bool(v, "priority"), v.GetRawText()));
        }
        var announcer = doc.RootElement.GetProperty("announcer").EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)).ToList();
        var music = new List<Tune>();
        foreach (var p in doc.RootElement.GetProperty("music").EnumerateObject())
        {
            // Entries that are not objects are passed over, so plain values may stand beside the
            // tunes.
            if (p.Value.ValueKind != JsonValueKind.Object) continue;
            var v = p.Value;
            music.Add(new Tune(p.Name, v.GetProperty("root").GetInt32(), v.GetProperty("tempo").GetInt32(), v.GetProperty("bars").GetInt32(),
                v.GetProperty("seed").GetInt32(), v.GetProperty("mood").GetString() == "minor", v.GetRawText()));
        }
        return (effects, announcer, music);

        // Only the JSON literal true counts; a missing key, false or the string "true" gives
        // false.
        static bool Bool(JsonElement e, string k) => e.TryGetProperty(k, out var b) && b.ValueKind == JsonValueKind.True;
    }

    public static byte[] Render(Effect e)
    {
        int n = (int)(e.Length * EffectRate);
        var buf = new float[n];
        // The seed depends on the name's length and the whole part of the pitch: a three-letter
        // name at 440 Hz gives 3 * 7919 + 440 = 24197. Changing either changes the noise.
        var noise = new Noise(e.Name.Length * 7919 + (int)e.Pitch);
        for (int i = 0; i < n; i++)
        {
            // t is in seconds, while u is the share of the sound already played, from 0 to just
            // under 1.
            double t = (double)i / EffectRate, u = t / e.Length;
            double v = 0;
            switch (e.Kind)
            {
                case "blip":
                {
                    // With pitch 400 and slide 2, f is 400 at the start and about 566 halfway.
                    double f = e.Pitch * Math.Pow(e.Slide, u);
                    v = Square(f * t, 0.3) * 0.35 * Env(u, 0.02, 0.6);
                    break;
                }
                case "chime":
                case "chord":
                {
                    int steps = e.Steps.Length;
                    for (int k = 0; k < steps; k++)
                    {
                        // Chime notes enter one after another within the first 60%: four steps
                        // start at 0, 0.15, 0.3 and 0.45. A chord starts them together. As start
                        // stays below 0.6, the division by 1 - start cannot hit zero.
                        double start = e.Kind == "chime" ? (double)k / steps * 0.6 : 0;
                        if (u < start) continue;
                        // Twelve semitones double the pitch, so step 12 turns 440 into 880, or
                        // into 220 when Down is set.
                        double f = e.Pitch * Math.Pow(2, (e.Down ? -e.Steps[k] : e.Steps[k]) / 12.0);
                        double local = (u - start) / (1 - start);
                        // Each note decays over its own remaining time. The notes add up, and Wav
                        // clamps a sum beyond full scale.
                        v += (Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(4 * Math.PI * f * t)) * Math.Exp(-local * 4) * 0.22;
                    }
                    v *= Env(u, 0.01, 0.2);
                    break;
                }
                case "swoosh":
                {
                    // f moves from half to one and a half times the pitch when Up is set, and the
                    // other way otherwise.
                    double f = e.Pitch * (e.Up ? 0.5 + u : 1.5 - u);
                    v = (noise.Next() * 0.5 + Math.Sin(2 * Math.PI * f * t) * 0.5) * Math.Sin(Math.PI * u) * 0.3;
                    break;
                }
                case "thud":
                {
                    double f = e.Pitch * (1.6 - u);
                    v = (Math.Sin(2 * Math.PI * f * t) * 0.7 + noise.Next() * 0.3 * Math.Exp(-u * 10)) * Math.Exp(-u * 5) * 0.6;
                    break;
                }
                case "sparkle":
                {
                    // The pitch climbs in six equal steps, from 1 to about 1.42 times the base;
                    // the remainder in the next line restarts the decay at each step.
                    double f = e.Pitch * (1 + 0.5 * Math.Floor(u * 6) / 6);
                    v = Math.Sin(2 * Math.PI * f * t) * Math.Exp(-(u * 6 % 1) * 5) * 0.25 * (1 - u);
                    break;
                }
                case "tick":
                {
                    // A clock ticking twice a second, louder towards the end.
                    double phase = t * 2 % 1;
                    // A phase of 0.03 in a half-second cycle makes a click of 15 ms; the rest of
                    // the cycle is silent.
                    v = phase < 0.03 ? Math.Sin(2 * Math.PI * e.Pitch * t) * (1 - phase / 0.03) * (0.2 + 0.25 * u) : 0;
                    break;
                }
                case "buzz":
                    v = Square(e.Pitch * t, 0.5) * 0.25 * Env(u, 0.01, 0.3);
                    break;
            }
            buf[i] = (float)v;
        }
        return Wav(buf, EffectRate);
    }

    /// <summary>An announcer line: espeak-ng when it is there, else a sung stand-in, one note per syllable.</summary>
    public static byte[] Announcer(string name, string text, string? espeak)
    {
        // Spoken bytes are returned as the program wrote them, without conversion to EffectRate. A
        // null from Speak falls through to the synthesised line.
        if (espeak != null && Speak(espeak, text) is { } spoken) return spoken;
        // Counts vowel letters, not spoken syllables: "Great" gives 2. The minimum of 1 keeps a
        // text without vowels audible.
        var syllables = Math.Max(1, text.Count(c => "aeiouyAEIOUY".Contains(c)));
        double noteLength = 0.16;
        int n = (int)((syllables * noteLength + 0.25) * EffectRate);
        var buf = new float[n];
        double basePitch = 300 + 20 * (text.Length % 5) + 10 * (name.Length % 3);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / EffectRate;
            // The index stays on the last syllable during the quarter second of tail, where local
            // passes 1; the envelope is forced to 0 there.
            int k = Math.Min(syllables - 1, (int)(t / noteLength));
            double local = (t - k * noteLength) / noteLength;
            // The notes sit 0, 4, 7, 4, 0 and 7 semitones above the base pitch, then repeat. A
            // closing exclamation mark bends the last one upwards by up to 20%.
            double f = basePitch * Math.Pow(2, (k % 3 == 2 ? 7 : k % 2 == 1 ? 4 : 0) / 12.0) * (text.EndsWith('!') && k == syllables - 1 ? 1 + 0.2 * local : 1);
            // A vowel-like tone: a pulse through two soft formants.
            double v = Math.Sin(2 * Math.PI * f * t) * 0.5 + Math.Sin(2 * Math.PI * f * 2 * t) * 0.25 + Math.Sin(2 * Math.PI * f * 3 * t) * 0.12;
            double env = local < 0.1 ? local / 0.1 : local > 0.85 ? (1 - local) / 0.15 : 1;
            if (t > syllables * noteLength) env = 0;
            buf[i] = (float)(v * env * 0.35);
        }
        return Wav(buf, EffectRate);
    }

    private static byte[]? Speak(string espeak, string text)
    {
        // A fresh name for every call keeps simultaneous builds from writing to the same file.
        string file = Path.Combine(Path.GetTempPath(), "orrinet-voice-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            var psi = new ProcessStartInfo(espeak) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Passing the arguments as a list keeps the text one argument, whatever spaces or
            // quotes it holds.
            foreach (var a in new[] { "-v", "en-us+f3", "-s", "150", "-w", file, text }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            // The order matters: ExitCode may be read only after the process has exited, so the
            // ten-second wait comes first.
            if (p == null || !p.WaitForExit(10000) || p.ExitCode != 0 || !File.Exists(file)) return null;
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
        finally
        {
            // Runs on success and failure alike. Deleting a file that was never written does
            // nothing, and a failed delete must not lose the result.
            try { File.Delete(file); } catch (IOException) { }
        }
    }

    /// <summary>espeak-ng's path when it is installed, with its version for the source hash; null otherwise.</summary>
    public static (string? Path, string Version) FindEspeak()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length == 0) continue;
            string p = Path.Combine(dir, "espeak-ng");
            // The first match in PATH order decides; if it cannot be started, the search ends with
            // null instead of trying later folders.
            if (!File.Exists(p)) continue;
            try
            {
                var psi = new ProcessStartInfo(p, "--version") { RedirectStandardOutput = true, UseShellExecute = false };
                using var proc = Process.Start(psi)!;
                // Output is read to its end before waiting, so the child cannot block on a full
                // pipe.
                string v = proc.StandardOutput.ReadToEnd().Trim();
                proc.WaitForExit(5000);
                return (p, v);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
            {
                return (null, "none");
            }
        }
        return (null, "none");
    }

    /// <summary>A short tune: a melody walked from a seeded pattern over a bass line and a soft beat.</summary>
    public static byte[] Music(Tune tune)
    {
        double beat = 60.0 / tune.Tempo;
        int beats = tune.Bars * 4;
        // At tempo 120 a beat is 0.5 s, so 8 bars are 32 beats or 16 s; the added second of tail
        // makes 17 s, or 272000 samples.
        int n = (int)((beats * beat + 1.0) * MusicRate);
        var buf = new float[n];
        int[] scale = tune.Minor ? [0, 2, 3, 5, 7, 8, 10, 12] : [0, 2, 4, 5, 7, 9, 11, 12];
        int[] chords = tune.Minor ? [0, 5, 3, 4] : [0, 5, 3, 4];
        var rnd = new Random(tune.Seed);
        var melody = new int[beats * 2];
        int degree = 0;
        for (int i = 0; i < melody.Length; i++)
        {
            // The upper bound of Next is exclusive, so the walk moves by -2 to 2 degrees and is
            // held inside the scale.
            degree = Math.Clamp(degree + rnd.Next(-2, 3), 0, scale.Length - 1);
            // Two entries make a beat. The eighth of every eight is a rest, marked -1, which no
            // scale value can be.
            melody[i] = i % 8 == 7 ? -1 : scale[degree];
        }
        for (int b = 0; b < beats; b++)
        {
            int chord = chords[(b / 4) % chords.Length];
            // The bass plays two octaves below the root, with a new chord each bar. In major with
            // root 60, the second bar gives 60 - 24 + 9 = 45, which is 110 Hz.
            Note(buf, b * beat, beat * 0.9, Midi(tune.Root - 24 + scale[chord % scale.Length]), 0.22, triangle: true);
            if (b % 2 == 0) Kick(buf, b * beat);
            for (int h = 0; h < 2; h++)
            {
                int m = melody[b * 2 + h];
                if (m >= 0) Note(buf, (b + h * 0.5) * beat, beat * 0.45, Midi(tune.Root + m), 0.16, triangle: false);
            }
        }
        // Overlapping notes were added without a limit, so the peak is brought to 0.7 before Wav
        // would have to clamp it.
        Normalise(buf, 0.7f);
        return Wav(buf, MusicRate);
    }

    /// <summary>
    /// Adds to what the buffer already holds, so voices mix in any order, and stops at the buffer's
    /// end.
    /// </summary>
    private static void Note(float[] buf, double start, double length, double f, double volume, bool triangle)
    {
        int s = (int)(start * MusicRate), len = (int)(length * MusicRate);
        for (int i = 0; i < len && s + i < buf.Length; i++)
        {
            double t = (double)i / MusicRate, u = (double)i / len;
            double phase = f * t % 1;
            // The triangle runs from -1 at phase 0 to 1 at phase 0.5 and back.
            double v = triangle ? 1 - 4 * Math.Abs(phase - 0.5) : Math.Sin(2 * Math.PI * phase) * 0.8 + Math.Sin(4 * Math.PI * phase) * 0.2;
            buf[s + i] += (float)(v * volume * Env(u, 0.03, 0.4));
        }
    }

    private static void Kick(float[] buf, double start)
    {
        int s = (int)(start * MusicRate), len = MusicRate / 8;
        for (int i = 0; i < len && s + i < buf.Length; i++)
        {
            double t = (double)i / MusicRate, u = (double)i / len;
            buf[s + i] += (float)(Math.Sin(2 * Math.PI * (90 - 50 * u) * t) * Math.Exp(-u * 6) * 0.25);
        }
    }

    /// <summary>
    /// Note 69 is 440 Hz and each semitone multiplies by the twelfth root of two, so note 60 is
    /// about 261.6 Hz.
    /// </summary>
    private static double Midi(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);

    private static double Square(double phase, double duty) => phase % 1 < duty ? 1 : -1;

    // Attack and release as shares of the sound's length.
    private static double Env(double u, double attack, double release) =>
        u < attack ? u / attack : u > 1 - release ? Math.Max(0, (1 - u) / release) : 1;

    private static void Normalise(float[] buf, float peak)
    {
        float max = 0;
        foreach (float v in buf) max = Math.Max(max, Math.Abs(v));
        // A silent buffer is left alone, because 0 / 0 would fill it with NaN.
        if (max <= 0) return;
        for (int i = 0; i < buf.Length; i++) buf[i] = buf[i] / max * peak;
    }

    /// <summary>16-bit mono PCM WAV.</summary>
    public static byte[] Wav(float[] samples, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        int data = samples.Length * 2;
        // The RIFF size leaves out its own first eight bytes: 22050 samples make 44100 data bytes,
        // a size field of 44136 and a file of 44144. The tags are written as raw bytes because
        // writing a string would add a length prefix.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        // Clamping comes before the cast: a sample of 1.2 becomes 39320 and is held at 32767,
        // where a bare cast would wrap to a negative value.
        foreach (float s in samples) w.Write((short)Math.Clamp((int)Math.Round(s * 32767), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }

    private sealed class Noise(int seed)
    {
        /// <summary>
        /// Seed 0 starts the state at 1; a state of 0 would stay 0 through every shift and xor.
        /// </summary>
        private uint state = (uint)seed * 2654435761u + 1;

        public double Next()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return state / (double)uint.MaxValue * 2 - 1;
        }
    }
}
