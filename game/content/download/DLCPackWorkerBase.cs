using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Net;

namespace Orrinet.Game.Content;

/// <summary>
/// What both pack workers share: the attempt's arguments, the version file fetched when the run has none yet,
/// the bundle fetch in flight, one report per attempt and silence after <see cref="Abort"/>.
/// </summary>
public abstract class DLCPackWorkerBase : IDLCPackWorker
{
    private protected DLCPackRun? run;
    private protected string _hostUrl = "";
    private protected string _directory = "";
    private protected UnZipOwner? _unZipOwner;
    private protected DLCLanguage _language;
    private protected IHttpExchange? request;
    private protected DLCBundleFetch? fetch;
    private protected bool abort;
    private Action<bool>? _onUploadFinished;
    private bool reported;

    /// <summary>The result reported at the end; cleared at the start.</summary>
    public bool error;

    /// <summary>The language whose list was used; def when the directory had none for the queue's.</summary>
    public DLCLanguage Language => _language;

    private protected void Begin(DLCPackRun pack)
    {
        run = pack;
        _hostUrl = pack.HostUrl;
        _directory = pack.Directory;
        _unZipOwner = pack.UnZipOwner;
        _language = pack.Language;
        _onUploadFinished = pack.OnFinished;
        error = false;
    }

    public virtual void Abort()
    {
        if (abort) return;
        abort = true;
        if (request is { IsFinished: false })
        {
            Log.Error("CheckVersion abort");
            request.Abort();
        }
        request = null;
        if (fetch != null) fetch.Abort();
        else _unZipOwner?.Abort();
    }

    /// <summary>The directory's version record, or null.</summary>
    public JSONNode? GetDlcVersionClient() => DLCVersionController.GetDlcVersion(_directory);

    /// <summary>
    /// The run's version file, or null after starting its fetch: a fetched one runs <paramref name="again"/>, a
    /// failed one ends the attempt with an error.
    /// </summary>
    private protected JSONNode? VersionFileOrFetch(Action again)
    {
        var server = DLCVersionController.DlcVersionServer;
        if (server != null) return server;
        request = DLCVersionController.FetchVersionFile(run!.Transport, _hostUrl, doc =>
        {
            request = null;
            if (abort) return;
            if (doc == null) Finish(true);
            else again();
        });
        return null;
    }

    /// <summary>Ends the attempt: the finished callback once, unless aborted.</summary>
    private protected void Finish(bool failed)
    {
        if (abort || reported) return;
        reported = true;
        error = failed;
        if (_onUploadFinished == null) Log.Error("Pack OnUpdateFinished: _onUploadFinished is null");
        else _onUploadFinished(error);
    }
}
