using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Server;

/// <summary>
/// The pull after a sign-in: the account's profile, settings, details, cats, currency and progress, one request
/// after the other, held until the end and then consolidated with the device in one of three ways: an existing
/// account's state replaces the device's; a new account keeps the device's and gets its cats and a welcome
/// bonus; a new account on a device that played another account resets the device. Then it reports to the
/// sign-in manager and chooses the next scene. Failed requests are resent while a shared allowance lasts;
/// beyond it nothing on the device has changed.
/// </summary>
public sealed class SyncProfile : Behaviour
{
    public const int WelcomeCoins = 50;

    /// <summary>Failed requests allowed over the whole pull.</summary>
    public int attemptsMax = 2;

    public int attempts;

    private Action<bool, bool>? _callback;
    private bool _inProgress;
    private bool _isNewUser;
    private JSONNode? _profileJson, _settingsJson, _detailsJson, _catList, _userCats, _currencyJson, _milkJson;
    public List<int> catsToOpen = [];
    public int _id_cat;
    public string catToken = "null";

    /// <summary>A pull is running; the background push waits meanwhile.</summary>
    public bool InProgress => _inProgress;

    /// <summary>Which way the last pull ended; for the log and tests.</summary>
    public SyncOutcome LastOutcome { get; private set; }

    /// <summary>Starts a pull; one already running refuses the new one with (error true, false).</summary>
    public void StartSync(Action<bool, bool>? callback)
    {
        if (_inProgress)
        {
            callback?.Invoke(true, false);
            return;
        }
        attempts = 0;
        _callback = callback;
        _isNewUser = false;
        _inProgress = true;
        LastOutcome = SyncOutcome.None;
        RequestProfile();
    }

    // ---------------- the request chain ----------------

    private void RequestProfile() => Ask(s => s.GetProfile(OnProfile), OnProfile);

    private void OnProfile(JSONNode? answer)
    {
        if (Refused(answer) || !answer!.IsObject || !answer["id"].IsString) { AttemptsFailed(RequestProfile); return; }
        _profileJson = answer;
        RequestSettings();
    }

    private void RequestSettings() => Ask(s => s.GetSettings(OnSettings), OnSettings);

    private void OnSettings(JSONNode? answer)
    {
        if (Refused(answer)) { AttemptsFailed(RequestSettings); return; }
        _settingsJson = answer;
        RequestDetails();
    }

    private void RequestDetails() => Ask(s => s.GetDetails(OnDetails), OnDetails);

    // Details are stored whole, so "other" must be an object.
    private void OnDetails(JSONNode? answer)
    {
        if (Refused(answer) || !answer!.IsObject || !answer["other"].IsObject) { AttemptsFailed(RequestDetails); return; }
        _detailsJson = answer;
        _isNewUser = answer["first_cat"].Value == "null";
        RequestCatalogue();
    }

    private void RequestCatalogue() => Ask(s => s.GetCats(OnCatalogue), OnCatalogue);

    private void OnCatalogue(JSONNode? answer)
    {
        if (Refused(answer)) { AttemptsFailed(RequestCatalogue); return; }
        _catList = answer;
        RequestUserCats();
    }

    private void RequestUserCats() => Ask(s => s.GetUCats(OnUserCats), OnUserCats);

    // Only a missing answer fails here.
    private void OnUserCats(JSONNode? answer)
    {
        if (answer == null) { AttemptsFailed(RequestUserCats); return; }
        _userCats = answer;
        if (_isNewUser) NewAccount();
        else RequestCurrency();
    }

    private void RequestCurrency() => Ask(s => s.GetCurrency(OnCurrency), OnCurrency);

    private void OnCurrency(JSONNode? answer)
    {
        if (Refused(answer) || !SyncProfileSendProgress.IsCurrencyRecord(answer)) { AttemptsFailed(RequestCurrency); return; }
        _currencyJson = answer;
        RequestMilk();
    }

    private void RequestMilk() => Ask(s => s.GetProgress(OnMilk), OnMilk);

    private void OnMilk(JSONNode? answer)
    {
        if (Refused(answer) || !answer!.IsArray) { AttemptsFailed(RequestMilk); return; }
        _milkJson = answer;
        ConsolidationExistingUser();
    }

