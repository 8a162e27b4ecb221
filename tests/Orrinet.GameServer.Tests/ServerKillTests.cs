/*
 * Checks that a write the server has answered survives the death of its process. The test runs
 * five rounds over one database file: each starts the server as a child process, compares the
 * stored wallet with the last answered total, pushes twenty single coins and kills the child.
 * ServerProcess owns the child and learns its address from a port file. The token from the first
 * round and the running total carry over, so the rounds depend on their order.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Orrinet.GameServer.Tests;

/// <summary>The server as its own process, killed without warning between answered writes.</summary>
public class ServerKillTests
{
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process process;

        public string BaseAddress { get; }

        private ServerProcess(Process process, string baseAddress)
        {
            this.process = process;
            BaseAddress = baseAddress;
        }

        /// <summary>
        /// Waits for the port file to appear and takes its text as the base address; an early exit
        /// or 60 seconds without the file fails the test.
        /// </summary>
        public static async Task<ServerProcess> Start(string db)
        {
            string portFile = db + ".port";
            // Rounds share one path, so a port file left by the last round would end the wait at
            // once with a dead address.
            File.Delete(portFile);
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Orrinet.GameServer.dll"), "--db", db, "--port-file", portFile }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // Redirected output has to be read, or the child would block once a pipe's buffer
            // filled up.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(portFile))
            {
                Assert.False(p.HasExited, "the game server did not start");
                Assert.True(DateTime.UtcNow < deadline, "the game server did not start in time");
                await Task.Delay(20);
            }
            return new ServerProcess(p, File.ReadAllText(portFile));
        }

        public void Kill()
        {
            process.Kill();
            // Kill only asks for the end; waiting keeps the next round from opening the database
            // while this process still runs.
            process.WaitForExit();
        }

        public void Dispose()
        {
            // Stops the child when an assertion throws in mid-round, before the outer finally
            // deletes the folder.
            if (!process.HasExited) Kill();
            process.Dispose();
        }
    }

    [Fact]
    public async Task EveryAnsweredWriteOutlivesAKillOfTheServer()
    {
        string folder = Directory.CreateTempSubdirectory("orrinet-gs-kill-").FullName;
        string db = Path.Combine(folder, "state.db");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        async Task<JsonNode> Post(string url, string body, string? id = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            if (id != null) request.Headers.Add("Idempotency-Key", id);
            using var response = await http.SendAsync(request, TestContext.Current.CancellationToken);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return JsonNode.Parse(await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken))!;
        }
        try
        {
            string token = "";
            int answered = 0;
            for (int round = 0; round < 5; round++)
            {
                using var server = await ServerProcess.Start(db);
                if (round == 0) token = (await Post(server.BaseAddress + "/api/register", """{"type":"lp","params":{"login":"anna","password":"password-anna"}}"""))["token"]!.GetValue<string>();
                var wallet = await http.GetStringAsync($"{server.BaseAddress}/api/currency/null/{token}", TestContext.Current.CancellationToken);
                // Expects 0 in the first round, then 20, 40, 60 and 80.
                Assert.Equal(answered.ToString(System.Globalization.CultureInfo.InvariantCulture), JsonNode.Parse(wallet)!["coin_count"]!.GetValue<string>());
                // A burst of pushes, each answered, and the kill straight after the last answer.
                for (int i = 0; i < 20; i++)
                {
                    // Round and index make each id unique, so no push counts as a repeat.
                    var reply = await Post($"{server.BaseAddress}/api/currency/diff/null/{token}", """{"coin_count":"1"}""", $"kill-{round}-{i}");
                    answered = int.Parse(reply["currency"]!["coin_count"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
                }
                server.Kill();
            }
            Assert.Equal(100, answered);
        }
        finally { Directory.Delete(folder, true); }
    }
}
