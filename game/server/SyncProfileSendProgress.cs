using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Server;

/// <summary>
/// The background push of what the player changed on the device, driven by the profile's change flags.
/// With server support off it never starts. An upload clears its flag only when what it sent is still what the
/// device holds, so a change made while it was out goes up with the next tick.
/// </summary>
public sealed class SyncProfileSendProgress : Behaviour
{
    /// <summary>The eight counters of a currency record, in the order the server lists them.</summary>
    public static readonly string[] CurrencyKeys =
        ["bomb_count", "teleport_count", "ufo_count", "hammer_count", "coin_count", "fish_count", "energy_count", "cookie_count"];

    /// <summary>The balances last known to agree with the server; absent until set, and nothing is sent meanwhile.</summary>
    public JSONNode? _currency_last;

    /// <summary>The local balances when the last difference was sent.</summary>
    public JSONNode? _currency_sended;

    /// <summary>Where the baseline and an unanswered difference are kept across runs, under "not sync".</summary>
    public const string BaselineKey = "currency baseline";
    public const string PendingKey = "currency push";

    private bool _sendingCurrency;
    private int currencySends;

    public bool IsSendingCurrency => _sendingCurrency;

    /// <summary>Starts the timers unless server support is off.</summary>
    public void Init()
    {
        if (Managers.settings?.DisableBackendSupport ?? true) return;
        InvokeRepeating(nameof(SendProgress), 10f, 5f);
        InvokeRepeating(nameof(SendChallengeResults), 15f, 90f);
    }

    /// <summary>Sets the baseline, and keeps it in the profile so a later run knows what the server last had.</summary>
    public void SetCurrentCurrency(JSONNode currency_current)
    {
        _currency_last = CurrencyCopy(currency_current);
        if (Managers.settings is { } settings)
        {
            settings.settings["not sync"][BaselineKey] = _currency_last.Clone();
            settings.Set();
            settings.Save();
        }
    }

    /// <summary>
    /// The baseline at start-up: the one kept from the last agreement with the server while local changes wait
    /// to go up (so they are still sent), else the local balances.
    /// </summary>
    public void StartBaseline(JSONNode? localCurrency)
    {
        var settings = Managers.settings;
        var kept = settings?.settings["not sync"][BaselineKey];
        bool pending = settings != null && IsTrue(settings.settings["not sync"]["changes"], SettingsController.CurrencyChanged);
        if (pending && kept != null && IsCurrencyRecord(kept)) _currency_last = CurrencyCopy(kept);
        else SetCurrentCurrency(localCurrency ?? JSONNode.NewObject());
    }

    /// <summary>
    /// Takes the server's balances <paramref name="server"/> as the new baseline. Local changes not yet sent
    /// (while "currency changed" is set and a baseline is known) are laid on top instead of being lost; they
    /// stay flagged so the push sends them.
    /// </summary>
    public void AdoptServerCurrency(JSONNode server)
    {
        var settings = Managers.settings;
        if (settings == null) return;
        var changes = settings.settings["not sync"]["changes"];
        var kept = _currency_last ?? settings.settings["not sync"][BaselineKey];
        var before = CurrencyCopy(settings.settings["currency"]);
        var local = CurrencyCopy(server);
        if (IsTrue(changes, SettingsController.CurrencyChanged) && kept != null && IsCurrencyRecord(kept))
        {
            var unsent = CalcCurrencyDiff(before, kept);
            local = CalcCurrencySumm(server, unsent);
            if (IsCurrencyFiffEmpty(unsent)) changes[SettingsController.CurrencyChanged] = "false";
        }
        ReplaceLocal(settings, before, local);
        SetCurrentCurrency(server);
    }

    /// <summary>A currency record from the server: the eight counters, each a whole number from 0 to the largest int.</summary>
    public static bool IsCurrencyRecord(JSONNode? record)
    {
        if (record == null || !record.IsObject) return false;
        foreach (string key in CurrencyKeys)
        {
            var n = record[key];
            if (n.IsAbsent || n.IsObject || n.IsArray) return false;
            if (!long.TryParse(n.Value, NumberStyles.None, CultureInfo.InvariantCulture, out long v) || v > int.MaxValue) return false;
        }
        return true;
    }

    // ---------------- currency records ----------------

    /// <summary>A new record with the eight counters of <paramref name="currency_current"/> (0 when absent).</summary>
    public static JSONNode CurrencyCopy(JSONNode? currency_current)
    {
        var copy = JSONNode.NewObject();
        foreach (string key in CurrencyKeys) copy[key] = Text(Read(currency_current, key));
        return copy;
    }

    /// <summary>Per counter, current minus last; no floor.</summary>
    public static JSONNode CalcCurrencyDiff(JSONNode? currency_current, JSONNode? currency_last)
    {
        var diff = JSONNode.NewObject();
        foreach (string key in CurrencyKeys) diff[key] = Text((long)Read(currency_current, key) - Read(currency_last, key));
        return diff;
    }

