using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Board;

/// <summary>Plays and removes a shape effect.</summary>
public interface IFigureExplosion
{
    void Explode();
    void DestroyMe();
}
