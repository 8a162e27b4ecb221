using System.IO.Compression;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.Content;

/// <summary>
/// One content bundle: a zip with a manifest. The whole file is read and checked when it opens, so a
/// truncated or damaged bundle is refused at once (one log line) and the file is never held open.
/// Assets are decoded on first request and kept until <see cref="Unload"/>.
/// </summary>
public sealed class Bundle
{
    /// <summary>
    /// Ceilings, checked on the sizes the zip declares before anything is unpacked or decoded. The game's
    /// packs are far smaller: the largest entry (a music track) is a few megabytes, a manifest or template a
    /// few kilobytes.
    /// </summary>
    public const long MaxEntryBytes = 16L << 20;
    public const long MaxBundleBytes = 64L << 20;
    public const long MaxManifestBytes = 1L << 20;
    public const long MaxTemplateBytes = 1L << 20;

    /// <summary>Largest bundle file opened; a zip is never larger than what it holds by much.</summary>
    public const long MaxFileBytes = MaxBundleBytes + (4L << 20);

    /// <summary>How deep templates may name templates through their fields; deeper chains are refused.</summary>
    public const int MaxReferenceDepth = 32;
    /// <summary>
    /// The most pixel memory one bundle's pictures may take decoded (two pictures of the largest size);
    /// a pack's pictures take a few megabytes. Past it a picture is refused with a log line.
    /// </summary>
    public const long MaxDecodedPictureBytes = 128L << 20;

    private readonly Dictionary<string, byte[]> entries;
    private readonly Dictionary<string, BundleAssetInfo> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> decoded = new(StringComparer.Ordinal);
    private readonly HashSet<string> decoding = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedKinds = new(StringComparer.Ordinal);

    private Bundle(string label, BundleManifest manifest, Dictionary<string, byte[]> entries)
    {
        Label = label;
        Manifest = manifest;
        this.entries = entries;
        foreach (var a in manifest.Assets) byName[a.Name] = a;
    }

    /// <summary>Where the bundle came from, for log lines.</summary>
    public string Label { get; }
    public BundleManifest Manifest { get; }
    public string Name => Manifest.Name;
    public string Category => Manifest.Category;
    public IReadOnlyList<BundleAssetInfo> Assets => Manifest.Assets;
    public bool IsUnloaded { get; private set; }

    /// <summary>Bytes of the decoded pictures held now.</summary>
    public long PictureBytes { get; private set; }

    /// <summary>Bytes of the unpacked entries held now.</summary>
    public long EntryBytes
    {
        get
        {
            long n = 0;
            foreach (var e in entries.Values) n += e.Length;
            return n;
        }
    }

    /// <summary>How many pictures were decoded since the bundle opened (kept pictures are not decoded again).</summary>
    public int PicturesDecoded { get; private set; }

    /// <summary>Opens a bundle file; null, with one log line, when it is missing, unreadable or not a sound bundle.</summary>
    public static Bundle? Open(string path)
    {
        // A regular file of a sane size only: a link to a device or a FIFO would never end or never open.
        var bytes = SafeFile.ReadAllBytes(path, MaxFileBytes, out string problem);
        if (bytes == null)
        {
            if (SafeFile.KindOf(path) == FileKind.Missing) Log.Warning($"Bundle {path}: no such file");
            else Log.Error($"Bundle {path}: refused, the file {problem}");
            return null;
        }
        return Load(bytes, path);
    }

    /// <summary>Reads a bundle from its bytes; null, with one log line, when they are not a sound bundle.</summary>
    public static Bundle? Load(byte[] bytes, string label)
    {
        var (manifest, files, problem) = Read(bytes);
        if (problem != null || manifest == null || files == null)
        {
            Log.Error($"Bundle {label}: refused, {problem ?? "no manifest"}; every asset of it is missing");
            return null;
        }
        foreach (var refusal in manifest.Refused)
            Log.Warning($"Bundle {label}: {refusal}; that asset is missing");
        return new Bundle(label, manifest, files);
    }

