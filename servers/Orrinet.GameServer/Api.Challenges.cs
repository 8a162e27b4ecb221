using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orrinet.GameServer;

internal static partial class Api
{
    private const string NotParticipant = "You are not a participant";
    private const string NoSuchCat = "You don't have this cat";
    private const string Ended = "Challenge ended";

    private sealed record Challenge(string Uuid, string Package, long Start, long Finish);

    private static Challenge? FindChallenge(DbConnection c, DbTransaction? t, string uuid)
    {
        var rows = GameStore.Rows(c, t, "SELECT uuid, package, start, finish FROM challenges WHERE uuid = @u", ("u", uuid));
        return rows.Count == 0 ? null : new Challenge((string)rows[0][0]!, (string)rows[0][1]!, Convert.ToInt64(rows[0][2]), Convert.ToInt64(rows[0][3]));
    }

    /// <summary>1 while it runs; 2 once it has ended and its rewards can be claimed; 0 before it starts.</summary>
    private static int Code(Challenge ch, long now) => now < ch.Start ? 0 : now < ch.Finish ? 1 : 2;

    /// <summary>Every score of a challenge, best first (ties: the earlier account first), with positions from 1.</summary>
    private static List<(long User, long Cat, long Score, int Position)> Ranking(DbConnection c, DbTransaction? t, string uuid, long? cat = null)
    {
        var rows = GameStore.Rows(c, t, "SELECT user_id, cat_id, score FROM scores WHERE uuid = @u AND (@all = 1 OR cat_id = @c) ORDER BY score DESC, user_id, cat_id",
            ("u", uuid), ("all", cat == null ? 1 : 0), ("c", cat ?? 0));
        return rows.Select((r, i) => (Convert.ToInt64(r[0]), Convert.ToInt64(r[1]), Convert.ToInt64(r[2]), i + 1)).ToList();
    }

    private static JsonObject Row(DbConnection c, (long User, long Cat, long Score, int Position) e)
    {
        var profile = JsonNode.Parse(GameStore.Scalar(c, null, "SELECT profile FROM users WHERE id = @u", ("u", e.User)) as string ?? "{}") as JsonObject ?? [];
        string first = Text(profile["first_name"]) ?? "";
        return new JsonObject
        {
            ["ChallengeUser"] = new JsonObject
            {
                ["User"] = new JsonObject { ["id"] = e.User, ["vk_name"] = first, ["first_name"] = first, ["image"] = Text(profile["image"]) ?? "" },
            },
            ["Cat"] = new JsonObject { ["id"] = e.Cat, ["preview"] = $"/api/cats/preview/{e.Cat}" },
            ["position"] = Num(e.Position),
            ["previous_position"] = Num(e.Position),
            ["score"] = Num(e.Score),
        };
    }

