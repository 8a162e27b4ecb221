using System.CommandLine;

namespace Orrinet.Cli;

/// <summary>
/// How the servers and the content builder read their command lines: one parser, and one way to refuse a
/// wrong line (the program's name, what is wrong, the usage, exit code 2).
/// </summary>
internal static class CommandLineRun
{
    public static Task<int> InvokeAsync(string program, RootCommand root, string[] args)
    {
        var parsed = root.Parse(args);
        if (parsed.Errors.Count == 0) return parsed.InvokeAsync();
        foreach (var error in parsed.Errors) Console.Error.WriteLine($"{program}: {error.Message}");
        Console.Error.WriteLine($"usage: {program} {string.Join(' ', root.Options.Where(o => !o.Hidden && o.Name is not ("--help" or "--version")).Select(Usage))}");
        return Task.FromResult(2);
    }

    private static string Usage(Option o) => o.ValueType == typeof(bool) ? $"[{o.Name}]" : $"[{o.Name} {o.HelpName ?? "VALUE"}]";

    /// <summary>A port option (0 to 65535) with its default.</summary>
    public static Option<int> Port(int fallback, string description)
    {
        var port = new Option<int>("--port") { Description = description, HelpName = "N", DefaultValueFactory = _ => fallback };
        port.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < 0 or > 65535) r.AddError("--port needs a port number");
        });
        return port;
    }
}
