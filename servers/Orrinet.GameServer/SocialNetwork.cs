using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orrinet.GameServer;

/// <summary>What the social network says about who is whose friend; the server believes only this, never the client's list alone.</summary>
internal interface ISocialNetwork
{
    bool AreFriends(string network, string socialId, string friendSocialId);
}

/// <summary>
/// The desktop's stand-in network: the bridge's fixture, whose "user" is friends with each of its "friends"
/// (by "id" or "uid"), both ways, on either network.
/// </summary>
internal sealed class FixtureSocialNetwork : ISocialNetwork
{
    private readonly string user = "";
    private readonly HashSet<string> friends = [];

    public FixtureSocialNetwork(string? fixture)
    {
        if (fixture == null) return;
        try
        {
            if (JsonNode.Parse(fixture) is not JsonObject o) return;
            user = Id(o["user"]) ?? "";
            if (o["friends"] is JsonArray list)
                foreach (var f in list)
                    if (Id(f) is { } id) friends.Add(id);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // A broken fixture confirms nobody.
        }
    }

    private static string? Id(JsonNode? n) =>
        n is JsonObject o && (o["id"] ?? o["uid"]) is JsonValue v && v.ToString() is { Length: > 0 } id ? id : null;

    public bool AreFriends(string network, string socialId, string friendSocialId) =>
        user.Length > 0 && socialId != friendSocialId &&
        ((socialId == user && friends.Contains(friendSocialId)) || (friendSocialId == user && friends.Contains(socialId)));
}
