namespace Orrinet.Engine;

/// <summary>
/// Marks a method that may be called by name from outside code: object messages and animation events.
/// Names that content supplies only ever reach methods carrying this mark.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class MessageAttribute : Attribute { }

/// <summary>
/// Orders the callbacks of a behaviour type inside a frame: lower runs first; equal orders run in creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
