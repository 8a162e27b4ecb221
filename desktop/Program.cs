using Orrinet.Engine.Hosting;

namespace Orrinet.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error, new[] { SmokeScene.SoundSwitch }, new[] { SmokeScene.SoundFileFlag, ShareShotCheck.Flag });
        if (options == null)
        {
            Console.Error.WriteLine($"Orrinet: {error}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        LaunchOptions.Current = options;
        return DesktopHost.Run(options);
    }
}
