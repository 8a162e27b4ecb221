using System.Diagnostics;
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Server;

/// <summary>Opens web pages of the game's own configuration in the desktop's browser.</summary>
public static class UrlOpener
{
    /// <summary>What starts the browser; tests record instead.</summary>
    public static Action<string> launcher = Launch;

    [ResetsRunState]
    private static void ResetRun() => launcher = Launch;

    /// <summary>Only an absolute http(s) address without user part goes out; false (and a log line) for anything else.</summary>
    public static bool IsSafe(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && uri.UserInfo.Length == 0 && uri.Host.Length > 0
        && url!.IndexOfAny(['\n', '\r', '\t', ' ', '\0']) < 0;

    public static bool Open(string? url)
    {
        if (!IsSafe(url))
        {
            Log.Warning("Open URL: refused an address that is not a plain web page");
            return false;
        }
        Log.Info("Open URL: " + url);
        launcher(url!);
        return true;
    }

    // The address is one argument, never a shell string.
    private static void Launch(string url)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Open URL: no browser could be started ({e.GetType().Name})");
        }
    }
}

/// <summary>Scene changes through the curtain, or at once when there is none.</summary>
internal static class Scenes
{
    public static void Load(string scene)
    {
        if (LoadingScreen.instance is { } curtain) curtain.LoadLevel(scene);
        else if (SceneManager.Exists(scene)) SceneManager.LoadScene(scene);
        else Log.Warning($"There is no scene \"{scene}\" to go on to");
    }
}