    private static void MapChallenges(WebApplication app, GameStore store, Func<long> clock)
    {
        app.MapGet("/api/challenges/current", () =>
        {
            using var c = store.Open();
            long now = clock();
            // The running one; else the last that ended, whose rewards are still to be claimed.
            var rows = GameStore.Rows(c, null, "SELECT uuid FROM challenges WHERE start <= @n ORDER BY start DESC LIMIT 1", ("n", now));
            if (rows.Count == 0) return Error(404, "No challenge");
            var ch = FindChallenge(c, null, (string)rows[0][0]!)!;
            return Json(new JsonObject { ["uuid"] = ch.Uuid, ["start"] = Num(ch.Start), ["end"] = Num(ch.Finish), ["Package"] = new JsonObject { ["name"] = ch.Package } });
        });

        app.MapGet("/api/challenges/next", () =>
        {
            using var c = store.Open();
            var start = GameStore.Scalar(c, null, "SELECT MIN(start) FROM challenges WHERE start > @n", ("n", clock()));
            return start == null ? Error(404, "No next challenge") : Json(new JsonObject { ["start"] = Num(Convert.ToInt64(start)) });
        });

        app.MapGet("/api/challenges/{uuid}/status", (string uuid) =>
        {
            if (!TokenPattern().IsMatch(uuid)) return BadRequest();
            using var c = store.Open();
            var ch = FindChallenge(c, null, uuid);
            return ch == null ? Error(404, "No such challenge") : Json(new JsonObject { ["code"] = Code(ch, clock()) });
        });

        app.MapGet("/api/challenges/participate/{uuid}/{t}", (string uuid, string t) => ChallengeWrite(store, uuid, t, (c, tx, ch, user) =>
        {
            if (Code(ch, clock()) != 1) return Error(400, Ended);
            int added = GameStore.Exec(c, tx, "INSERT INTO participants(uuid, user_id) VALUES (@c, @u) ON CONFLICT DO NOTHING", ("c", uuid), ("u", user));
            return added == 1 ? Json(new JsonObject { ["success"] = true }, 201) : Error(409, "You are already a participant");
        }));

        app.MapPost("/api/challenges/{uuid}/{t}", async (HttpContext ctx, string uuid, string t) =>
        {
            var body = await Body(ctx);
            if (!TryLong(body?["score"], out long score) || score is < 0 or > int.MaxValue || !TryLong(body?["cat"], out long cat)) return BadRequest();
            return await ChallengeWrite(store, uuid, t, (c, tx, ch, user) =>
            {
                var fail = (string error) => Json(new JsonObject { ["success"] = false, ["error"] = error }, 400);
                if (Code(ch, clock()) != 1) return fail(Ended);
                if (GameStore.Scalar(c, tx, "SELECT 1 FROM participants WHERE uuid = @c AND user_id = @u", ("c", uuid), ("u", user)) == null) return fail(NotParticipant);
                if (GameStore.Scalar(c, tx, "SELECT 1 FROM user_cats WHERE user_id = @u AND cat_id = @k", ("u", user), ("k", cat)) == null) return fail(NoSuchCat);
                // Each cat keeps the best score it made.
                GameStore.Exec(c, tx, "INSERT INTO scores(uuid, user_id, cat_id, score) VALUES (@c, @u, @k, @s) ON CONFLICT(uuid, user_id, cat_id) DO UPDATE SET score = MAX(score, excluded.score)",
                    ("c", uuid), ("u", user), ("k", cat), ("s", score));
                return Json(new JsonObject { ["success"] = true });
            });
        });

        app.MapGet("/api/challenges/position/{uuid}/top", (string uuid) =>
        {
            if (!TokenPattern().IsMatch(uuid)) return BadRequest();
            using var c = store.Open();
            if (FindChallenge(c, null, uuid) == null) return Error(404, "No such challenge");
            return Json(new JsonArray([.. Ranking(c, null, uuid).Take(5).Select(e => (JsonNode)Row(c, e))]));
        });

        app.MapGet("/api/challenges/position/{uuid}/{t}", (string uuid, string t) =>
        {
            if (!TokenPattern().IsMatch(uuid)) return BadRequest();
            var (user, refused) = Auth(store, t);
            if (refused != null) return refused;
            using var c = store.Open();
            if (FindChallenge(c, null, uuid) == null) return Error(404, "No such challenge");
            var list = new JsonArray();
            foreach (long cat in Ranking(c, null, uuid).Where(e => e.User == user).Select(e => e.Cat).Distinct())
            {
                // The ladder of one cat: a window around the user's own place.
                var ladder = Ranking(c, null, uuid, cat);
                int mine = ladder.FindIndex(e => e.User == user);
                var window = ladder.Skip(Math.Max(0, mine - 4)).Take(10).Select(e => (JsonNode)Row(c, e));
                list.Add(new JsonObject { ["catId"] = Num(cat), ["ladder"] = new JsonArray([.. window]) });
            }
            return Json(list);
        });

        app.MapGet("/api/challenges/friends/{uuid}/{t}", (string uuid, string t) =>
        {
            if (!TokenPattern().IsMatch(uuid)) return BadRequest();
            var (user, refused) = Auth(store, t);
            if (refused != null) return refused;
            var friends = Friends(store, user).Select(f => f.Id).ToHashSet();
            using var c = store.Open();
            if (FindChallenge(c, null, uuid) == null) return Error(404, "No such challenge");
            return Json(new JsonArray([.. Ranking(c, null, uuid).Where(e => friends.Contains(e.User)).Select(e => (JsonNode)Row(c, e))]));
        });

        app.MapGet("/api/challenges/reward/{uuid}", (string uuid) =>
        {
            if (!TokenPattern().IsMatch(uuid)) return BadRequest();
            using var c = store.Open();
            if (FindChallenge(c, null, uuid) == null) return Error(404, "No such challenge");
            return Json(new JsonArray([.. Tiers(c, null, uuid).Select(tier => (JsonNode)TierJson(tier))]));
        });

        app.MapGet("/api/challenges/reward/{uuid}/{t}", (string uuid, string t) => Claim(store, clock, uuid, t, take: true));
        app.MapGet("/api/challenges/reward/review/{uuid}/{t}", (string uuid, string t) => Claim(store, clock, uuid, t, take: false));
    }

