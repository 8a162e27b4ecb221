using System.Globalization;
using System.Numerics;
using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>
/// A text that a screen shows: a <see cref="TextSlotView"/> copies <see cref="Text"/> into its label on
/// <see cref="Changed"/>, and marks the slot <see cref="Removed"/> when the label goes.
/// </summary>
public sealed class TextSlot
{
    public string Text { get; private set; } = "";

    /// <summary>How many times a text was shown (rewriting the same text counts too).</summary>
    public int Writes { get; private set; }

    /// <summary>The widget is gone: nothing shows here any more.</summary>
    public bool Removed { get; set; }

    public event Action<string>? Changed;

    public void Show(string text)
    {
        Text = text ?? "";
        Writes++;
        Changed?.Invoke(Text);
    }
}
