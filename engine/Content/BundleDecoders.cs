using System.Text;

namespace Orrinet.Engine.Content;

/// <summary>
/// Turns an asset's bytes into the object the game uses, one decoder per kind: pictures for "texture"
/// (and "sprite" when no sprite decoder of its own is set), clips for "sound", and so on. Text is built in;
/// templates are read by <see cref="TemplateReader"/> because they need the bundle around them.
/// A kind without a decoder gives no asset (logged once per bundle and kind).
/// </summary>
public static class BundleDecoders
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Func<byte[], string, Func<string, object?>, object?>> decoders = new(StringComparer.Ordinal);

    static BundleDecoders() => RegisterBuiltIns();

    /// <summary>Sets the decoder of <paramref name="kind"/>: bytes and asset name in, the asset or null out.</summary>
    public static void Register(string kind, Func<byte[], string, object?> decoder)
    {
        if (decoder == null) return;
        Register(kind, (bytes, name, _) => decoder(bytes, name));
    }

    /// <summary>
    /// As <see cref="Register(string, Func{byte[], string, object?})"/>, for assets that name other assets of their
    /// bundle (a flip-book clip naming its sprites): the third argument looks an asset of the same bundle up by name.
    /// </summary>
    public static void Register(string kind, Func<byte[], string, Func<string, object?>, object?> decoder)
    {
        if (!BundleKinds.IsKnown(kind) || kind == BundleKinds.Template)
        {
            Log.Warning($"Bundle decoders: kind \"{kind}\" cannot take a decoder");
            return;
        }
        if (decoder == null) return;
        lock (Gate) decoders[kind] = decoder;
    }

    public static void Unregister(string kind)
    {
        lock (Gate) decoders.Remove(kind);
    }

    public static Func<byte[], string, Func<string, object?>, object?>? Get(string kind)
    {
        lock (Gate) return decoders.TryGetValue(kind, out var d) ? d : null;
    }

    /// <summary>Back to the built-in decoders only.</summary>
    [ResetsRunState]
    public static void Reset()
    {
        lock (Gate)
        {
            decoders.Clear();
            RegisterBuiltIns();
        }
    }

    private static void RegisterBuiltIns()
    {
        EngineDecoders.RegisterInto(decoders);
        decoders[BundleKinds.Text] = static (bytes, _, _) =>
        {
            ReadOnlySpan<byte> span = bytes;
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            return Encoding.UTF8.GetString(span);
        };
    }
}
