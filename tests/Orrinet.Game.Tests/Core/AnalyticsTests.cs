/*
 * Checks that analytics events are kept in memory and, once the service has started, appended to a
 * JSON lines file under the profile's folder. The tests call the static AnalyticsManager directly,
 * then compare its Recorded list with what the file holds. Init has to come before anything
 * reaches the file, and each test calls Stop in a finally block because the manager's state
 * outlives the test. The cases cover the format of each event kind, file permissions and
 * redaction, and a log path that cannot be written.
 */
using System.Text.Json;
using Orrinet.Engine;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

public class AnalyticsTests
{
    [Fact]
    public void Once_started_every_event_is_kept_and_appended_to_the_data_folders_log_as_one_json_line()
    {
        using var f = new ProfileFixture();
        try
        {
            // Sent before Init, so it is recorded in memory but never reaches the file: five
            // events recorded below, four lines written.
            AnalyticsManager.NewDesignEvent("Global:Early");
            string path = Path.Combine(f.Dir, "logs", "analytics.jsonl");
            Assert.False(File.Exists(path), "nothing is written before the service starts");

            AnalyticsManager.Init();
            Assert.Equal(path, AnalyticsManager.LogPath);
            AnalyticsManager.NewDesignEvent("Global:GameLaunched");
            AnalyticsManager.NewDesignEvent("Level:Stars", 3);
            AnalyticsManager.NewProgressionEvent(AnalyticsProgressionStatus.Complete, "milk_new_york", "level_4", null, 1200);
            AnalyticsManager.NewResourceEvent(AnalyticsResourceFlow.Sink, "coin", 45, "purchase", "pack \"bomb\" small");

            // The recorded form is flat text: a value follows the id after a space, and
            // progression parts are joined by colons with a null part left out, so the call above
            // gives "complete milk_new_york:level_4 1200".
            Assert.Equal(new[]
            {
                new AnalyticsEvent("design", "Global:Early"),
                new AnalyticsEvent("design", "Global:GameLaunched"),
                new AnalyticsEvent("design", "Level:Stars 3"),
                new AnalyticsEvent("progression", "complete milk_new_york:level_4 1200"),
                new AnalyticsEvent("resource", "sink coin 45 purchase pack \"bomb\" small"),
            }, AnalyticsManager.Recorded);

            // Each line is parsed by itself, so an event spread over two lines would fail here.
            // Index 0 is GameLaunched, since the early event was not written.
            var lines = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(4, lines.Count);
            // The test never advances the profile's clock, so all four lines carry its start time
            // in epoch seconds.
            Assert.All(lines, l => Assert.Equal(ProfileFixture.Start.ToEpochTime(), l.GetProperty("time").GetInt64()));
            Assert.Equal(("design", "Global:GameLaunched"), (lines[0].GetProperty("kind").GetString(), lines[0].GetProperty("event_id").GetString()));
            Assert.Equal(3, lines[1].GetProperty("value").GetDouble());
            Assert.Equal("complete", lines[2].GetProperty("status").GetString());
            // Two elements, not three: the null part is left out of the array instead of being
            // written as null.
            Assert.Equal(["milk_new_york", "level_4"], lines[2].GetProperty("progression").EnumerateArray().Select(e => e.GetString()));
            Assert.Equal(1200, lines[2].GetProperty("score").GetInt32());
            Assert.Equal("sink", lines[3].GetProperty("flow").GetString());
            Assert.Equal(45, lines[3].GetProperty("amount").GetDouble());
            // The quotes come back intact after parsing, which shows that they were escaped in the
            // line.
            Assert.Equal("pack \"bomb\" small", lines[3].GetProperty("item_id").GetString());
        }
        finally { AnalyticsManager.Stop(); }
    }

    /// <summary>
    /// The attribute tells the platform analyzer that the Unix file mode calls in this test are not
    /// meant for Windows.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_events_file_is_owner_only_and_its_lines_pass_the_log_redaction()
    {
        using var f = new ProfileFixture();
        try
        {
            string path = Path.Combine(f.Dir, "logs", "analytics.jsonl");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "");
            // The file exists beforehand and others can read it, so the service must tighten the
            // rights of an old log and not only create new ones correctly.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            AnalyticsManager.Init();
            // The two events carry the canary in different shapes: after "token=" in an event id,
            // and as the last path segment of a URL in an item id.
            AnalyticsManager.NewDesignEvent("Login:Failed token=CANARY-a1/b2");
            AnalyticsManager.NewResourceEvent(AnalyticsResourceFlow.Source, "coin", 5, "gift", "http://h/api/gifts/CANARY-c3");
            string text = File.ReadAllText(path);
            Assert.DoesNotContain("CANARY", text);
            // Redaction must replace only the secret text; dropping the whole event would leave
            // fewer than two lines.
            Assert.Equal(2, text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        finally { AnalyticsManager.Stop(); }
    }

    [Fact]
    public void A_log_that_cannot_be_written_keeps_the_events_in_memory_and_says_so_once()
    {
        using var f = new ProfileFixture();
        try
        {
            AnalyticsManager.Init();
            // Must follow Init, which sets LogPath. It also relies on Init not having created the
            // file, since a directory cannot be made over one.
            Directory.CreateDirectory(AnalyticsManager.LogPath!); // a folder where the file should be
            AnalyticsManager.NewDesignEvent("A:B");
            AnalyticsManager.NewDesignEvent("A:C");
            Assert.Equal(2, AnalyticsManager.Recorded.Count);
            // Two writes fail but a single warning is logged, so a broken disk does not flood the
            // log with one line per event.
            Assert.Single(f.LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Analytics:", StringComparison.Ordinal));
        }
        finally { AnalyticsManager.Stop(); }
    }
}