    public static bool IsCurrencyFiffEmpty(JSONNode? diff)
    {
        foreach (string key in CurrencyKeys)
            if (Read(diff, key) != 0) return false;
        return true;
    }

    /// <summary>Per counter the sum, or 0 when it would be negative.</summary>
    public static JSONNode CalcCurrencySumm(JSONNode? currency_1, JSONNode? currency_2)
    {
        var sum = JSONNode.NewObject();
        foreach (string key in CurrencyKeys) sum[key] = Text(Math.Max(0L, (long)Read(currency_1, key) + Read(currency_2, key)));
        return sum;
    }

    // ---------------- the timers ----------------

    /// <summary>One tick of the change push.</summary>
    public void SendProgress()
    {
        var login = Managers.login;
        var settings = Managers.settings;
        if (login == null || settings == null || !login.IsSignedIn || login.syncProfile is { InProgress: true }) return;
        var changes = settings.settings["not sync"]["changes"];
        bool detailsDue = false;
        if (IsTrue(changes, SettingsController.MilkChanged))
        {
            Log.Info("===> send PROGRESS");
            SendMilk();
            detailsDue = true;
        }
        if (IsTrue(changes, SettingsController.CurrencyChanged))
        {
            Log.Info("===> send CURRENCY");
            SendCurrency();
        }
        if (IsTrue(changes, SettingsController.CatsChanged))
        {
            Log.Info("===> send CATS");
            SendCats();
            detailsDue = true;
        }
        if (detailsDue || IsTrue(changes, SettingsController.DetailsChanged))
        {
            Log.Info("===> send DETAILS");
            SendDetails();
        }
        // The used-items records go up too, or another device would hand out the same levels again.
        SendFortune();
        SendCookie();
        SendCookieMessages();
    }

    // ---------------- level progress ----------------

    /// <summary>Posts the level progress; success clears "milk changed" when the progress is still the one sent.</summary>
    public void SendMilk()
    {
        var server = Managers.serverConnection;
        var progress = ProgressController.instance;
        if (server == null || progress == null) return;
        string sent = progress.GetProgress().ToString();
        server.SendProgress(JSONNode.Parse(sent)!, answer =>
        {
            if (answer == null || !answer["success"].AsBool) return;
            var settings = Managers.settings;
            if (settings == null) return;
            if (ProgressController.instance?.GetProgress().ToString() == sent) settings.settings["not sync"]["changes"][SettingsController.MilkChanged] = "false";
            settings.Set();
        });
    }

    // ---------------- cats ----------------

    /// <summary>A cats push is in flight.</summary>
    public bool checkingCats;

    public JSONNode? _catList;
    public List<int> catsToOpen = [];
    public int _id_cat;
    public string catToken = "null";
    private List<string> catsSent = [];

    /// <summary>
    /// Grants the account every cat opened here that it lacks: the catalogue, the account's cats, then a
    /// token and a grant per missing cat. A cat opened while this ran keeps "cats changed" set.
    /// </summary>
    public void SendCats()
    {
        var server = Managers.serverConnection;
        if (checkingCats || server == null) return;
        checkingCats = true;
        catsSent = DLCCatlist.GetOpenedCats();
        server.GetCats(catalogue =>
        {
            if (Refused(catalogue) || !catalogue!.IsArray) { checkingCats = false; return; }
            _catList = catalogue;
            server.GetUCats(owned =>
            {
                if (Refused(owned)) { checkingCats = false; return; }
                catsToOpen = CatsToGrant(catsSent, owned!, _catList);
                GrantNext();
            });
        });
    }

