using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Orrinet.GameServer;

/// <summary>
/// The game server's HTTP API. Every value the server writes into a document is a JSON string, as the game
/// writes its own; ids that the game reads as integers are numbers. Path segments are checked against
/// tight patterns before use, a route that names a user checks the token first, and no answer or log line
/// repeats a token.
/// </summary>
internal static partial class Api
{
    public const long MaxBodyBytes = 1 << 20;
    private const long MaxDifference = 1_000_000_000;

    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$")] private static partial Regex TokenPattern();
    [GeneratedRegex("^[0-9]{1,9}$")] private static partial Regex IdPattern();
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")] private static partial Regex NamePattern();
    [GeneratedRegex("^[0-9]{1,9}(,[0-9]{1,9}){0,99}$")] private static partial Regex IdListPattern();

    // ---------------- plumbing ----------------

    /// <summary>Turns a failure inside a route into a plain 500 whose text and log line carry no request data.</summary>
    public static Func<HttpContext, RequestDelegate, Task> Guard(ILogger log) => async (context, next) =>
    {
        try { await next(context); }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            log.LogError("request failed: {Type}", e.GetType().Name);
            context.Response.Clear();
            context.Response.StatusCode = e is BadHttpRequestException bad ? bad.StatusCode : 500;
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync("""{"error":"Internal error"}""");
        }
    };

    private static IResult Json(JsonNode node, int status = 200) =>
        Results.Text(node.ToJsonString(), "application/json; charset=utf-8", Encoding.UTF8, status);

    private static IResult Error(int status, string text) => Json(new JsonObject { ["error"] = text }, status);

    private static IResult BadRequest() => Error(400, "Bad request");

    private static IResult Unauthorized() => Error(401, "Unauthorized");

    private static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The JSON body of a request, or null when it is not JSON, not "application/json" or (unless allowed) has a value that is not a string.</summary>
    private static async Task<JsonNode?> Body(HttpContext context, bool stringsOnly = true)
    {
        var type = context.Request.ContentType ?? "";
        if (!type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase)) return null;
        try
        {
            var node = await JsonNode.ParseAsync(context.Request.Body, documentOptions: new JsonDocumentOptions { MaxDepth = 32 });
            if (node == null || (stringsOnly && !AllStrings(node))) return null;
            return node;
        }
        catch (JsonException) { return null; }
    }

    private static bool AllStrings(JsonNode node) => node switch
    {
        JsonObject o => o.All(m => m.Value != null && AllStrings(m.Value)),
        JsonArray a => a.All(v => v != null && AllStrings(v)),
        JsonValue v => v.GetValueKind() == JsonValueKind.String,
        _ => false,
    };

    private static string? Text(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    private static bool TryLong(JsonNode? node, out long value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        return v.GetValueKind() switch
        {
            JsonValueKind.String => long.TryParse(v.GetValue<string>(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value),
            JsonValueKind.Number => v.TryGetValue(out value),
            _ => false,
        };
    }

    /// <summary>The user a token segment names: null with the answer to send when the segment is malformed or unknown.</summary>
    private static (long User, IResult? Refusal) Auth(GameStore store, string token)
    {
        if (!TokenPattern().IsMatch(token)) return (0, BadRequest());
        var user = store.UserOf(token);
        return user is { } u ? (u, null) : (0, Unauthorized());
    }

    // ---------------- routes ----------------

    public static void Map(WebApplication app, GameStore store, Func<long> clock)
    {
        MapAccount(app, store);
        MapProfile(app, store);
        MapCurrency(app, store);
        MapStats(app, store);
        MapCats(app, store);
        MapGifts(app, store);
        MapChallenges(app, store, clock);
        app.MapFallback(() => Error(404, "Not found"));
    }

    private static void MapAccount(WebApplication app, GameStore store)
    {
        app.MapPost("/api/register", (HttpContext ctx, CancellationToken _) => SignIn(ctx, store, register: true));
        app.MapPost("/api/login", (HttpContext ctx, CancellationToken _) => SignIn(ctx, store, register: false));
        app.MapPost("/api/device/{t}", async (string t) =>
        {
            var (user, refused) = Auth(store, t);
            if (refused != null) return refused;
            string token = await store.WriteAsync((c, tx) => store.IssueToken(c, tx, user));
            return Json(new JsonObject { ["token"] = token });
        });
    }

    /// <summary>
    /// Register and login. Social sign-ins take the desktop bridge's tokens ("fake-vk-ID", "fake-ok-ID"),
    /// whose id names the account; lp takes a login and a password, kept as a salted slow hash.
    /// </summary>
    private static async Task<IResult> SignIn(HttpContext ctx, GameStore store, bool register)
    {
        var body = await Body(ctx);
        string? type = Text(body?["type"]);
        var p = body?["params"] as JsonObject;
        if (type == null || p == null) return BadRequest();
        string kind = type switch { "vk" or "webgl_vk" => "vk", "ok" or "webgl_ok" => "ok", "lp" => "lp", _ => "" };
        if (kind.Length == 0) return BadRequest();

        if (kind == "lp")
        {
            string? login = Text(p["login"]), password = Text(p["password"]);
            if (login is not { Length: > 0 and <= 128 } || password is not { Length: >= 8 and <= 256 }) return BadRequest();
            return await store.WriteAsync<IResult>((c, t) =>
            {
                var row = GameStore.Rows(c, t, "SELECT id, password_hash FROM users WHERE login = @l", ("l", login));
                if (register)
                {
                    if (row.Count > 0) return Error(409, "User already exists");
                    long id = store.CreateUser(c, t, "lp", null, login, store.HashPassword(password));
                    SetName(c, t, id, login);
                    return Json(new JsonObject { ["token"] = store.IssueToken(c, t, id) });
                }
                if (row.Count == 0 || !GameStore.PasswordMatches(password, (string)row[0][1]!)) return Error(401, "Wrong login or password");
                return Json(new JsonObject { ["token"] = store.IssueToken(c, t, Convert.ToInt64(row[0][0], CultureInfo.InvariantCulture)) });
            });
        }

        string? social = Text(p["token"]);
        string prefix = $"fake-{kind}-";
        if (social == null || !social.StartsWith(prefix, StringComparison.Ordinal)) return Error(401, "Unknown social token");
        string socialId = social[prefix.Length..];
        if (!NamePattern().IsMatch(socialId)) return Error(401, "Unknown social token");
        // The web builds name the user as well; it has to be the token's own.
        bool needsUserId = type == "webgl_vk" || (type == "webgl_ok" && !register);
        if (needsUserId && Text(p["user_id"]) != socialId) return Error(401, "Unknown social token");

        return await store.WriteAsync<IResult>((c, t) =>
        {
            var existing = GameStore.Scalar(c, t, "SELECT id FROM users WHERE kind = @k AND social_id = @s", ("k", kind), ("s", socialId));
            if (existing != null)
            {
                long id = Convert.ToInt64(existing, CultureInfo.InvariantCulture);
                if (!register) return Json(new JsonObject { ["token"] = store.IssueToken(c, t, id) });
                // An existing vk account gets its token inside the conflict answer; ok logs in instead.
                return kind == "vk"
                    ? Json(new JsonObject { ["error"] = new JsonObject { ["utoken"] = store.IssueToken(c, t, id) } }, 409)
                    : Error(409, "User already exists");
            }
            if (!register) return Error(404, "No such user");
            long created = store.CreateUser(c, t, kind, socialId, null, null);
            SetName(c, t, created, $"Player {socialId}");
            return Json(new JsonObject { ["token"] = store.IssueToken(c, t, created) });
        });
    }

    private static void SetName(DbConnection c, DbTransaction t, long id, string name) =>
        GameStore.SetUserText(c, t, id, "profile", new JsonObject { ["first_name"] = name, ["last_name"] = "", ["image"] = "" }.ToJsonString());

    private static void MapProfile(WebApplication app, GameStore store)
    {
        app.MapGet("/api/profile/{t}", (string t) =>
        {
            var (user, refused) = Auth(store, t);
            if (refused != null) return refused;
            var profile = JsonNode.Parse(store.UserText(user, "profile")) as JsonObject ?? [];
            profile["id"] = user;
            return Json(profile);
        });

        app.MapGet("/api/settings", () =>
        {
            using var c = store.Open();
            var list = new JsonArray();
            foreach (var row in GameStore.Rows(c, null, "SELECT name, value FROM settings ORDER BY name"))
                list.Add(new JsonObject { ["name"] = (string)row[0]!, ["value"] = (string)row[1]! });
            return Json(list);
        });

        app.MapGet("/api/user/details/{t}", (string t) =>
        {
            var (user, refused) = Auth(store, t);
            return refused ?? Json(JsonNode.Parse(store.UserText(user, "details"))!);
        });

        // The game sends "other" as one JSON text and "type" only for premium; "other" is kept as an object,
        // and a type once premium stays premium.
        app.MapPut("/api/user/details/{t}", async (HttpContext ctx, string t) =>
        {
            var (user, refused) = Auth(store, t);
            if (refused != null) return refused;
            if (await Body(ctx) is not JsonObject sent) return BadRequest();
            JsonObject other;
            try { other = Text(sent["other"]) is { } text ? JsonNode.Parse(text) as JsonObject ?? throw new JsonException() : []; }
            catch (JsonException) { return BadRequest(); }
            return await store.WriteAsync<IResult>((c, tx) =>
            {
                var old = JsonNode.Parse(store.UserText(user, "details")) as JsonObject ?? [];
                var next = (JsonObject)sent.DeepClone();
                next["other"] = other;
                next["type"] = Text(sent["type"]) == "premium" || Text(old["type"]) == "premium" ? "premium" : "regular";
                GameStore.SetUserText(c, tx, user, "details", next.ToJsonString());
                return Json(new JsonObject { ["success"] = true });
            });
        });

        app.MapPost("/api/friends/{t}", async (HttpContext ctx, string t) =>
        {
            var (user, refused) = Auth(store, t);
            if (refused != null) return refused;
            // The platform's list as it came; its values need not be strings.
            if (await Body(ctx, stringsOnly: false) is not { } friends) return BadRequest();
            await store.WriteAsync((c, tx) => { GameStore.SetUserText(c, tx, user, "friends", friends.ToJsonString()); return 0; });
            return Json(new JsonObject { ["success"] = true });
        });
    }

    private static JsonObject CurrencyJson(long[] values)
    {
        var o = new JsonObject();
        for (int i = 0; i < GameStore.CurrencyKeys.Length; i++) o[GameStore.CurrencyKeys[i]] = Num(values[i]);
        return o;
    }

    /// <summary>The eight counters of a body (missing ones 0), or null when one is not a whole number within bounds.</summary>
    private static long[]? Counters(JsonNode? body)
    {
        if (body is not JsonObject o) return null;
        var values = new long[8];
        for (int i = 0; i < values.Length; i++)
        {
            var n = o[GameStore.CurrencyKeys[i]];
            if (n == null) continue;
            if (!TryLong(n, out values[i]) || Math.Abs(values[i]) > MaxDifference) return null;
        }
        return values;
    }

    private static void MapCurrency(WebApplication app, GameStore store)
    {
        app.MapGet("/api/currency/{d}/{t}", (string d, string t) =>
        {
            if (!TokenPattern().IsMatch(d)) return BadRequest();
            var (user, refused) = Auth(store, t);
            if (refused != null) return refused;
            using var c = store.Open();
            return Json(CurrencyJson(store.Wallet(c, null, user)));
        });

        app.MapPost("/api/currency/{d}/{t}", async (HttpContext ctx, string d, string t) =>
        {
            if (!TokenPattern().IsMatch(d)) return BadRequest();
            var (user, refused) = Auth(store, t);
            if (refused != null) return refused;
            if (Counters(await Body(ctx)) is not { } values || values.Any(v => v < 0)) return BadRequest();
            return await store.WriteAsync((c, tx) =>
            {
                GameStore.SetWallet(c, tx, user, values);
                return Json(CurrencyJson(values));
            });
        });

        // A difference is applied once: the answer to a request id already seen is the stored one.
        app.MapPost("/api/currency/diff/{d}/{t}", async (HttpContext ctx, string d, string t) =>
        {
            if (!TokenPattern().IsMatch(d)) return BadRequest();
            var (user, refused) = Auth(store, t);
            if (refused != null) return refused;
            string? requestId = ctx.Request.Headers["Idempotency-Key"].FirstOrDefault();
            if (requestId != null && !TokenPattern().IsMatch(requestId)) return BadRequest();
            if (Counters(await Body(ctx)) is not { } diff) return BadRequest();
            return await store.WriteAsync((c, tx) =>
            {
                if (requestId != null && GameStore.AppliedReply(c, tx, user, requestId) is { } earlier)
                    return Json(JsonNode.Parse(earlier)!);
                var wallet = store.Wallet(c, tx, user);
                for (int i = 0; i < wallet.Length; i++) wallet[i] = Math.Clamp(wallet[i] + diff[i], 0, int.MaxValue);
                GameStore.SetWallet(c, tx, user, wallet);
                var reply = new JsonObject { ["currency"] = CurrencyJson(wallet) };
                if (requestId != null) store.RememberReply(c, tx, user, requestId, reply.ToJsonString());
                return Json(reply);
            });
        });
    }

    private static readonly string[] StatsTypes = ["fortune", "cookie", "cookie_messages"];

    private static void MapStats(WebApplication app, GameStore store)
    {
        app.MapGet("/api/stats/{t}", (string t) =>
        {
            var (user, refused) = Auth(store, t);
            return refused ?? Json(JsonNode.Parse(store.UserText(user, "progress"))!);
        });

        app.MapPost("/api/stats/{t}", async (HttpContext ctx, string t) =>
        {
            var (user, refused) = Auth(store, t);
            if (refused != null) return refused;
            if (await Body(ctx) is not JsonArray progress) return BadRequest();
            await store.WriteAsync((c, tx) => { GameStore.SetUserText(c, tx, user, "progress", progress.ToJsonString()); return 0; });
            return Json(new JsonObject { ["success"] = true });
        });

        app.MapGet("/api/stats/{type}/progress/{t}", (string type, string t) =>
        {
            if (!StatsTypes.Contains(type)) return Error(404, "Not found");
            var (user, refused) = Auth(store, t);
            if (refused != null) return refused;
            using var c = store.Open();
            string text = GameStore.Scalar(c, null, "SELECT progress FROM stats WHERE user_id = @u AND type = @y", ("u", user), ("y", type)) as string ?? "{}";
            return Json(JsonNode.Parse(text)!);
        });

        app.MapPost("/api/stats/{type}/progress/{t}/update", async (HttpContext ctx, string type, string t) =>
        {
            if (!StatsTypes.Contains(type)) return Error(404, "Not found");
            var (user, refused) = Auth(store, t);
            if (refused != null) return refused;
            if (await Body(ctx) is not { } stats) return BadRequest();
            await store.WriteAsync((c, tx) => GameStore.Exec(c, tx,
                "INSERT INTO stats(user_id, type, progress) VALUES (@u, @y, @p) ON CONFLICT(user_id, type) DO UPDATE SET progress = excluded.progress",
                ("u", user), ("y", type), ("p", stats.ToJsonString())));
            return Json(new JsonObject { ["updated"] = true });
        });

        app.MapGet("/api/stats/friends/{pack}/{t}", (string pack, string t) =>
        {
            if (!NamePattern().IsMatch(pack)) return BadRequest();
            var (user, refused) = Auth(store, t);
            if (refused != null) return refused;
            var list = new JsonArray();
            foreach (var (_, profile, progress) in Friends(store, user))
            {
                int done = LevelsOf(progress, pack).Where(l => l.Stars >= 0).Select(l => l.Order).DefaultIfEmpty(0).Max();
                if (done == 0) continue;
                list.Add(new JsonObject { ["level_order"] = Num(done - 1), ["user_image"] = Text(profile["image"]) ?? "" });
            }
            return Json(list);
        });

        app.MapGet("/api/stats/friends/{pack}/{level}/{t}", (string pack, string level, string t) =>
        {
            if (!NamePattern().IsMatch(pack) || !IdPattern().IsMatch(level)) return BadRequest();
            var (user, refused) = Auth(store, t);
            if (refused != null) return refused;
            int order = int.Parse(level, CultureInfo.InvariantCulture);
            var list = new JsonArray();
            foreach (var (_, profile, progress) in Friends(store, user))
            {
                foreach (var l in LevelsOf(progress, pack).Where(l => l.Order == order && l.Stars >= 0))
                    list.Add(new JsonObject
                    {
                        ["user_id"] = new JsonArray(Text(profile["first_name"]) ?? "", Text(profile["last_name"]) ?? ""),
                        ["user_image"] = Text(profile["image"]) ?? "",
                        ["score"] = Num(l.Score),
                    });
            }
            return Json(list);
        });
    }

    private static IEnumerable<(int Order, int Stars, long Score)> LevelsOf(JsonNode? progress, string pack)
    {
        if (progress is not JsonArray packs) yield break;
        foreach (var p in packs)
        {
            if (Text(p?["name"]) != pack || p?["Levels"] is not JsonArray levels) continue;
            foreach (var l in levels)
            {
                if (!TryLong(l?["order"], out long order) || !TryLong(l?["UserProgresses"]?["stars"], out long stars)) continue;
                TryLong(l?["UserProgresses"]?["score"], out long score);
                yield return ((int)order, (int)stars, score);
            }
        }
    }

    /// <summary>The accounts on the same network whose social ids the user's friends list names (its "id" or "uid" members).</summary>
    private static List<(long Id, JsonObject Profile, JsonNode? Progress)> Friends(GameStore store, long user)
    {
        var ids = new HashSet<string>();
        void Collect(JsonNode? n)
        {
            switch (n)
            {
                case JsonObject o:
                    foreach (var (k, v) in o)
                    {
                        if ((k == "id" || k == "uid") && v is JsonValue) ids.Add(v.ToString());
                        else Collect(v);
                    }
                    break;
                case JsonArray a:
                    foreach (var v in a) Collect(v);
                    break;
            }
        }
        try { Collect(JsonNode.Parse(store.UserText(user, "friends"))); }
        catch (JsonException) { }
        using var c = store.Open();
        string kind = GameStore.Scalar(c, null, "SELECT kind FROM users WHERE id = @u", ("u", user)) as string ?? "";
        var found = new List<(long, JsonObject, JsonNode?)>();
        foreach (var row in GameStore.Rows(c, null, "SELECT id, social_id, profile, progress FROM users WHERE kind = @k AND id <> @u", ("k", kind), ("u", user)))
        {
            if (row[1] is not string social || !ids.Contains(social)) continue;
            found.Add((Convert.ToInt64(row[0], CultureInfo.InvariantCulture), JsonNode.Parse((string)row[2]!) as JsonObject ?? [], JsonNode.Parse((string)row[3]!)));
        }
        return found;
    }
}
