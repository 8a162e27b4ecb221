using Orrinet.ContentServer;
using Orrinet.Engine.Rendering;

namespace Orrinet.Desktop.Tests;

/// <summary>
/// The download overlay in the real window while the real content server trickles an archive: the overlay
/// shows, and its bar (and the fish riding its end) moves on between two pictures taken seconds apart.
/// </summary>
public class DownloadOverlayWindowTests(InstalledContent content) : IClassFixture<InstalledContent>
{
    // The bar spans x 340..940 at the reference size; this row runs through its fill below the shine.
    private const int BarRow = 354;
    private const int BarLeft = 344;
    private const int BarRight = 936;

    // Fill colour of the bar's art (#7cc6f2).
    private static bool IsFill((int R, int G, int B) p) =>
        Math.Abs(p.R - 124) < 28 && Math.Abs(p.G - 198) < 28 && Math.Abs(p.B - 242) < 28;

    private static int FilledTo(Texture2D shot)
    {
        int last = -1;
        for (int x = BarLeft; x <= BarRight; x++)
            if (IsFill(LevelWindow.At(shot, x, BarRow))) last = x;
        return last;
    }

    private static bool CardShown(Texture2D shot) => ContentWindow.CardShown(shot);

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public async Task A_trickled_download_shows_the_overlay_and_its_bar_moves_on(string lang)
    {
        string data = GameProcess.TempDir("download-window");
        ContentWindow.CopyBuiltIn(content, data);
        await using var server = await ContentServerHost.StartAsync(Path.Combine(content.Folder, "out", "server"));
        server.Faults.Add(new Fault(FaultKind.Trickle, "dictor_01.zip") { BytesPerSecond = 20_000 });
        var game = GameProcess.Start(["--download", "dictor/dictor_01", "--content", server.BaseAddress, "--data-dir", data, "--lang", lang, "--quit-after", "40"],
            program: GameProcess.TestApp);
        try
        {
            string window = LevelWindow.Find();
            string first = Path.Combine(content.Folder, $"download-{lang}-1.png");
            string second = Path.Combine(content.Folder, $"download-{lang}-2.png");
            LevelWindow.WaitFor(window, first, "the download overlay with a started bar", s => CardShown(s) && FilledTo(s) > BarLeft + 20);
            int before = FilledTo(Png.Load(first)!);
            LevelWindow.WaitFor(window, second, "the bar moving on", s => FilledTo(s) > before + 40, seconds: 20);
            int after = FilledTo(Png.Load(second)!);
            Assert.True(after > before, $"the bar went from {before} to {after}");
            Assert.True(after < BarRight, "the trickled archive should still be coming");
            File.Copy(first, Path.Combine(Path.GetTempPath(), $"orrinet-download-{lang}-1.png"), true);
            File.Copy(second, Path.Combine(Path.GetTempPath(), $"orrinet-download-{lang}-2.png"), true);
        }
        finally
        {
            try { game.Process.Kill(); } catch (InvalidOperationException) { }
            game.Process.WaitForExit();
            Directory.Delete(data, true);
        }
    }
}
