/*
 * Answers the challenge routes: the current and next challenge, joining, score submission,
 * ladders, prize tiers and reward claims. Each handler checks the uuid's shape, asks the store,
 * and maps the outcome to a status and a JSON body. A challenge's phase is not read from a stored
 * flag: Code works it out from the start, the finish and the store's clock, and joining, scoring
 * and claiming pass that test into the store call as a callback. Routes on the signed-in group run
 * after the token filter, which is what lets them call Me.
 */
using System.Text.Json.Nodes;

namespace Orrinet.GameServer;

internal static partial class Api
{
    private const string NotParticipant = "You are not a participant";
    private const string NoSuchCat = "You don't have this cat";
    private const string Ended = "Challenge ended";

    /// <summary>1 while it runs; 2 once it has ended and its rewards can be claimed; 0 before it starts.</summary>
    private static int Code(Challenge ch, long now) => now < ch.Start ? 0 : now < ch.Finish ? 1 : 2;

    /// <summary>
    /// The place comes from the ranked entry as it stands, and previous_position repeats it, so a
    /// row shows no movement. One first name fills both name members, and a missing name or image
    /// becomes an empty string.
    /// </summary>
    private static JsonObject Row(IGameStore store, Ranked e)
    {
        // An empty or null profile text is read as "{}", because parsing an empty string throws;
        // JSON that is not an object also ends up as an empty profile.
        var profile = JsonNode.Parse(store.ProfileText(e.User) is { Length: > 0 } text ? text : "{}") as JsonObject ?? [];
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

    /// <summary>
    /// Keeps the order of the entries and does not renumber them, so a filtered list still shows
    /// each entry's place in the ranking it was taken from.
    /// </summary>
    private static JsonArray Rows(IGameStore store, IEnumerable<Ranked> entries) => new([.. entries.Select(e => (JsonNode)Row(store, e))]);

    private static void MapChallenges(WebApplication app, RouteGroupBuilder signedIn)
    {
        app.MapGet("/api/challenges/current", (IGameStore store) =>
        {
            // The running one; else the last that ended, whose rewards are still to be claimed.
            if (store.LatestStartedChallenge(store.Now) is not { } ch) return Error(404, "No challenge");
            return Json(new JsonObject { ["uuid"] = ch.Uuid, ["start"] = Num(ch.Start), ["end"] = Num(ch.Finish), ["Package"] = new JsonObject { ["name"] = ch.Package } });
        });

        app.MapGet("/api/challenges/next", (IGameStore store) =>
            store.NextChallengeStart(store.Now) is { } start ? Json(new JsonObject { ["start"] = Num(start) }) : Error(404, "No next challenge"));

        app.MapGet("/api/challenges/{uuid}/status", (string uuid, IGameStore store) =>
        {
            if (!TokenPattern().IsMatch(uuid)) return BadRequest();
            return store.FindChallenge(uuid) is { } ch ? Json(new JsonObject { ["code"] = Code(ch, store.Now) }) : Error(404, "No such challenge");
        });

        signedIn.MapGet("/api/challenges/participate/{uuid}/{t}", async (HttpContext ctx, string uuid, IGameStore store) =>
        {
            if (!TokenPattern().IsMatch(uuid)) return BadRequest();
            // The phase test reads the clock when the store calls it, not when the request
            // arrives. Outcomes not named here fall to the last arm, the 409.
            return await store.ParticipateAsync(uuid, Me(ctx), ch => Code(ch, store.Now) == 1) switch
            {
                Participation.NoChallenge => Error(404, "No such challenge"),
                Participation.NotRunning => Error(400, Ended),
                Participation.Joined => Json(new JsonObject { ["success"] = true }, 201),
                _ => Error(409, "You are already a participant"),
            };
        });

        signedIn.MapPost("/api/challenges/{uuid}/{t}", async (HttpContext ctx, string uuid, IGameStore store) =>
        {
            var body = await Body(ctx);
            // Body refuses values that are not strings, so "score":"1500" passes while a bare 1500
            // gives 400. The score must lie between 0 and 2147483647.
            if (!TryLong(body?["score"], out long score) || score is < 0 or > int.MaxValue || !TryLong(body?["cat"], out long cat)) return BadRequest();
            if (!TokenPattern().IsMatch(uuid)) return BadRequest();
            // These refusals carry success as false beside the error text, unlike the plain Error
            // answer used for an unknown challenge.
            var fail = (string error) => Json(new JsonObject { ["success"] = false, ["error"] = error }, 400);
            return await store.SubmitScoreAsync(uuid, Me(ctx), cat, score, ch => Code(ch, store.Now) == 1) switch
            {
                ScoreOutcome.NoChallenge => Error(404, "No such challenge"),
                ScoreOutcome.Ended => fail(Ended),
                ScoreOutcome.NotParticipant => fail(NotParticipant),
                ScoreOutcome.NoSuchCat => fail(NoSuchCat),
                _ => Json(new JsonObject { ["success"] = true }),
            };
        });

        // The literal "top" outranks the {t} segment of the signed-in route with the same
        // beginning, so this request needs no user token.
        app.MapGet("/api/challenges/position/{uuid}/top", (string uuid, IGameStore store) =>
        {
            if (!TokenPattern().IsMatch(uuid)) return BadRequest();
            if (store.FindChallenge(uuid) == null) return Error(404, "No such challenge");
            return Json(Rows(store, store.Ranking(uuid).Take(5)));
        });

        signedIn.MapGet("/api/challenges/position/{uuid}/{t}", (HttpContext ctx, string uuid, IGameStore store) =>
        {
            if (!TokenPattern().IsMatch(uuid)) return BadRequest();
            if (store.FindChallenge(uuid) == null) return Error(404, "No such challenge");
            long user = Me(ctx);
            var list = new JsonArray();
            // The full ranking only tells which cats the user scored with; each ladder is then
            // ranked again for that cat alone. A user without scores gets an empty array.
            foreach (long cat in store.Ranking(uuid).Where(e => e.User == user).Select(e => e.Cat).Distinct())
            {
                // The ladder of one cat: a window around the user's own place.
                var ladder = store.Ranking(uuid, cat).ToList();
                int mine = ladder.FindIndex(e => e.User == user);
                // Up to four entries above the user, then the user and those below, ten in all:
                // index 6 skips 2 and shows indexes 2 to 11. Near the top the skip stops at 0, so
                // index 2 shows 0 to 9. An index of -1 would also start at the top.
                list.Add(new JsonObject { ["catId"] = Num(cat), ["ladder"] = Rows(store, ladder.Skip(Math.Max(0, mine - 4)).Take(10)) });
            }
            return Json(list);
        });

        signedIn.MapGet("/api/challenges/friends/{uuid}/{t}", (HttpContext ctx, string uuid, IGameStore store) =>
        {
            if (!TokenPattern().IsMatch(uuid)) return BadRequest();
            var friends = Friends(ctx, store, Me(ctx)).Select(f => f.Id).ToHashSet();
            if (store.FindChallenge(uuid) == null) return Error(404, "No such challenge");
            // Filtering comes after ranking, so friends keep their overall places: friends at 3
            // and 40 are shown as 3 and 40, not 1 and 2.
            return Json(Rows(store, store.Ranking(uuid).Where(e => friends.Contains(e.User))));
        });

        app.MapGet("/api/challenges/reward/{uuid}", (string uuid, IGameStore store) =>
        {
            if (!TokenPattern().IsMatch(uuid)) return BadRequest();
            if (store.FindChallenge(uuid) == null) return Error(404, "No such challenge");
            return Json(new JsonArray([.. store.Tiers(uuid).Select(tier => (JsonNode)TierJson(tier))]));
        });

        // Claiming and reviewing share one path and differ only in the take flag handed to the
        // store.
        signedIn.MapGet("/api/challenges/reward/{uuid}/{t}", (HttpContext ctx, string uuid, IGameStore store) => Claim(store, uuid, Me(ctx), take: true));
        signedIn.MapGet("/api/challenges/reward/review/{uuid}/{t}", (HttpContext ctx, string uuid, IGameStore store) => Claim(store, uuid, Me(ctx), take: false));
    }

    private static JsonObject TierJson(Tier tier)
    {
        // A tier without a cat gives the string "null", not a JSON null. The counts are matched to
        // CurrencyKeys by index.
        var o = new JsonObject { ["position_max"] = Num(tier.PositionMax), ["CatId"] = tier.Cat is { } cat ? Num(cat) : "null" };
        for (int i = 0; i < GameStore.CurrencyKeys.Length; i++) o[GameStore.CurrencyKeys[i]] = Num(tier.Counts[i]);
        return o;
    }

    /// <summary>
    /// Matched by index to a tier's Counts, as CurrencyKeys is in TierJson. Changing the order here
    /// would report amounts under the wrong names.
    /// </summary>
    private static readonly string[] RewardNames = ["bombs", "teleports", "ufos", "hammers", "coins", "fishes", "energy", "cookies"];

    /// <summary>The rewards of an ended challenge, one entry per cat the user scored with, by that cat's place.</summary>
    private static async Task<IResult> Claim(IGameStore store, string uuid, long user, bool take)
    {
        if (!TokenPattern().IsMatch(uuid)) return BadRequest();
        // The store supplies the places and tiers, and this callback turns them into the reply
        // text and the list of prize cats, which go back to the store together.
        var (outcome, reply) = await store.ClaimAsync(uuid, user, take, ch => Code(ch, store.Now) == 2, (places, tiers) =>
        {
            var list = new JsonArray();
            var prizeCats = new List<long>();
            foreach (var (_, place) in places)
            {
                // The first tier whose limit reaches the place wins, so tiers must come in
                // ascending PositionMax. With limits 1, 10 and 100, place 7 gets the second tier,
                // and place 101 gets none and is skipped.
                var tier = tiers.FirstOrDefault(x => place <= x.PositionMax);
                if (tier == null) continue;
                var rewards = new JsonObject();
                for (int i = 0; i < RewardNames.Length; i++) rewards[RewardNames[i]] = Num(tier.Counts[i]);
                list.Add(new JsonObject { ["CatId"] = tier.Cat is { } cat ? Num(cat) : "null", ["rewards"] = rewards });
                if (tier.Cat is { } prize) prizeCats.Add(prize);
            }
            // With no prize the reply is null rather than "[]", so the store can tell an empty win
            // from a real one.
            return (list.Count == 0 ? null : list.ToJsonString(), prizeCats);
        });
        return outcome switch
        {
            ClaimOutcome.NoChallenge => Error(404, "No such challenge"),
            ClaimOutcome.Running => Error(400, "Challenge is running"),
            ClaimOutcome.Taken => Error(409, "Reward already taken"),
            ClaimOutcome.NothingWon => Error(404, NotParticipant),
            _ => Json(JsonNode.Parse(reply!)!),
        };
    }
}
