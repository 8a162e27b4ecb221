using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Core;

/// <summary>
/// The desktop's gallery: an "Orrinet" folder in the user's pictures folder (the XDG pictures directory
/// from user-dirs.dirs, else ~/Pictures).
/// </summary>
public sealed class PicturesFolderGallery : IGallery
{
    public const string AppFolder = "Orrinet";

    /// <summary>The folder pictures are copied into.</summary>
    public string Folder { get; }

    /// <param name="home">The home folder; the user's own when null.</param>
    /// <param name="configHome">Where user-dirs.dirs lives; $XDG_CONFIG_HOME or ~/.config when null.</param>
    public PicturesFolderGallery(string? home = null, string? configHome = null)
    {
        home ??= HomeFolder();
        if (configHome == null)
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            configHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
        }
        Folder = Path.Combine(PicturesDirectory(home, configHome), AppFolder);
    }

    private static string HomeFolder()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Environment.GetEnvironmentVariable("HOME") ?? "." : home;
    }

    /// <summary>The pictures directory that <c>user-dirs.dirs</c> names, else ~/Pictures.</summary>
    public static string PicturesDirectory(string home, string configHome)
    {
        string fallback = Path.Combine(home, "Pictures");
        string file = Path.Combine(configHome, "user-dirs.dirs");
        string[] lines;
        try
        {
            if (!File.Exists(file)) return fallback;
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Gallery: {file} could not be read ({e.Message}); using {fallback}");
            return fallback;
        }
        string? found = null;
        foreach (string raw in lines)
        {
            string line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR", StringComparison.Ordinal)) continue;
            int eq = line.IndexOf('=');
            if (eq < 0 || line[..eq].Trim() != "XDG_PICTURES_DIR") continue;
            found = ParseValue(line[(eq + 1)..].Trim(), home);
        }
        // A pictures directory set to the home folder itself means "none".
        if (found == null || Path.TrimEndingDirectorySeparator(found) == Path.TrimEndingDirectorySeparator(home)) return fallback;
        return found;
    }

    /// <summary>"$HOME/Pictures" or "/abs/path", quoted as the file writes it; null for anything else.</summary>
    private static string? ParseValue(string value, string home)
    {
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
        value = value.Replace("\\\"", "\"").Replace("\\\\", "\\");
        foreach (string prefix in (ReadOnlySpan<string>)["${HOME}", "$HOME"])
            if (value == prefix || value.StartsWith(prefix + "/", StringComparison.Ordinal))
            {
                value = home + value[prefix.Length..];
                break;
            }
        if (!Path.IsPathRooted(value) || value.Contains('$')) return null;
        try { return Path.GetFullPath(value); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
    }

    public string? Add(string picturePath, string title)
    {
        if (!DataFolder.IsBareName(title))
        {
            Log.Warning($"Gallery: title \"{title}\" refused");
            return null;
        }
        string? part = null;
        try
        {
            var source = new FileInfo(picturePath);
            if (!source.Exists)
            {
                Log.Warning($"Gallery: no picture at {picturePath}");
                return null;
            }
            Directory.CreateDirectory(Folder);
            string target = FreeName(title);
            // Copied under a temporary name and renamed, so the folder never shows half a picture.
            part = target + ".part";
            File.Copy(picturePath, part, overwrite: true);
            if (new FileInfo(part).Length != source.Length)
            {
                Log.Warning($"Gallery: the copy of {picturePath} came out short");
                File.Delete(part);
                return null;
            }
            File.Move(part, target, overwrite: false);
            part = null;
            Log.Info($"Picture saved to the gallery: {target}");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Gallery: {picturePath} could not be copied into {Folder}: {e.Message}");
            if (part != null) try { File.Delete(part); } catch (Exception) { }
            return null;
        }
    }

    /// <summary>The title, or the title with a number when a picture of that name is already there.</summary>
    private string FreeName(string title)
    {
        string path = Path.Combine(Folder, title);
        string stem = Path.GetFileNameWithoutExtension(title), ext = Path.GetExtension(title);
        for (int n = 2; File.Exists(path) && n < 1000; n++) path = Path.Combine(Folder, $"{stem}_{n}{ext}");
        return path;
    }
}