    /// <summary>
    /// The checks a bundle passes when it opens, for whoever installs one: null when <paramref name="bytes"/>
    /// make a sound bundle, else the reason it would be refused.
    /// </summary>
    public static string? Check(byte[] bytes) => Read(bytes).Problem;

    /// <summary>
    /// As <see cref="Check(byte[])"/>, for a bundle file: the very checks it passes when it opens, a regular
    /// file of a sane size included. Null when sound, else why not. Nothing is logged.
    /// </summary>
    public static string? Check(string path)
    {
        var bytes = SafeFile.ReadAllBytes(path, MaxFileBytes, out string problem);
        return bytes == null ? $"the file {problem}" : Check(bytes);
    }

    /// <summary>
    /// The layout checks of a bundle file an installer makes once the file's own checksum matched: a regular
    /// file of a sane size, entry names, sizes, the manifest and the entries it names, read from the zip's
    /// directory and its manifest alone. The other entries are unpacked and checked when the bundle opens.
    /// Null when sound, else why not. Nothing is logged.
    /// </summary>
    public static string? CheckLayout(string path)
    {
        switch (SafeFile.KindOf(path))
        {
            case FileKind.Missing: return "the file is missing";
            case FileKind.Directory: return "the file is a folder, not a file";
            case FileKind.Other: return "the file is not a regular file";
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
            if (stream.Length > MaxFileBytes) return $"the file is too large ({stream.Length} bytes, at most {MaxFileBytes} are read)";
            return Read(stream, unpackAll: false).Problem;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the file cannot be read ({e.Message})";
        }
    }

    private static (BundleManifest? Manifest, Dictionary<string, byte[]>? Files, string? Problem) Read(byte[] bytes)
    {
        if (bytes == null || bytes.Length == 0) return (null, null, "the file is empty");
        return Read(new MemoryStream(bytes, writable: false), unpackAll: true);
    }

    private static (BundleManifest? Manifest, Dictionary<string, byte[]>? Files, string? Problem) Read(Stream source, bool unpackAll)
    {
        if (source.Length == 0) return (null, null, "the file is empty");
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        BundleManifest? manifest = null;
        try
        {
            using var zip = new ZipArchive(source, ZipArchiveMode.Read);
            // Sizes first, as the zip declares them: nothing is unpacked from a bundle that would be too large.
            var byName = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue;
                if (!BundleManifest.IsEntryName(entry.FullName)) return (null, null, $"entry \"{entry.FullName}\" is not allowed");
                if (!byName.TryAdd(entry.FullName, entry)) return (null, null, $"entry \"{entry.FullName}\" is there twice");
                if (entry.Length > MaxEntryBytes) return (null, null, $"entry \"{entry.FullName}\" is too large ({entry.Length} bytes, at most {MaxEntryBytes})");
                if ((total += entry.Length) > MaxBundleBytes) return (null, null, $"it holds more than {MaxBundleBytes} bytes unpacked");
            }
            if (!byName.TryGetValue(BundleManifest.EntryName, out var manifestEntry)) return (null, null, "it has no manifest");
            if (manifestEntry.Length > MaxManifestBytes) return (null, null, $"the manifest is too large ({manifestEntry.Length} bytes, at most {MaxManifestBytes})");
            var manifestBytes = ReadEntry(manifestEntry, out string? problem);
            if (manifestBytes == null) return (null, null, problem);
            manifest = BundleManifest.Parse(manifestBytes, out string why);
            if (manifest == null) return (null, null, why);
            foreach (var a in manifest.Assets)
            {
                if (a.File == null) continue;
                if (!byName.TryGetValue(a.File, out var e)) return (null, null, $"asset \"{a.Name}\" names the missing entry \"{a.File}\"");
                if (a.Kind == BundleKinds.Template && e.Length > MaxTemplateBytes)
                    return (null, null, $"template \"{a.Name}\" is too large ({e.Length} bytes, at most {MaxTemplateBytes})");
            }
            files[BundleManifest.EntryName] = manifestBytes;
            if (!unpackAll) return (manifest, files, null);
            foreach (var (name, entry) in byName)
            {
                if (name == BundleManifest.EntryName) continue;
                var data = ReadEntry(entry, out problem);
                if (data == null) return (null, null, problem);
                files[name] = data;
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            return (null, null, $"not a readable zip ({e.Message})");
        }
        return (manifest, files, null);
    }

