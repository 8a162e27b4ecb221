using Orrinet.Engine;
using Orrinet.Engine.Content;

namespace Orrinet.Game.Content;

/// <summary>
/// Puts a bundle in its place in a data folder, for every installer: it must pass the checks the game's
/// bundle reader makes when it opens one, and its place, links resolved, must lie under the data folder.
/// The file is written whole under a temporary name and then moved over the old one.
/// </summary>
public static class BundleInstall
{
    /// <summary>The installed path, or null (logged) when the bundle or its place is refused or cannot be written.</summary>
    public static string? Write(string dataFolder, string directory, string name, byte[] bundle)
    {
        if (Bundle.Check(bundle) is { } problem)
        {
            Log.Error($"Content: {directory}/{name} is not installed, the bundle is refused: {problem}");
            return null;
        }
        string? path = ContentPaths.BundlePathUnder(dataFolder, directory, name);
        if (path == null) return null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Content: {directory}/{name} is not installed: {e.Message}");
            return null;
        }
        // Made just now, the folder could still have been swapped for a link: look again.
        if (ContentPaths.BundlePathUnder(dataFolder, directory, name) == null) return null;
        return AtomicFile.Write(path, bundle, mode: InstalledMode) ? path : null;
    }

    private const UnixFileMode InstalledMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
}
