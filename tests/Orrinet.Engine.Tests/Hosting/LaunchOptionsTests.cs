/*
 * Checks how command-line arguments become launch options, and which message comes back when they
 * are refused. Parse returns the options with a null error, or null with the reason in the out
 * parameter. The two optional lists name extra switches and extra valued flags that a particular
 * host accepts.
 */
using Orrinet.Engine.Hosting;

namespace Orrinet.Engine.Tests.Hosting;

public class LaunchOptionsTests
{
    [Fact]
    public void Every_flag_is_read_in_both_spellings()
    {
        // Mixes "--flag value" with "--flag=value"; the negative seed shows that a leading minus
        // is accepted after the equals sign.
        var o = LaunchOptions.Parse(new[]
        {
            "--data-dir", "/tmp/d", "--seed=-42", "--screenshot", "shot.png", "--after", "2.5",
            "--quit-after=3", "--lang", "Russian", "--content", "file:///srv/packs", "--server=http://127.0.0.1:9", "--smoke-sound",
            "--smoke-sound-file", "a.ogg",
        }, out var error, new[] { "--smoke-sound" }, new[] { "--smoke-sound-file" });
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/d", o!.DataDir);
        Assert.Equal(-42, o.Seed);
        Assert.Equal(("shot.png", 2.5f), (o.ScreenshotPath, o.ScreenshotAfter));
        Assert.Equal(3f, o.QuitAfter);
        Assert.Equal(("Russian", "file:///srv/packs", "http://127.0.0.1:9"), (o.Language, o.Content, o.Server));
        Assert.True(o.Has("--smoke-sound"));
        Assert.Equal("a.ogg", o.Value("--smoke-sound-file"));
        // Asking for a flag that was not given returns null and does not throw.
        Assert.Null(o.Value("--other"));

        // No arguments at all is a valid command line: optional values stay null, and the
        // screenshot delay falls back to 1.
        var plain = LaunchOptions.Parse(Array.Empty<string>(), out error)!;
        Assert.Equal((null, null, null, 1f), (plain.ScreenshotPath, plain.QuitAfter, plain.Seed, plain.ScreenshotAfter));
    }

    /// <summary>
    /// The reason comes first because the params array must be last. A following flag is not taken
    /// as a value, so "--data-dir --seed 1" reports a missing value, while a trailing "--after" is
    /// reported as an empty number. "--after 2" is a valid number but is refused without a
    /// screenshot file.
    /// </summary>
    [Theory]
    [InlineData("unknown flag \"--fullscreen\"", "--fullscreen")]
    [InlineData("unknown flag \"--smoke-sound\"", "--smoke-sound")] // a host switch only where the host asks for it
    [InlineData("--seed needs a whole number, not \"abc\"", "--seed", "abc")]
    [InlineData("--quit-after needs a number of seconds, not \"-1\"", "--quit-after=-1")]
    [InlineData("--after needs a number of seconds, not \"\"", "--after")]
    [InlineData("--data-dir needs a value", "--data-dir", "--seed", "1")]
    [InlineData("--after needs --screenshot FILE", "--after", "2")]
    [InlineData("unknown flag \"stray\"", "stray")]
    public void Wrong_command_lines_are_refused_with_a_clear_reason(string reason, params string[] args)
    {
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.Equal(reason, error);
    }
}
