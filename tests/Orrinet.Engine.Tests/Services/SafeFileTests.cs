/*
 * Checks how SafeFile classifies paths, refuses to read what is not a regular file of limited
 * size, and decides whether a path stays inside a root once links are resolved. The cases work on
 * real files, folders, links and a FIFO, built in a TempDir of their own. Kinds feeds the reading
 * test one row at a time, while the containment test builds one tree and asks several questions of
 * it.
 */
using System.Diagnostics;
using System.Runtime.Versioning;

namespace Orrinet.Engine.Tests.Services;

[UnsupportedOSPlatform("windows")]
public class SafeFileTests
{
    /// <summary>
    /// The first value selects the setup in the test's switch. An empty third value means the read
    /// must succeed; otherwise it is a fragment the reason must contain. A dangling link counts as
    /// Other, not Missing.
    /// </summary>
    public static TheoryData<string, FileKind, string> Kinds => new()
    {
        { "regular", FileKind.Regular, "" },
        { "folder", FileKind.Directory, "is a folder" },
        { "link to /dev/zero", FileKind.Other, "not a regular file" },
        { "FIFO", FileKind.Other, "not a regular file" },
        { "link to nowhere", FileKind.Other, "not a regular file" },
        { "nothing", FileKind.Missing, "is missing" },
        { "too large", FileKind.Regular, "too large" },
        { "link to a regular file", FileKind.Regular, "" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void OnlyRegularFilesOfASaneSizeAreRead(string what, FileKind kind, string problem)
    {
        using var dir = new TempDir();
        string path = dir.File("x");
        // The "nothing" row matches no case, so the path stays absent.
        switch (what)
        {
            case "regular": File.WriteAllText(path, "abc"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "FIFO": using (var p = Process.Start("mkfifo", path)) p.WaitForExit(); break;
            case "link to nowhere": File.CreateSymbolicLink(path, dir.File("gone")); break;
            // Eleven bytes, one over the limit of 10 passed to the read below.
            case "too large": File.WriteAllText(path, new string('a', 11)); break;
            case "link to a regular file": File.WriteAllText(dir.File("real"), "abc"); File.CreateSymbolicLink(path, dir.File("real")); break;
        }
        Assert.Equal(kind, SafeFile.KindOf(path));
        var bytes = SafeFile.ReadAllBytes(path, 10, out string why);
        if (problem.Length == 0) Assert.Equal("abc"u8.ToArray(), bytes);
        else
        {
            Assert.Null(bytes);
            Assert.Contains(problem, why);
        }
    }

    [Fact]
    public void ContainmentFollowsLinksOnTheWay()
    {
        using var dir = new TempDir();
        string root = dir.File("data");
        string outside = dir.File("outside");
        Directory.CreateDirectory(Path.Combine(root, "dlc"));
        Directory.CreateDirectory(outside);
        Directory.CreateSymbolicLink(Path.Combine(root, "dlc", "other"), outside);
        Directory.CreateSymbolicLink(Path.Combine(root, "dlc", "inner"), Path.Combine(root, "dlc"));
        Directory.CreateSymbolicLink(dir.File("data-link"), root);

        Assert.True(SafeFile.StaysUnder(root, Path.Combine(root, "dlc", "milk", "milk_new_york")));
        Assert.False(SafeFile.StaysUnder(root, Path.Combine(root, "dlc", "other", "sounds")));
        Assert.True(SafeFile.StaysUnder(root, Path.Combine(root, "dlc", "inner", "static", "x")));
        // Resolved step by step, inner leads to data/dlc, so the two ".." climb out of data.
        // Cancelling the ".." as text would give data/outside/x and wrongly pass.
        Assert.False(SafeFile.StaysUnder(root, Path.Combine(root, "dlc", "inner", "..", "..", "outside", "x")));
        // The root itself may be reached through a link.
        Assert.True(SafeFile.StaysUnder(dir.File("data-link"), Path.Combine(root, "dlc", "milk", "x")));
    }
}