    /// <summary>A write about one challenge for the user a token names: the uuid checked, the token checked, the challenge found.</summary>
    private static Task<IResult> ChallengeWrite(GameStore store, string uuid, string t, Func<DbConnection, DbTransaction, Challenge, long, IResult> work)
    {
        if (!TokenPattern().IsMatch(uuid)) return Task.FromResult(BadRequest());
        var (user, refused) = Auth(store, t);
        if (refused != null) return Task.FromResult(refused);
        return store.WriteAsync<IResult>((c, tx) => FindChallenge(c, tx, uuid) is { } ch ? work(c, tx, ch, user) : Error(404, "No such challenge"));
    }

    private sealed record Tier(long PositionMax, long? Cat, long[] Counts);

    private static List<Tier> Tiers(DbConnection c, DbTransaction? t, string uuid) =>
        GameStore.Rows(c, t, $"SELECT position_max, cat_id, {string.Join(", ", GameStore.CurrencyKeys)} FROM reward_tiers WHERE uuid = @u ORDER BY position_max", ("u", uuid))
            .Select(r => new Tier(Convert.ToInt64(r[0]), r[1] == null ? null : Convert.ToInt64(r[1]), r.Skip(2).Select(v => Convert.ToInt64(v)).ToArray()))
            .ToList();

    private static JsonObject TierJson(Tier tier)
    {
        var o = new JsonObject { ["position_max"] = Num(tier.PositionMax), ["CatId"] = tier.Cat is { } cat ? Num(cat) : "null" };
        for (int i = 0; i < GameStore.CurrencyKeys.Length; i++) o[GameStore.CurrencyKeys[i]] = Num(tier.Counts[i]);
        return o;
    }

    private static readonly string[] RewardNames = ["bombs", "teleports", "ufos", "hammers", "coins", "fishes", "energy", "cookies"];

    /// <summary>
    /// The rewards of an ended challenge, one entry per cat the user scored with, by that cat's place. A claim
    /// is taken once (a second one is refused, so nothing is paid twice) and grants a prize cat on the server;
    /// a review only shows what was or would be given.
    /// </summary>
    private static Task<IResult> Claim(GameStore store, Func<long> clock, string uuid, string t, bool take)
    {
        return ChallengeWrite(store, uuid, t, (c, tx, ch, user) =>
        {
            if (Code(ch, clock()) != 2) return Error(400, "Challenge is running");
            if (GameStore.Scalar(c, tx, "SELECT reply FROM claims WHERE uuid = @c AND user_id = @u", ("c", uuid), ("u", user)) is string earlier)
                return take ? Error(409, "Reward already taken") : Json(JsonNode.Parse(earlier)!);
            var tiers = Tiers(c, tx, uuid);
            var reply = new JsonArray();
            var prizeCats = new List<long>();
            foreach (var e in Ranking(c, tx, uuid).Where(e => e.User == user))
            {
                int place = Ranking(c, tx, uuid, e.Cat).FindIndex(r => r.User == user) + 1;
                var tier = tiers.FirstOrDefault(x => place <= x.PositionMax);
                if (tier == null) continue;
                var rewards = new JsonObject();
                for (int i = 0; i < RewardNames.Length; i++) rewards[RewardNames[i]] = Num(tier.Counts[i]);
                reply.Add(new JsonObject { ["CatId"] = tier.Cat is { } cat ? Num(cat) : "null", ["rewards"] = rewards });
                if (tier.Cat is { } prize) prizeCats.Add(prize);
            }
            if (reply.Count == 0) return Error(404, NotParticipant);
            if (take)
            {
                GameStore.Exec(c, tx, "INSERT INTO claims(uuid, user_id, reply) VALUES (@c, @u, @r)", ("c", uuid), ("u", user), ("r", reply.ToJsonString()));
                foreach (long cat in prizeCats)
                    GameStore.Exec(c, tx, "INSERT INTO user_cats(user_id, cat_id) VALUES (@u, @k) ON CONFLICT DO NOTHING", ("u", user), ("k", cat));
            }
            return Json(reply);
        });
    }
}
