using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;

namespace Orrinet.Game.Server;

/// <summary>
/// The start-up pull of a signed-in player: user details, owned cats, currency and level progress, one
/// request after the other. Each pull may fail <see cref="attemptsMax"/> requests before it gives up; the
/// callback is always called, once, with true. The server's values take the device's place except where the
/// device has changes still to send: those are kept (details), merged (progress) or laid on top (currency),
/// and a currency difference left unanswered by an earlier run is settled first, under its own request id.
/// </summary>
public sealed class SyncProfileGetProgress : Behaviour
{
    public int attemptsMax = 5;

    /// <summary>Failed requests of the running pull.</summary>
    public int attempts;

    private Action<bool>? _onSyncComplitedEventHandler;
    private JSONNode? _detailsJson, _userCats, _currencyJson, _milkJson;

    public void GetProgress(Action<bool>? callback)
    {
        Log.Info("SyncProfileGetProgress.GetProgress");
        _onSyncComplitedEventHandler = callback;
        // Each pull has its own allowance; a bad spell earlier in the run must not end this one at its first failure.
        attempts = 0;
        RequestDetails();
    }

    private void RequestDetails() => Request(s => s.GetDetails(OnDetails), OnDetails);

    // Details are stored whole, so "other" has to be an object.
    private void OnDetails(JSONNode? answer)
    {
        if (IsRefused(answer) || !answer!.IsObject || !answer["other"].IsObject) { AttemptsFailed(RequestDetails); return; }
        _detailsJson = answer;
        RequestCats();
    }

    private void RequestCats() => Request(s => s.GetUCats(OnCats), OnCats);

    // For the owned cats only a missing answer is a failure; one that is not a list adds nothing.
    private void OnCats(JSONNode? answer)
    {
        if (answer == null) { AttemptsFailed(RequestCats); return; }
        _userCats = answer;
        RequestCurrency();
    }

    private void RequestCurrency()
    {
        var push = Managers.syncProfileSendProgress;
        var pending = Managers.settings?.settings["not sync"][SyncProfileSendProgress.PendingKey];
        if (push != null && Managers.serverConnection is { } server && SyncProfileSendProgress.IsPending(pending))
        {
            // The last run's difference went out and its answer never came: send it again under its id, so it
            // counts once whether or not the server had applied it.
            server.SendCurrencyDiff(SyncProfileSendProgress.CurrencyCopy(pending!["diff"]), pending["id"].Value, OnPendingSettled);
            return;
        }
        Request(s => s.GetCurrency(OnCurrency), OnCurrency);
    }

    private void OnPendingSettled(JSONNode? answer)
    {
        var currency = answer?["currency"];
        if (!SyncProfileSendProgress.IsCurrencyRecord(currency)) { AttemptsFailed(RequestCurrency); return; }
        Managers.syncProfileSendProgress!.TakeAnswer(Managers.settings!, currency!);
        _currencyJson = SyncProfileSendProgress.CurrencyCopy(currency);
        RequestProgress();
    }

    private void OnCurrency(JSONNode? answer)
    {
        if (IsRefused(answer) || !SyncProfileSendProgress.IsCurrencyRecord(answer)) { AttemptsFailed(RequestCurrency); return; }
        _currencyJson = answer;
        RequestProgress();
    }

    private void RequestProgress() => Request(s => s.GetProgress(OnProgress), OnProgress);

    private void OnProgress(JSONNode? answer)
    {
        if (IsRefused(answer) || !answer!.IsArray) { AttemptsFailed(RequestProgress); return; }
        _milkJson = answer;
        Consolidate();
    }