    // Unpacks one entry, bounded by its declared size, and checks its CRC so damage inside is caught now.
    private static byte[]? ReadEntry(ZipArchiveEntry entry, out string? problem)
    {
        problem = null;
        byte[]? data;
        using (var s = entry.Open()) data = SafeFile.ReadExactly(s, entry.Length);
        if (data == null)
        {
            problem = $"entry \"{entry.FullName}\" does not hold its stated size";
            return null;
        }
        if (Crc32Of(data) != entry.Crc32)
        {
            problem = $"entry \"{entry.FullName}\" is damaged (checksum)";
            return null;
        }
        return data;
    }

    internal static uint Crc32Of(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    public bool Contains(string name) => name != null && byName.ContainsKey(name);

    public BundleAssetInfo? InfoOf(string name) => name != null && byName.TryGetValue(name, out var a) ? a : null;

    /// <summary>The raw bytes of an asset's entry, or null.</summary>
    public byte[]? BytesOf(string name) => InfoOf(name) is { File: { } f } && entries.TryGetValue(f, out var b) ? b : null;

    /// <summary>The asset of that name, of any kind; null when the bundle has none or it cannot be decoded.</summary>
    public object? LoadAsset(string name)
    {
        if (IsUnloaded || string.IsNullOrEmpty(name)) return null;
        if (decoded.TryGetValue(name, out var done)) return done;
        if (!byName.TryGetValue(name, out var info)) return null;
        if (decoding.Contains(name))
        {
            Log.Error($"Bundle {Label}: asset \"{name}\" refers to itself");
            return null;
        }
        // Each template that names another decodes it on the way; a long chain would exhaust the stack.
        if (decoding.Count >= MaxReferenceDepth)
        {
            Log.Error($"Bundle {Label}: asset \"{name}\" refused, assets name each other more than {MaxReferenceDepth} deep");
            return null;
        }
        decoding.Add(name);
        object? asset;
        try
        {
            asset = Decode(info);
        }
        catch (Exception e)
        {
            Log.Error($"Bundle {Label}: asset \"{name}\" cannot be decoded ({e.Message})");
            asset = null;
        }
        finally
        {
            decoding.Remove(name);
        }
        decoded[name] = asset;
        return asset;
    }

    /// <summary>The asset of that name when it is of (or derives from) <paramref name="type"/>.</summary>
    public object? LoadAsset(string name, Type type)
    {
        var a = LoadAsset(name);
        return a != null && type.IsInstanceOfType(a) ? a : null;
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name) as T;

    /// <summary>Every asset of the bundle that is a <typeparamref name="T"/>, in manifest order.</summary>
    public List<T> LoadAllAssets<T>() where T : class
    {
        var list = new List<T>();
        foreach (var a in Manifest.Assets)
            if (LoadAsset(a.Name) is T t) list.Add(t);
        return list;
    }

    /// <summary>
    /// Closes the bundle. Every later request gives none. With <paramref name="unloadAllLoadedObjects"/> the
    /// templates taken from it are destroyed too, so nothing copies them again.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (unloadAllLoadedObjects)
        {
            foreach (var a in decoded.Values)
                if (a is EngineObject o) EngineObject.DestroyImmediate(o);
        }
        decoded.Clear();
        entries.Clear();
        PictureBytes = 0;
    }

    /// <summary>
    /// Destroys the templates taken from the bundle and forgets every decoded asset but its pictures, which
    /// stay for the next user; the bundle stays open. A bundle kept between loads this way decodes no
    /// picture again.
    /// </summary>
    public void ReleaseObjects()
    {
        if (IsUnloaded) return;
        List<string>? drop = null;
        foreach (var (name, a) in decoded)
        {
            if (a is Texture2D or Sprite) continue;
            if (a is EngineObject o) EngineObject.DestroyImmediate(o);
            (drop ??= new()).Add(name);
        }
        if (drop != null) foreach (var n in drop) decoded.Remove(n);
    }

