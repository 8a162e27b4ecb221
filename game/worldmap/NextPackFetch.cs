using System.Collections;
using Orrinet.Engine;
using Orrinet.Game.Content;

namespace Orrinet.Game.Map;

/// <summary>
/// The foreground fetch of the next location for the map's popups. It hears the uploader's foreground end
/// once, and, because the content policy may start no download at all (the location was already asked for,
/// or the content server did not answer), it also gives up waiting when nothing is queued or running after a
/// grace time, so the popup that asked always gets its answer.
/// </summary>
public sealed class NextPackFetch(Behaviour owner)
{
    public const float GraceSeconds = 8f;
    private const string RoutineName = "WatchNextPackFetch";

    private DLCUploader? subscribed;
    private Action? finished;

    public bool Busy => finished != null;

    public void Start(Action onFinished)
    {
        Stop();
        finished = onFinished;
        subscribed = DLCUploader.instance;
        if (subscribed != null) subscribed.onSlpashUploadingFinished += Finish;
        if (DLCManager.instance is { } manager)
        {
            // A second ask while the first is remembered would start nothing; look again instead.
            if (ContentProfile.NotSync[DLCManager.MilkReachedKey].AsBool && !DLCManager.IsQueued(DLCResourceType.milk)) manager.CheckMilkSplash();
            else manager.UploadNextMilkSplash();
        }
        else Log.Error("NextPackFetch: no content manager; nothing is fetched");
        owner.StartRoutine(Watch(), RoutineName);
    }

    private IEnumerator Watch()
    {
        float waited = 0f;
        while (finished != null)
        {
            yield return null;
            var queue = DLCUploader.instance;
            bool working = queue != null && (queue.IsRunning() || DLCManager.IsQueued(DLCResourceType.milk));
            waited = working ? 0f : waited + Time.Delta;
            if (waited >= GraceSeconds)
            {
                Log.Warning("NextPackFetch: no download of the next location started");
                Finish();
            }
        }
    }

    private void Finish()
    {
        var done = finished;
        Stop();
        done?.Invoke();
    }

    public void Stop()
    {
        if (subscribed != null) subscribed.onSlpashUploadingFinished -= Finish;
        subscribed = null;
        finished = null;
        if (owner.Exists()) owner.StopRoutine(RoutineName);
    }
}
