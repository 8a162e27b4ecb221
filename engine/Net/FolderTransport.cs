namespace Orrinet.Engine.Net;

/// <summary>
/// A content server given as a folder: "file://" addresses under the root are answered like a plain static
/// server (200 with the file, 404 when there is none). Addresses outside the root are refused.
/// </summary>
public sealed class FolderTransport : TransportBase
{
    public FolderTransport(string root, MainThreadQueue? queue = null) : base(queue)
    {
        Root = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(root));
    }

    /// <summary>The folder, as a full path.</summary>
    public string Root { get; }

    /// <summary>The root as a base address ("file:///..." without a trailing "/").</summary>
    public string BaseAddress => new Uri(Root + System.IO.Path.DirectorySeparatorChar).AbsoluteUri.TrimEnd('/');

    /// <summary>Whether <paramref name="address"/> names a folder (a "file://" address or a path), and its full path.</summary>
    public static bool TryRootOf(string address, out string root)
    {
        root = "";
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.IsFile) return false;
            root = uri.LocalPath;
            return true;
        }
        if (address.Contains("://", StringComparison.Ordinal)) return false;
        root = System.IO.Path.GetFullPath(address);
        return true;
    }

    protected override Task<OpenedResponse> OpenAsync(HttpRequest request, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || !uri.IsFile)
            throw new HttpTransportException(HttpFailure.BadAddress, "not a file address");
        string path = System.IO.Path.GetFullPath(uri.LocalPath);
        if (!path.StartsWith(Root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new HttpTransportException(HttpFailure.BadAddress, "outside the content folder");
        if (request.Method != "GET") return Task.FromResult(new OpenedResponse(405, 0, null));
        if (!File.Exists(path)) return Task.FromResult(new OpenedResponse(404, 0, null));
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.Asynchronous | FileOptions.SequentialScan);
        return Task.FromResult(new OpenedResponse(200, stream.Length, stream));
    }
}
