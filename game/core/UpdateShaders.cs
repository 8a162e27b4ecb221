using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;

namespace Orrinet.Game.Core;

/// <summary>Keeps references to shaders and materials so the content keeps them; does nothing while the game runs.</summary>
public class UpdateShaders : Behaviour
{
    public object? shaderCollection;
    public string[] shaders = [];
    public Material[] materials = [];
}
