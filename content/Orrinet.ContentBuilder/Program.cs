/*
 * Turns the command line into one content build and, if a target folder is given, one install.
 * Main declares the options and passes their values to Run, whose result is 0 on success and 1 on
 * an expected failure. Run hands the same ContentBuild object to the installer, so the install
 * works from the build that has just finished.
 */
using System.CommandLine;
using System.Diagnostics;
using Orrinet.Cli;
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
        var contentOption = new Option<string?>("--content") { Description = "the content folder", HelpName = "DIR" };
        var outOption = new Option<string?>("--out") { Description = "where the packs are built", HelpName = "DIR" };
        var installOption = new Option<string?>("--install") { Description = "a data folder to install the packs into", HelpName = "DIR" };
        var installDefault = new Option<bool>("--install-default") { Description = "install into the player's own data folder" };
        var forceOption = new Option<bool>("--force") { Description = "build every pack again" };
        var quietOption = new Option<bool>("--quiet") { Description = "only the summary lines" };
        var root = new RootCommand("Builds the content packs and, when asked, installs them.") { contentOption, outOption, installOption, installDefault, forceOption, quietOption };
        // --install-default wins over --install when both are given; with neither, install is null
        // and Run stops after building.
        root.SetAction(parsed => Run(parsed.GetValue(contentOption), parsed.GetValue(outOption),
            parsed.GetValue(installDefault) ? DataFolder.DefaultPath() : parsed.GetValue(installOption), parsed.GetValue(forceOption), parsed.GetValue(quietOption)));
        return CommandLineRun.InvokeAsync("content builder", root, args).GetAwaiter().GetResult();
    }

    private static int Run(string? content, string? output, string? install, bool force, bool quiet)
    {
        string repo = FindRepo();
        content ??= Path.Combine(repo, "content");
        output ??= Path.Combine(repo, ".build", "content");
        var clock = Stopwatch.StartNew();
        try
        {
            var build = new ContentBuild(content, output);
            // Quiet passes null for the progress callback and also mutes the build's notes below;
            // the summary lines and the install notes are still printed.
            build.Run(force, quiet ? null : s => Console.WriteLine("content: " + s));
            Console.WriteLine($"content: {build.Built.Count} packs in {build.ServerDir} ({clock.Elapsed.TotalSeconds:0.0} s)");
            if (install != null)
            {
                // The folder is chosen and ensured before the preference store opens on
                // DataFolder.Path. If Ensure returns false, the exit code is 1 although the packs
                // are already built.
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
            // The listed exception types end as one line on standard error and exit code 1; other
            // types pass out of Run.
            Console.Error.WriteLine("content builder: " + e.Message);
            return 1;
        }
    }

    private static string FindRepo()
    {
        // Climbs from the program's own folder, not the working directory, until a folder holds
        // Orrinet.sln, so the defaults do not depend on where the tool is started. With no such
        // parent the working directory is used.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orrinet.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
