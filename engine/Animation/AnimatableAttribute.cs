using System.Linq.Expressions;
using System.Reflection;

namespace Orrinet.Engine.Animation;

/// <summary>
/// Lets animation clips drive this field or property by name ("Cat.x_move_stay"). Only members carrying
/// the mark (or registered with <see cref="AnimatableMembers.Register{T}"/>) can be reached from a clip.
/// Numbers (float, double, int) and flags (bool: on from 0.5) can be marked.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class AnimatableAttribute(string? name = null) : Attribute
{
    /// <summary>The name clips use; the member's own name when not given.</summary>
    public string? Name { get; } = name;
}
