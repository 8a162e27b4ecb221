using System.Numerics;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;

namespace Orrinet.Game.Map;

/// <summary>Per-level loot values of a location and the levels whose three stars open each treasury item.</summary>
public sealed class ItemsCost
{
    [TemplateField] public int[] cost = [];
    [TemplateField] public int[] treasuryItemsLevels = [];
}
