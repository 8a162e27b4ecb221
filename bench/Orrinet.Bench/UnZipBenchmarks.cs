/*
 * Times three ways of unpacking the same zip archives: the library's extraction (the baseline),
 * the unzip command and the game's UnZipJob. Setup builds the real packs into a temporary folder
 * with ContentBuild, then reads the version file that build wrote to learn each archive's path,
 * name and checksums. The chosen packs stay in _packs for all three benchmarks, and each benchmark
 * extracts into its own subfolder, emptied first by Fresh. Cleanup removes the temporary folder
 * with everything in it.
 */
using System.Diagnostics;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Orrinet.ContentBuilder;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Content;

namespace Orrinet.Bench;

/// <summary>
/// Extracting the largest content pack, and every pack one after the other, with every check the game makes
/// (entry names, ceilings, CRC-32, md5, the bundle's manifest) beside the library's own
/// <see cref="ZipFile.ExtractToDirectory(string, string)"/> and the system's unzip tool on the same archives.
/// Aim: at most 1.2 times the library's extraction.
/// </summary>
[MemoryDiagnoser]
public class UnZipBenchmarks
{
    private string _work = "";
    /// <summary>
    /// Crc and Md5 are the checksums of the bundle inside the archive, not of the zip file itself.
    /// </summary>
    private (string Archive, string Name, string Crc, string Md5)[] _packs = [];

    [Params("largest", "all")]
    public string Packs { get; set; } = "largest";

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStderr = false;
        _work = Directory.CreateTempSubdirectory("orrinet-unzip-bench-").FullName;
        string server = Path.Combine(_work, "content");
        new ContentBuild(Path.Combine(RepositoryRoot(), "content"), server).Run();
        var versions = JSONNode.Parse(File.ReadAllText(Path.Combine(server, "server", "android", "meta", "dlcversion.txt")))!;
        var all = new List<(string, string, string, string)>();
        foreach (var (directory, node) in versions.Members)
            foreach (var entry in node["data"]["def"].Children)
                all.Add((Path.Combine(server, "server", "android", directory, entry["name"].Value + ".zip"), entry["name"].Value, entry["crc32"].Value, entry["md5"].Value));
        // Comparing b with a sorts the longest archive first, so Take(1) yields the largest pack
        // and all[0] names it under either setting.
        all.Sort((a, b) => new FileInfo(b.Item1).Length.CompareTo(new FileInfo(a.Item1).Length));
        _packs = Packs == "all" ? all.ToArray() : all.Take(1).ToArray();
        Console.WriteLine($"// {_packs.Length} pack(s), {_packs.Sum(p => new FileInfo(p.Archive).Length)} bytes packed; largest {all[0].Item2}");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_work, recursive: true);

    [Benchmark(Baseline = true)]
    public void LibraryExtract()
    {
        string outDir = Fresh("library");
        foreach (var p in _packs) ZipFile.ExtractToDirectory(p.Archive, outDir, overwriteFiles: true);
    }

    [Benchmark]
    public void UnzipTool()
    {
        string outDir = Fresh("tool");
        foreach (var pack in _packs)
        {
            // Each pack costs a process start, which counts in the result. The -o switch
            // overwrites without asking, so the tool cannot stop at a prompt.
            using var p = Process.Start(new ProcessStartInfo("unzip", ["-q", "-o", pack.Archive, "-d", outDir]) { UseShellExecute = false })!;
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("unzip failed");
        }
    }

    [Benchmark]
    public void UnZipJobChecked()
    {
        string outDir = Fresh("job");
        foreach (var p in _packs)
        {
            var job = new UnZipJob(p.Archive, null, outDir, p.Name, p.Crc, p.Md5);
            job.Start();
            job.Join(TimeSpan.FromMinutes(1));
            if (!job.IsCorrect) throw new InvalidOperationException("extraction refused: " + job.Refusal);
            // The extracted file is moved to its final name before DeleteWorkFolder runs.
            File.Move(job.ExtractedFile!, Path.Combine(outDir, p.Name), overwrite: true);
            job.DeleteWorkFolder();
        }
    }

    /// <summary>
    /// Called inside the timed methods, so deleting the previous run's output is part of each
    /// measurement.
    /// </summary>
    private string Fresh(string name)
    {
        string dir = Path.Combine(_work, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the running binaries until one holds the solution file; past
        // the drive's root, Parent is null and the loop ends in the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orrinet.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("no repository above the benchmarks");
    }
}
