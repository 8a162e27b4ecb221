/*
 * Answers the cat and gift routes. For cats it lists them, issues and redeems cat tokens and
 * serves preview pictures; for gifts it lists, sends and confirms them. Path and query values are
 * matched against patterns before they are parsed or passed to the store, which holds the state.
 * Signed-in routes take the user from Me, so the token filter has to run first.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Orrinet.GameServer;

internal static partial class Api
{
    /// <summary>
    /// Going over the request or text limit gives 400 and stores nothing. The open-gift limit is
    /// passed to AddGiftsAsync, whose false result becomes 429.
    /// </summary>
    private const int MaxGiftsPerRequest = 50;
    private const int MaxGiftText = 256;
    private const int MaxOpenGifts = 200;

    /// <summary>
    /// The ids are written as JSON numbers here, unlike the counts and scores that go through Num
    /// as strings.
    /// </summary>
    private static JsonArray CatList(IReadOnlyList<(long Id, string Uuid)> cats) =>
        new([.. cats.Select(c => (JsonNode)new JsonObject { ["id"] = c.Id, ["uuid"] = c.Uuid })]);

    private static void MapCats(WebApplication app, RouteGroupBuilder signedIn)
    {
        app.MapGet("/api/cats/", (IGameStore store) => Json(CatList(store.Cats())));

        signedIn.MapGet("/api/user/cats/{t}", (HttpContext ctx, IGameStore store) => Json(CatList(store.UserCats(Me(ctx)))));

        // A cat token is asked for by a signed-in user and is good once, for that user and that cat.
        app.MapPost("/api/cats/request/{id}", () => Unauthorized());
        signedIn.MapPost("/api/cats/request/{id}/{t}", async (HttpContext ctx, string id, IGameStore store) =>
        {
            if (!IdPattern().IsMatch(id)) return BadRequest();
            // IdPattern allows at most nine digits, so the parse cannot overflow.
            string? token = await store.IssueCatTokenAsync(Me(ctx), long.Parse(id, CultureInfo.InvariantCulture));
            return token == null ? Error(404, "No such cat") : Json(new JsonObject { ["token"] = token });
        });

        // Two tokens are in play: {catToken} is checked and redeemed here, while the group's
        // filter reads only {t}.
        signedIn.MapGet("/api/cats/request/{catToken}/{t}", async (HttpContext ctx, string catToken, IGameStore store) =>
        {
            if (!TokenPattern().IsMatch(catToken)) return BadRequest();
            return await store.RedeemCatTokenAsync(Me(ctx), catToken) ? Json(new JsonObject { ["success"] = true }) : Error(403, "Invalid cat token");
        });

        // The picture is made from the number alone without asking the store, so an id that no cat
        // has is not refused. Nine digits, at most 999999999, fit an int.
        app.MapGet("/api/cats/preview/{id}", (string id) =>
            IdPattern().IsMatch(id) ? Results.Bytes(CatPicture.Png(int.Parse(id, CultureInfo.InvariantCulture)), "image/png") : BadRequest());
    }

    private static void MapGifts(RouteGroupBuilder signedIn)
    {
        signedIn.MapGet("/api/gifts/confirm/{t}", async (HttpContext ctx, IGameStore store) =>
        {
            string ids = ctx.Request.Query["ids"].FirstOrDefault() ?? "";
            // The pattern needs at least one id, so an empty or missing list is let through
            // separately and confirms nothing. "12,7" gives 12 and 7, and more than 100 ids are
            // refused.
            if (ids.Length > 0 && !IdListPattern().IsMatch(ids)) return BadRequest();
            // Only a gift to this user that is still open counts.
            var confirmed = await store.ConfirmGiftsAsync(Me(ctx), ids.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(i => long.Parse(i, CultureInfo.InvariantCulture)));
            return Json(new JsonObject { ["success"] = true, ["confirmed"] = new JsonArray([.. confirmed.Select(i => (JsonNode)i)]) });
        });

        signedIn.MapGet("/api/gifts/{social}/{t}", (HttpContext ctx, string social, IGameStore store) =>
        {
            if (social is not ("vk" or "ok")) return Error(404, "Not found");
            long user = Me(ctx);
            var (kind, me) = store.Identity(user);
            // A user of another network gets a recipient name that cannot match: NamePattern,
            // which sending enforces, admits no NUL character. Both received lists then come back
            // empty.
            JsonArray Received(string type) => new([.. store.ReceivedGifts(social, kind == social ? me : "\u0000", type)
                .Select(g => (JsonNode)new JsonObject { ["from"] = g.From, ["confirmed"] = g.Confirmed ? "true" : "false", ["id"] = Num(g.Id) })]);
            JsonArray Sent(bool confirmedOnly) => new([.. store.SentGifts(user, social, confirmedOnly).Select(to => (JsonNode)new JsonObject { ["to"] = to })]);
            return Json(new JsonObject
            {
                ["recivedGifts"] = Received("gift"),
                ["recivedGratitudes"] = Received("gratitude"),
                ["sentGifts"] = Sent(false),
                ["sentConfGifts"] = Sent(true),
            });
        });

        signedIn.MapPost("/api/gifts/{t}", async (HttpContext ctx, IGameStore store) =>
        {
            if (await Body(ctx) is not JsonArray gifts) return BadRequest();
            if (gifts.Count > MaxGiftsPerRequest) return Error(400, "Too many gifts in one request");
            // Records are gathered first and stored in one call after the loop, so a single bad
            // gift refuses the whole request before anything is written.
            var records = new List<NewGift>();
            foreach (var g in gifts)
            {
                string? to = Text(g?["to"]), type = Text(g?["type"]), social = Text(g?["social"]);
                if (to == null || !NamePattern().IsMatch(to) || type is not ("gift" or "gratitude") || social is not ("vk" or "ok")) return BadRequest();
                // Both texts are optional and default to empty; one that is too long is refused
                // rather than cut.
                string other = Text(g?["other"]) ?? "", text = Text(g?["text"]) ?? "";
                if (other.Length > MaxGiftText || text.Length > MaxGiftText) return Error(400, "A gift's text is too long");
                records.Add(new NewGift(to, type, social, other, text));
            }
            // Gifts nobody confirms pile up: a sender holds a bounded number open.
            if (!await store.AddGiftsAsync(Me(ctx), records, MaxOpenGifts)) return Error(429, "Too many open gifts");
            return Json(new JsonObject { ["success"] = true });
        });
    }
}
