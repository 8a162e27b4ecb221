using System.Numerics;
using Orrinet.Engine;
using Raylib_cs;

namespace Orrinet.Desktop;

/// <summary>
/// Collects input between frames and hands it to the engine in one go, every change in order. Raylib keeps
/// only the latest button state per poll, so buttons come from the display's own event stream when it can
/// be read; keys and typed characters come from Raylib's queues, polled several times while the host waits.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (KeyboardKey raylib, Key engine)[] Keys = BuildKeys();
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    private readonly List<(bool key, int code, bool down)> _changes = new();
    private readonly List<char> _chars = new();
    private readonly X11ButtonEvents? _buttons;
    private readonly Action<int, bool> _onButton;
    private float _wheel;
    private Vector2 _pointer;

    /// <param name="buttons">Button events straight from the display, when available; else Raylib's per-poll state.</param>
    public RaylibInput(X11ButtonEvents? buttons)
    {
        _buttons = buttons;
        _onButton = OnButton;
    }

    private void OnButton(int button, bool down)
    {
        // Presses elsewhere on the display are not ours; a release always is (a drag may end outside).
        if (down && !Raylib.IsCursorOnScreen()) return;
        _changes.Add((false, button, down));
    }

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange(new (KeyboardKey, Key)[]
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Return), (KeyboardKey.KpEnter, Key.Return),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        });
        return list.ToArray();
    }

    /// <summary>Call after every poll of Raylib's events.</summary>
    public void Harvest()
    {
        _pointer = Raylib.GetMousePosition();
        if (_buttons != null) _buttons.Drain(_onButton);
        else
            for (int b = 0; b < Buttons.Length; b++)
            {
                if (Raylib.IsMouseButtonPressed(Buttons[b])) _changes.Add((false, b, true));
                if (Raylib.IsMouseButtonReleased(Buttons[b])) _changes.Add((false, b, false));
            }
        _wheel += Raylib.GetMouseWheelMove();
        foreach (var (rk, ek) in Keys)
        {
            if (Raylib.IsKeyPressed(rk)) _changes.Add((true, (int)ek, true));
            if (Raylib.IsKeyReleased(rk)) _changes.Add((true, (int)ek, false));
        }
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (ch < 0x20 || ch > 0x10FFFF) continue;
            if (ch <= 0xFFFF) _chars.Add((char)ch);
            else foreach (char c in char.ConvertFromUtf32(ch)) _chars.Add(c);
        }
    }

    /// <summary>Moves everything collected since the last frame into the engine's input.</summary>
    public void Apply(InputState input)
    {
        input.PointerPosition = _pointer;
        input.Wheel += _wheel;
        foreach (var (key, code, down) in _changes)
        {
            if (key) input.SetKey((Key)code, down);
            else input.SetButton(code, down);
        }
        foreach (char c in _chars) input.AddChar(c);
        _changes.Clear();
        _chars.Clear();
        _wheel = 0;
    }
}
