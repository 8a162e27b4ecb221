/*
 * Moves the server's clock forward and counts table rows to check that old request ids and expired
 * tokens are deleted. Sweeping happens on a write, so each test sends one after the jump before it
 * counts.
 */
using System.Net;
using Microsoft.Data.Sqlite;

namespace Orrinet.GameServer.Tests;

public class RetentionTests
{
    /// <summary>
    /// The table name is put into the SQL text because a parameter cannot stand for an identifier;
    /// callers pass fixed names.
    /// </summary>
    private static long Count(string db, string table)
    {
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT COUNT(*) FROM {table}";
        return (long)cmd.ExecuteScalar()!;
    }

    [Theory]
    [InlineData(3600, true)]
    [InlineData(86400 - 60, true)]
    [InlineData(86400 + 700, false)]
    public async Task AnAppliedRequestIdIsKeptForADayAndThenLetGo(long age, bool remembered)
    {
        await using var s = await Running.Start();
        string t = await s.Register("anna");
        for (int i = 0; i < 50; i++)
            Assert.Equal(HttpStatusCode.OK, (await s.Send("POST", $"/api/currency/diff/null/{t}", """{"coin_count":"1"}""", $"old-{i}")).Status);
        s.Now += age;
        // Any later write sweeps what is past its time.
        await s.Send("POST", $"/api/currency/diff/null/{t}", """{"coin_count":"1"}""", "new-0");
        await s.Send("POST", $"/api/currency/diff/null/{t}", """{"coin_count":"1"}""", "old-0");

        // Remembered: 50 old ids plus new-0 make 51 rows and 51 coins, as the repeat of old-0 adds
        // nothing. Forgotten: only new-0 and old-0 remain, and old-0 counts again, giving 52
        // coins.
        Assert.Equal(remembered ? 51 : 2, Count(s.DbPath, "applied_requests"));
        Assert.Equal(remembered ? "51" : "52", (await s.Send("GET", $"/api/currency/null/{t}")).Body!["coin_count"]!.GetValue<string>());
    }

    [Fact]
    public async Task TokensPastTheirExpiryAreSweptFromTheDatabase()
    {
        await using var s = await Running.Start();
        for (int i = 0; i < 5; i++) await s.Register($"user{i}");
        s.Now += 31 * 86400;
        string fresh = await s.Register("late");
        await s.Send("POST", $"/api/currency/diff/null/{fresh}", """{"coin_count":"1"}""");
        // The five early tokens are past their time, so only the late user's is left.
        Assert.Equal(1, Count(s.DbPath, "tokens"));
    }
}
