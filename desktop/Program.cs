/*
 * Turns the command line into a running desktop game, or into a message and an exit code. Main
 * ends with 2 on a failed parse or an unknown sign-in choice and with 0 after printing help;
 * otherwise it hands control to DesktopHost. The options and the content path are static state,
 * set before Run starts anything.
 */
using Orrinet.Engine.Hosting;
using Orrinet.Game.Scenes;

namespace Orrinet.Desktop;

public static class Program
{
    /// <summary>Every flag the program takes: the common ones, then this host's own.</summary>
    public static readonly string Usage = LaunchOptions.Usage + "\n" +
        $"               [{Orrinet.Game.Level.DeveloperLevel.Flag} PACK/LEVEL-OR-FILE] [{SignInChoice.Flag} vk|ok|lp] [--help]\n" +
        $"  window tests: [{SmokeScene.Switch} [{SmokeScene.SoundSwitch}] [{SmokeScene.SoundFileFlag} FILE]] [{ShareShotCheck.Flag} NAME]";

    public static int Main(string[] args)
    {
        // The first list holds plain switches, the second flags followed by a value; a new flag
        // goes into one of them and into Usage.
        var options = LaunchOptions.Parse(args, out var error, new[] { SmokeScene.Switch, SmokeScene.SoundSwitch }, new[] { SmokeScene.SoundFileFlag, ShareShotCheck.Flag, Orrinet.Game.Level.DeveloperLevel.Flag, SignInChoice.Flag });
        if (options == null)
        {
            Console.Error.WriteLine($"Orrinet: {error}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Checked ahead of help, so a bad choice given together with the help flag still ends with
        // 2.
        if (options.Value(SignInChoice.Flag) is { } signIn && !SignInChoice.IsKnown(signIn))
        {
            Console.Error.WriteLine($"Orrinet: {SignInChoice.Flag} takes vk, ok or lp, not \"{signIn}\"");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
#pragma warning disable RS0030 // --help answers on stdout, before any log exists
            Console.WriteLine(Usage);
#pragma warning restore RS0030
            return 0;
        }
        LaunchOptions.Current = options;
        Orrinet.Game.Content.BuiltInContent.Shipped = Path.Combine(AppContext.BaseDirectory, Orrinet.Game.Content.BuiltInContent.Directory);
        // The window tests still use the smoke scene; everything else starts the game.
        return DesktopHost.Run(options, options.Has(SmokeScene.Switch) ? SmokeScene.Build : GameStartup.Start);
    }
}
