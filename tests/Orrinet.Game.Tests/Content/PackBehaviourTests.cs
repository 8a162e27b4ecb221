/*
 * Tests three kinds of component on scene objects: pack behaviours that load during the call, a
 * preview that answers through callbacks, and a loader that downloads and reports through an
 * event. Frames pass only when a test calls world.Host.Step, so destruction, preview answers and
 * the download retry show up only after enough steps. The loader test also needs real time for its
 * transfers, and it changes the static SettingsController.dlcHost, which it puts back at the end.
 */
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.Json;
using Orrinet.Engine.Net;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Content;

/// <summary>Pack handles on scene objects, the preview opened on its own, and the loader through the download cache.</summary>
public sealed class PackBehaviourTests : IDisposable
{
    private readonly ContentWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Smallest bundle the preview tests can use: the template GetCatPreview returns and an info
    /// text whose name_default is read back.
    /// </summary>
    private static void Preview(BundleWriter w) => w
        .AddTemplate("cat_preview", """{"name": "cat_preview"}""")
        .AddText("info", """{"cat": "cat_saddy", "id": "1", "name_default": "Saddy"}""");

    [Fact]
    public void A_behaviour_pack_is_loaded_on_the_second_call_keeps_its_first_bundle_and_gives_it_back_when_destroyed()
    {
        world.Install("other", "items_common", w => w.AddTemplate("bomb", """{"name": "bomb"}"""));
        world.Install("other", "items_gem", w => w.AddTemplate("gem", """{"name": "gem"}"""));
        var go = new GameObject("Pack");
        var pack = go.AddComponent<DLCOtherBehaviour>();

        // Load returns whether the pack was loaded before the call, so the call that does the
        // loading answers false although isLoaded is true straight after it.
        Assert.False(pack.Load("items_common"));
        Assert.True(pack.isLoaded);
        Assert.False(pack.isBusy);
        // True here means only that a pack is loaded: the new name is ignored, the handle stays on
        // items_common, and so GetGem finds nothing.
        Assert.True(pack.Load("items_gem"));
        Assert.Equal("items_common", pack.assetBundleName);
        Assert.NotNull(pack.GetBomb());
        Assert.Null(pack.GetGem());
        Assert.Equal(1, AssetbundleManager.Shared.CountOf("items_common"));

        EngineObject.Destroy(go);
        // The bundle is given back once the destroyed object is processed in a frame, so the count
        // is read after a step.
        world.Host.Step();
        Assert.Equal(0, AssetbundleManager.Shared.CountOf("items_common"));
    }

    [Fact]
    public void A_behaviour_pack_whose_bundle_is_missing_is_not_left_busy()
    {
        var pack = new GameObject("Pack").AddComponent<DLCCatPreviewBehaviour>();
        Assert.False(pack.Load("cat_nobody_preview"));
        Assert.False(pack.isBusy);
        Assert.False(pack.isLoaded);
        Assert.True(pack.IsMissing);
        Assert.Null(pack.GetCatPreview());

        // Installed later, the next call loads it.
        world.Install("cat_preview", "cat_nobody_preview", Preview);
        // A failed load is not remembered: this call tries the file again and loads it, still
        // answering false, and the next one answers true.
        Assert.False(pack.Load("cat_nobody_preview"));
        Assert.True(pack.Load("cat_nobody_preview"));
        Assert.NotNull(pack.GetCatPreview());
    }

    [Fact]
    public void Preview_requests_run_one_at_a_time_and_wait_for_init()
    {
        world.Install("cat_preview", "cat_saddy_preview", Preview);
        var preview = new GameObject("Preview").AddComponent<DLCCatPreviewAsync>();
        var got = new List<string>();
        // Asked before Init has named a bundle, this callback does not run in the two frames here,
        // nor in the six after Init, where the list holds just the two later answers.
        preview.GetCatPreview(t => got.Add("early"));
        world.Host.Step();
        world.Host.Step();
        Assert.Empty(got);

        preview.Init("cat_saddy_preview");
        preview.GetCatPreview(t => got.Add("preview " + t?.Name));
        preview.GetInfo(t => got.Add("info " + JSONNode.Parse(t!)!["name_default"].Value));
        // Six frames cover loading and both answers, which arrive in the order of asking.
        for (int i = 0; i < 6; i++) world.Host.Step();
        Assert.Equal(["preview cat_preview", "info Saddy"], got);
        Assert.True(preview.isLoaded);

        preview.Unload(true);
        Assert.False(preview.isLoaded);
        // No second Init is needed: the preview keeps its bundle name through Unload, and a new
        // request loads the bundle again.
        preview.GetInfo(t => got.Add("again"));
        for (int i = 0; i < 4; i++) world.Host.Step();
        Assert.Equal("again", got[^1]);
        Assert.True(preview.isLoaded);
    }

    [Fact]
    public void The_loader_takes_the_last_recorded_entry_retries_a_failed_download_a_second_later_and_reports_once()
    {
        string server = Path.Combine(world.Root, "server");
        Directory.CreateDirectory(Path.Combine(server, "milk"));
        var folder = new FolderTransport(server);
        string saved = SettingsController.dlcHost;
        SettingsController.dlcHost = folder.BaseAddress;
        try
        {
            // Two entries share one name; the later one must win, giving version 3 and the address
            // that ends in /milk/milk_paris.
            var record = JSONNode.Parse("""
                {"directory": "milk", "data": [
                  {"name": "milk_paris", "version": "1", "url": "/old/milk_paris"},
                  {"name": "milk_paris", "version": "3", "url": "/milk/milk_paris"}]}
                """)!;
            DLCVersionController.SetDlcVersion("milk", record);
            var loader = new GameObject("Loader").AddComponent<AssetbundleLoader>();
            loader.transport = folder;
            var reports = new List<(string, string, AssetBundleContainer)>();
            loader.onAssetbundleLoaded += (c, n, b) => reports.Add((c, n, b));

            loader.LoadFromCashOrDownload("milk", "milk_paris");
            Assert.Equal(3, loader.Version);
            Assert.EndsWith("/milk/milk_paris", loader.Patch);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // The server folder has no such file yet, so the first download has to fail. The
            // deadline keeps a loader that never logs the failure from hanging the test.
            while (!world.Logged("Assetbundle Loader patch: ") && DateTime.UtcNow < deadline) { world.Host.Step(); Thread.Sleep(1); }
            Assert.True(world.Logged("Assetbundle Loader patch: "));

            var w = new BundleWriter("milk_paris", "milk").AddText("info", "{}");
            File.WriteAllBytes(Path.Combine(server, "milk", "milk_paris"), w.ToBytes());
            // With 0.1 of a second to a frame, the one-second wait before the retry passes in
            // about ten steps.
            world.Host.FrameTime = 0.1f;
            deadline = DateTime.UtcNow.AddSeconds(10);
            while (reports.Count == 0 && DateTime.UtcNow < deadline) { world.Host.Step(); Thread.Sleep(1); }
            var (category, name, container) = Assert.Single(reports);
            Assert.Equal(("milk", "milk_paris"), (category, name));
            Assert.Equal("{}", container.LoadAsset("info"));
            // One failure line and one report together show that the first retry succeeded and
            // nothing was announced twice.
            Assert.Single(world.Lines, l => l.Text.StartsWith("Assetbundle Loader patch: ", StringComparison.Ordinal));
            // The cached file is found by address and version together, so the version must be the
            // recorded 3.
            Assert.True(File.Exists(BundleDownloadCache.PathOf(loader.Patch, 3)));
        }
        finally { SettingsController.dlcHost = saved; }
    }
}
