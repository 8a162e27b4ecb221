using System.Diagnostics;

namespace Orrinet.Desktop.Tests;

/// <summary>
/// Sound is captured for real: a temporary HOME whose .asoundrc points ALSA's default device at its file
/// plugin. The null device under it takes samples as fast as they come, so instead of a file that grows by
/// hundreds of megabytes a second the plugin writes into a pipe that this test drains, counting bytes.
/// </summary>
public class SoundTests
{
    public sealed record Capture(GameProcess.Result Result, long Bytes, long NonZero);

    public static Capture RunCapturing(params string[] args)
    {
        var home = GameProcess.TempDir("sound");
        try
        {
            var fifo = Path.Combine(home, "out.raw");
            using (var mk = Process.Start("mkfifo", new[] { fifo })) mk!.WaitForExit();
            Assert.True(File.Exists(fifo), "mkfifo failed");
            File.WriteAllText(Path.Combine(home, ".asoundrc"),
                $"pcm.!default {{ type file; slave {{ pcm {{ type null }} }}; file \"{fifo}\"; format \"raw\" }}\n");

            long bytes = 0, nonZero = 0;
            var reader = new Thread(() =>
            {
                using var fs = new FileStream(fifo, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
                var buf = new byte[1 << 16];
                int n;
                while ((n = fs.Read(buf, 0, buf.Length)) > 0)
                {
                    bytes += n;
                    nonZero += n - buf.AsSpan(0, n).Count((byte)0);
                }
            })
            { IsBackground = true };
            reader.Start();
            // Our own writer keeps the pipe open while the program opens and closes the device.
            var keepOpen = new FileStream(fifo, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
            GameProcess.Result result;
            try { result = GameProcess.Run(args, new Dictionary<string, string> { ["HOME"] = home }); }
            finally { keepOpen.Dispose(); }
            Assert.True(reader.Join(TimeSpan.FromSeconds(20)), "the capture never ended");
            return new Capture(result, bytes, nonZero);
        }
        finally { Directory.Delete(home, true); }
    }

    [Theory]
    [InlineData("a generated tone started part-way", "--smoke-sound")]
    [InlineData("a short OGG decoded whole", "--smoke-sound-file", "tests/Orrinet.Engine.Tests/Fixtures/tone.ogg")]
    [InlineData("a long OGG streamed", "--smoke-sound-file", "tests/Orrinet.Desktop.Tests/Fixtures/music.ogg")]
    public void A_sound_played_through_the_device_reaches_the_capture(string what, params string[] flags)
    {
        var run = RunCapturing(new[] { "--smoke", "--quit-after", "1.5" }.Concat(flags).ToArray());
        Assert.True(run.Result.ExitCode == 0, run.Result.ToString());
        Assert.Contains("Sound device opened", run.Result.Errors);
        Assert.Contains("[info] Playing", run.Result.Errors);
        Assert.True(run.Bytes > 0, "nothing reached the capture");
        Assert.True(run.NonZero > 10_000, $"{what}: only {run.NonZero} of {run.Bytes} bytes are not silence");
    }

    [Fact]
    public void Without_a_sound_the_capture_is_silence()
    {
        // So the sound heard above was ours and not noise of the device.
        var quiet = RunCapturing("--smoke", "--quit-after", "1");
        Assert.True(quiet.Result.ExitCode == 0, quiet.Result.ToString());
        Assert.True(quiet.Bytes > 0, "nothing reached the capture");
        Assert.Equal(0, quiet.NonZero);
    }

    [Fact]
    public void Without_a_sound_device_the_program_still_runs_and_says_so()
    {
        var home = GameProcess.TempDir("nosound");
        try
        {
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw; card 97; device 0 }\nctl.!default { type hw; card 97 }\n");
            var shot = Path.Combine(home, "shot.png");
            var r = GameProcess.Run(new[] { "--smoke", "--quit-after", "1.5", "--smoke-sound", "--screenshot", shot, "--after", "1" },
                new Dictionary<string, string> { ["HOME"] = home });
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.Contains("No sound device could be opened; the game runs silent", r.Errors);
            Assert.True(File.Exists(shot), r.ToString());
        }
        finally { Directory.Delete(home, true); }
    }
}
