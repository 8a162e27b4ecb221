using System.Text;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;

namespace Orrinet.Game.Server;

/// <summary>
/// The game-server client. Each operation builds one URL, sends one request and hands the parsed answer,
/// or nothing, to its callback. No queue, no retries: callers decide. Until the server work lands the
/// transport is <see cref="OfflineTransport"/>, so every answer is nothing.
/// </summary>
public sealed class ServerConnection : Behaviour
{
    public const string JsonContentType = "application/json; charset=UTF-8";

    public string cats_host = "null";

    public string patch_register = "/api/register";
    public string patch_login = "/api/login";
    public string patch_device = "/api/device/";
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

    /// <summary>Where requests go; offline unless the server work plugs in a real one.</summary>
    public IServerTransport transport = OfflineTransport.Instance;

    public TimeSpan ConnectTimeout { get; private set; } = TimeSpan.FromSeconds(5);
    public TimeSpan RequestTimeout { get; private set; } = TimeSpan.FromSeconds(10);

    /// <summary>Takes the base address from the build and sets the default time-outs (5 s connect, 10 s request).</summary>
    public void Init()
    {
        cats_host = SettingsController.backendHost;
        ConnectTimeout = TimeSpan.FromSeconds(5);
        RequestTimeout = TimeSpan.FromSeconds(10);
    }

    /// <summary>The user token: "uToken", else "uToken temporary" while a sign-in finishes, else "null".</summary>
    public string uToken
    {
        get
        {
            var settings = Managers.settings;
            if (settings == null) return "null";
            string token = settings.uToken;
            if (token.Length == 0 || token == "null") token = settings.uTokenTemporary;
            // A token in standard base64 holds "/" and "+": escaped, it stays one path segment.
            return token.Length == 0 ? "null" : Uri.EscapeDataString(token);
        }
    }

    /// <summary>The device id sent in currency requests.</summary>
    public string DeviceId
    {
        get
        {
            var id = Managers.settings?.settings["not sync"]["unique device id"];
            return id == null || id.Value.Length == 0 ? "null" : Uri.EscapeDataString(id.Value);
        }
    }

    // ---------------- operations ----------------

    public void GetSettings(Action<JSONNode?>? callback) => SendSimpleGetRequest(cats_host + patch_settings, callback);

    public void GetDetails(Action<JSONNode?>? callback) => SendSimpleGetRequest(cats_host + patch_details + uToken, callback);

    public void GetUCats(Action<JSONNode?>? callback) => SendSimpleGetRequest(cats_host + patch_user_cats + uToken, callback);

    public void GetCurrency(Action<JSONNode?>? callback) =>
        SendSimpleGetRequest(cats_host + patch_currency + DeviceId + "/" + uToken, callback);

    public void GetProgress(Action<JSONNode?>? callback) => SendSimpleGetRequest(cats_host + patch_stats + uToken, callback);

    /// <summary>Posts the eight currency differences; its own rule: accepted on 200 and 304, never logged; 5 s time-outs.</summary>
    public void SendCurrencyDiff(JSONNode currency, Action<JSONNode?>? OnFinishedDelegate)
    {
        var request = new ServerRequest("POST", cats_host + patch_currency_diff + DeviceId + "/" + uToken, Body(currency),
            JsonContentType, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));
        transport.Send(request, response =>
        {
            var node = response is { Status: 200 or 304 } ? JSONNode.Parse(response.Text) : null;
            try { OnFinishedDelegate?.Invoke(node); }
            catch (Exception e) { Log.Error($"Server answer handler failed: {e}"); }
        });
    }

    // ---------------- request builders ----------------

    public void SendSimpleGetRequest(string url, Action<JSONNode?>? callback) =>
        Send(new ServerRequest("GET", url, null, null, ConnectTimeout, RequestTimeout), callback);

    public void SendSimplePostRequest(string url, Action<JSONNode?>? callback, byte[] data) =>
        Send(new ServerRequest("POST", url, data, JsonContentType, ConnectTimeout, RequestTimeout), callback);

    public void SendSimplePutRequest(string url, Action<JSONNode?>? callback, byte[] data) =>
        Send(new ServerRequest("PUT", url, data, JsonContentType, ConnectTimeout, RequestTimeout), callback);

    /// <summary>A JSON body as the server expects it: the compact text as UTF-8.</summary>
    public static byte[] Body(JSONNode node) => Encoding.UTF8.GetBytes(node.ToString());

    private void Send(ServerRequest request, Action<JSONNode?>? callback)
    {
        transport.Send(request, response => Answer(request, response, callback));
    }

    /// <summary>Longest part of a reply that goes to the log (after redaction, like every log line).</summary>
    public const int MaxLoggedReply = 2000;

    /// <summary>A reply as it may be logged: cut to <see cref="MaxLoggedReply"/> characters; the log masks its secrets.</summary>
    public static string Excerpt(string? reply)
    {
        reply ??= "";
        return reply.Length <= MaxLoggedReply ? reply : reply[..MaxLoggedReply] + $"... ({reply.Length} characters)";
    }

    // The standard answer rule: accepted on 200 and 304, logged otherwise, silent when not completed.
    private static void Answer(ServerRequest request, ServerResponse? response, Action<JSONNode?>? callback)
    {
        JSONNode? node = null;
        if (response != null)
        {
            if (response.Status is 200 or 304)
            {
                node = JSONNode.Parse(response.Text);
            }
            else if (request.Method == "GET")
            {
                Log.Error("HTTP request error: " + request.Url);
            }
            else
            {
                Log.Error("HTTP request error: " + request.Url + "\n" + "resp: " + Excerpt(response.Text) + "\n" + "code: " + response.Status + "\n");
            }
        }
        try { callback?.Invoke(node); }
        catch (Exception e) { Log.Error($"Server answer handler failed: {e}"); }
    }
}
