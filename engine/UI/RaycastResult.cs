/*
 * Carries one pointer hit as an immutable value, valid while its GameObject exists.
 */
using System.Numerics;

namespace Orrinet.Engine.UI;

/// <summary>One graphic under the pointer.</summary>
public readonly record struct RaycastResult(GameObject? GameObject, Graphic? Graphic, Canvas? Canvas, Vector2 ScreenPosition, int SortingOrder, int Depth)
{
    public bool IsValid => GameObject.Exists();
}
