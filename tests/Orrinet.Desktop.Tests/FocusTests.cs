/*
 * Runs the game in its smoke scene, takes the keyboard focus away with a second X window and gives
 * it back. Each focus change is followed by a wait for the game's log line, so the next step
 * starts only once the game has reacted. The game then quits by itself, and its collected log is
 * compared as a whole.
 */
using System.Diagnostics;

namespace Orrinet.Desktop.Tests;

public class FocusTests
{
    [Fact]
    public void Losing_and_regaining_focus_pauses_and_resumes_the_game()
    {
        var game = GameProcess.Start(new[] { "--smoke", "--quit-after", "5" });
        Process? other = null;
        try
        {
            var ours = GameProcess.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Orrinet$").Split('\n')[0].Trim();
            // Any other window will do to take the focus away.
            other = Process.Start(new ProcessStartInfo("xev", "-geometry 80x80+0+0 -name focus-thief") { RedirectStandardOutput = true, UseShellExecute = false })!;
            // Keeps reading the helper's event output, since a full pipe would block it.
            _ = other.StandardOutput.BaseStream.CopyToAsync(Stream.Null, TestContext.Current.CancellationToken);
            var thief = GameProcess.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", "^focus-thief$").Split('\n')[0].Trim();
            game.WaitForLog("Smoke scene: listening");
            GameProcess.Tool("xdotool", "windowfocus", "--sync", thief);
            game.WaitForLog("Application paused");
            GameProcess.Tool("xdotool", "windowfocus", "--sync", ours);
            game.WaitForLog("Application resumed");
        }
        catch
        {
            game.Process.Kill(entireProcessTree: true);
            throw;
        }
        finally
        {
            if (other is { HasExited: false }) other.Kill();
            other?.Dispose();
        }
        var r = game.Finish();
        Assert.True(r.ExitCode == 0, r.ToString());
        // Keeping all focus and application lines makes the comparison catch a repeated or
        // misordered event, which the waits above would let through.
        var lines = r.Errors.Split('\n').Select(l => l.Trim())
            .Where(l => l.Contains("focus") || l.StartsWith("[info] Application", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[]
        {
            "[info] Window focus lost", "[info] Application paused",
            "[info] Window focus regained", "[info] Application resumed",
        }, lines);
    }
}
