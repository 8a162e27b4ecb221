/*
 * Checks how MergeDetailsUpward folds the server's details into the local ones, using JSON texts
 * alone, with no server or settings behind them. A row gives the local, server and expected
 * documents; the theory parses the first two, merges them and compares the printed result with the
 * third. The rows cover energy time, fridge level, account type and the "no ads" mark.
 */
using Orrinet.Engine.Json;
using Orrinet.Game.Server;

namespace Orrinet.Game.Tests.Server;

/// <summary>Details changed on this device meet the server's copy: each field only ever goes up.</summary>
public class DetailsMergeTests
{
    public static TheoryData<string, string, string, string> Fields => new()
    {
        // what is compared, the local details, the server's, the local details after the merge
        {
            "an older energy update on the server gives no free refill",
            """{"type":"regular","other":{"last energy update":"900"}}""",
            """{"type":"regular","other":{"last energy update":"100"}}""",
            """{"type":"regular","other":{"last energy update":"900"}}"""
        },
        {
            "a later energy update on the server wins",
            """{"type":"regular","other":{"last energy update":"100"}}""",
            """{"type":"regular","other":{"last energy update":"900"}}""",
            """{"type":"regular","other":{"last energy update":"900"}}"""
        },
        {
            "a lower fridge level on the server is not taken",
            """{"type":"regular","other":{"fridge":{"level":"4"}}}""",
            """{"type":"regular","other":{"fridge":{"level":"1"}}}""",
            """{"type":"regular","other":{"fridge":{"level":"4"}}}"""
        },
        {
            "a regular type and no \"no ads\" on the server take nothing away",
            """{"type":"premium","other":{"no ads":"true"}}""",
            """{"type":"regular","other":{"no ads":"false"}}""",
            """{"type":"premium","other":{"no ads":"true"}}"""
        },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void The_server_only_raises_the_local_details(string what, string local, string server, string expected)
    {
        var doc = JSONNode.Parse(local)!;
        // The merge returns nothing that is used here: it changes its first argument in place, so
        // the local document must come first.
        SyncProfileGetProgress.MergeDetailsUpward(doc, JSONNode.Parse(server)!);
        // The expected text is parsed and printed too, so its spacing cannot cause a mismatch.
        Assert.True(JSONNode.Parse(expected)!.ToString() == doc.ToString(), $"{what}: {doc}");
    }
}
