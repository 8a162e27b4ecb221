using System.Numerics;

namespace Orrinet.Engine.UI;

/// <summary>What a pointer handler is told. Positions are window pixels, origin bottom-left.</summary>
public sealed class PointerEventData
{
    public PointerButton Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel movement this frame; positive y is away from the user (scroll up).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The object under the pointer that was last sent an enter.</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (a down or click handler), or null.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object hit when the button went down, whether or not it handles presses.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>False once a drag has taken the press away from the object pressed.</summary>
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }
    /// <summary>True when the press began over the interface.</summary>
    public bool PressedOverInterface { get; internal set; }
    public bool Used { get; private set; }

    public ICanvasCamera? PressEventCamera => PointerPressRaycast.Canvas?.RootCanvas.WorldCamera;
    public ICanvasCamera? EnterEventCamera => PointerCurrentRaycast.Canvas?.RootCanvas.WorldCamera;

    public void Use() => Used = true;
    internal void Reset() => Used = false;
}