    /// <summary>Catalogue ids of the opened cats (in opened order) that no entry of <paramref name="owned"/> carries.</summary>
    public static List<int> CatsToGrant(IEnumerable<string> opened, JSONNode owned, JSONNode? catalogue)
    {
        var have = new HashSet<string>(owned.Children.Select(c => c["uuid"].Value), StringComparer.Ordinal);
        var ids = new List<int>();
        foreach (string uuid in opened)
        {
            if (have.Contains(uuid) || catalogue == null) continue;
            foreach (var entry in catalogue.Children)
                if (entry["uuid"].Value == uuid && int.TryParse(entry["id"].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) ids.Add(id);
        }
        return ids;
    }

    private void GrantNext()
    {
        var server = Managers.serverConnection;
        if (server == null) { checkingCats = false; return; }
        if (catsToOpen.Count == 0)
        {
            checkingCats = false;
            if (Managers.settings is not { } settings) return;
            if (DLCCatlist.GetOpenedCats().SequenceEqual(catsSent)) settings.settings["not sync"]["changes"][SettingsController.CatsChanged] = "false";
            settings.Set();
            return;
        }
        _id_cat = catsToOpen[0];
        server.GetCatToken(_id_cat, token =>
        {
            if (Refused(token)) { checkingCats = false; return; }
            catToken = token!["token"].Value;
            server.GiveCat(catToken, granted =>
            {
                if (Refused(granted)) { checkingCats = false; return; }
                catsToOpen.RemoveAt(0);
                GrantNext();
            });
        });
    }

    // ---------------- details ----------------

    /// <summary>
    /// Reads the server's details and takes its values that only ever go up, stores, then sends the device's
    /// details ("other" as one JSON text, "type" only when premium). Success clears "details changed" when the
    /// details are still the ones sent.
    /// </summary>
    public void SendDetails()
    {
        var server = Managers.serverConnection;
        if (server == null) return;
        server.GetDetails(remote =>
        {
            var settings = Managers.settings;
            if (remote == null || settings == null) return;
            if (!remote.HasKey("error") && remote.IsObject) SyncProfileGetProgress.MergeDetailsUpward(settings.settings["details"], remote);
            settings.Set();
            settings.Save();
            string sent = settings.settings["details"].ToString();
            server.SendDetails(DetailsUpload(settings.settings["details"]), answer =>
            {
                if (answer == null || !answer["success"].AsBool || Managers.settings is not { } now) return;
                if (now.settings["details"].ToString() == sent) now.settings["not sync"]["changes"][SettingsController.DetailsChanged] = "false";
            });
        });
    }

    /// <summary>The details as the server takes them: "other" as one JSON text, "type" only when it is premium.</summary>
    public static JSONNode DetailsUpload(JSONNode details)
    {
        var copy = JSONNode.Parse(details.ToString()) ?? JSONNode.NewObject();
        copy["other"] = details["other"].IsObject ? details["other"].ToString() : "{}";
        if (copy["type"].Value != "premium") copy.Remove("type");
        return copy;
    }

    // ---------------- used items ----------------

    public void SendFortune() => SendUsed("fortune", SettingsController.FortuneChanged);

    public void SendCookie() => SendUsed("cookie", SettingsController.CookieChanged);

    public void SendCookieMessages() => SendUsed("cookie_messages", SettingsController.CookieMessagesChanged);

    private static void SendUsed(string name, string flag)
    {
        var settings = Managers.settings;
        var server = Managers.serverConnection;
        if (settings == null || server == null || settings.settings["not sync"]["changes"][flag].Value != "true") return;
        if (UsedItemsSaver.GetProgress(name) is not { } progress) return;
        string sent = progress.ToString();
        server.SendStats(name, JSONNode.Parse(sent)!, answer =>
        {
            if (answer == null || !answer["updated"].AsBool || Managers.settings is not { } now) return;
            if (UsedItemsSaver.GetProgress(name)?.ToString() == sent) now.settings["not sync"]["changes"][flag] = "false";
            now.Set();
        });
    }

    private static bool Refused(JSONNode? answer) => ServerAnswers.IsRefused(answer);

    /// <summary>The results sender is working through the queue.</summary>
    public bool sendingChallengeProgress;

    public const float NextResultDelay = 5f;

    /// <summary>One tick of the challenge results sender.</summary>
    public void SendChallengeResults()
    {
        var login = Managers.login;
        if (login == null || !login.IsSignedIn || sendingChallengeProgress) return;
        SendNextResult();
    }

    /// <summary>Sends the oldest queued result (taken off the queue first), and the next one 5 s after its answer.</summary>
    public void SendNextResult()
    {
        var results = FatCatResults.GetResults();
        var server = Managers.serverConnection;
        if (results.Count == 0 || server == null)
        {
            sendingChallengeProgress = false;
            if (Managers.settings is { } settings)
            {
                settings.settings["not sync"]["changes"][SettingsController.FatcatResults] = "false";
                settings.Set();
                settings.Save();
            }
            return;
        }
        sendingChallengeProgress = true;
        var first = results[0];
        string uuid = first["uuid"].Value, catId = first["catid"].Value;
        int score = first["score"].AsInt;
        // The entry leaves the queue only once an answer is in, so quitting meanwhile loses no score.
        server.ChallengeSendScore(uuid, catId, score, (answer, u, c, w) =>
        {
            RemoveIfFirst(u, c, w);
            ChallengeResult(answer, u, c, w);
            Invoke(nameof(SendNextResult), NextResultDelay);
        }, null);
    }

    private static void RemoveIfFirst(string uuid, string catId, int score)
    {
        var results = FatCatResults.GetResults();
        if (results.Count == 0) return;
        var first = results[0];
        if (first["uuid"].Value == uuid && first["catid"].Value == catId && first["score"].AsInt == score) FatCatResults.RemoveFirst();
    }

    /// <summary>
    /// What becomes of a sent score: kept for a resend when it did not arrive, when the player had not joined
    /// (joining now) or lacked the cat on the server; dropped when taken or refused for good.
    /// </summary>
    public void ChallengeResult(JSONNode? answer, string uuid, string catId, int score)
    {
        if (answer == null)
        {
            FatCatResults.AddResult(uuid, catId, score);
            return;
        }
        if (answer["success"].AsBool) return;
        switch (answer["error"].Value)
        {
            case "You are not a participant":
                Managers.serverConnection?.ChallengeParticipate(uuid, null);
                FatCatResults.AddResult(uuid, catId, score);
                break;
            case "You don't have this cat":
                FatCatResults.AddResult(uuid, catId, score);
                break;
        }
    }

    /// <summary>
    /// The currency push: sends what changed since the baseline under a request id, then takes the server's
    /// balances plus what changed meanwhile. A difference whose answer did not come (or was not a currency
    /// record) is sent again, unchanged and under the same id, so the server applies it once whatever happened.
    /// </summary>
    public void SendCurrency()
    {
        if (_sendingCurrency)
        {
            Log.Info("Try sending currency, but prev request not finished");
            return;
        }
        var settings = Managers.settings;
        var server = Managers.serverConnection;
        if (settings == null || server == null) return;
        var notSync = settings.settings["not sync"];
        var changes = notSync["changes"];
        if (!IsTrue(changes, SettingsController.CurrencyChanged) || _currency_last == null) return;

        var pending = notSync[PendingKey];
        if (!IsPending(pending))
        {
            var diff = CalcCurrencyDiff(settings.settings["currency"], _currency_last);
            if (IsCurrencyFiffEmpty(diff))
            {
                changes[SettingsController.CurrencyChanged] = "false";
                return;
            }
            pending = JSONNode.NewObject();
            pending["id"] = NewRequestId();
            pending["diff"] = diff;
            pending["sent"] = CurrencyCopy(settings.settings["currency"]);
            notSync[PendingKey] = pending;
            settings.Set();
            settings.Save();
        }
        _sendingCurrency = true;
        _currency_sended = CurrencyCopy(pending["sent"]);
        string id = pending["id"].Value;
        int send = ++currencySends;
        server.SendCurrencyDiff(CurrencyCopy(pending["diff"]), id, answer =>
        {
            // Only the answer to the difference now pending counts; a late or repeated one is dropped.
            if (send != currencySends || !_sendingCurrency) return;
            _sendingCurrency = false;
            var now = settings.settings["not sync"][PendingKey];
            if (!IsPending(now) || now["id"].Value != id) return;
            if (answer == null)
            {
                Log.Error("SendCurrencyFinished Error");
                return;
            }
            if (!IsCurrencyRecord(answer["currency"]))
            {
                Log.Error("SendCurrencyFinished: the answer holds no currency; the same difference goes again");
                return;
            }
            TakeAnswer(settings, answer["currency"]);
        });
    }

    /// <summary>The server applied the pending difference and answered its balances: merge, new baseline, nothing pending.</summary>
    public void TakeAnswer(SettingsController settings, JSONNode serverCurrency)
    {
        var notSync = settings.settings["not sync"];
        var sent = IsPending(notSync[PendingKey]) ? notSync[PendingKey]["sent"] : _currency_sended;
        var before = CurrencyCopy(settings.settings["currency"]);
        var meanwhile = CalcCurrencyDiff(before, sent);
        ReplaceLocal(settings, before, CalcCurrencySumm(serverCurrency, meanwhile));
        notSync.Remove(PendingKey);
        // What changed while the request was out still has to go up.
        if (IsCurrencyFiffEmpty(meanwhile)) notSync["changes"][SettingsController.CurrencyChanged] = "false";
        SetCurrentCurrency(serverCurrency);
    }

    /// <summary>A difference was sent and its answer has not been taken yet.</summary>
    public static bool IsPending(JSONNode? pending) =>
        pending is { IsObject: true } && pending["id"].IsString && pending["id"].Value.Length > 0 && pending["diff"].IsObject && pending["sent"].IsObject;

    private static string NewRequestId() =>
        Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static void ReplaceLocal(SettingsController settings, JSONNode before, JSONNode newLocal)
    {
        settings.settings["currency"] = newLocal;
        if (!IsCurrencyFiffEmpty(CalcCurrencyDiff(newLocal, before))) CurrencyOperations.UpdateCurrency();
    }

    private static bool IsTrue(JSONNode changes, string flag) => changes[flag].Value == "true";

    private static int Read(JSONNode? record, string key)
    {
        if (record == null) return 0;
        var n = record[key];
        return n.IsString && int.TryParse(n.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    private static string Text(long v) => Math.Clamp(v, int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture);
}
