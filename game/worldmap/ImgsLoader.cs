using Orrinet.Engine;
using Orrinet.Engine.Net;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Map;

/// <summary>
/// Fetches pictures by web address into raw images, strictly one after the other in the order asked. The
/// addresses come from servers and social answers, so only http(s) is fetched (plain http to this machine
/// only), the body is capped, and a picture is decoded only within a size cap; anything else is dropped with a
/// log line and the queue goes on. A request that hangs holds the queue until its time-out.
/// </summary>
public sealed class ImgsLoader : Behaviour
{
    public const long MaxBody = 2L << 20;
    public const int MaxSide = 4096;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    public static ImgsLoader? instance;

    [ResetsRunState]
    private static void ResetRun() => instance = null;

    public sealed class ImgLoadTask
    {
        public string url = "";
        public RawImage? image;
    }

    public readonly Queue<ImgLoadTask> tasks = new();
    public bool isDownloadingNow;
    public ImgLoadTask? currentTask;
    /// <summary>The transport; the shared HTTP one unless a test gives its own.</summary>
    public IHttpTransport? transport;

    protected override void Awake()
    {
        if (instance.Exists() && instance != this)
        {
            Log.Info("One ImgsLoader Destroyed");
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Queues one picture for one widget; an empty address, "null" or no widget is ignored.</summary>
    public void LoadImg(string? url, RawImage? image)
    {
        if (string.IsNullOrEmpty(url) || url == "null" || !image.Exists()) return;
        tasks.Enqueue(new ImgLoadTask { url = url, image = image });
        if (!isDownloadingNow) NextTask();
    }

    /// <summary>Whether an address may be fetched: absolute http(s), and plain http only to this machine.</summary>
    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttps || (u.Scheme == Uri.UriSchemeHttp && u.IsLoopback))
        && string.IsNullOrEmpty(u.UserInfo);

    private void NextTask()
    {
        if (IsDestroyed) return;
        if (tasks.Count == 0)
        {
            isDownloadingNow = false;
            currentTask = null;
            return;
        }
        isDownloadingNow = true;
        currentTask = tasks.Dequeue();
        DownloadImg(currentTask);
    }

    private void DownloadImg(ImgLoadTask task)
    {
        if (!task.image.Exists()) { NextTask(); return; }
        if (!IsAllowed(task.url))
        {
            Log.Warning("ImgsLoader: refused a picture address that is not http(s) to the outside or http to this machine");
            NextTask();
            return;
        }
        var request = new HttpRequest(task.url) { RequestTimeout = Timeout, IdleTimeout = Timeout, MaxBodySize = MaxBody };
        (transport ?? HttpTransport.Shared).Send(request, reply => ImageDownloaded(task, reply));
    }

    private void ImageDownloaded(ImgLoadTask task, HttpReply reply)
    {
        if (IsDestroyed) return;
        if (!reply.HasResponse) Log.Error("Error downloading avatar " + reply.Failure);
        else if (reply.Status is < 200 or > 299) Log.Error("Error downloading avatar responce.IsSuccess == false");
        else
        {
            var tex = Decode(reply.Body);
            if (tex == null) Log.Error("Error downloading avatar: the picture cannot be decoded");
            else if (task.image.Exists())
            {
                task.image!.Texture = tex;
                task.image.Color = Color.White;
            }
        }
        NextTask();
    }

    /// <summary>A PNG within the size cap, or null; never throws.</summary>
    public static Texture2D? Decode(byte[]? body)
    {
        if (body == null || body.Length == 0 || body.Length > MaxBody) return null;
        try
        {
            var tex = Png.Decode(body, "avatar");
            return tex == null || tex.Width > MaxSide || tex.Height > MaxSide ? null : tex;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("ImgsLoader: a picture failed to decode (" + e.GetType().Name + ")");
            return null;
        }
    }
}

/// <summary>Shows a texture in a raw image, fitted to a box.</summary>
public sealed class ImageNormalizer : Behaviour
{
    public enum TypeOfNormalize { width = 0, height = 1 }
    public TypeOfNormalize typeOfNormalize;
    public RawImage? rimg;
    public RectTransform? prizeBoundingBox;

    public void Normalize(Texture2D? tex)
    {
        if (tex == null || !rimg.Exists() || prizeBoundingBox == null) return;
        rimg!.Texture = tex;
        float r = SpriteNormalizer.Ratio(typeOfNormalize == TypeOfNormalize.width ? SpriteNormalizer.TypeOfNormalize.width : SpriteNormalizer.TypeOfNormalize.height,
            prizeBoundingBox.Rect.Width, prizeBoundingBox.Rect.Height, tex.Width, tex.Height);
        rimg.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, tex.Width * r);
        rimg.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, tex.Height * r);
    }
}

/// <summary>A player's or a friend's marker on the map, with the picture in its frame.</summary>
public sealed class FriendMarker : Behaviour
{
    public GameObject? container;
    public RawImage? photo;
    public SpriteNormalizer? avatarNormalizer;

    public void ShowFriend(string photoUrl) => ImgsLoader.instance?.LoadImg(photoUrl, photo);

    public void SetAvatar(Texture2D? avatar)
    {
        if (avatarNormalizer.Exists() && avatar != null) avatarNormalizer!.Normalize(avatar);
    }
}
