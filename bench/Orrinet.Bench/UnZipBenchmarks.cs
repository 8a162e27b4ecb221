using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Orrinet.ContentBuilder;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Content;

namespace Orrinet.Bench;

/// <summary>
/// Extracting the largest content pack with every check the game makes (entry names, ceilings, CRC-32, md5,
/// the bundle's manifest) beside the system's unzip tool on the same archive. Aim: no slower.
/// </summary>
[MemoryDiagnoser]
public class UnZipBenchmarks
{
    private string _work = "";
    private string _archive = "";
    private string _name = "";
    private string _crc = "";
    private string _md5 = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToStderr = false;
        _work = Directory.CreateTempSubdirectory("orrinet-unzip-bench-").FullName;
        string server = Path.Combine(_work, "content");
        new ContentBuild(Path.Combine(RepositoryRoot(), "content"), server).Run();
        var versions = JSONNode.Parse(File.ReadAllText(Path.Combine(server, "server", "android", "meta", "dlcversion.txt")))!;
        long largest = -1;
        foreach (var (directory, node) in versions.Members)
            foreach (var entry in node["data"]["def"].Children)
            {
                string file = Path.Combine(server, "server", "android", directory, entry["name"].Value + ".zip");
                long size = new FileInfo(file).Length;
                if (size <= largest) continue;
                largest = size;
                (_archive, _name, _crc, _md5) = (file, entry["name"].Value, entry["crc32"].Value, entry["md5"].Value);
            }
        Console.WriteLine($"largest pack: {_name}, {largest} bytes packed");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_work, recursive: true);

    [Benchmark(Baseline = true)]
    public void UnzipTool()
    {
        string outDir = Fresh("tool");
        using var p = Process.Start(new ProcessStartInfo("unzip", ["-q", "-o", _archive, "-d", outDir]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("unzip failed");
    }

    [Benchmark]
    public void UnZipJobChecked()
    {
        string outDir = Fresh("job");
        var job = new UnZipJob(_archive, null, outDir, _name, _crc, _md5);
        job.Start();
        job.Join(TimeSpan.FromMinutes(1));
        if (!job.IsCorrect) throw new InvalidOperationException("extraction refused: " + job.Refusal);
        File.Move(job.ExtractedFile!, Path.Combine(outDir, _name), overwrite: true);
        job.DeleteWorkFolder();
    }

    private string Fresh(string name)
    {
        string dir = Path.Combine(_work, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orrinet.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("no repository above the benchmarks");
    }
}
