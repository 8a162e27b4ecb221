using System.Diagnostics;
using Orrinet.Engine;

namespace Orrinet.ContentBuilder;

/// <summary>
/// Builds the content packs from content/ into a content server folder and, when asked, installs them into a
/// data folder. <c>--content DIR</c> (default: the repository's content folder), <c>--out DIR</c> (default:
/// .build/content), <c>--install DIR</c> or <c>--install-default</c> (the player's own data folder), <c>--force</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? content = null, output = null, install = null;
        bool force = false, quiet = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--install" when i + 1 < args.Length: install = args[++i]; break;
                case "--install-default": install = DataFolder.DefaultPath(); break;
                case "--force": force = true; break;
                case "--quiet": quiet = true; break;
                default:
                    Console.Error.WriteLine($"content builder: unknown argument {args[i]}");
                    Console.Error.WriteLine("usage: [--content DIR] [--out DIR] [--install DIR | --install-default] [--force] [--quiet]");
                    return 2;
            }
        }
        string repo = FindRepo();
        content ??= Path.Combine(repo, "content");
        output ??= Path.Combine(repo, ".build", "content");
        var clock = Stopwatch.StartNew();
        try
        {
            var build = new ContentBuild(content, output);
            build.Run(force, quiet ? null : s => Console.WriteLine("content: " + s));
            Console.WriteLine($"content: {build.Built.Count} packs in {build.ServerDir} ({clock.Elapsed.TotalSeconds:0.0} s)");
            if (install != null)
            {
                DataFolder.Set(install);
                if (!DataFolder.Ensure()) return 1;
                Preferences.Use(new PreferenceStore(DataFolder.Path));
                var report = Installer.Install(build);
                Console.WriteLine($"content: installed {report.Installed.Count} packs into {DataFolder.Path}, {report.Current.Count} already current");
                foreach (var n in report.Notes) Console.WriteLine("content: " + n);
            }
            foreach (var n in build.Notes) if (!quiet) Console.WriteLine("content: " + n);
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Console.Error.WriteLine("content builder: " + e.Message);
            return 1;
        }
    }

    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orrinet.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
