/*
 * Turns a host's raw button, key and character reports into per-frame input that game code polls
 * through a static facade. The setters compare each report with the held state and latch a press
 * or release; Runtime.Step calls EndFrame near its end, which drops those edges, the characters
 * and the wheel but keeps what is held. Reports must therefore arrive before the step that should
 * see them.
 */
using System.Numerics;

namespace Orrinet.Engine;

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Escape, Return, Space, Backspace, Delete, Tab, Up, Down, Left, Right, Home, End, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, LeftShift, RightShift, LeftControl, RightControl,
}

/// <summary>Pointer and keys for the current frame, filled by the host before each step.</summary>
public sealed class InputState
{
    private readonly bool[] _down = new bool[3], _held = new bool[3], _up = new bool[3];
    private readonly HashSet<Key> _keysDown = new(), _keysHeld = new(), _keysUp = new();
    private readonly List<char> _chars = new();

    /// <summary>Pointer position in window pixels, origin at the top-left corner.</summary>
    public Vector2 PointerPosition { get; set; }
    public float Wheel { get; set; }

    public void SetButton(int button, bool held)
    {
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so a single
        // comparison rejects both ends.
        if ((uint)button >= 3) return;
        // Edges accumulate until EndFrame: a press and release reported between two steps leave
        // both flags set though the button ends up not held, so a quick click still registers.
        if (held && !_held[button]) _down[button] = true;
        if (!held && _held[button]) _up[button] = true;
        _held[button] = held;
    }

    public void SetKey(Key key, bool held)
    {
        // Add returns true only for a key not yet held, so repeated reports of a held key give no
        // second press.
        if (held && _keysHeld.Add(key)) _keysDown.Add(key);
        if (!held && _keysHeld.Remove(key)) _keysUp.Add(key);
    }

    public void AddChar(char c) => _chars.Add(c);

    public bool ButtonDown(int b) => (uint)b < 3 && _down[b];
    public bool Button(int b) => (uint)b < 3 && _held[b];
    public bool ButtonUp(int b) => (uint)b < 3 && _up[b];
    public bool KeyDown(Key k) => _keysDown.Contains(k);
    public bool KeyHeld(Key k) => _keysHeld.Contains(k);
    public bool KeyUp(Key k) => _keysUp.Contains(k);
    /// <summary>
    /// The live list, not a copy: EndFrame empties it, so copy the characters to keep them longer.
    /// </summary>
    public IReadOnlyList<char> Chars => _chars;

    internal void EndFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        _keysDown.Clear();
        _keysUp.Clear();
        _chars.Clear();
        Wheel = 0;
    }
}

/// <summary>Static view of this frame's input.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.Input;

    /// <summary>Pointer in window pixels with the origin at the bottom-left (y up), as screen-to-world conversions expect.</summary>
    public static Vector2 MousePosition => new(S.PointerPosition.X, Screen.Height - S.PointerPosition.Y);
    /// <summary>
    /// Not flipped: with a screen height of 720, a pointer at y 100 reads 100 here and 620 from
    /// MousePosition.
    /// </summary>
    public static Vector2 PointerPosition => S.PointerPosition;
    public static float Wheel => S.Wheel;
    public static bool GetMouseButtonDown(int b) => S.ButtonDown(b);
    public static bool GetMouseButton(int b) => S.Button(b);
    public static bool GetMouseButtonUp(int b) => S.ButtonUp(b);
    public static bool GetKeyDown(Key k) => S.KeyDown(k);
    public static bool GetKey(Key k) => S.KeyHeld(k);
    public static bool GetKeyUp(Key k) => S.KeyUp(k);
    public static IReadOnlyList<char> TypedChars => S.Chars;
}
