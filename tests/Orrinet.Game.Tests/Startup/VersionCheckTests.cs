/*
 * Runs the real startup against a scripted transport and checks how the server's settings list
 * decides whether the block screen covers the game, how unanswered requests are spaced out, and
 * when the store button opens a page. Start brings a world to the point where one settings request
 * is pending. Each version test then answers that request and steps frames to let the checker
 * react. The button test builds its own block screen and needs no server.
 */
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Game.Server;
using Orrinet.Game.Startup;
using Orrinet.Game.Tests.Server;

namespace Orrinet.Game.Tests.Startup;

public class VersionCheckTests
{
    /// <summary>
    /// The transport hook is set before Launch because the start scene applies it while loading,
    /// and the first request must already go to the fake. The caller owns the returned world and
    /// must dispose it.
    /// </summary>
    private static (StartupWorld World, FakeTransport Server) Start()
    {
        var world = new StartupWorld();
        var server = new FakeTransport();
        Scenes.StartScene.configure = root => root.GetComponent<ServerConnection>()!.transport = server;
        world.InstallContent();
        world.Launch();
        world.Host.StepSeconds(0.3f);
        Assert.Single(server.Pending);
        Assert.EndsWith("/api/settings", server.Pending[0].Request.Url);
        return (world, server);
    }

    [Theory]
    [InlineData("2", true)]
    [InlineData("1", false)]
    [InlineData("0", false)]
    public void The_servers_current_version_above_this_builds_blocks_the_game(string serverVersion, bool blocked)
    {
        var (world, server) = Start();
        using var _ = world;
        var checker = CheckVersion.instance!;
        // The version stands second in the list, so it has to be found by name and not by
        // position.
        server.Answer(200, $$"""[{"name":"max_energy","value":"75"},{"name":"current_version","value":"{{serverVersion}}"}]""");
        world.Host.Step(2);

        var block = Managers.blockScreen!;
        Assert.Equal(blocked, block.IsShown);
        Assert.Equal(blocked, block.contentVersion!.ActiveSelf);
        bool correct = world.LogLines.Contains((LogLevel.Info, "CheckVersion: correct version"));
        Assert.Equal(!blocked, correct);
        Assert.DoesNotContain(world.LogLines, l => l.Level == LogLevel.Error && l.Text.StartsWith("CheckVersion", StringComparison.Ordinal));
        // The check runs once per run: the checker goes once it has read the list.
        Assert.False(checker.Exists());
        Assert.Null(CheckVersion.instance);
        // Ten seconds outlasts the first retry wait of 5 s, so a single sent request shows that no
        // retry was left scheduled.
        world.Host.StepSeconds(10);
        Assert.Single(server.Sent);
    }

    [Fact]
    public void A_list_without_a_version_ends_the_check_silently()
    {
        var (world, server) = Start();
        using var _ = world;
        server.Answer(200, """[{"name":"max_energy","value":"75"}]""");
        world.Host.Step(2);
        Assert.Null(CheckVersion.instance);
        Assert.False(Managers.blockScreen!.IsShown);
        Assert.False(world.Logged("CheckVersion: correct version"));
    }

    [Fact]
    public void Without_an_answer_it_asks_again_each_time_later_up_to_a_cap()
    {
        var (world, server) = Start();
        using var _ = world;
        var waits = new List<float>();
        float asked = Time.Elapsed;
        for (int i = 0; i < 8; i++)
        {
            // No answer, an error status and an "error" reply all count as none.
            if (i % 3 == 0) server.Answer(null);
            else if (i % 3 == 1) server.Answer(503, "");
            else server.Answer(200, """{"error":"busy"}""");
            // The 200 s limit must stay above the longest wait, 120 s, or the later rounds would
            // fail too early.
            Assert.True(world.Host.StepUntil(() => server.Pending.Count == 1, 200f), $"no retry after failure {i + 1}");
            // Time moves in frames of 1/16 s, so a wait is rounded to whole seconds before it is
            // compared.
            waits.Add(MathF.Round(Time.Elapsed - asked));
            asked = Time.Elapsed;
        }
        // The wait doubles from 5 to 80, and the next doubling, 160, is held at 120.
        Assert.Equal(new float[] { 5, 10, 20, 40, 80, 120, 120, 120 }, waits);
        Assert.NotNull(CheckVersion.instance);
        Assert.False(Managers.blockScreen!.IsShown);
    }
}

public class BlockScreenTests
{
    [Fact]
    public void The_store_button_opens_this_apps_page_and_needs_an_address()
    {
        using var world = new StartupWorld();
        var block = new GameObject("block").AddComponent<BlockScreen>();
        var opened = new List<string>();
        // The opener is static and shared between tests, so it is put back even when an assertion
        // fails.
        var before = BlockScreen.openUrl;
        BlockScreen.openUrl = opened.Add;
        try
        {
            block.OpenStore();
            Assert.Empty(opened);
            block.storeHost = "https://store.test/";
            block.OpenStore();
            Assert.Equal(["https://store.test/store/apps/details?id=app.orrinet"], opened);
        }
        finally { BlockScreen.openUrl = before; }
    }
}
