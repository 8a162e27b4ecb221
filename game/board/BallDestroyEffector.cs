/*
 * Sets off a blast around a cell stored beforehand by SetPostion: DestroyEffect leaves the ball,
 * schedules effect and sound, and has the grid clear the surroundings.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Board;

/// <summary>The prill's blast: it outlives its ball, shows its effect, sounds and clears the 3 × 3 around the cell.</summary>
public sealed class BallDestroyEffector : Behaviour
{
    [TemplateField] public string explosionName = "";
    public int x = -1;
    public int y = -1;
    public bool positionInitiated;

    public void SetPostion(int x, int y)
    {
        this.x = x;
        this.y = y;
        positionInitiated = true;
    }

    public void DestroyEffect()
    {
        // With no position stored, the effector stays attached to its ball and goes with it.
        if (!positionInitiated) return;
        Transform.SetParent(null);
        // The effect is scheduled ahead of the sound, because PlaySoundBlust destroys this object.
        Invoke(nameof(EmitDestroy), 0f);
        Invoke(nameof(PlaySoundBlust), 0f);
        Grid.instance?.RemovePrill(x, y, 0.1f);
    }

    [Message] public void EmitDestroy() => PieceLook.Effect(explosionName, Transform.Position);

    [Message]
    public void PlaySoundBlust()
    {
        GameSounds.Play("bstr_hammer");
        Destroy(GameObject);
    }
}
