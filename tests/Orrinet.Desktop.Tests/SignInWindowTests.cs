/*
 * Builds the content, starts a game server and runs the game against it twice: a short run that
 * opens a level, then one whose window is clicked through the sign-in offer and the question to
 * the world map. Two signals pace the clicks: a line in game.log tells that a scene is loaded, and
 * a screenshot tells that its button is drawn. Content, data, database and screenshots share one
 * temporary folder, so the game and the server are stopped before it is deleted.
 */
using System.Diagnostics;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;

namespace Orrinet.Desktop.Tests;

/// <summary>
/// Signing in for real: the game server on a loopback port, the game in its window with the content installed,
/// a player who has played a level, the once-only sign-in offer, the stand-in network's question, and the map.
/// </summary>
public class SignInWindowTests
{
    /// <summary>
    /// In window pixels. The offer and the question are both probed and clicked at this one point.
    /// </summary>
    private static readonly (int X, int Y) SignInButton = (905, 472);

    // The green of the game's "way on" buttons.
    private static bool Green((int R, int G, int B) c) => c.G > 150 && c.G > c.R + 50 && c.G > c.B + 40;

    /// <summary>
    /// Polls the log every 200 ms and returns its whole text once the line is there, so the caller
    /// can search the same snapshot. The search starts at the top of the file each time, so a line
    /// that is already there ends the wait at once.
    /// </summary>
    private static string WaitForLog(string log, string line, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (File.Exists(log))
            {
                // FileShare.ReadWrite allows for the game still holding the log open for writing.
                using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                string text = new StreamReader(s).ReadToEnd();
                if (text.Contains(line, StringComparison.Ordinal)) return text;
            }
            Thread.Sleep(200);
        }
        Assert.Fail($"the log never said {line}");
        // Assert.Fail throws, so this return is here only because the compiler asks for one.
        return "";
    }

    /// <summary>
    /// Returns the server still running, with its address taken from the port file; the caller has
    /// to stop it.
    /// </summary>
    private static Process StartServer(string folder, out string address)
    {
        string dll = Path.Combine(GameProcess.RepoRoot, "servers", "Orrinet.GameServer", "bin", "Release", "net10.0", "Orrinet.GameServer.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing: build the solution in Release first");
        string portFile = Path.Combine(folder, "port");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--db", Path.Combine(folder, "game-server.db"), "--port-file", portFile }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        // Both redirected streams are drained, or a server that filled a pipe would block on its
        // next write.
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(60);
        // An empty file counts as not ready. The wait fails after 60 s, or as soon as the server
        // process has exited.
        while (!(File.Exists(portFile) && new FileInfo(portFile).Length > 0))
        {
            Assert.True(DateTime.UtcNow < until && !server.HasExited, "the game server did not start");
            Thread.Sleep(100);
        }
        // The server writes the file whole (a rename), so a file that is there holds the address.
        address = File.ReadAllText(portFile).Trim();
        return server;
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_player_signs_in_from_the_offer_through_the_stand_in_and_lands_on_the_map()
    {
        string folder = GameProcess.TempDir("sign-in");
        Process? server = null;
        try
        {
            string data = Path.Combine(folder, "data");
            StartUpRun.BuildContent(Path.Combine(folder, "content"), data);
            server = StartServer(folder, out string address);
            string log = Path.Combine(data, "logs", "game.log");

            // The player has played a level before (the offer is not made on the way there).
            var first = GameProcess.Run(["--data-dir", data, "--server", address, "--lang", "en", "--level", "milk_new_york_settings/level_01", "--quit-after", "6"]);
            Assert.True(first.ExitCode == 0, first.ToString());

            // The 90 s limit ends a run whose clicks lead nowhere; a run that gets through is
            // killed in the finally below.
            var game = GameProcess.Start(["--data-dir", data, "--server", address, "--lang", "en", "--quit-after", "90"]);
            try
            {
                string window = LevelWindow.Find();
                string shot = Path.Combine(folder, "shot.png");
                WaitForLog(log, "Scene loaded: \"first login\"");
                // A loaded scene may not be drawn yet, so the click waits until the button's green
                // shows in a screenshot.
                LevelWindow.WaitFor(window, shot, "the sign-in offer", s => Green(LevelWindow.At(s, SignInButton.X, SignInButton.Y)));
                File.Copy(shot, Path.Combine(folder, "1-offer.png"));
                LevelWindow.Click(window, SignInButton);

                WaitForLog(log, "Scene loaded: \"login\"");
                // Green at the button also matches the offer, so a second point, (640, 120), has
                // to show blue above 40 as well.
                LevelWindow.WaitFor(window, shot, "the stand-in's question", s => Green(LevelWindow.At(s, SignInButton.X, SignInButton.Y)) && LevelWindow.At(s, 640, 120).B > 40);
                File.Copy(shot, Path.Combine(folder, "2-question.png"));
                LevelWindow.Click(window, SignInButton);

                // This snapshot of the log, taken once the map is loaded, is what the assertions
                // below search, the one about the token included.
                string text = WaitForLog(log, "Scene loaded: \"world map\"");
                Assert.Contains("LoginPlatformVkMobile: OnSignedInVK", text, StringComparison.Ordinal);
                Assert.DoesNotContain("SyncUserProfile received error", text, StringComparison.Ordinal);
                LevelWindow.WaitFor(window, Path.Combine(folder, "3-map.png"), "the world map after signing in", LevelWindow.IsMap);

                string tokens = Path.Combine(data, "user-token.json");
                // Only the owner may read and write the token file, which is mode 0600. Unix file
                // modes are not supported on Windows, hence the attribute on the test.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokens));
                var stored = JSONNode.Parse(File.ReadAllText(tokens))!;
                // The token has to be at least 20 characters from the URL-safe Base64 alphabet, so
                // an empty or missing value fails here.
                Assert.Matches("^[A-Za-z0-9_-]{20,}$", stored["uToken"].Value);
                Assert.False(stored.HasKey("uToken temporary"));
                Assert.DoesNotContain(stored["uToken"].Value, text, StringComparison.Ordinal);
            }
            finally
            {
                if (!game.Process.HasExited) game.Process.Kill(entireProcessTree: true);
                game.Finish(20);
                // The screenshots are copied to the system's temporary folder because the outer
                // finally deletes this one; overwriting lets a later run replace them.
                foreach (var png in Directory.GetFiles(folder, "*.png"))
                    File.Copy(png, Path.Combine(Path.GetTempPath(), "orrinet-sign-in-" + Path.GetFileName(png)), overwrite: true);
            }
        }
        finally
        {
            // The pattern also covers null, which is what server holds when the content build or
            // the server's start failed.
            if (server is { HasExited: false }) server.Kill(entireProcessTree: true);
            server?.WaitForExit(5000);
            Directory.Delete(folder, true);
        }
    }
}
