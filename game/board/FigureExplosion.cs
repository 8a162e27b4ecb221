/*
 * Plays the explosion clip on request, if there is a player, and removes the whole game object
 * when the DestroyMe message arrives.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Board;

public sealed class FigureExplosion : Behaviour, IFigureExplosion
{
    public ClipPlayer? anim;

    public void Explode() => anim?.Play();

    [Message] public void DestroyMe() => Destroy(GameObject);
}
