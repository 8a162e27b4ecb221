using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;
using Orrinet.Game.Modes.FatCat;

namespace Orrinet.Game.Server;

/// <summary>
/// The background push of what the player changed on the device, driven by the profile's change flags.
/// With server support off (the default) it never starts. The currency push is here; the uploads of
/// progress, cats, details and challenge results come with the server work.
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

    private bool _sendingCurrency;
    private bool warnedUnbuilt;

    public bool IsSendingCurrency => _sendingCurrency;

    /// <summary>Starts the timers unless server support is off.</summary>
    public void Init()
    {
        if (Managers.settings?.DisableBackendSupport ?? true) return;
        InvokeRepeating(nameof(SendProgress), 10f, 5f);
        InvokeRepeating(nameof(SendChallengeResults), 15f, 90f);
    }

    public void SetCurrentCurrency(JSONNode currency_current) => _currency_last = CurrencyCopy(currency_current);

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
        if (login == null || settings == null || !login.IsSignedIn) return;
        var changes = settings.settings["not sync"]["changes"];
        bool detailsDue = false;
        if (IsTrue(changes, SettingsController.MilkChanged))
        {
            Log.Info("===> send PROGRESS");
            Unbuilt("level progress");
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
            Unbuilt("cats");
            detailsDue = true;
        }
        if (detailsDue || IsTrue(changes, SettingsController.DetailsChanged))
        {
            Log.Info("===> send DETAILS");
            Unbuilt("details");
        }
    }

    /// <summary>One tick of the challenge results sender.</summary>
    public void SendChallengeResults()
    {
        var login = Managers.login;
        if (login == null || !login.IsSignedIn) return;
        if (FatCatResults.GetResults().Count > 0) Unbuilt("challenge results");
    }

    /// <summary>The currency push: sends what changed since the baseline, then takes the server's balances.</summary>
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
        var changes = settings.settings["not sync"]["changes"];
        if (!IsTrue(changes, SettingsController.CurrencyChanged) || _currency_last == null) return;

        var local = settings.settings["currency"];
        var diff = CalcCurrencyDiff(local, _currency_last);
        if (IsCurrencyFiffEmpty(diff))
        {
            changes[SettingsController.CurrencyChanged] = "false";
            return;
        }
        _sendingCurrency = true;
        _currency_sended = CurrencyCopy(local);
        server.SendCurrencyDiff(diff, answer =>
        {
            if (answer == null)
            {
                _sendingCurrency = false;
                Log.Error("SendCurrencyFinished Error");
                return;
            }
            if (answer.HasKey("currency"))
            {
                _sendingCurrency = false;
                var before = CurrencyCopy(settings.settings["currency"]);
                var meanwhile = CalcCurrencyDiff(settings.settings["currency"], _currency_sended);
                var newLocal = CalcCurrencySumm(answer["currency"], meanwhile);
                ReplaceLocal(settings, before, newLocal);
                _currency_last = CurrencyCopy(answer["currency"]);
                settings.settings["not sync"]["changes"][SettingsController.CurrencyChanged] = "false";
                return;
            }
            Log.Error("!!!SendCurrencyFinished responce error != null. Get currency");
            server.GetCurrency(current =>
            {
                _sendingCurrency = false;
                if (current == null || current.HasKey("error")) return;
                var before = CurrencyCopy(settings.settings["currency"]);
                _currency_last = CurrencyCopy(current);
                ReplaceLocal(settings, before, CurrencyCopy(current));
                settings.settings["not sync"]["changes"][SettingsController.CurrencyChanged] = "false";
            });
        });
    }

    private static void ReplaceLocal(SettingsController settings, JSONNode before, JSONNode newLocal)
    {
        settings.settings["currency"] = newLocal;
        if (!IsCurrencyFiffEmpty(CalcCurrencyDiff(newLocal, before))) CurrencyOperations.UpdateCurrency();
    }

    private void Unbuilt(string what)
    {
        if (warnedUnbuilt) return;
        warnedUnbuilt = true;
        Log.Warning($"Profile push: uploading {what} needs the game-server work, which this build does not have yet");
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
