using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Net;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.DevTools;

/// <summary>Shows its debug content only while level verification is on.</summary>
public sealed class DebugElements : Behaviour
{
    public GameObject? content;

    protected override void Start() => content?.SetActive(Managers.settings?.LevelVerification ?? false);
}

/// <summary>Two developer buttons: the reset scene, and a handful of every currency.</summary>
public sealed class TestFunctions : Behaviour
{
    public void Reset()
    {
        if (LoadingScreen.instance is { } curtain) curtain.LoadLevel(SceneList.Reset);
        else SceneManager.LoadScene(SceneList.Reset);
    }

    public void Rich()
    {
        CurrencyOperations.AddCoin(100);
        CurrencyOperations.AddEnergy(100);
        CurrencyOperations.AddFish(100);
        CurrencyOperations.AddCookie(100);
    }
}

/// <summary>
/// The request tester: GETs a typed web address and shows the answer as text or as indented JSON. Only absolute
/// http and https addresses are asked, with a time-out and a cap on the answer's size.
/// </summary>
public sealed class ReqTestLogic : Behaviour
{
    public const long MaxAnswerBytes = 1L << 20;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    public string inputField = "";
    public string outputText = "";

    /// <summary>What the tester says about an address it did not send; empty when there is nothing to say.</summary>
    public string status = "";

    public IHttpTransport transport = HttpTransport.Shared;

    public void MakeRequest() => Request(parse: false);

    public void MakeRequestAndParse() => Request(parse: true);

    private void Request(bool parse)
    {
        string address = inputField.Trim();
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            status = "Not a web address: give an http:// or https:// address";
            Log.Warning("Request tester: not an http or https address: " + FileNames.Escape(address));
            return;
        }
        status = "Waiting for " + uri.Host + "...";
        transport.Send(new HttpRequest(uri.AbsoluteUri) { RequestTimeout = Timeout, MaxBodySize = MaxAnswerBytes }, reply =>
        {
            if (IsDestroyed) return;
            if (!reply.HasResponse || (reply.Status != 200 && reply.Status != 304))
            {
                Log.Error("HTTP request error: " + uri.AbsoluteUri);
                status = "No answer (see the log)";
                return;
            }
            status = "";
            if (!parse)
            {
                Log.Info("Request finished resp.DataAsText: " + reply.Text);
                outputText = reply.Text;
                return;
            }
            var node = JSONNode.Parse(reply.Text);
            if (node == null) status = "The answer is not JSON";
            else outputText = node.ToString(indented: true);
        });
    }

    public void Parse()
    {
        var node = JSONNode.Parse(outputText);
        if (node == null)
        {
            status = "The text is not JSON";
            return;
        }
        outputText = node.ToString(indented: true);
    }

    public void Cleane() => outputText = "";
}

/// <summary>The "reset" scene: wipes the player's state one second in, and starts the app again a second later.</summary>
public sealed class InitResetScene : Behaviour
{
    public const float Delay = 1f;

    protected override void Start() => Invoke(nameof(Reset), Delay);

    [Message]
    public void Reset()
    {
        ProgressController.instance?.ResetProgress();
        FatCatResults.RemoveAll();
        foreach (string used in (string[])["cookie", "cookie_messages", "fortune"]) UsedItemsSaver.ResetProgress(used);
        DLCCatlist.DelUserCats();
        Managers.settings?.ResetSettings(true);
        Preferences.Save();
        Log.Info("Reset: the player's progress, results, used items, cats and profile are wiped");
        Invoke(nameof(LevelFirstScene), Delay);
    }

    [Message]
    public void LevelFirstScene()
    {
        if (LoadingScreen.instance is { } curtain) curtain.LoadLevel(SceneList.FirstScreen);
        else SceneManager.LoadScene(SceneList.FirstScreen);
    }
}
