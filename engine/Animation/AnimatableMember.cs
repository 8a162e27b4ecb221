using System.Linq.Expressions;
using System.Reflection;

namespace Orrinet.Engine.Animation;

/// <summary>A member a clip may write, with compiled accessors (no boxing per frame).</summary>
public sealed class AnimatableMember
{
    internal AnimatableMember(Type owner, string name, Func<object, float> get, Action<object, float> set)
    {
        Owner = owner;
        Name = name;
        Get = get;
        Set = set;
    }

    public Type Owner { get; }
    public string Name { get; }
    public Func<object, float> Get { get; }
    public Action<object, float> Set { get; }
}
