using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;

namespace Orrinet.Game.Server;

/// <summary>
/// The start-up pull of a signed-in player: user details, owned cats, currency and level progress, one
/// request after the other; on success the server's values replace the device's. Failed requests are
/// repeated until <see cref="attemptsMax"/> failures in this run; the callback is always called, once, with true.
/// </summary>
public sealed class SyncProfileGetProgress : Behaviour
{
    public int attemptsMax = 5;

    /// <summary>Failed requests so far; never reset, so every pull of this run shares the allowance.</summary>
    public int attempts;

    private Action<bool>? _onSyncComplitedEventHandler;
    private JSONNode? _detailsJson, _userCats, _currencyJson, _milkJson;

    public void GetProgress(Action<bool>? callback)
    {
        Log.Info("SyncProfileGetProgress.GetProgress");
        _onSyncComplitedEventHandler = callback;
        RequestDetails();
    }

    private void RequestDetails() => Request(s => s.GetDetails(OnDetails), OnDetails);

    private void OnDetails(JSONNode? answer)
    {
        if (IsRefused(answer)) { AttemptsFailed(RequestDetails); return; }
        _detailsJson = answer;
        RequestCats();
    }

    private void RequestCats() => Request(s => s.GetUCats(OnCats), OnCats);

    // For the owned cats only a missing answer is a failure.
    private void OnCats(JSONNode? answer)
    {
        if (answer == null) { AttemptsFailed(RequestCats); return; }
        _userCats = answer;
        RequestCurrency();
    }

    private void RequestCurrency() => Request(s => s.GetCurrency(OnCurrency), OnCurrency);

    private void OnCurrency(JSONNode? answer)
    {
        if (IsRefused(answer)) { AttemptsFailed(RequestCurrency); return; }
        _currencyJson = answer;
        RequestProgress();
    }

    private void RequestProgress() => Request(s => s.GetProgress(OnProgress), OnProgress);

    private void OnProgress(JSONNode? answer)
    {
        if (IsRefused(answer)) { AttemptsFailed(RequestProgress); return; }
        _milkJson = answer;
        Consolidate();
    }

    private void Consolidate()
    {
        foreach (var cat in _userCats!.Children)
            if (cat["uuid"].IsString) Managers.AddOpenedCat(cat["uuid"].Value);
        var settings = Managers.Settings(nameof(SyncProfileGetProgress));
        if (settings != null) settings.settings["details"] = _detailsJson!;
        var progress = ProgressController.instance;
        if (progress != null) progress.SetProgress(_milkJson);
        if (settings != null) settings.settings["currency"] = _currencyJson!;
        Finish();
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

    private static bool IsRefused(JSONNode? answer) => answer == null || answer.HasKey("error");

    private static void Request(Action<ServerConnection> send, Action<JSONNode?> onAnswer)
    {
        if (Managers.serverConnection is { } server) send(server);
        else onAnswer(null);
    }
}
