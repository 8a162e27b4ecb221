using System.Collections;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.Net;
using Orrinet.Game.Core;

namespace Orrinet.Game.DevTools;

/// <summary>
/// Tries one bundle straight from the content server, outside the download queue and the bundle cache: load it,
/// place one of its assets under a parent, unload it again. Nothing is written to the data folder.
/// </summary>
public sealed class BundlesLoader : Behaviour
{
    public const string DefaultPath = "/dlc/webgl/milk/milk_new_york";

    public Transform? canvasTransform;
    public string patch = BuildSettings.DlcHost + DefaultPath;
    public string asset = "map";
    public bool inst = true;
    internal Bundle? bundle1;
    internal GameObject? obj1;

    public IHttpTransport? transport;

    /// <summary>What the last step did, for the screen.</summary>
    public string status = "";

    public void Load1()
    {
        Unload1();
        StartRoutine(LoadBundle(patch), nameof(LoadBundle));
    }

    private IEnumerator LoadBundle(string address)
    {
        HttpReply? reply = null;
        var t = transport ?? HttpTransport.ForAddress(address);
        if (!Uri.TryCreate(address, UriKind.Absolute, out _) && t is HttpTransport)
        {
            Log.Info("Error");
            status = "Not an address: " + FileNames.Escape(address);
            yield break;
        }
        status = "Loading...";
        t.Send(new HttpRequest(address) { MaxBodySize = Bundle.MaxBundleBytes }, r => reply = r);
        while (reply == null) yield return null;
        if (!reply.HasResponse || reply.Status != 200 || Bundle.Load(reply.Body, address) is not { } bundle)
        {
            Log.Info("Error");
            status = "Error: the bundle did not load (see the log)";
            yield break;
        }
        Log.Info("Loaded");
        bundle1 = bundle;
        status = $"Loaded {bundle.Name}: {bundle.Assets.Count} assets";
        // Materials carry no shader of their own here, so there is none to look up again.
    }

    public void Instantiate1()
    {
        if (bundle1 == null) return;
        if (!inst)
        {
            bundle1.LoadAsset(asset);
            return;
        }
        if (bundle1.LoadAsset(asset) is not GameObject template)
        {
            status = $"No object \"{FileNames.Escape(asset)}\" in the bundle";
            return;
        }
        obj1 = GameObject.Instantiate(template);
        obj1.Transform.SetAsLastSibling();
        obj1.Transform.SetParent(canvasTransform, false);
        obj1.Transform.LocalPosition = Vector3.Zero;
        obj1.Transform.LocalScale = Vector3.One;
        status = "Placed " + FileNames.Escape(asset);
    }

    public void Unload1()
    {
        Log.Info("null: " + (bundle1 == null ? "True" : "False"));
        if (bundle1 == null) return;
        if (obj1.Exists()) EngineObject.Destroy(obj1!);
        obj1 = null;
        bundle1.Unload(true);
        bundle1 = null;
        status = "Unloaded";
    }
}
