/*
 * Tests how the version file is fetched and read and how archive addresses are built from it.
 * Lookups and address checks are plain calls on DLCVersionController; the fetch tests use a real
 * folder or loopback server. A fetch answers through a MainThreadQueue, so the test must drain
 * that queue until the callback has run. An accepted document goes both to the callback and to the
 * static DlcVersionServer.
 */
using System.Diagnostics;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Net;
using Orrinet.Game.Content;
using Orrinet.Game.Scenes;

namespace Orrinet.Game.Tests.Content;

public class VersionFileTests
{
    /// <summary>
    /// milk has a def list and an en list, while cat has ru only, so a fallback to def can find
    /// something in one case and nothing in the other.
    /// </summary>
    private const string Versions = """
        {"milk": {"data": {"def": [{"name": "milk_paris", "version": "2"}], "en": [{"name": "milk_paris", "version": "3"}]}},
         "cat": {"data": {"ru": [{"name": "cat_felix", "version": "1"}]}}}
        """;

    [Theory]
    [InlineData("milk", DLCLanguage.ru, DLCLanguage.def, "2")]
    [InlineData("milk", DLCLanguage.en, DLCLanguage.en, "3")]
    [InlineData("cat", DLCLanguage.ru, DLCLanguage.ru, "1")]
    [InlineData("cat", DLCLanguage.en, DLCLanguage.def, null)]
    [InlineData("fortune", DLCLanguage.en, DLCLanguage.def, null)]
    public void The_bundle_list_falls_back_to_def_for_the_worker_only(string directory, DLCLanguage asked, DLCLanguage used, string? version)
    {
        // The method may change the language through the ref argument. milk has no ru list, so ru
        // turns into def and gives version 2; cat in en also turns into def but has no such list,
        // so the result is an empty list, not null.
        var language = asked;
        var list = DLCVersionController.BundleList(JSONNode.Parse(Versions), directory, ref language);
        Assert.Equal(used, language);
        Assert.Equal(version, list.Count == 0 ? null : list[0]["version"].Value);
    }

    [Theory]
    [InlineData("/milk/milk_paris.zip", "http://127.0.0.1:8780/android/milk/milk_paris.zip")]
    [InlineData("/milk/sub/milk_paris.zip", "http://127.0.0.1:8780/android/milk/sub/milk_paris.zip")]
    [InlineData("milk/milk_paris.zip", null)]
    [InlineData("/../milk_paris.zip", null)]
    [InlineData("/milk/../../x.zip", null)]
    [InlineData("//evil.example/x.zip", null)]
    [InlineData("/x.zip?y=1", null)]
    [InlineData("/x.zip#y", null)]
    [InlineData("/@evil.example/x.zip", null)]
    [InlineData("/..%2f/x.zip", null)]
    [InlineData("/milk\\..\\x.zip", null)]
    [InlineData("/http://evil.example/x.zip", null)]
    [InlineData("", null)]
    public void Archive_addresses_keep_the_configured_scheme_and_host(string url, string? expected)
    {
        // The path must start with a single slash and is appended to the base as it stands. A path
        // that climbs with "..", or contains a query, a fragment, a percent sign, a backslash, an
        // @ or a second scheme, gives null and is not repaired.
        Assert.Equal(expected, DLCVersionController.ArchiveUrl("http://127.0.0.1:8780/android", url));
    }

    [Fact]
    public void A_folder_base_keeps_archives_inside_it()
    {
        using var dir = new TempFolder();
        // The same rule has to hold when the base is a folder address and not a web server.
        string basis = new FolderTransport(dir.Path).BaseAddress + "/android";
        Assert.Equal(basis + "/milk/a.zip", DLCVersionController.ArchiveUrl(basis, "/milk/a.zip"));
        Assert.Null(DLCVersionController.ArchiveUrl(basis, "/../a.zip"));
    }