    private void Consolidate()
    {
        foreach (var cat in _userCats!.Children)
            if (cat["uuid"].IsString) Managers.AddOpenedCat(cat["uuid"].Value);
        var settings = Managers.Settings(nameof(SyncProfileGetProgress));
        var changes = settings?.settings["not sync"]["changes"];
        bool Pending(string flag) => changes != null && changes[flag].Value == "true";

        // Details changed here stay; of the server's only what may never go down comes in.
        if (settings != null)
        {
            if (Pending(SettingsController.DetailsChanged)) MergeDetailsUpward(settings.settings["details"], _detailsJson!);
            else settings.settings["details"] = _detailsJson!;
        }

        if (ProgressController.instance is { } progress)
        {
            // Levels played here and not yet sent are merged level by level, the better result winning.
            if (Pending(SettingsController.MilkChanged)) progress.AddProgress(_milkJson);
            else progress.SetProgress(_milkJson);
        }

        if (settings != null)
        {
            if (Managers.syncProfileSendProgress is { } push) push.AdoptServerCurrency(_currencyJson!);
            else settings.settings["currency"] = SyncProfileSendProgress.CurrencyCopy(_currencyJson);
        }
        Finish();
    }

    /// <summary>The server's premium type, "no ads", a higher fridge level and a later energy update win over the local ones.</summary>
    public static void MergeDetailsUpward(JSONNode local, JSONNode server)
    {
        if (server["type"].Value == "premium") local["type"] = "premium";
        var from = server["other"];
        if (!from.IsObject) return;
        var to = local["other"];
        if (from["no ads"].AsBool) to["no ads"] = "true";
        if (from["fridge"]["level"].IsString && from["fridge"]["level"].AsInt > to["fridge"]["level"].AsInt) to["fridge"]["level"] = from["fridge"]["level"].Value;
        if (from["last energy update"].IsString && from["last energy update"].AsLong > to["last energy update"].AsLong)
            to["last energy update"] = from["last energy update"].AsLong.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void AttemptsFailed(Action retry)
    {
        attempts++;
        if (attempts < attemptsMax) retry();
        else Finish();
    }

    private void Finish()
    {
        var callback = _onSyncComplitedEventHandler;
        _onSyncComplitedEventHandler = null;
        callback?.Invoke(true);
    }

    private static bool IsRefused(JSONNode? answer) => ServerAnswers.IsRefused(answer);

    private static void Request(Action<ServerConnection> send, Action<JSONNode?> onAnswer) => ServerAnswers.Ask(send, onAnswer);
}

/// <summary>What the pulls and pushes share about asking the server.</summary>
internal static class ServerAnswers
{
    /// <summary>Nothing came, or the server said no.</summary>
    public static bool IsRefused(JSONNode? answer) => answer == null || answer.HasKey("error");

    /// <summary>Sends through the server client, or answers nothing at once when there is none.</summary>
    public static void Ask(Action<ServerConnection> send, Action<JSONNode?> onAnswer)
    {
        if (Managers.serverConnection is { } server) send(server);
        else onAnswer(null);
    }
}

/// <summary>
/// Reads the server's balances on request and makes them the device's (changes still to send laid on top),
/// stores them and hides its screen block. One lives at a time and survives scene changes.
/// </summary>
public sealed class SyncCurrency : Behaviour
{
    public static SyncCurrency? instance;

    public GameObject? screenBlock;

    protected override void Awake()
    {
        if (instance.Exists() && instance != this)
        {
            Log.Info("One LoadingScreen Destroyed");
            Destroy(GameObject);
            return;
        }
        instance = this;
        SurviveSceneLoads(GameObject);
    }

    protected override void OnApplicationPause(bool paused) => Log.Info("OnApplicationPause: " + (paused ? "True" : "False"));

    public void GetCurrency()
    {
        Managers.serverConnection?.GetCurrency(answer =>
        {
            if (answer == null || answer.HasKey("error") || !SyncProfileSendProgress.IsCurrencyRecord(answer)) return;
            var settings = Managers.settings;
            if (settings == null) return;
            if (Managers.syncProfileSendProgress is { } push) push.AdoptServerCurrency(answer);
            else settings.settings["currency"] = SyncProfileSendProgress.CurrencyCopy(answer);
            settings.Set();
            settings.Save();
            Log.Info("GetCurrencyFinished");
            if (screenBlock.Exists()) screenBlock!.SetActive(false);
        });
    }

    public void SetCurrency() { }
}
