using System.Diagnostics;
using Orrinet.Engine;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

/// <summary>
/// The user token file as outside hands may leave it: it is read as the preference files are, a regular file of
/// a few kilobytes at most, and anything else is moved aside (never deleted) while nobody is signed in.
/// </summary>
public sealed class TokenFileTests
{
    public static TheoryData<string> Hostile => new()
    {
        "a link to /dev/zero",
        "a FIFO",
        "a 50 MB file",
        "a folder",
        "text that is not JSON",
        "a JSON array",
    };

    private static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a FIFO":
                using (var mk = Process.Start("mkfifo", [path])) mk!.WaitForExit();
                Assert.Equal(FileKind.Other, SafeFile.KindOf(path));
                break;
            case "a 50 MB file":
                using (var s = File.Create(path))
                {
                    s.Write("{\"uToken\": \""u8);
                    s.SetLength(50L << 20);
                }
                break;
            case "a folder": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            case "text that is not JSON": File.WriteAllText(path, "uToken=abc"); break;
            case "a JSON array": File.WriteAllText(path, "[\"uToken\", \"abc\"]"); break;
        }
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_token_file_that_is_not_a_small_regular_file_reads_as_signed_out_and_is_moved_aside(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        using var f = new ProfileFixture();
        string path = Path.Combine(f.Dir, UserTokenFile.FileName);
        Make(kind, path);

        // On a worker, so a read that blocks fails the test instead of hanging the run.
        string? token = null;
        var reader = new Thread(() => token = UserTokenFile.Read("uToken")) { IsBackground = true };
        reader.Start();
        Assert.True(reader.Join(TimeSpan.FromSeconds(20)), "reading the token file did not return");
        Assert.Equal("null", token);
        Assert.Equal(FileKind.Missing, SafeFile.KindOf(path));
        var aside = Assert.Single(Directory.GetFileSystemEntries(f.Dir, UserTokenFile.FileName + ".damaged-*"));
        if (kind == "a link to /dev/zero") Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);

        // The next sign-in stores its token in a fresh file.
        Assert.True(UserTokenFile.Write("uToken", "fresh-token-1"));
        Assert.Equal("fresh-token-1", UserTokenFile.Read("uToken"));
        Assert.Equal(FileKind.Regular, SafeFile.KindOf(path));
    }
}
