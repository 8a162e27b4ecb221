namespace Orrinet.Engine;

/// <summary>
/// Marks a method that may be called by name from outside code: object messages and animation events.
/// Names that content supplies only ever reach methods carrying this mark.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class MessageAttribute : Attribute { }
