using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orrinet.GameServer;

internal static partial class Api
{
    private static void MapCats(WebApplication app, GameStore store)
    {
        IResult Catalogue()
        {
            using var c = store.Open();
            var list = new JsonArray();
            foreach (var row in GameStore.Rows(c, null, "SELECT id, uuid FROM cats ORDER BY id"))
                list.Add(new JsonObject { ["id"] = Convert.ToInt64(row[0]), ["uuid"] = (string)row[1]! });
            return Json(list);
        }
        app.MapGet("/api/cats/", Catalogue);

        app.MapGet("/api/user/cats/{t}", (string t) =>
        {
            var (user, refused) = Auth(store, t);
            if (refused != null) return refused;
            using var c = store.Open();
            var list = new JsonArray();
            foreach (var row in GameStore.Rows(c, null, "SELECT cats.id, cats.uuid FROM user_cats JOIN cats ON cats.id = user_cats.cat_id WHERE user_cats.user_id = @u ORDER BY cats.id", ("u", user)))
                list.Add(new JsonObject { ["id"] = Convert.ToInt64(row[0]), ["uuid"] = (string)row[1]! });
            return Json(list);
        });

        // A cat token is asked for by a signed-in user and is good once, for that user and that cat.
        app.MapPost("/api/cats/request/{id}", () => Unauthorized());
        app.MapPost("/api/cats/request/{id}/{t}", (string id, string t) =>
        {
            if (!IdPattern().IsMatch(id)) return Task.FromResult(BadRequest());
            var (user, refused) = Auth(store, t);
            if (refused != null) return Task.FromResult(refused);
            long cat = long.Parse(id, CultureInfo.InvariantCulture);
            return store.WriteAsync<IResult>((c, tx) =>
            {
                if (GameStore.Scalar(c, tx, "SELECT id FROM cats WHERE id = @c", ("c", cat)) == null) return Error(404, "No such cat");
                string token = GameStore.NewToken();
                GameStore.Exec(c, tx, "INSERT INTO cat_tokens(token_hash, user_id, cat_id, used) VALUES (@h, @u, @c, 0)", ("h", GameStore.TokenHash(token)), ("u", user), ("c", cat));
                return Json(new JsonObject { ["token"] = token });
            });
        });

        app.MapGet("/api/cats/request/{catToken}/{t}", (string catToken, string t) =>
        {
            if (!TokenPattern().IsMatch(catToken)) return Task.FromResult(BadRequest());
            var (user, refused) = Auth(store, t);
            if (refused != null) return Task.FromResult(refused);
            return store.WriteAsync<IResult>((c, tx) =>
            {
                var rows = GameStore.Rows(c, tx, "SELECT cat_id FROM cat_tokens WHERE token_hash = @h AND user_id = @u AND used = 0", ("h", GameStore.TokenHash(catToken)), ("u", user));
                if (rows.Count == 0) return Error(403, "Invalid cat token");
                GameStore.Exec(c, tx, "UPDATE cat_tokens SET used = 1 WHERE token_hash = @h", ("h", GameStore.TokenHash(catToken)));
                GameStore.Exec(c, tx, "INSERT INTO user_cats(user_id, cat_id) VALUES (@u, @c) ON CONFLICT DO NOTHING", ("u", user), ("c", rows[0][0]));
                return Json(new JsonObject { ["success"] = true });
            });
        });

        app.MapGet("/api/cats/preview/{id}", (string id) =>
            IdPattern().IsMatch(id) ? Results.Bytes(CatPicture.Png(int.Parse(id, CultureInfo.InvariantCulture)), "image/png") : BadRequest());
    }

    /// <summary>The network and social id of an account; gifts go between accounts of one network.</summary>
    private static (string Kind, string Social) Identity(DbConnection c, DbTransaction? t, long user)
    {
        var row = GameStore.Rows(c, t, "SELECT kind, social_id FROM users WHERE id = @u", ("u", user))[0];
        return ((string)row[0]!, row[1] as string ?? "");
    }