    private void AttemptsFailed(Action retry)
    {
        Log.Info("AttemptsFailed");
        attempts++;
        if (attempts < attemptsMax)
        {
            retry();
            return;
        }
        _inProgress = false;
        LastOutcome = SyncOutcome.Failed;
        Report(true, false);
    }

    // ---------------- a new account ----------------

    private void NewAccount()
    {
        var settings = Managers.settings;
        var stored = settings?.settings["profile"];
        if (stored is { IsObject: true } && stored["id"].IsString && stored["id"].AsLong != _profileJson!["id"].AsLong)
        {
            ConsolidationNewUser();
            return;
        }
        var owned = _userCats is { IsArray: true } ? _userCats : JSONNode.NewArray();
        catsToOpen = SyncProfileSendProgress.CatsToGrant(DLCCatlist.GetOpenedCats(), owned, _catList);
        GrantNext();
    }

    private void GrantNext()
    {
        if (catsToOpen.Count == 0)
        {
            Welcome();
            return;
        }
        _id_cat = catsToOpen[0];
        RequestCatToken();
    }

    private void RequestCatToken() => Ask(s => s.GetCatToken(_id_cat, OnCatToken), OnCatToken);

    private void OnCatToken(JSONNode? answer)
    {
        if (Refused(answer)) { AttemptsFailed(RequestCatToken); return; }
        catToken = answer!["token"].Value;
        RequestGrant();
    }

    private void RequestGrant() => Ask(s => s.GiveCat(catToken, OnGrant), OnGrant);

    private void OnGrant(JSONNode? answer)
    {
        if (answer == null || !answer["success"].AsBool) { AttemptsFailed(RequestGrant); return; }
        catsToOpen.RemoveAt(0);
        GrantNext();
    }

    /// <summary>A new account played on this device: the device's state stays and goes up, with a bonus.</summary>
    private void Welcome()
    {
        _inProgress = false;
        LastOutcome = SyncOutcome.Welcome;
        var settings = Managers.settings;
        CurrencyOperations.AddCoin(WelcomeCoins);
        AnalyticsManager.NewResourceEvent(AnalyticsResourceFlow.Source, "coin", WelcomeCoins, "reward", "FirstLogin");
        if (settings != null)
        {
            TakeProfileAndSettings(settings);
            // The account's wallet starts empty: the whole local wallet is the difference to send.
            StartFromEmptyWallet(settings);
        }
        AddFistMilk();
        Store(settings);
        Report(false, false);
        TutorialOrMap();
    }

    /// <summary>A new account on a device that holds another account's profile: the device starts afresh.</summary>
    private void ConsolidationNewUser()
    {
        _inProgress = false;
        LastOutcome = SyncOutcome.AccountSwitch;
        Log.Error("ConsolidationNewUser new account (not first login)");
        ProgressController.instance?.ResetProgress();
        FatCatResults.RemoveAll();
        foreach (string items in (string[])["cookie", "cookie_messages", "fortune"]) UsedItemsSaver.ResetProgress(items);
        DLCCatlist.DellOpenedCats();
        var settings = Managers.settings;
        if (settings != null)
        {
            settings.ResetSettings(false);
            TakeProfileAndSettings(settings);
            // The reset wallet goes up to the new account's empty one; nothing of the old account's may follow.
            StartFromEmptyWallet(settings);
        }
        AddFistMilk();
        Store(settings);
        Report(false, true);
        if (settings is { TutorialLaunched: false }) TutorialInitSettings.InitSettingsForFirstLaunch();
        else
        {
            Log.Info("Login NewUser No bonus");
            Scenes.Load(SceneList.WorldMap);
        }
    }

    // ---------------- an existing account ----------------

