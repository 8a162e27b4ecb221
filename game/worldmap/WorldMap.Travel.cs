using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Map;

/// <summary>
/// Travel between locations: the portal's decisions, the flight (scroll to the top, clouds close while the
/// plane flies, the scene reloads for the next location without the curtain, the clouds open on arrival), the
/// way back through the curtain, and the fetch of a next location that is not on the device.
/// </summary>
public sealed partial class WorldMap
{
    public const float CloudsCloseSeconds = 2.5f;
    public const float CloudsOpenSeconds = 1.75f;
    public const float ReloadDelay = 0.3f;
    public const float FlyEndDelay = 0.15f;

    public GameObject? ticketNext, ticketPrev;
    public PlaneAnimation? planeAnimator;
    public CloudsOwner? _cloudsOwner;

    /// <summary>Shows the flight's cloud set; the scene sets it, headless tests may leave it unset.</summary>
    public Func<Transform, DLCClouds?, CloudsOwner?>? makeClouds;

    /// <summary>The seconds of the scroll to the top before the clouds close, 0 when the map was already there.</summary>
    public float lastScrollSeconds;
    public Ease lastCloudsEase;

    private NextPackFetch? fetch;

    private static ProgressController? Progress => ProgressController.instance;

    // ------------------------------------------------------------------ decisions

    public bool IsAllLevelsDone()
    {
        int points = _gamepackMap?.mapPoints.Length ?? 0;
        return points > 0 && (Progress?.GetLevelDoneCount(_gamepackCurrent) ?? 0) == points;
    }

    public int IsNextGamepackOpen() => IsNextGamepackOpen(_gamepackCurrent);

