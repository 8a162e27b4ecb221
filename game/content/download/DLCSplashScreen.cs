using System.Collections;
using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Content;

/// <summary>
/// The overlay over foreground downloads: shown by the queue's start event (or at once on a device without the
/// first-run set), hidden by its foreground-finished event, its bar and text moved by each progress report. The
/// bar maps the share of packs done onto 0.14..1.0. Within one showing it never runs backwards, and a report
/// whose total is unknown counts the running pack as not begun.
/// </summary>
public sealed class DLCSplashScreen : Behaviour
{
    public const float BarStart = 0.14f;
    public const float BarSpan = 0.86f;

    public GameObject? container;
    public Text? uploadingInfo;
    public Slider? slider;
    public bool IsOpen;
    public int maxCount = 1;

    /// <summary>Shown from the start while the base content is missing; off where only later downloads can run.</summary>
    public bool showUntilBaseContent = true;

    private DLCUploader? subscribed;
    private float shown = BarStart;

    protected override void Start()
    {
        if (showUntilBaseContent && (DLCManager.instance is { } manager ? !manager.IsDLCZeroUploaded() : !ContentProfile.NotSync[DLCManager.ZeroUploadedKey].AsBool))
            Show();
        var queue = DLCUploader.instance;
        if (queue == null) return;
        subscribed = queue;
        queue.onSlpashUploadingStart += Show;
        queue.onSlpashUploadingFinished += Hide;
        queue.onUploadProgress += SetProgress;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (subscribed == null) return;
        subscribed.onSlpashUploadingStart -= Show;
        subscribed.onSlpashUploadingFinished -= Hide;
        subscribed.onUploadProgress -= SetProgress;
        subscribed = null;
    }

    public void Show()
    {
        if (!IsOpen)
        {
            shown = BarStart;
            if (slider != null) slider.Value = BarStart;
            if (uploadingInfo != null) uploadingInfo.Content = "";
        }
        container?.SetActive(true);
        IsOpen = true;
    }

    public void Hide()
    {
        container?.SetActive(false);
        IsOpen = false;
    }

    /// <summary>Moves the bar and rewrites the text; <paramref name="res"/> is not used.</summary>
    public void SetProgress(DLCResourceType res, int countLeft, string pkg, int uploaded, int lenght)
    {
        if (countLeft > maxCount) maxCount = countLeft;
        float value = BarValue(countLeft, maxCount, uploaded, lenght);
        // A raised pack count would pull the bar back; it holds where it was instead.
        if (value < shown) value = shown;
        shown = value;
        if (slider != null) slider.Value = value;
        if (uploadingInfo != null) uploadingInfo.Content = InfoText(pkg, uploaded, lenght);
    }

    /// <summary>(1 − (left/max − (got/total)/max)) × 0.86 + 0.14 in 32-bit floats; an unknown total (0 or less) counts as nothing received.</summary>
    public static float BarValue(int countLeft, int maxCount, int uploaded, int lenght)
    {
        if (maxCount <= 0) maxCount = 1;
        float fraction = lenght > 0 ? Math.Clamp((float)uploaded / lenght, 0f, 1f) : 0f;
        float value = (1f - ((float)countLeft / maxCount - fraction / maxCount)) * BarSpan + BarStart;
        return Math.Clamp(value, BarStart, 1f);
    }

    /// <summary>The label, a line break, then "1536/2048 kb" (thousands, remainders dropped); "1536 kb" when the total is unknown.</summary>
    public static string InfoText(string? pkg, int uploaded, int lenght)
    {
        string got = (uploaded / 1000).ToString(CultureInfo.InvariantCulture);
        string bytes = lenght > 0 ? got + "/" + (lenght / 1000).ToString(CultureInfo.InvariantCulture) : got;
        return (pkg ?? "") + "\n" + bytes + " kb";
    }
}

/// <summary>
/// A second, independent loading bar that follows scene loads: "to85" after the start scene, "to100" after
/// the next two, then waits for the bundle cache to be idle for 0.3 s and goes. It removes its own object when it
/// starts, so its reactions show only where its object is set up not to start (the behaviour disabled).
/// </summary>
public sealed class DownloadingBar : Behaviour
{
    private static RunInstance<DownloadingBar> s_instance;

    public static DownloadingBar? instance => s_instance.Value;

    public Animator? animator;
    public Slider? slider;
    public Text? downloadingLabel;
    public readonly string[] labels = ["|", "/", "—", "\\", "|", "/", "—", "\\"];
    public int _labelsCounter;
    public float _waitingTime = 0.3f;

    protected override void Awake()
    {
        s_instance.Claim(this, "One DownloadingBar Destroyed", surviveLoads: true);
    }

    protected override void OnDestroy() => s_instance.Clear(this);

    protected override void Start() => Destroy(GameObject);

    protected override void OnSceneLoaded(Scene scene)
    {
        if (scene.BuildIndex == 1)
        {
            Log.Info("time start 50to85: " + Time.Realtime.ToString(CultureInfo.InvariantCulture));
            animator?.SetTrigger("to85");
        }
        else if (scene.BuildIndex is 2 or 3)
        {
            Log.Info("time start 85to100: " + Time.Realtime.ToString(CultureInfo.InvariantCulture));
            animator?.SetTrigger("to100");
        }
        else if (scene.BuildIndex >= 4)
        {
            Log.Info("time waiting destroy: " + Time.Realtime.ToString(CultureInfo.InvariantCulture));
            StartRoutine(WaitDlcDownloading());
        }
    }

    public IEnumerator WaitDlcDownloading()
    {
        _waitingTime = 0.3f;
        while (_waitingTime > 0)
        {
            if ((AssetbundleManager.instance?.LoadersCount ?? 0) == 0) _waitingTime -= Time.Delta;
            yield return null;
        }
        Log.Info("time destroy: " + Time.Realtime.ToString(CultureInfo.InvariantCulture));
        if (animator != null) animator.Enabled = false;
        if (slider != null) slider.Value = 1f;
        DestroyThis(0.2f);
    }

    /// <summary>Shows the next stroke of the spinner; reached by name, from an animation event.</summary>
    public void ChangeLabel()
    {
        if (downloadingLabel != null) downloadingLabel.Content = labels[_labelsCounter % labels.Length];
        _labelsCounter++;
    }

    public void DestroyThis(float offset) => Destroy(GameObject, offset);
}
