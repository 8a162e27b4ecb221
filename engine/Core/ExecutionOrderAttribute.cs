namespace Orrinet.Engine;

/// <summary>
/// Orders the callbacks of a behaviour type inside a frame: lower runs first; equal orders run in creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
