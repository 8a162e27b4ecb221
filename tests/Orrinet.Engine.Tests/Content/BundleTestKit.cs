using System.Text;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.Tests.Content;

/// <summary>Stand-ins for the decoders the game registers: a "picture" is "W H" in text, a clip is its own name.</summary>
public sealed record FakeClip(string Name, int Length);
public sealed record FakeAnimation(string Kind, string Text);

public static class BundleTestKit
{
    public static byte[] Picture(int w, int h) => Encoding.ASCII.GetBytes($"{w} {h}");

    /// <summary>Registers fake decoders for every kind the engine leaves to others; dispose to go back.</summary>
    public static IDisposable FakeDecoders()
    {
        BundleDecoders.Register(BundleKinds.Texture, (bytes, name) =>
        {
            var parts = Encoding.ASCII.GetString(bytes).Split(' ');
            return parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w > 0 && h > 0
                ? new Texture2D(w, h, name)
                : null;
        });
        BundleDecoders.Register(BundleKinds.Sound, (bytes, name) => new FakeClip(name, bytes.Length));
        BundleDecoders.Register(BundleKinds.Clip, (bytes, _) => new FakeAnimation("clip", Encoding.UTF8.GetString(bytes)));
        BundleDecoders.Register(BundleKinds.Controller, (bytes, _) => new FakeAnimation("controller", Encoding.UTF8.GetString(bytes)));
        BundleDecoders.Register(BundleKinds.Material, (bytes, _) => new FakeAnimation("material", Encoding.UTF8.GetString(bytes)));
        return new Undo(BundleDecoders.Reset);
    }

    private sealed class Undo(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
