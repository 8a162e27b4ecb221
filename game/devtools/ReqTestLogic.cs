using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Net;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.DevTools;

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