    [Theory]
    [InlineData("not json at all", false)]
    [InlineData("[1, 2]", false)]
    [InlineData("\"text\"", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("{\"milk\": {\"data\": {}}}", true)]
    public void Only_a_200_reply_with_a_json_object_becomes_the_runs_version_file(string? body, bool taken)
    {
        using var world = new ContentWorld();
        using var dir = new TempFolder();
        // A null body writes no file, so that row tests a failed request. The callback must come
        // in each case, with null for a refusal.
        if (body != null) File.WriteAllText(System.IO.Path.Combine(dir.Path, "dlcversion.txt"), body);
        var queue = new MainThreadQueue();
        var folder = new FolderTransport(dir.Path, queue);
        JSONNode? result = null;
        bool called = false;
        DLCVersionController.FetchVersionFile(folder, folder.BaseAddress + "/dlcversion.txt", doc => { result = doc; called = true; });
        var clock = Stopwatch.StartNew();
        while (!called && clock.Elapsed.TotalSeconds < 10) if (queue.Drain() == 0) Thread.Sleep(2);
        Assert.True(called);
        Assert.Equal(taken, result != null);
        // The false rows also need DlcVersionServer to be null at the start; a document kept from
        // an earlier test would fail them.
        Assert.Equal(taken, DLCVersionController.DlcVersionServer != null);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(201, false)]
    [InlineData(203, false)]
    [InlineData(206, false)]
    public async Task Of_the_successful_statuses_only_200_brings_a_version_file(int status, bool taken)
    {
        using var world = new ContentWorld();
        // A server on a free loopback port that answers every request with this status and a whole version file.
        int port;
        // Port 0 lets the system choose a free port. The probe has to be closed before the
        // HttpListener starts, because that one needs a definite port in its prefix and could not
        // bind one still in use.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var server = new System.Net.HttpListener();
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        // Serves a single request and then ends. The body is complete and valid for each status,
        // so the status alone can cause a refusal.
        var serving = Task.Run(async () =>
        {
            var ctx = await server.GetContextAsync();
            byte[] body = System.Text.Encoding.UTF8.GetBytes(Versions);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body, TestContext.Current.CancellationToken);
            ctx.Response.Close();
        }, TestContext.Current.CancellationToken);
        var queue = new MainThreadQueue();
        var transport = new HttpTransport(queue);
        JSONNode? result = null;
        bool called = false;
        DLCVersionController.FetchVersionFile(transport, $"http://127.0.0.1:{port}/dlcversion.txt", doc => { result = doc; called = true; });
        var clock = Stopwatch.StartNew();
        while (!called && clock.Elapsed.TotalSeconds < 30) if (queue.Drain() == 0) Thread.Sleep(2);
        Assert.True(called);
        // Awaiting the server task brings out an exception thrown in it, which would otherwise go
        // unseen.
        await serving.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        Assert.Equal(taken, result != null);
        Assert.Equal(taken, DLCVersionController.DlcVersionServer != null);
        Assert.Equal(!taken, world.Logged($"Version file: status {status}, not taken"));
    }

    [Fact]
    public void The_content_flag_gives_a_server_address_or_a_folder_address()
    {
        using var dir = new TempFolder();
        // The trailing slash is dropped, so paths that start with a slash can be appended without
        // doubling it.
        Assert.Equal("http://127.0.0.1:8780", GameStartup.ContentHost("http://127.0.0.1:8780/"));
        Assert.Equal(new FolderTransport(dir.Path).BaseAddress, GameStartup.ContentHost(dir.Path));
        // Once the folder contains server/android, the same argument leads to its server
        // subfolder.
        Directory.CreateDirectory(System.IO.Path.Combine(dir.Path, "server", "android"));
        Assert.Equal(new FolderTransport(System.IO.Path.Combine(dir.Path, "server")).BaseAddress, GameStartup.ContentHost(dir.Path));
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("orrinet-versions-").FullName;

        public void Dispose()
        {
            // A file still held open makes the delete throw an IOException; it is ignored so that
            // cleaning up cannot fail a test that has passed.
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }
}