    /// <summary>
    /// Whether a picture entry may be decoded: its header's size within the picture ceiling and, decoded,
    /// within what the bundle may still take. Refusals are logged.
    /// </summary>
    private bool PictureFits(BundleAssetInfo info, byte[] bytes)
    {
        if (!Png.TryReadSize(bytes, out int w, out int h)) return true; // the decoder says what is wrong
        if (w > Png.MaxSide || h > Png.MaxSide)
        {
            Log.Warning($"Bundle {Label}: picture \"{info.Name}\" refused, {w}x{h} is larger than {Png.MaxSide} x {Png.MaxSide}");
            return false;
        }
        return WithinPictureCeiling(info, (long)w * h * 4);
    }

    private bool WithinPictureCeiling(BundleAssetInfo info, long bytes)
    {
        if (PictureBytes + bytes <= MaxDecodedPictureBytes) return true;
        Log.Warning($"Bundle {Label}: picture \"{info.Name}\" refused, the bundle's pictures would take more than {MaxDecodedPictureBytes >> 20} MB decoded");
        return false;
    }

    /// <summary>Counts a decoded picture; false (and the picture dropped) when it goes past the ceiling.</summary>
    private bool Took(BundleAssetInfo info, Texture2D t)
    {
        if (!WithinPictureCeiling(info, t.Pixels.Length)) return false;
        PictureBytes += t.Pixels.Length;
        PicturesDecoded++;
        return true;
    }

    private object? Decode(BundleAssetInfo info)
    {
        switch (info.Kind)
        {
            case BundleKinds.Template:
                return TemplateReader.Read(this, info.Name, entries[info.File!]);
            case BundleKinds.Sprite:
                return DecodeSprite(info);
            default:
                var decoder = BundleDecoders.Get(info.Kind);
                if (decoder == null)
                {
                    if (reportedKinds.Add(info.Kind))
                        Log.Warning($"Bundle {Label}: no decoder for {info.Kind} assets; \"{info.Name}\" and its like are missing");
                    return null;
                }
                var bytes = entries[info.File!];
                bool picture = info.Kind == BundleKinds.Texture;
                if (picture && !PictureFits(info, bytes)) return null;
                var result = decoder(bytes, info.Name, LoadAsset);
                if (picture && result is Texture2D t && !Took(info, t)) return null;
                if (result == null) Log.Warning($"Bundle {Label}: {info.Kind} asset \"{info.Name}\" could not be decoded");
                return result;
        }
    }

    private Sprite? DecodeSprite(BundleAssetInfo info)
    {
        Texture2D? texture;
        if (info.Texture != null)
        {
            texture = LoadAsset(info.Texture) as Texture2D;
            if (texture == null)
            {
                Log.Warning($"Bundle {Label}: sprite \"{info.Name}\" names the texture \"{info.Texture}\", which is missing");
                return null;
            }
        }
        else
        {
            var decoder = BundleDecoders.Get(BundleKinds.Sprite) ?? BundleDecoders.Get(BundleKinds.Texture);
            if (decoder == null)
            {
                if (reportedKinds.Add(BundleKinds.Texture))
                    Log.Warning($"Bundle {Label}: no picture decoder; sprite \"{info.Name}\" and its like are missing");
                return null;
            }
            var bytes = entries[info.File!];
            if (!PictureFits(info, bytes)) return null;
            switch (decoder(bytes, info.Name, LoadAsset))
            {
                case Sprite s:
                    return Took(info, s.Texture) ? s : null;
                case Texture2D t:
                    if (!Took(info, t)) return null;
                    texture = t;
                    break;
                default:
                    Log.Warning($"Bundle {Label}: sprite \"{info.Name}\" could not be decoded");
                    return null;
            }
        }
        var rect = info.Rect ?? new RectF(0, 0, texture.Width, texture.Height);
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            Log.Warning($"Bundle {Label}: sprite \"{info.Name}\" reaches outside its texture");
            return null;
        }
        return new Sprite(texture, rect, info.Pivot, info.PixelsPerUnit, info.Name);
    }
}
