using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Net;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Server;

/// <summary>
/// The game-server client. Each operation builds one URL, sends one request and hands the parsed answer,
/// or nothing, to its callback. No queue, no retries: callers decide. With server support off, or without a
/// usable server address, the transport is <see cref="OfflineTransport"/> and every answer is nothing.
/// Every path segment is percent-encoded and must match a tight pattern, else the request is not sent and the
/// answer is nothing; log lines show the user token as "***".
/// </summary>
public sealed partial class ServerConnection : Behaviour
{
    public const string JsonContentType = "application/json; charset=UTF-8";
    public const string RequestIdHeader = "Idempotency-Key";
    public const string AlreadyParticipant = "You are already a participant";

    public string cats_host = "null";

    public string patch_register = "/api/register";
    public string patch_login = "/api/login";
    public string patch_device = "/api/device/";
    public string patch_logout = "/api/logout/";
    public string patch_profile = "/api/profile/";
    public string patch_settings = "/api/settings";
    public string patch_details = "/api/user/details/";
    public string patch_currency = "/api/currency/";
    public string patch_currency_diff = "/api/currency/diff/";
    public string patch_stats = "/api/stats/";
    public string patch_stats_friends = "/api/stats/friends/";
    public string patch_friends = "/api/friends/";
    public string patch_cats = "/api/cats/";
    public string patch_cats_request = "/api/cats/request/";
    public string patch_user_cats = "/api/user/cats/";
    public string patch_gifts = "/api/gifts/";
    public string patch_gifts_confirm = "/api/gifts/confirm/";
    public string patch_challenges = "/api/challenges/";
    public string patch_challenges_current = "/api/challenges/current";
    public string patch_challenges_next = "/api/challenges/next";
    public string patch_challenges_participate = "/api/challenges/participate/";
    public string patch_challenges_position = "/api/challenges/position/";
    public string patch_challenges_reward = "/api/challenges/reward/";
    public string patch_challenges_friends = "/api/challenges/friends/";

    /// <summary>Where requests go; chosen by <see cref="Init"/>, or set by tests.</summary>
    public IServerTransport transport = OfflineTransport.Instance;

    /// <summary>Every time-out is multiplied by this; tests shorten them.</summary>
    public double timeoutScale = 1;

    public TimeSpan ConnectTimeout { get; private set; } = TimeSpan.FromSeconds(5);
    public TimeSpan RequestTimeout { get; private set; } = TimeSpan.FromSeconds(10);

    private static readonly TimeSpan ShortTimeout = TimeSpan.FromSeconds(5);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$", RegexOptions.CultureInvariant)]
    private static partial Regex SafeSegment();

    // Tokens may be standard base64: "+", "/" and "=" are escaped and the token stays one segment.
    [GeneratedRegex("^[A-Za-z0-9_+/=-]{1,256}$", RegexOptions.CultureInvariant)]
    private static partial Regex SafeTokenSegment();

    /// <summary>
    /// Takes the base address from the build, sets the default time-outs (5 s connect, 10 s request) and,
    /// unless server support is off, talks HTTP: https anywhere, plain http only to this machine.
    /// </summary>
    public void Init()
    {
        cats_host = SettingsController.backendHost;
        ConnectTimeout = TimeSpan.FromSeconds(5);
        RequestTimeout = TimeSpan.FromSeconds(10);
        if (transport != OfflineTransport.Instance) return;
        if (Managers.settings?.DisableBackendSupport ?? true) return;
        if (!IsAllowedHost(cats_host))
        {
            Log.Warning("ServerConnection: the game server address is missing or not https (plain http is for this machine only); the game stays offline");
            return;
        }
        transport = new HttpServerTransport(HttpTransport.Shared);
    }

