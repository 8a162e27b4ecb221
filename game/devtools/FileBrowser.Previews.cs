using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Orrinet.Engine;
using Orrinet.Engine.Audio;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.DevTools;

// Thumbnails of image files in the file rows, the preview of a file clicked once, and the texture loader.
public sealed partial class FileBrowser
{
    public const long MaxThumbnailFileBytes = 4_096_000;
    public const int MaxThumbnailSide = 4096;
    public const long ContentTestLimit = 999_999;
    public const int TextPreviewLength = 2048;

    internal static readonly string[] TextExtensions = ["txt", "rtf", "doc", "xml", "html", "cs", "java", "py", "cpp", "c", "php", "ini", "reg", "odf", "ods", "meta"];

    internal Texture2D? previewTexture;
    internal string previewText = "";

    /// <summary>Where thumbnails are cached; the app's own folder, never the browsed one.</summary>
    public string? thumbnailCacheDir;

    /// <summary>Pictures decoded from image or thumbnail files since the start (the benchmark reads it).</summary>
    internal int decodedPictures;

    public static bool IsImage(string lowerPath) =>
        lowerPath.EndsWith(".jpg", StringComparison.Ordinal) || lowerPath.EndsWith(".jpeg", StringComparison.Ordinal) || lowerPath.EndsWith(".png", StringComparison.Ordinal);

    public static bool IsSound(string lowerPath) =>
        lowerPath.EndsWith(".wav", StringComparison.Ordinal) || lowerPath.EndsWith(".ogg", StringComparison.Ordinal);

    /// <summary>Thumbnail width for a picture at a row height: the picture's proportions, truncated.</summary>
    public static int ThumbnailWidth(int width, int height, int rowHeight) => height <= 0 ? 0 : (int)((float)width / height * rowHeight);

