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
    private const long MaxBalance = int.MaxValue;

    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$")] private static partial Regex TokenPattern();
    [GeneratedRegex("^[0-9]{1,9}$")] private static partial Regex IdPattern();
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")] private static partial Regex NamePattern();
    [GeneratedRegex("^[0-9]{1,9}(,[0-9]{1,9}){0,99}$")] private static partial Regex IdListPattern();

    // ---------------- plumbing ----------------

    /// <summary>A request refused for a reason the answer may name (it never repeats request data).</summary>
    private sealed class RefusedException(string reason) : Exception(reason);

    /// <summary>
    /// Turns a refusal into a 400 naming its reason, and any other failure inside a route into a plain 500
    /// whose text and log line carry no request data.
    /// </summary>
    public static Func<HttpContext, RequestDelegate, Task> Guard(ILogger log) => async (context, next) =>
    {
        try { await next(context); }
        catch (RefusedException refused) when (!context.Response.HasStarted)
        {
            context.Response.Clear();
            context.Response.StatusCode = 400;
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(new JsonObject { ["error"] = refused.Message }.ToJsonString());
        }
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

    /// <summary>
    /// The JSON body of a request, or null when it is not JSON, not "application/json" or (unless allowed) has
    /// a value that is not a string. A member named twice is refused: which one counts is anybody's guess.
    /// </summary>
    private static async Task<JsonNode?> Body(HttpContext context, bool stringsOnly = true)
    {
        var type = context.Request.ContentType ?? "";
        if (!type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase)) return null;
        JsonNode? node;
        try { node = await JsonNode.ParseAsync(context.Request.Body, documentOptions: new JsonDocumentOptions { MaxDepth = 32 }); }
        catch (JsonException) { return null; }
        // The members of an object are only read, and their names only compared, when first walked.
        try
        {
            if (node == null || !Walk(node, stringsOnly)) return null;
        }
        catch (ArgumentException) { throw new RefusedException("A member is given twice"); }
        return node;
    }

    private static bool Walk(JsonNode node, bool stringsOnly) => node switch
    {
        JsonObject o => o.All(m => m.Value == null ? !stringsOnly : Walk(m.Value, stringsOnly)),
        JsonArray a => a.All(v => v == null ? !stringsOnly : Walk(v, stringsOnly)),
        JsonValue v => !stringsOnly || v.GetValueKind() == JsonValueKind.String,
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

    private const string UserKey = "orrinet.user";

    /// <summary>The user the route's token segment named; set by the token filter of the signed-in group.</summary>
    private static long Me(HttpContext ctx) => (long)ctx.Items[UserKey]!;

    /// <summary>
    /// The one check of the user token, for every route of the signed-in group: a malformed segment is refused
    /// with 400, an unknown token with 401, before the route runs.
    /// </summary>
    private static async ValueTask<object?> UserToken(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        string token = http.Request.RouteValues["t"] as string ?? "";
        if (!TokenPattern().IsMatch(token)) return BadRequest();
        if (http.RequestServices.GetRequiredService<IGameStore>().UserOf(token) is not { } user) return Unauthorized();
        http.Items[UserKey] = user;
        return await next(context);
    }

    // ---------------- routes ----------------

    /// <summary>Every route; those whose last segment {t} is the user token go in one group behind <see cref="UserToken"/>.</summary>
    public static void Map(WebApplication app)
    {
        var signedIn = app.MapGroup("").AddEndpointFilter(UserToken);
        MapAccount(app, signedIn);
        MapProfile(app, signedIn);
        MapCurrency(signedIn);
        MapStats(signedIn);
        MapCats(app, signedIn);
        MapGifts(signedIn);
        MapChallenges(app, signedIn);
        app.MapFallback(() => Error(404, "Not found"));
    }

    private static void MapAccount(WebApplication app, RouteGroupBuilder signedIn)
    {
        app.MapPost("/api/register", (HttpContext ctx, IGameStore store, PasswordHasher hasher, LoginThrottle throttle) => SignIn(ctx, store, hasher, throttle, register: true));
        app.MapPost("/api/login", (HttpContext ctx, IGameStore store, PasswordHasher hasher, LoginThrottle throttle) => SignIn(ctx, store, hasher, throttle, register: false));
        signedIn.MapPost("/api/device/{t}", async (HttpContext ctx, IGameStore store) =>
            Json(new JsonObject { ["token"] = await store.IssueTokenAsync(Me(ctx), null) }));
        // Signing out ends the token it names.
        signedIn.MapPost("/api/logout/{t}", async (HttpContext ctx, string t, IGameStore store) =>
        {
            await store.RevokeTokenAsync(t);
            return Json(new JsonObject { ["success"] = true });
        });
    }

    /// <summary>
    /// Register and login. Social sign-ins take the desktop bridge's tokens ("fake-vk-ID", "fake-ok-ID"),
    /// whose id names the account; lp takes a login and a password, kept as a salted slow hash. The hash is
    /// worked out before the write, so a slow hash never holds up other players' writes.
    /// </summary>
    private static async Task<IResult> SignIn(HttpContext ctx, IGameStore store, PasswordHasher hasher, LoginThrottle throttle, bool register)
    {
        var body = await Body(ctx);
        string? type = Text(body?["type"]);
        var p = body?["params"] as JsonObject;
        if (type == null || p == null) return BadRequest();
        // The device signing in, when the game names it: its earlier tokens end with this sign-in.
        string? device = Text(body?["device"]) is { } d && TokenPattern().IsMatch(d) && d != "null" ? d : null;
        string kind = type switch { "vk" or "webgl_vk" => "vk", "ok" or "webgl_ok" => "ok", "lp" => "lp", _ => "" };
        if (kind.Length == 0) return BadRequest();

        if (kind == "lp")
        {
            string? login = Text(p["login"]), password = Text(p["password"]);
            if (login is not { Length: > 0 and <= 128 } || password is not { Length: >= 8 and <= 256 }) return BadRequest();
            if (register)
            {
                if (store.LoginAccount(login) != null) return Error(409, "User already exists");
                string? created = await store.RegisterLoginAsync(login, hasher.Hash(password), device);
                return created == null ? Error(409, "User already exists") : Json(new JsonObject { ["token"] = created });
            }
            string address = ctx.Connection.RemoteIpAddress?.ToString() ?? "";
            if (throttle.Refusal(login, address) is { } wait)
            {
                ctx.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                return Error(429, "Too many failed logins");
            }
            if (store.LoginAccount(login) is not { } account || !PasswordHasher.Matches(password, account.PasswordHash))
            {
                throttle.Failed(login, address);
                return Error(401, "Wrong login or password");
            }
            return Json(new JsonObject { ["token"] = await store.IssueTokenAsync(account.Id, device) });
        }

        string? social = Text(p["token"]);
        string prefix = $"fake-{kind}-";
        if (social == null || !social.StartsWith(prefix, StringComparison.Ordinal)) return Error(401, "Unknown social token");
        string socialId = social[prefix.Length..];
        if (!NamePattern().IsMatch(socialId)) return Error(401, "Unknown social token");
        // The web builds name the user as well; it has to be the token's own.
        bool needsUserId = type == "webgl_vk" || (type == "webgl_ok" && !register);
        if (needsUserId && Text(p["user_id"]) != socialId) return Error(401, "Unknown social token");

        var (outcome, user) = await store.SocialAccountAsync(kind, socialId, create: register);
        switch (outcome)
        {
            case SocialSignIn.Missing: return Error(404, "No such user");
            case SocialSignIn.Created: return Json(new JsonObject { ["token"] = await store.IssueTokenAsync(user, device) });
            default:
                if (!register) return Json(new JsonObject { ["token"] = await store.IssueTokenAsync(user, device) });
                // An existing vk account gets its token inside the conflict answer; ok logs in instead.
                return kind == "vk"
                    ? Json(new JsonObject { ["error"] = new JsonObject { ["utoken"] = await store.IssueTokenAsync(user, device) } }, 409)
                    : Error(409, "User already exists");
        }
    }

    private static void MapProfile(WebApplication app, RouteGroupBuilder signedIn)
    {
        signedIn.MapGet("/api/profile/{t}", (HttpContext ctx, IGameStore store) =>
        {
            var profile = JsonNode.Parse(store.UserText(Me(ctx), "profile")) as JsonObject ?? [];
            profile["id"] = Me(ctx);
            return Json(profile);
        });

        app.MapGet("/api/settings", (IGameStore store) =>
            Json(new JsonArray([.. store.Settings().Select(s => (JsonNode)new JsonObject { ["name"] = s.Name, ["value"] = s.Value })])));

        signedIn.MapGet("/api/user/details/{t}", (HttpContext ctx, IGameStore store) => Json(JsonNode.Parse(store.UserText(Me(ctx), "details"))!));

        // The game sends "other" as one JSON text and "type" only for premium; "other" is kept as an object,
        // and a type once premium stays premium.
        signedIn.MapPut("/api/user/details/{t}", async (HttpContext ctx, IGameStore store) =>
        {
            if (await Body(ctx) is not JsonObject sent) return BadRequest();
            JsonObject other;
            try { other = Text(sent["other"]) is { } text ? JsonNode.Parse(text) as JsonObject ?? throw new JsonException() : []; }
            catch (JsonException) { return BadRequest(); }
            await store.UpdateUserTextAsync(Me(ctx), "details", oldText =>
            {
                var old = JsonNode.Parse(oldText) as JsonObject ?? [];
                var next = (JsonObject)sent.DeepClone();
                next["other"] = other;
                next["type"] = Text(sent["type"]) == "premium" || Text(old["type"]) == "premium" ? "premium" : "regular";
                return next.ToJsonString();
            });
            return Json(new JsonObject { ["success"] = true });
        });

        signedIn.MapPost("/api/friends/{t}", async (HttpContext ctx, IGameStore store) =>
        {
            // The platform's list as it came; its values need not be strings.
            if (await Body(ctx, stringsOnly: false) is not { } friends) return BadRequest();
            await store.SetUserTextAsync(Me(ctx), "friends", friends.ToJsonString());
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
            if (!TryLong(n, out values[i])) return null;
            if (values[i] is < -MaxDifference or > MaxDifference) throw new RefusedException("An amount is out of range");
        }
        return values;
    }

    private static void MapCurrency(RouteGroupBuilder signedIn)
    {
        signedIn.MapGet("/api/currency/{d}/{t}", (HttpContext ctx, string d, IGameStore store) =>
            !TokenPattern().IsMatch(d) ? BadRequest() : Json(CurrencyJson(store.Wallet(Me(ctx)))));

        signedIn.MapPost("/api/currency/{d}/{t}", async (HttpContext ctx, string d, IGameStore store) =>
        {
            if (!TokenPattern().IsMatch(d)) return BadRequest();
            if (Counters(await Body(ctx)) is not { } values || values.Any(v => v < 0)) return BadRequest();
            await store.SetWalletAsync(Me(ctx), values);
            return Json(CurrencyJson(values));
        });

        // A difference is applied once: the answer to a request id already seen is the stored one.
        signedIn.MapPost("/api/currency/diff/{d}/{t}", async (HttpContext ctx, string d, IGameStore store) =>
        {
            if (!TokenPattern().IsMatch(d)) return BadRequest();
            string? requestId = ctx.Request.Headers["Idempotency-Key"].FirstOrDefault();
            if (requestId != null && !TokenPattern().IsMatch(requestId)) return BadRequest();
            if (Counters(await Body(ctx)) is not { } diff) return BadRequest();
            // Spending below nothing stops at 0, as the game floors its own counters; a balance past what the
            // game can hold is refused whole rather than cut.
            string? reply = await store.ApplyDifferenceAsync(Me(ctx), requestId,
                wallet => wallet.Select((v, i) => Math.Max(0, v + diff[i])).ToArray() is var next && next.All(v => v <= MaxBalance) ? next : null,
                wallet => new JsonObject { ["currency"] = CurrencyJson(wallet) }.ToJsonString());
            return reply == null ? Error(400, "A balance would pass its limit") : Json(JsonNode.Parse(reply)!);
        });
    }

    private static readonly string[] StatsTypes = ["fortune", "cookie", "cookie_messages"];

    private static void MapStats(RouteGroupBuilder signedIn)
    {
        signedIn.MapGet("/api/stats/{t}", (HttpContext ctx, IGameStore store) => Json(JsonNode.Parse(store.UserText(Me(ctx), "progress"))!));

        signedIn.MapPost("/api/stats/{t}", async (HttpContext ctx, IGameStore store) =>
        {
            if (await Body(ctx) is not JsonArray progress) return BadRequest();
            await store.SetUserTextAsync(Me(ctx), "progress", progress.ToJsonString());
            return Json(new JsonObject { ["success"] = true });
        });

        signedIn.MapGet("/api/stats/{type}/progress/{t}", (HttpContext ctx, string type, IGameStore store) =>
            !StatsTypes.Contains(type) ? Error(404, "Not found") : Json(JsonNode.Parse(store.Stats(Me(ctx), type) ?? "{}")!));

        signedIn.MapPost("/api/stats/{type}/progress/{t}/update", async (HttpContext ctx, string type, IGameStore store) =>
        {
            if (!StatsTypes.Contains(type)) return Error(404, "Not found");
            if (await Body(ctx) is not { } stats) return BadRequest();
            await store.SetStatsAsync(Me(ctx), type, stats.ToJsonString());
            return Json(new JsonObject { ["updated"] = true });
        });

        signedIn.MapGet("/api/stats/friends/{pack}/{t}", (HttpContext ctx, string pack, IGameStore store) =>
        {
            if (!NamePattern().IsMatch(pack)) return BadRequest();
            var list = new JsonArray();
            foreach (var (_, profile, progress) in Friends(ctx, store, Me(ctx)))
            {
                int done = LevelsOf(progress, pack).Where(l => l.Stars >= 0).Select(l => l.Order).DefaultIfEmpty(0).Max();
                if (done == 0) continue;
                list.Add(new JsonObject { ["level_order"] = Num(done - 1), ["user_image"] = Text(profile["image"]) ?? "" });
            }
            return Json(list);
        });

        signedIn.MapGet("/api/stats/friends/{pack}/{level}/{t}", (HttpContext ctx, string pack, string level, IGameStore store) =>
        {
            if (!NamePattern().IsMatch(pack) || !IdPattern().IsMatch(level)) return BadRequest();
            int order = int.Parse(level, CultureInfo.InvariantCulture);
            var list = new JsonArray();
            foreach (var (_, profile, progress) in Friends(ctx, store, Me(ctx)))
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

    /// <summary>
    /// The accounts on the same network whose social ids the user's friends list names (its "id" or "uid"
    /// members) and that the social network confirms as the user's friends: naming an id alone reads nothing.
    /// </summary>
    private static List<(long Id, JsonObject Profile, JsonNode? Progress)> Friends(HttpContext ctx, IGameStore store, long user)
    {
        var network = ctx.RequestServices.GetRequiredService<ISocialNetwork>();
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
        var (kind, me) = store.Identity(user);
        if (me.Length == 0) return [];
        return store.OtherAccounts(kind, user)
            .Where(a => a.SocialId != null && ids.Contains(a.SocialId) && network.AreFriends(kind, me, a.SocialId))
            .Select(a => (a.Id, JsonNode.Parse(a.Profile) as JsonObject ?? [], JsonNode.Parse(a.Progress)))
            .ToList();
    }
}