    /// <summary>https for any host; http only for a loopback address.</summary>
    public static bool IsAllowedHost(string host)
    {
        if (!Uri.TryCreate(host, UriKind.Absolute, out var uri) || uri.PathAndQuery is not ("/" or "")) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    /// <summary>
    /// The user token: "uToken", else "uToken temporary" while a sign-in finishes, else "null"; escaped, so a
    /// token in standard base64 ("/", "+") stays one path segment.
    /// </summary>
    public string uToken => Uri.EscapeDataString(RawToken);

    // The token and device id as stored; the URL builder checks and escapes them itself.
    private static string RawToken
    {
        get
        {
            var settings = Managers.settings;
            if (settings == null) return "null";
            string token = settings.uToken;
            if (token.Length == 0 || token == "null") token = settings.uTokenTemporary;
            return token.Length == 0 ? "null" : token;
        }
    }

    private static string RawDeviceId
    {
        get
        {
            var id = Managers.settings?.settings["not sync"]["unique device id"];
            return id == null || id.Value.Length == 0 ? "null" : id.Value;
        }
    }

    /// <summary>The device id sent in currency requests, escaped as one path segment.</summary>
    public string DeviceId => Uri.EscapeDataString(RawDeviceId);

    // ---------------- URLs ----------------

    /// <summary>One path segment; a secret one shows as "***" in the log.</summary>
    private readonly record struct Segment(string Value, bool Secret, string What);

    private static Segment Seg(string value, string what) => new(value ?? "", false, what);

    private Segment Token() => new(RawToken, true, "the user token");

    private static Segment Num(long value, string what) => new(value.ToString(CultureInfo.InvariantCulture), false, what);

    /// <summary>The address and its loggable form, or null (with a log line naming the segment, never its value) when a segment is unsafe.</summary>
    private (string Url, string LogUrl)? Url(string path, string? query, params Segment[] segments)
    {
        var url = new StringBuilder(cats_host).Append(path);
        var logUrl = new StringBuilder(cats_host).Append(path);
        for (int i = 0; i < segments.Length; i++)
        {
            var s = segments[i];
            if (!(s.Secret ? SafeTokenSegment() : SafeSegment()).IsMatch(s.Value))
            {
                Log.Warning($"ServerConnection: {s.What} is not a safe path segment; the request to {path} is not sent");
                return null;
            }
            // Segments after the path constant are joined by "/"; constants that end in "/" take the first one as it is.
            if (i > 0 || !path.EndsWith('/')) { url.Append('/'); logUrl.Append('/'); }
            string escaped = Uri.EscapeDataString(s.Value);
            url.Append(escaped);
            logUrl.Append(s.Secret ? Log.Mask : escaped);
        }
        if (query != null) { url.Append(query); logUrl.Append(query); }
        return (url.ToString(), logUrl.ToString());
    }

    // ---------------- account ----------------

    public void GetUserToken(LoginParams loginParams, Action<bool, string, bool>? callback) => SendToken(loginParams, register: true, callback);

    public void GetUserTokenLogin(LoginParams loginParams, Action<bool, string, bool>? callback) => SendToken(loginParams, register: false, callback);

    /// <summary>The register or login body: "type" by member name and "params" per type.</summary>
    public static JSONNode LoginBody(LoginParams p, bool register)
    {
        var body = JSONNode.NewObject();
        body["type"] = p.type.ToString();
        var ps = JSONNode.NewObject();
        switch (p.type)
        {
            case LoginType.lp:
                ps["login"] = p.login;
                ps["password"] = p.password;
                break;
            case LoginType.webgl_vk:
                ps["token"] = p.access_token;
                ps["user_id"] = p.userId;
                break;
            case LoginType.webgl_ok:
                ps["token"] = p.access_token;
                if (!register) ps["user_id"] = p.userId;
                break;
            default:
                ps["token"] = p.access_token;
                break;
        }
        body["params"] = ps;
        return body;
    }

    private void SendToken(LoginParams loginParams, bool register, Action<bool, string, bool>? callback)
    {
        string path = register ? patch_register : patch_login;
        var body = LoginBody(loginParams, register);
        // The server ends this device's earlier tokens when it signs in again.
        if (RawDeviceId != "null") body["device"] = RawDeviceId;
        var request = Post(cats_host + path, cats_host + path, Body(body), RequestTimeout);
        transport.Send(request, response =>
        {
            if (response == null)
            {
                Call(() => callback?.Invoke(true, "request not finished", true));
                return;
            }
            var node = Parse(response.Text);
            if (response.Status == 200)
            {
                string token = TokenOf(node?["token"]);
                Call(() => callback?.Invoke(token.Length == 0, token, true));
                return;
            }
            if (!register)
            {
                Call(() => callback?.Invoke(true, "request not finished", true));
                return;
            }
            Log.Info("StatusCode: " + response.Status);
            if (response.Status == 409 && loginParams.type is LoginType.ok or LoginType.webgl_ok)
            {
                GetUserTokenLogin(loginParams, callback);
                return;
            }
            if (response.Status == 409 && loginParams.type is LoginType.vk or LoginType.webgl_vk)
            {
                string token = TokenOf(node?["error"]["utoken"]);
                Call(() => callback?.Invoke(token.Length == 0, token, false));
                return;
            }
            Call(() => callback?.Invoke(true, "", false));
        });
    }

    /// <summary>A token from an answer, or "" when absent or not safe to put into a path.</summary>
    private static string TokenOf(JSONNode? node) => node is { IsString: true } && SafeTokenSegment().IsMatch(node.Value) && node.Value != "null" ? node.Value : "";

    public void GetDeviceToken(Action<string>? succesDelegate, Action? errorDelegate)
    {
        if (Url(patch_device, null, Token()) is not { } u) { Refuse(() => errorDelegate?.Invoke()); return; }
        var request = new ServerRequest("POST", u.Url, null, null, Scaled(ConnectTimeout), Scaled(RequestTimeout)) { LogUrl = u.LogUrl };
        transport.Send(request, response =>
        {
            string token = response is { Status: 200 } ? TokenOf(Parse(response.Text)?["token"]) : "";
            if (token.Length > 0) { Call(() => succesDelegate?.Invoke(token)); return; }
            if (response != null) Log.Error("ERROR GetDeviceToken");
            Call(() => errorDelegate?.Invoke());
        });
    }

    /// <summary>Ends a user token on the server, so a token left on the device no longer opens the account.</summary>
    public void SignOut(string token, Action<JSONNode?>? callback)
    {
        if (string.IsNullOrEmpty(token) || token == "null") return;
        Post(callback, JSONNode.NewObject(), patch_logout, new Segment(token, true, "the user token"));
    }

    // ---------------- profile and shared data ----------------

    public void GetProfile(Action<JSONNode?>? callback) => Get(callback, patch_profile, Token());

    public void GetSettings(Action<JSONNode?>? callback) => Get(callback, patch_settings);

    public void GetDetails(Action<JSONNode?>? callback) => Get(callback, patch_details, Token());

    public void SendDetails(JSONNode datails, Action<JSONNode?>? callback) => Put(callback, datails, patch_details, Token());

    public void GetCurrency(Action<JSONNode?>? callback) => Get(callback, patch_currency, Seg(RawDeviceId, "the device id"), Token());

    public void SendCurrency(JSONNode currency, Action<JSONNode?>? callback) => Post(callback, currency, patch_currency, Seg(RawDeviceId, "the device id"), Token());

    /// <summary>Posts the eight currency differences; difference rule, 5 s time-outs.</summary>
    public void SendCurrencyDiff(JSONNode currency, Action<JSONNode?>? OnFinishedDelegate) => SendCurrencyDiff(currency, null, OnFinishedDelegate);

    /// <summary>
    /// The same with a request id: the server applies one difference per id once and answers a repeat with
    /// the first answer, so a difference whose answer was lost can be sent again safely.
    /// </summary>
    public void SendCurrencyDiff(JSONNode currency, string? requestId, Action<JSONNode?>? OnFinishedDelegate)
    {
        if (Url(patch_currency_diff, null, Seg(RawDeviceId, "the device id"), Token()) is not { } u) { Refuse(OnFinishedDelegate); return; }
        if (requestId != null && !SafeSegment().IsMatch(requestId)) { Refuse(OnFinishedDelegate); return; }
        var request = Post(u.Url, u.LogUrl, Body(currency), ShortTimeout, ShortTimeout) with
        {
            Headers = requestId == null ? null : new Dictionary<string, string> { [RequestIdHeader] = requestId },
        };
        Send(request, Rule.Difference, OnFinishedDelegate);
    }

    public void GetProgress(Action<JSONNode?>? callback) => Get(callback, patch_stats, Token());

    public void SendProgress(JSONNode progress, Action<JSONNode?>? callback) => Post(callback, progress, patch_stats, Token());

    public void GetStats(string type, Action<JSONNode?>? callback) => Get(callback, patch_stats, Seg(type, "the statistics type"), Seg("progress", ""), Token());

    public void SendStats(string type, JSONNode stats, Action<JSONNode?>? callback) =>
        Post(callback, stats, patch_stats, Seg(type, "the statistics type"), Seg("progress", ""), Token(), Seg("update", ""));

    public void GetProgressCityFriends(string city, Action<JSONNode?>? callback) => Get(callback, patch_stats_friends, Seg(city, "the level pack"), Token());

    public void GetProgressLevelFriends(string city, int level, Action<JSONNode?>? callback) =>
        Get(callback, patch_stats_friends, Seg(city, "the level pack"), Num(level, "the level"), Token());

    /// <summary>Posts the platform's friends list as it came.</summary>
    public void SendFeriends(string friends, Action<JSONNode?>? callback)
    {
        if (Url(patch_friends, null, Token()) is not { } u) { Refuse(callback); return; }
        Send(Post(u.Url, u.LogUrl, Encoding.UTF8.GetBytes(friends ?? ""), RequestTimeout), Rule.Standard, callback);
    }

    public void GetCats(Action<JSONNode?>? callback)
    {
        var u = (cats_host + patch_cats, cats_host + patch_cats);
        Send(new ServerRequest("GET", u.Item1, null, null, Scaled(ConnectTimeout), Scaled(RequestTimeout)) { LogUrl = u.Item2 }, Rule.Standard, callback);
    }

    public void GetUCats(Action<JSONNode?>? callback) => Get(callback, patch_user_cats, Token());

    /// <summary>Asks for a grant token for one cat; the user token goes along, so the grant is bound to this account.</summary>
    public void GetCatToken(int id_cat, Action<JSONNode?>? callback)
    {
        if (Url(patch_cats_request, null, Num(id_cat, "the cat id"), Token()) is not { } u) { Refuse(callback); return; }
        Send(Post(u.Url, u.LogUrl, Encoding.UTF8.GetBytes("{}"), RequestTimeout), Rule.Standard, callback);
    }

    /// <summary>Redeems a grant token; cat-grant rule, 5 s request time-out.</summary>
    public void GiveCat(string catToken, Action<JSONNode?>? OnFinishedDelegate)
    {
        if (Url(patch_cats_request, null, new Segment(catToken, true, "the cat token"), Token()) is not { } u) { Refuse(OnFinishedDelegate); return; }
        Send(new ServerRequest("GET", u.Url, null, null, Scaled(ConnectTimeout), Scaled(ShortTimeout)) { LogUrl = u.LogUrl }, Rule.CatGrant, OnFinishedDelegate);
    }

    public void GetGifts(string type, Action<JSONNode?>? callback) => Get(callback, patch_gifts, Seg(type, "the network"), Token());

    public void SendGifts(JSONNode gifts, Action<JSONNode?>? callback)
    {
        Log.Info("SendGifts");
        Post(callback, gifts, patch_gifts, Token());
    }

    /// <summary>Confirms gifts by id: whole numbers only, joined with ",".</summary>
    public void ConfirmGifts(IEnumerable<string> ids, Action<JSONNode?>? callback)
    {
        var list = ids.ToList();
        if (list.Any(id => id.Length == 0 || id.Length > 18 || !id.All(char.IsAsciiDigit)))
        {
            Log.Warning("ServerConnection: a gift id is not a whole number; the confirmation is not sent");
            Refuse(callback);
            return;
        }
        if (Url(patch_gifts_confirm, "?ids=" + string.Join(",", list), Token()) is not { } u) { Refuse(callback); return; }
        Send(new ServerRequest("GET", u.Url, null, null, Scaled(ConnectTimeout), Scaled(RequestTimeout)) { LogUrl = u.LogUrl }, Rule.Standard, callback);
    }

    // ---------------- challenges ----------------

    public void GetCurrentChallenge(Action<JSONNode?>? callback) => Get(callback, patch_challenges_current);

    public void GetNextChallenge(Action<JSONNode?>? callback) => Get(callback, patch_challenges_next);

    public void GetChallengeStatus(string uuid, Action<JSONNode?>? callback) => Get(callback, patch_challenges, Seg(uuid, "the challenge"), Seg("status", "status"));

    /// <summary>Joins a challenge; participation rule (a repeat answered "already a participant" counts as joined).</summary>
    public void ChallengeParticipate(string uuid, Action<JSONNode?>? OnFinishedDelegate) =>
        Get(OnFinishedDelegate, patch_challenges_participate, Rule.Participation, Seg(uuid, "the challenge"), Token());

    /// <summary>Posts a score; any-status rule. The first callback and then the second get (answer or nothing, uuid, cat id, score).</summary>
    public void ChallengeSendScore(string uuid, string idCat, int score, ChallengeScoreCallback? OnFinishedDelegate1, ChallengeScoreCallback? OnFinishedDelegate2)
    {
        void Both(JSONNode? answer)
        {
            Call(() => OnFinishedDelegate1?.Invoke(answer, uuid, idCat, score));
            Call(() => OnFinishedDelegate2?.Invoke(answer, uuid, idCat, score));
        }
        var body = JSONNode.NewObject();
        body["score"] = score.ToString(CultureInfo.InvariantCulture);
        body["cat"] = idCat;
        if (Url(patch_challenges, null, Seg(uuid, "the challenge"), Token()) is not { } u) { Refuse(() => Both(null)); return; }
        transport.Send(Post(u.Url, u.LogUrl, Body(body), RequestTimeout), response => Both(response == null ? null : Parse(response.Text)));
    }

    public void GetCurrentPosition(string uuid, Action<JSONNode?>? callback) => Get(callback, patch_challenges_position, Seg(uuid, "the challenge"), Token());

    public void GetTop5(string uuid, Action<JSONNode?>? callback) => Get(callback, patch_challenges_position, Seg(uuid, "the challenge"), Seg("top", "top"));

    public void GetChallengeFriends(string uuid, Action<JSONNode?>? callback) => Get(callback, patch_challenges_friends, Seg(uuid, "the challenge"), Token());

    public void GetRewardList(string uuid, Action<JSONNode?>? callback) => Get(callback, patch_challenges_reward, Seg(uuid, "the challenge"));

    /// <summary>Claims the reward; any-status rule, so a refusal arrives with its "error".</summary>
    public void GetReward(string uuid, Action<JSONNode?>? OnFinishedDelegate) =>
        Get(OnFinishedDelegate, patch_challenges_reward, Rule.AnyStatus, Seg(uuid, "the challenge"), Token());

    public void GetRewardReview(string uuid, Action<JSONNode?>? OnFinishedDelegate) =>
        Get(OnFinishedDelegate, patch_challenges_reward + "review/", Rule.Review, Seg(uuid, "the challenge"), Token());

    // ---------------- request builders ----------------

    public void SendSimpleGetRequest(string url, Action<JSONNode?>? callback) =>
        Send(new ServerRequest("GET", url, null, null, Scaled(ConnectTimeout), Scaled(RequestTimeout)), Rule.Standard, callback);

    public void SendSimplePostRequest(string url, Action<JSONNode?>? callback, byte[] data) =>
        Send(new ServerRequest("POST", url, data, JsonContentType, Scaled(ConnectTimeout), Scaled(RequestTimeout)), Rule.Standard, callback);

    public void SendSimplePutRequest(string url, Action<JSONNode?>? callback, byte[] data) =>
        Send(new ServerRequest("PUT", url, data, JsonContentType, Scaled(ConnectTimeout), Scaled(RequestTimeout)), Rule.Standard, callback);

    /// <summary>A JSON body as the server expects it: the compact text as UTF-8.</summary>
    public static byte[] Body(JSONNode node) => Encoding.UTF8.GetBytes(node.ToString());

    private TimeSpan Scaled(TimeSpan t) => timeoutScale == 1 ? t : TimeSpan.FromMilliseconds(Math.Max(1, t.TotalMilliseconds * timeoutScale));

    private ServerRequest Post(string url, string logUrl, byte[] body, TimeSpan requestTimeout, TimeSpan? connectTimeout = null) =>
        new("POST", url, body, JsonContentType, Scaled(connectTimeout ?? ConnectTimeout), Scaled(requestTimeout)) { LogUrl = logUrl };

    private void Get(Action<JSONNode?>? callback, string path, params Segment[] segments) => Get(callback, path, Rule.Standard, segments);

    private void Get(Action<JSONNode?>? callback, string path, Rule rule, params Segment[] segments)
    {
        if (Url(path, null, segments) is not { } u) { Refuse(callback); return; }
        Send(new ServerRequest("GET", u.Url, null, null, Scaled(ConnectTimeout), Scaled(RequestTimeout)) { LogUrl = u.LogUrl }, rule, callback);
    }

    private void Post(Action<JSONNode?>? callback, JSONNode body, string path, params Segment[] segments)
    {
        if (Url(path, null, segments) is not { } u) { Refuse(callback); return; }
        Send(Post(u.Url, u.LogUrl, Body(body), RequestTimeout), Rule.Standard, callback);
    }

    private void Put(Action<JSONNode?>? callback, JSONNode body, string path, params Segment[] segments)
    {
        if (Url(path, null, segments) is not { } u) { Refuse(callback); return; }
        Send(new ServerRequest("PUT", u.Url, Body(body), JsonContentType, Scaled(ConnectTimeout), Scaled(RequestTimeout)) { LogUrl = u.LogUrl }, Rule.Standard, callback);
    }

    // ---------------- answers ----------------

    private enum Rule { Standard, Difference, AnyStatus, Participation, Review, CatGrant }

    private void Send(ServerRequest request, Rule rule, Action<JSONNode?>? callback)
    {
        bool answered = false;
        transport.Send(request, response =>
        {
            // One answer per request, whatever the transport does.
            if (answered) return;
            answered = true;
            JSONNode? node;
            try { node = Judge(request, rule, response); }
            catch (Exception e)
            {
                Log.Error($"ServerConnection: an answer could not be read ({e.GetType().Name})");
                node = null;
            }
            Call(() => callback?.Invoke(node));
        });
    }

    /// <summary>A request that is not sent answers nothing, as an unreachable server would: on a later frame.</summary>
    private void Refuse(Action<JSONNode?>? callback) => Refuse(() => callback?.Invoke(null));

    private void Refuse(Action answer) => OfflineTransport.Instance.Send(null!, _ => Call(answer));

    private JSONNode? Judge(ServerRequest request, Rule rule, ServerResponse? response)
    {
        if (response == null) return null;
        int status = response.Status;
        switch (rule)
        {
            case Rule.Difference:
                return status is 200 or 304 ? Parse(response.Text) : null;
            case Rule.AnyStatus:
                return Parse(response.Text);
            case Rule.Participation:
                if (status is 200 or 201 or 304) return Parse(response.Text);
                if (status != 409) return null;
                var conflict = Parse(response.Text);
                return conflict != null && conflict["error"].Value == AlreadyParticipant ? conflict : null;
            case Rule.Review:
                return status is 200 or 304 or 404 ? Parse(response.Text) : null;
            case Rule.CatGrant:
                if (status is 200 or 304)
                {
                    var granted = Parse(response.Text);
                    Log.Info("OnReques GiveCat response \n" + Scrub(granted?.ToString() ?? ""));
                    return granted;
                }
                Log.Error("ERROR GiveCat");
                return null;
            default:
                if (status is 200 or 304) return Parse(response.Text);
                if (request.Method == "GET") Log.Error("HTTP request error: " + request.LogUrl);
                else Log.Error("HTTP request error: " + request.LogUrl + "\n" + "resp: " + Scrub(response.Text) + "\n" + "code: " + status + "\n");
                return null;
        }
    }

    /// <summary>The answer's JSON, or null for text that is not JSON (too deep, truncated, a web page, empty).</summary>
    private static JSONNode? Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JSONNode.TryParse(text, out var node) ? node : null; }
        catch (Exception) { return null; }
    }

    /// <summary>Longest part of a reply that goes to the log (after redaction, like every log line).</summary>
    public const int MaxLoggedReply = 2000;

    /// <summary>A reply as it may be logged: cut to <see cref="MaxLoggedReply"/> characters; the log masks its secrets.</summary>
    public static string Excerpt(string? reply)
    {
        reply ??= "";
        return reply.Length <= MaxLoggedReply ? reply : reply[..MaxLoggedReply] + $"... ({reply.Length} characters)";
    }

    /// <summary>An answer text for the log: the current tokens masked, and cut like <see cref="Excerpt"/>.</summary>
    private string Scrub(string text, int limit = MaxLoggedReply)
    {
        foreach (string? secret in new[] { Managers.settings?.uToken, Managers.settings?.uTokenTemporary })
            if (secret is { Length: > 3 } && secret != "null") text = text.Replace(secret, Log.Mask, StringComparison.Ordinal);
        return limit == MaxLoggedReply ? Excerpt(text) : text;
    }

    // A caller's failure is logged, with the tokens masked even where its text carries them.
    private void Call(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception("Server answer handler failed", e, text => Scrub(text, int.MaxValue)); }
    }
}
