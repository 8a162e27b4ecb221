using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Core;

/// <summary>Keeps a picture of a result screen in the player's gallery, and loads pictures back.</summary>
public class SaveToGalery : Behaviour
{
    private static IGallery? s_gallery;

    [ResetsRunState]
    private static void ResetRun() => s_gallery = null;

    /// <summary>The gallery pictures go to; the pictures folder unless a host or test sets another.</summary>
    public static IGallery Gallery
    {
        get => s_gallery ??= new PicturesFolderGallery();
        set => s_gallery = value;
    }

    /// <summary>Where the latest successful save put the picture.</summary>
    public string? savedPath;

    /// <summary>The title a caller that names none gets: the fortune painting's.</summary>
    public const string DefaultTitle = "fortune";

    /// <summary>
    /// Copies the picture file <paramref name="filePath"/> (a bare name in the data folder, or the path
    /// <see cref="HiResScreenShots.ScreenShotPatch"/> gives) into the gallery, under <paramref name="title"/>
    /// followed by the local date and time. True only when the copy is there.
    /// </summary>
    public bool Save(string filePath, string title = DefaultTitle)
    {
        savedPath = null;
        var path = PictureFiles.Resolve(filePath);
        if (path == null) return false;
        if (LoadPNG(filePath) == null)
        {
            Log.Warning($"Gallery: {path} is not a picture that can be kept");
            return false;
        }
        savedPath = Gallery.Add(path, TitleAt(title, WallClock.Current.LocalNow));
        return savedPath != null;
    }

    /// <summary>The gallery title of a picture named <paramref name="title"/> kept at <paramref name="localTime"/>.</summary>
    public static string TitleAt(string title, DateTime localTime)
    {
        // The title becomes a file name in the gallery: keep it to one plain name.
        string name = string.IsNullOrWhiteSpace(title) || title.IndexOfAny(['/', '\\', '\0']) >= 0 || title.Contains("..")
            ? DefaultTitle : title.Trim();
        return name + "_" + localTime.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture) + ".png";
    }

    /// <summary>The picture in the file (a bare name in the data folder), or null when there is none or it is not a PNG.</summary>
    public static Texture2D? LoadPNG(string filePath)
    {
        var path = PictureFiles.Resolve(filePath);
        if (path == null || !File.Exists(path)) return null;
        return Png.Load(path);
    }
}