    private static void MapGifts(WebApplication app, GameStore store)
    {
        app.MapGet("/api/gifts/confirm/{t}", (HttpContext ctx, string t) =>
        {
            var (user, refused) = Auth(store, t);
            if (refused != null) return Task.FromResult(refused);
            string ids = ctx.Request.Query["ids"].FirstOrDefault() ?? "";
            if (ids.Length > 0 && !IdListPattern().IsMatch(ids)) return Task.FromResult(BadRequest());
            return store.WriteAsync<IResult>((c, tx) =>
            {
                var (kind, social) = Identity(c, tx, user);
                var confirmed = new JsonArray();
                foreach (string id in ids.Split(',', StringSplitOptions.RemoveEmptyEntries).Distinct())
                {
                    // Only a gift to this user that is still open counts.
                    int n = GameStore.Exec(c, tx, "UPDATE gifts SET confirmed = 1 WHERE id = @i AND social = @k AND to_social = @s AND confirmed = 0",
                        ("i", long.Parse(id, CultureInfo.InvariantCulture)), ("k", kind), ("s", social));
                    if (n == 1) confirmed.Add(id);
                }
                return Json(new JsonObject { ["success"] = true, ["confirmed"] = confirmed });
            });
        });

        app.MapGet("/api/gifts/{social}/{t}", (string social, string t) =>
        {
            if (social is not ("vk" or "ok")) return Error(404, "Not found");
            var (user, refused) = Auth(store, t);
            if (refused != null) return refused;
            using var c = store.Open();
            var (kind, me) = Identity(c, null, user);
            JsonArray Received(string type)
            {
                var list = new JsonArray();
                foreach (var row in GameStore.Rows(c, null, "SELECT gifts.id, users.social_id, gifts.confirmed FROM gifts JOIN users ON users.id = gifts.from_user WHERE gifts.social = @k AND gifts.to_social = @s AND gifts.type = @y ORDER BY gifts.id",
                             ("k", social), ("s", kind == social ? me : "\u0000"), ("y", type)))
                    list.Add(new JsonObject { ["from"] = row[1] as string ?? "", ["confirmed"] = Convert.ToInt64(row[2]) == 1 ? "true" : "false", ["id"] = Num(Convert.ToInt64(row[0])) });
                return list;
            }
            JsonArray Sent(bool confirmedOnly)
            {
                var list = new JsonArray();
                foreach (var row in GameStore.Rows(c, null, "SELECT to_social FROM gifts WHERE from_user = @u AND social = @k AND type = 'gift' AND (@all = 1 OR confirmed = 1) ORDER BY id",
                             ("u", user), ("k", social), ("all", confirmedOnly ? 0 : 1)))
                    list.Add(new JsonObject { ["to"] = (string)row[0]! });
                return list;
            }
            return Json(new JsonObject
            {
                ["recivedGifts"] = Received("gift"),
                ["recivedGratitudes"] = Received("gratitude"),
                ["sentGifts"] = Sent(false),
                ["sentConfGifts"] = Sent(true),
            });
        });

        app.MapPost("/api/gifts/{t}", async (HttpContext ctx, string t) =>
        {
            var (user, refused) = Auth(store, t);
            if (refused != null) return refused;
            if (await Body(ctx) is not JsonArray gifts || gifts.Count > 100) return BadRequest();
            var records = new List<(string To, string Type, string Social, string Other, string Text)>();
            foreach (var g in gifts)
            {
                string? to = Text(g?["to"]), type = Text(g?["type"]), social = Text(g?["social"]);
                if (to == null || !NamePattern().IsMatch(to) || type is not ("gift" or "gratitude") || social is not ("vk" or "ok")) return BadRequest();
                records.Add((to, type, social, Text(g?["other"]) ?? "", Text(g?["text"]) ?? ""));
            }
            await store.WriteAsync((c, tx) =>
            {
                foreach (var r in records)
                    GameStore.Exec(c, tx, "INSERT INTO gifts(from_user, social, to_social, type, other, text, confirmed) VALUES (@u, @k, @to, @y, @o, @x, 0)",
                        ("u", user), ("k", r.Social), ("to", r.To), ("y", r.Type), ("o", r.Other), ("x", r.Text));
                return 0;
            });
            return Json(new JsonObject { ["success"] = true });
        });
    }
}
