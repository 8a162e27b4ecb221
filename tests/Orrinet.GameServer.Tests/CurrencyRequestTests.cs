namespace Orrinet.GameServer.Tests;

/// <summary>Request ids of currency differences belong to their user.</summary>
public class CurrencyRequestTests
{
    [Fact]
    public async Task Two_users_with_one_request_id_each_have_their_difference_applied_and_their_own_reply()
    {
        await using var s = await Running.Start();
        string anna = await s.Register("anna"), boris = await s.Register("boris");
        const string id = "req-shared-0001";

        var annas = await s.Send("POST", $"/api/currency/diff/null/{anna}", """{"coin_count":"40"}""", id);
        var boriss = await s.Send("POST", $"/api/currency/diff/null/{boris}", """{"coin_count":"7"}""", id);

        // Boris is not handed Anna's stored reply, and his difference is not taken for one already applied.
        Assert.Equal("40", annas.Body!["currency"]!["coin_count"]!.GetValue<string>());
        Assert.Equal("7", boriss.Body!["currency"]!["coin_count"]!.GetValue<string>());
        Assert.Equal("40", (await s.Send("GET", $"/api/currency/null/{anna}")).Body!["coin_count"]!.GetValue<string>());
        Assert.Equal("7", (await s.Send("GET", $"/api/currency/null/{boris}")).Body!["coin_count"]!.GetValue<string>());

        // Each one's repeat still applies nothing and gives back that user's reply.
        var again = await s.Send("POST", $"/api/currency/diff/null/{boris}", """{"coin_count":"7"}""", id);
        Assert.Equal(boriss.Body!.ToJsonString(), again.Body!.ToJsonString());
        Assert.Equal("7", (await s.Send("GET", $"/api/currency/null/{boris}")).Body!["coin_count"]!.GetValue<string>());
    }
}
