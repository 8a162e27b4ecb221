using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Core;

/// <summary>
/// The sizes of one shot: the rendering (the window's proportions at <see cref="HiResScreenShots.maxHeight"/>),
/// and the kept part of it in rendering pixels from its lower-left corner, always inside the rendering.
/// </summary>
public readonly record struct ShotLayout(int RenderWidth, int RenderHeight, int X, int Y, int Width, int Height, float AreaX, float AreaWidth)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}
