/*
 * Turns a command line into an immutable record of settings. Parse walks the arguments once from
 * left to right, replacing the record with an updated copy for each built-in flag, while flags
 * named by the caller are collected apart in Switches and Values. The first bad argument ends the
 * walk with null and a message, so a caller gets a complete result or none. Parse does not touch
 * Current; whoever calls it has to store the result there.
 */
using System.Globalization;

namespace Orrinet.Engine.Hosting;

/// <summary>The program's command-line flags, parsed once at start-up and kept for the game to read.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    /// <summary>
    /// Null means the flag was not given, which keeps an explicit seed of 0 distinct.
    /// </summary>
    public int? Seed { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Seconds after start when the screenshot is taken.</summary>
    public float ScreenshotAfter { get; init; } = 1f;
    public float? QuitAfter { get; init; }
    public string? Language { get; init; }
    public string? Content { get; init; }
    public string? Server { get; init; }
    /// <summary>Host-specific on/off flags that were given (for example "--smoke-sound").</summary>
    public IReadOnlySet<string> Switches { get; init; } = new HashSet<string>();
    /// <summary>Host-specific flags with a value that were given.</summary>
    public IReadOnlyDictionary<string, string> Values { get; init; } = new Dictionary<string, string>();
    public bool ShowHelp { get; init; }

    /// <summary>What this run was started with; the host sets it.</summary>
    [KeptAcrossRuns("the command line of the process, parsed before the host starts")]
    public static LaunchOptions Current { get; set; } = new();

    /// <summary>
    /// Names are matched exactly, letter case and leading dashes included.
    /// </summary>
    public bool Has(string @switch) => Switches.Contains(@switch);
    public string? Value(string flag) => Values.TryGetValue(flag, out var v) ? v : null;

    public const string Usage =
        "Usage: Orrinet [--data-dir DIR] [--seed N] [--screenshot FILE [--after SECONDS]] [--quit-after SECONDS]\n" +
        "               [--lang LANGUAGE] [--content DIR-OR-URL] [--server URL]";

    /// <summary>Parses "--flag value" and "--flag=value"; null with <paramref name="error"/> set when something is wrong.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error,
        IReadOnlyCollection<string>? extraSwitches = null, IReadOnlyCollection<string>? extraValues = null)
    {
        error = null;
        var o = new LaunchOptions();
        var switches = new HashSet<string>();
        var values = new Dictionary<string, string>();
        bool afterGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] ?? "";
            string flag = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Only the first '=' splits, so "--server=a=b" gives the value "a=b". Requiring eq > 2
            // leaves "--=x" whole, and it ends as an unknown flag.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { flag = arg[..eq]; inline = arg[(eq + 1)..]; }

            // Parsing goes on after a help flag, so a later bad argument still gives null.
            if (flag is "--help" or "-h") { o = o with { ShowHelp = true }; continue; }
            if (extraSwitches != null && extraSwitches.Contains(flag) && inline == null) { switches.Add(flag); continue; }

            string? Value()
            {
                if (inline != null) return inline;
                // Taking the next argument also advances the loop index, so it is not read again
                // as a flag. A single dash is accepted, which lets "--seed -5" work; a value
                // starting with "--" needs the '=' form.
                if (i + 1 < args.Count && !(args[i + 1] ?? "").StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            // Checked before the built-in flags, so a caller's flag of the same name wins. A
            // repeated flag keeps its last value.
            if (extraValues != null && extraValues.Contains(flag))
            {
                var v = Value();
                if (string.IsNullOrWhiteSpace(v)) { error = $"{flag} needs a value"; return null; }
                values[flag] = v;
                continue;
            }

            switch (flag)
            {
                case "--data-dir":
                case "--screenshot":
                case "--lang":
                case "--content":
                case "--server":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = $"{flag} needs a value"; return null; }
                    // The last arm stands for "--server"; a new case label above needs its own arm
                    // here or its value lands in Server.
                    o = flag switch
                    {
                        "--data-dir" => o with { DataDir = v },
                        "--screenshot" => o with { ScreenshotPath = v },
                        "--lang" => o with { Language = v },
                        "--content" => o with { Content = v },
                        _ => o with { Server = v },
                    };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // A missing value arrives as null, which fails to parse just as text or a
                    // number outside the int range does.
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                    { error = $"--seed needs a whole number, not \"{v}\""; return null; }
                    o = o with { Seed = seed };
                    break;
                }
                case "--after":
                case "--quit-after":
                {
                    var v = Value();
                    // "NaN" and "Infinity" parse as floats, hence the finite check; 0 is allowed.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s < 0)
                    { error = $"{flag} needs a number of seconds, not \"{v}\""; return null; }
                    if (flag == "--after") { o = o with { ScreenshotAfter = s }; afterGiven = true; }
                    else o = o with { QuitAfter = s };
                    break;
                }
                default:
                    error = $"unknown flag \"{arg}\"";
                    return null;
            }
        }
        // Tested after the loop so the two flags may come in either order. The separate bool is
        // needed because ScreenshotAfter is 1 by default and cannot show whether it was given.
        if (afterGiven && o.ScreenshotPath == null) { error = "--after needs --screenshot FILE"; return null; }
        return o with { Switches = switches, Values = values };
    }
}