    /// <summary>
    /// The cache file of a thumbnail: the app's thumbnail folder, named by a hash of the image's full path, so that
    /// browsing writes nothing into the browsed folders and two images of one name never share a thumbnail.
    /// </summary>
    public static string ThumbnailPath(string cacheDir, string fullImagePath, string extension = ".png")
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(fullImagePath));
        return Path.Combine(cacheDir, Convert.ToHexString(hash, 0, 16).ToLowerInvariant() + extension);
    }

    private string CacheDir => thumbnailCacheDir ?? Path.Combine(DataFolder.Path, "cache", "thumbs");

    internal IEnumerator loadIcons()
    {
        for (int i = 0; ; i++)
        {
            if (i >= files.Count) yield break;
            yield return null;
            string path = Join(currentDirectory, files[i]);
            if (!IsImage(path.ToLowerInvariant())) continue;
            var thumb = LoadThumbnail(path);
            if (thumb != null && i < filesWithImages.Length) filesWithImages[i] = filesWithImages[i] with { Image = thumb };
        }
    }

    /// <summary>
    /// The thumbnail of one image: from memory when this run made it already, else from the cache file when that is
    /// not older than the image, else from the image itself (then cached). Null when the file is over the limits.
    /// </summary>
    internal Texture2D? LoadThumbnail(string path)
    {
        DateTime imageTime;
        try { imageTime = fileSystem.LastWriteTimeUtc(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var key = (path, imageTime.Ticks, filesHeight);
        if (ThumbnailMemory.TryGet(key) is { } known) return known;

        string cache = ThumbnailPath(CacheDir, path);
        bool fromCache = fileSystem.FileExists(cache) && fileSystem.LastWriteTimeUtc(cache) >= imageTime;
        string load = fromCache ? cache : path;
        if (fileSystem.Length(load) > MaxThumbnailFileBytes) return null;
        var bytes = fileSystem.ReadAllBytes(load, MaxThumbnailFileBytes);
        var picture = PictureFile.Decode(bytes, FileNames.Escape(load), MaxThumbnailSide);
        if (picture == null) return null;
        decodedPictures++;
        int w = Math.Max(1, ThumbnailWidth(picture.Width, picture.Height, filesHeight));
        var thumb = FileBrowserExtensions.ScaleTexture(picture, w, Math.Max(1, filesHeight));
        if (!fromCache && Png.Encode(thumb) is { } png)
        {
            if (!fileSystem.DirectoryExists(CacheDir)) fileSystem.CreateDirectory(CacheDir);
            fileSystem.WriteAllBytes(cache, png);
        }
        ThumbnailMemory.Put(key, thumb);
        return thumb;
    }

    /// <summary>Whether a file gets a text preview: by its extension, else by finding no pair of zero bytes in it.</summary>
    public static bool WantsTextPreview(string path, IBrowserFileSystem fs)
    {
        string ext = Path.GetExtension(path).ToLowerInvariant();
        foreach (string t in TextExtensions)
            if (ext.Contains(t, StringComparison.Ordinal)) return true;
        if (fs.Length(path) > ContentTestLimit) return false;
        var bytes = fs.ReadAllBytes(path, ContentTestLimit);
        return bytes != null && LooksLikeText(bytes);
    }

    /// <summary>Text unless a zero byte before the last two positions is followed by another.</summary>
    public static bool LooksLikeText(ReadOnlySpan<byte> bytes)
    {
        for (int i = 0; i < bytes.Length - 2; i++)
            if (bytes[i] == 0 && bytes[i + 1] == 0) return false;
        return true;
    }

    internal IEnumerator loadPreview(string filename)
    {
        string lower = filename.ToLowerInvariant();
        if (IsImage(lower) || IsSound(lower))
        {
            yield return null;
            var bytes = fileSystem.ReadAllBytes(filename, IsImage(lower) ? 64L * 1024 * 1024 : AudioClip.MaxFileBytes);
            if (IsImage(lower))
            {
                previewTexture = PictureFile.Decode(bytes, FileNames.Escape(filename), MaxThumbnailSide);
                yield break;
            }
            var clip = bytes == null ? null : AudioClip.Load(bytes, Path.GetFileNameWithoutExtension(filename));
            if (clip == null || soundPreviewer == null) yield break;
            UpdateSoundPreviewRect();
            soundPreviewer.Enabled = true;
            soundPreviewer.configs = soundPreviewOptions;
            soundPreviewer.PreviewClip(clip);
            yield break;
        }
        bool text = WantsTextPreview(filename, fileSystem);
        previewText = "";
        if (!text) yield break;
        previewText = ReadTextStart(filename, TextPreviewLength) ?? "Unable to preview";
    }

    private string? ReadTextStart(string path, int chars) => fileSystem.ReadTextStart(path, chars);

    public void GetTexture(string path, TextureLoadedCallback callback) => StartRoutine(LoadTexture(path, callback));

    private IEnumerator LoadTexture(string path, TextureLoadedCallback callback)
    {
        path = FullPath(path);
        yield return null;
        callback(PictureFile.Decode(fileSystem.ReadAllBytes(path, 64L * 1024 * 1024), FileNames.Escape(path), MaxThumbnailSide));
    }
}

/// <summary>Thumbnails made in this run, so that a folder listed again is not decoded again; bounded in memory.</summary>
internal static class ThumbnailMemory
{
    public const long MaxBytes = 96L * 1024 * 1024;

    [KeptAcrossRuns("thumbnails are keyed by path, time and size, so a later run reads the same pictures")]
    private static readonly Dictionary<(string, long, int), LinkedListNode<((string, long, int) Key, Texture2D Tex)>> Index = [];

    [KeptAcrossRuns("the order of use of the entries above")]
    private static readonly LinkedList<((string, long, int) Key, Texture2D Tex)> Order = new();

    private static long bytes;

    [ResetsRunState]
    public static void Clear()
    {
        Index.Clear();
        Order.Clear();
        bytes = 0;
    }

    public static int Count => Index.Count;

    public static Texture2D? TryGet((string, long, int) key)
    {
        if (!Index.TryGetValue(key, out var node)) return null;
        Order.Remove(node);
        Order.AddFirst(node);
        return node.Value.Tex;
    }

    public static void Put((string, long, int) key, Texture2D tex)
    {
        if (Index.ContainsKey(key)) return;
        Index[key] = Order.AddFirst((key, tex));
        bytes += tex.Pixels.LongLength;
        while (bytes > MaxBytes && Order.Last is { } last)
        {
            Order.RemoveLast();
            Index.Remove(last.Value.Key);
            bytes -= last.Value.Tex.Pixels.LongLength;
        }
    }
}

/// <summary>PNG and JPEG files into pictures, their size checked before anything is decoded.</summary>
public static class PictureFile
{
    public static Texture2D? Decode(byte[]? bytes, string name, int maxSide)
    {
        if (bytes == null || bytes.Length < 8) return null;
        int w, h;
        if (Png.TryReadSize(bytes, out w, out h))
        {
            if (w > maxSide || h > maxSide) return null;
            return Png.Decode(bytes, name);
        }
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var info = StbImageSharp.ImageInfo.FromStream(stream);
            if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > maxSide || i.Height > maxSide) return null;
            var image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(image.Width, image.Height, name, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            Log.Warning($"Picture \"{name}\" is not one we can read: {e.Message}");
            return null;
        }
    }
}
