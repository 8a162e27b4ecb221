using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Game.Content;

namespace Orrinet.Game.Tests.Content;

/// <summary>
/// The unzip worker's own folders ("unzip/.job-*"): whatever ends a job leaves none behind, and those that a kill
/// left in an earlier run are gone once the game starts its unzip owner again.
/// </summary>
public sealed class WorkFolderTests : IDisposable
{
    private readonly ContentWorld world = new();
    private readonly string folder;

    public WorkFolderTests()
    {
        folder = Path.Combine(world.DataDir, "dlc", "milk", "unzip");
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        UnZipJob.afterCopy = null;
        world.Dispose();
    }

    private string[] WorkFolders(string unzip) =>
        Directory.GetFileSystemEntries(unzip, UnZipJob.WorkFolderPrefix + "*").Select(Path.GetFileName).ToArray()!;

    // A bundle whose manifest gives the format as text: opening it must be a refusal, not an exception.
    private static byte[] BundleWithTextFormat()
    {
        var good = Archives.Bundle();
        var memory = new MemoryStream();
        using (var source = new ZipArchive(new MemoryStream(good), ZipArchiveMode.Read))
        using (var target = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var entry in source.Entries)
            {
                using var read = entry.Open();
                var bytes = new MemoryStream();
                read.CopyTo(bytes);
                byte[] data = bytes.ToArray();
                if (entry.FullName == BundleManifest.EntryName)
                    data = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(data).Replace("\"format\": 1", "\"format\": \"1\"", StringComparison.Ordinal));
                using var write = target.CreateEntry(entry.FullName).Open();
                write.Write(data);
            }
        }
        return memory.ToArray();
    }

    public static TheoryData<string, bool> Endings => new()
    {
        { "the bundle is checked and moved into place", false },
        { "the archive is refused", true },
        { "the bundle's manifest has a value of the wrong type", true },
        { "the worker meets an unexpected exception", true },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Every_way_a_job_ends_leaves_no_work_folder(string ending, bool error)
    {
        byte[] bundle = ending.Contains("wrong type", StringComparison.Ordinal) ? BundleWithTextFormat() : Archives.Bundle();
        byte[] archive = Archives.Zip((Archives.Name, bundle));
        if (ending.Contains("refused", StringComparison.Ordinal)) archive = Archives.StateSize(archive, 1);
        if (ending.Contains("unexpected", StringComparison.Ordinal))
        {
            // A bug in the worker is reported to the strict host, so this test declares the one it plants.
            world.Host.Expect<InvalidOperationException>("UnZipJob failed");
            UnZipJob.afterCopy = job => throw new InvalidOperationException("provoked after the copy");
        }
        string path = Path.Combine(world.DataDir, "dlc", "milk", Archives.Name + ".zip");
        File.WriteAllBytes(path, archive);

        var owner = new GameObject("unzip").AddComponent<UnZipOwner>();
        bool? result = null;
        owner.UnZipFile(path, null, folder, Archives.Name, Archives.CrcOf(bundle), e => result = e);
        var clock = Stopwatch.StartNew();
        while (result == null && clock.Elapsed.TotalSeconds < 20)
        {
            world.Host.Step();
            Thread.Sleep(1);
        }

        Assert.Equal(error, result);
        Assert.Empty(WorkFolders(folder));
        Assert.Equal(!error, File.Exists(Path.Combine(folder, Archives.Name)));
    }

    [Fact]
    public void Work_folders_a_kill_left_behind_are_removed_when_the_unzip_owner_starts_and_links_are_not_followed()
    {
        string catUnzip = Path.Combine(world.DataDir, "dlc", "cat", "unzip");
        Directory.CreateDirectory(catUnzip);
        string left = Path.Combine(folder, UnZipJob.WorkFolderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(left, "sub"));
        File.WriteAllBytes(Path.Combine(left, Archives.Name), new byte[4096]);
        string leftCat = Path.Combine(catUnzip, UnZipJob.WorkFolderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(leftCat);

        // A work folder name that is a link to a folder outside: the link goes, what it points at stays.
        string outside = Path.Combine(world.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        Directory.CreateSymbolicLink(Path.Combine(catUnzip, UnZipJob.WorkFolderPrefix + "link"), outside);
        // An installed bundle and the extraction folder's finished file are not work folders.
        File.WriteAllText(Path.Combine(folder, Archives.Name), "extracted");

        new GameObject("unzip").AddComponent<UnZipOwner>();

        Assert.Empty(WorkFolders(folder));
        Assert.Empty(WorkFolders(catUnzip));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        Assert.Equal("extracted", File.ReadAllText(Path.Combine(folder, Archives.Name)));
        Assert.True(world.Logged("UnZip: removed 3 work folder(s) left by an earlier run"));
    }
}