    /// <summary>1: the next location exists and is open; 0: it exists but is not open; -1: none follows.</summary>
    public static int IsNextGamepackOpen(string gamepackName)
    {
        var list = DLCCatlist.GetCatList();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].milk != gamepackName) continue;
            if (i == list.Count - 1) return -1;
            return Progress?.IsMapOpened(list[i + 1].milk ?? "") == true ? 1 : 0;
        }
        return -1;
    }

    /// <summary>Opens the location after the last played one (its cat and its progress entry); false when none follows.</summary>
    public static bool ReportToOpenNextMap()
    {
        var next = DLCCatlist.GetNextMilkCat(Settings?.LastGamePack ?? "");
        if (next.milk == null) return false;
        OpenPack(next);
        return true;
    }

    public static void OpenPack(MilkCat location)
    {
        DLCCatlist.AddOpenedCat(location.cat ?? "");
        if (Progress is { } progress) progress.ReportNewGamepack(location.milk!);
        else Log.Error($"WorldMap: no level progress to open \"{location.milk}\" in");
    }

    /// <summary>The next ticket: fly when the way is open, open it for a finished location, else ask.</summary>
    public void OnClickPortalNext()
    {
        if (uiLock.Exists() && uiLock!.ActiveSelf) return;
        int r = IsNextGamepackOpen(_gamepackCurrent);
        Log.Info("OnClickPortalNext. isOpenNextPack: " + r.ToString(System.Globalization.CultureInfo.InvariantCulture));
        switch (r)
        {
            case 1: FlyStart(); break;
            case -1: ShowPopupLoadNextMap(); break;
            default:
                if (!IsAllLevelsDone()) ShowPopupNextMapLocked();
                else if (ReportToOpenNextMap()) FlyStart();
                break;
        }
    }

    public void DebugOpenNext()
    {
        if (ReportToOpenNextMap()) FlyStart();
    }

    public void ShowPopupNextMapLocked()
    {
        Log.Info("WM ShowPopupNextMapLocked");
        PopupController.instance?.ShowPopup(PopupType.world_map_next_map_locked);
    }

    public void ShowPopupLoadNextMap() => PopupController.instance?.ShowPopup(PopupType.world_map_load_next_map);

    public void ShowPopupNoNextMap() => PopupController.instance?.ShowPopup(PopupType.world_map_no_next_map);

    /// <summary>Locks the map and flies after <paramref name="offset"/> seconds, when a location follows.</summary>
    public void OpenNextPack(float offset)
    {
        uiLock?.SetActive(true);
        if (DLCCatlist.GetNextMilkCat(Settings?.LastGamePack ?? "").milk != null) Invoke(FlyStart, offset);
        else
        {
            Log.Warning("WorldMap: no location follows; the map stays");
            uiLock?.SetActive(false);
        }
    }

    /// <summary>The previous ticket: back through the curtain, without clouds.</summary>
    public void OpenPrevPack()
    {
        var prev = DLCCatlist.GetPreviousMilkCat(Settings?.LastGamePack ?? "");
        if (prev.milk == null) return;
        RecordLocation(prev);
        if (LoadingScreen.instance is { } curtain) curtain.ReloadLevel(true);
        else SceneManager.LoadScene(SceneList.WorldMap);
    }

    private static void RecordLocation(MilkCat location)
    {
        if (Settings is not { } s) return;
        s.SetLastGamePack(location.milk!);
        s.SetCatLast(location.cat ?? "", location.cat_preview ?? "");
    }

    // ------------------------------------------------------------------ leaving by plane

    public void FlyStart()
    {
        uiLock?.SetActive(true);
        if (_gamepackMap == null) { CloudsMoveStartInOut(); return; }
        lastScrollSeconds = _gamepackMap.CenterToEndPointAnimation(CloudsMoveStartOut, CloudsMoveStartInOut);
    }

    public void CloudsMoveStartOut() => CloudsClose(Ease.OutCubic);

    public void CloudsMoveStartInOut() => CloudsClose(Ease.InOutCubic);

    private void CloudsClose(Ease ease)
    {
        lastCloudsEase = ease;
        planeAnimator?.SetTrigger("run");
        var view = MapView;
        var group = _cloudsOwner?.cloudsGroupTop;
        if (view == null || group == null)
        {
            Invoke(OnCloudsMoveUpComplite, CloudsCloseSeconds);
            return;
        }
        float a = group.RestY, s = group.speed;
        MoveView(view, view.AnchoredPosition.Y - a / s, CloudsCloseSeconds, ease, OnCloudsMoveUpComplite);
    }

    public void OnCloudsMoveUpComplite()
    {
        Log.Info("OnCloudsMoveUpComplite");
        Invoke(LoadMextLevel, ReloadDelay);
    }

    /// <summary>
    /// Reloads the map for the next location with the clouds carried over. The next location is looked up
    /// first: when it is gone, the clouds open again over this map and the player is told.
    /// </summary>
    public void LoadMextLevel()
    {
        var next = DLCCatlist.GetNextMilkCat(Settings?.LastGamePack ?? "");
        if (next.milk == null)
        {
            Log.Warning("WorldMap: the next location is gone; the flight turns back");
            FlyBack();
            ShowPopupNoNextMap();
            return;
        }
        loadNextMap = true;
        if (_cloudsOwner.Exists())
        {
            _cloudsOwner!.fromPack = _gamepackCurrent;
            _cloudsOwner.pack = _cloudsDLC;
            _cloudsOwner.MakeItDontDeastroyOnLoad();
        }
        RecordLocation(next);
        if (LoadingScreen.instance is { } curtain) curtain.ReloadLevel(false);
        else SceneManager.LoadScene(SceneList.WorldMap);
    }

    // The clouds open over the map the flight did not leave.
    private void FlyBack()
    {
        planeAnimator?.SetTrigger("end");
        if (MapView is { } view) MoveView(view, 0f, CloudsOpenSeconds, Ease.InOutCubic, () => uiLock?.SetActive(false));
        else uiLock?.SetActive(false);
    }

    // ------------------------------------------------------------------ arriving by plane

    private void TakeCarriedClouds()
    {
        if (CloudsOwner.instance is not { } carried || carried._needToDestroy) return;
        _cloudsOwner = carried;
        planeAnimator?.SetTrigger("start");
        carried.Transform.SetParent(Transform, false);
        carried.Transform.LocalScale = Vector3.One;
        if (carried.GameObject.GetComponent<RectTransform>() is { } r) { r.Stretch(); r.AnchoredPosition = Vector2.Zero; }
        carried.Transform.SetAsLastSibling();
        planeAnimator?.Transform.SetAsLastSibling();
    }

    // The carried clouds are this scene's now; a flight that found no map goes back through the curtain.
    private void ArrivalFailed()
    {
        string from = _cloudsOwner?.fromPack ?? "";
        Log.Error($"WorldMap: the location \"{Settings?.LastGamePack}\" does not open; back to \"{from}\"");
        var back = DLCCatlist.GetCatList().FirstOrDefault(c => c.milk == from);
        if (back.milk != null) RecordLocation(back);
        if (Settings is { } s) s.settings_runtime[TravelFailedKey] = "true";
        _cloudsOwner?.MakeItDeastroyable();
        if (LoadingScreen.instance is { } curtain) curtain.ReloadLevel(true);
    }

    /// <summary>Set in the runtime part of the profile when a flight could not open its map; the next map says so.</summary>
    public const string TravelFailedKey = "travel failed";

    private void PlaceTickets()
    {
        if (_gamepackMap?.content is not { } content) return;
        // On the map's own scale, whatever the window's shape, and over its cloud bands.
        var size = content.SizeDelta;
        if (ticketNext.Exists())
        {
            var t = ticketNext!.GetComponent<RectTransform>()!;
            t.Transform.SetParent(content.Transform, false);
            t.Transform.SetAsLastSibling();
            t.AnchoredPosition = MapLayout.TicketNext(size, _gamepackMap.ticketTopOffsetX, _gamepackMap.ticketTopOffsetY);
        }
        if (ticketPrev.Exists())
        {
            var t = ticketPrev!.GetComponent<RectTransform>()!;
            t.Transform.SetParent(content.Transform, false);
            t.Transform.SetAsLastSibling();
            t.AnchoredPosition = MapLayout.TicketPrev(size, _gamepackMap.ticketBotOffsetX, _gamepackMap.ticketBotOffsetY);
        }
    }

    private void PlaceFlightClouds()
    {
        var view = MapView;
        if (_cloudsOwner == null)
        {
            _cloudsOwner = makeClouds?.Invoke(Transform, _cloudsDLC);
            if (_cloudsOwner == null) return;
            _cloudsOwner.Transform.SetAsLastSibling();
            planeAnimator?.Transform.SetAsLastSibling();
            foreach (var l in _cloudsOwner.Layers) { l.follow = view; l.UpdateImmediate(); }
            return;
        }
        // Carried over: this scene owns them from now on, and the map starts under the lower clouds.
        _cloudsOwner.MakeItDeastroyable();
        foreach (var l in _cloudsOwner.Layers) { l.follow = view; l.UpdateImmediate(); }
        var group = _cloudsOwner.cloudsGroupBot;
        if (view != null && group != null)
        {
            float e = group.RestY;
            view.AnchoredPosition = new Vector2(view.AnchoredPosition.X, view.AnchoredPosition.Y - e / group.speed);
            foreach (var l in _cloudsOwner.Layers) l.UpdateImmediate();
        }
        uiLock?.SetActive(true);
        Invoke(FlyEnd, FlyEndDelay);
    }

    public void FlyEnd()
    {
        planeAnimator?.SetTrigger("end");
        uiLock?.SetActive(true);
        if (MapView is { } view) MoveView(view, 0f, CloudsOpenSeconds, Ease.InOutCubic, OnFlyEndComplite);
        else OnFlyEndComplite();
    }

    public void OnFlyEndComplite()
    {
        float t = _gamepackMap?.CenterToStartPointAnimation() ?? 0f;
        if (t > 0.1f) Invoke(MoveMapToStartPositionComplite, t);
        else uiLock?.SetActive(false);
    }

    public void MoveMapToStartPositionComplite() => uiLock?.SetActive(false);

    /// <summary>The rectangle the flight moves: the map's view, which the cloud layers follow.</summary>
    public RectTransform? MapView => _gamepackMap?.viewport;

    private void MoveView(RectTransform view, float y, float seconds, Ease ease, Action done)
    {
        float from = view.AnchoredPosition.Y;
        Tweens.Value(from, y, seconds, v => view.AnchoredPosition = new Vector2(view.AnchoredPosition.X, v), GameObject)
            .SetEase(ease).OnComplete(done);
    }

    // ------------------------------------------------------------------ fetching the next location

    /// <summary>Fetches the next location in the foreground and calls <paramref name="finished"/> when the fetch is over, whatever came of it.</summary>
    public void FetchNextPack(Action finished)
    {
        fetch ??= new NextPackFetch(this);
        fetch.Start(finished);
    }

    private void UnsubscribeFetch() => fetch?.Stop();
}
