/*
 * Shared support for the engine tests: an assembly-wide QuietLog fixture, a collection for tests
 * that must not run in parallel, and throwaway folders.
 */
using Orrinet.Engine;

[assembly: AssemblyFixture(typeof(Orrinet.Tests.Common.QuietLog))]

namespace Orrinet.Engine.Tests.Services;

/// <summary>Tests that change process-wide state (environment, console, static services) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalState
{
    public const string Name = "Global state";
}

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orrinet-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Sorted ordinally, so comparisons do not depend on the order the file system lists entries; a
    /// removed folder gives an empty array.
    /// </summary>
    public string[] Names() =>
        Directory.Exists(Path)
            ? Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Select(n => n!).Order(StringComparer.Ordinal).ToArray()
            : [];

    public void Dispose()
    {
        // Clean-up is best effort: a locked or protected entry leaves the folder behind instead of
        // failing the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