    /// <summary>
    /// The server's state wins. When the device last played this very account, changes it has not sent yet
    /// are kept on top (currency laid on the server's, levels merged, details only raised, cats added).
    /// </summary>
    private void ConsolidationExistingUser()
    {
        _inProgress = false;
        LastOutcome = SyncOutcome.Existing;
        var settings = Managers.settings;
        if (settings == null)
        {
            Report(true, false);
            return;
        }
        var changes = settings.settings["not sync"]["changes"];
        var stored = settings.settings["profile"];
        bool sameAccount = stored is { IsObject: true } && stored["id"].IsString && stored["id"].AsLong == _profileJson!["id"].AsLong;
        bool Pending(string flag) => sameAccount && changes[flag].Value == "true";

        var serverCats = _userCats is { IsArray: true } ? _userCats.Children.Where(c => c["uuid"].IsString).Select(c => c["uuid"].Value).ToList() : [];
        if (serverCats.Count > 0)
        {
            var keep = Pending(SettingsController.CatsChanged) ? DLCCatlist.GetOpenedCats() : [];
            DLCCatlist.DellOpenedCats();
            foreach (string uuid in serverCats.Concat(keep).Distinct(StringComparer.Ordinal)) DLCCatlist.AddOpenedCat(uuid);
        }

        TakeProfileAndSettings(settings);
        if (Pending(SettingsController.DetailsChanged)) SyncProfileGetProgress.MergeDetailsUpward(settings.settings["details"], _detailsJson!);
        else settings.settings["details"] = _detailsJson!;

        var push = Managers.syncProfileSendProgress;
        if (sameAccount && push != null) push.AdoptServerCurrency(_currencyJson!);
        else
        {
            var before = SyncProfileSendProgress.CurrencyCopy(settings.settings["currency"]);
            settings.settings["currency"] = SyncProfileSendProgress.CurrencyCopy(_currencyJson);
            settings.settings["not sync"].Remove(SyncProfileSendProgress.PendingKey);
            changes[SettingsController.CurrencyChanged] = "false";
            push?.SetCurrentCurrency(settings.settings["currency"]);
            if (!SyncProfileSendProgress.IsCurrencyFiffEmpty(SyncProfileSendProgress.CalcCurrencyDiff(settings.settings["currency"], before))) CurrencyOperations.UpdateCurrency();
        }

        if (ProgressController.instance is { } progress)
        {
            if (Pending(SettingsController.MilkChanged)) progress.AddProgress(_milkJson);
            else progress.SetProgress(_milkJson);
        }
        AddFistMilk();
        Store(settings);

        if (DLCManager.instance is { } dlc && dlc.IsDifferenceUploadRequared())
        {
            if (settings.settings["details"]["first_cat"].Value == "null")
            {
                Log.Info("Sync: first cat is null");
                settings.InitProgress();
            }
            Report(false, true);
            Scenes.Load(SceneList.SplashScreen);
            return;
        }
        Report(false, false);
        TutorialOrMap();
    }

    // ---------------- shared steps ----------------

    private void TakeProfileAndSettings(SettingsController settings)
    {
        settings.settings["profile"] = _profileJson!.Clone();
        if (_settingsJson != null) settings.settings["settings"] = _settingsJson.Clone();
    }

    private static void StartFromEmptyWallet(SettingsController settings)
    {
        settings.settings["not sync"].Remove(SyncProfileSendProgress.PendingKey);
        settings.MarkChanged(SettingsController.CurrencyChanged);
        var zero = SyncProfileSendProgress.CurrencyCopy(null);
        if (Managers.syncProfileSendProgress is { } push) push.SetCurrentCurrency(zero);
        else settings.settings["not sync"][SyncProfileSendProgress.BaselineKey] = zero;
    }

    /// <summary>Adds the first city to the level progress when it is missing.</summary>
    private static void AddFistMilk()
    {
        var settings = Managers.settings;
        var progress = ProgressController.instance;
        if (settings == null || progress?.progressLevels == null) return;
        if (progress.IsMapOpened(settings.fristcity_milk)) return;
        Log.Info("Consolidation: Init first city progress");
        settings.AddFirstCityProgress();
    }

    private static void Store(SettingsController? settings)
    {
        if (settings == null) return;
        settings.Set();
        settings.Save();
    }

    private void Report(bool error, bool download)
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke(error, download);
    }

    private static void TutorialOrMap()
    {
        if (Managers.settings is { TutorialLaunched: false }) TutorialInitSettings.InitSettingsForFirstLaunch();
        else Scenes.Load(SceneList.WorldMap);
    }

    private static bool Refused(JSONNode? answer) => ServerAnswers.IsRefused(answer);

    private static void Ask(Action<ServerConnection> send, Action<JSONNode?> onAnswer) => ServerAnswers.Ask(send, onAnswer);
}

/// <summary>How a sign-in pull ended.</summary>
public enum SyncOutcome
{
    None,
    Failed,
    Existing,
    Welcome,
    AccountSwitch,
}
