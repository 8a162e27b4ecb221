using System.Collections;
using System.Reflection;

namespace Orrinet.Engine;

/// <summary>Method lookups by name, cached per type.</summary>
internal static class MethodCache
{
    [KeptAcrossRuns("a cache of facts about the code, the same in every run")]
    private static readonly Dictionary<(Type, string), MethodInfo?> s_plain = new();
    [KeptAcrossRuns("a cache of facts about the code, the same in every run")]
    private static readonly Dictionary<(Type, string), MethodInfo?> s_messages = new();
    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>A parameterless instance method of the type or its bases (for the behaviour's own delayed calls).</summary>
    public static MethodInfo? Find(Type type, string name)
    {
        lock (s_plain)
        {
            if (s_plain.TryGetValue((type, name), out var m)) return m;
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, All | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            s_plain[(type, name)] = m;
            return m;
        }
    }

    /// <summary>A method marked as a message target, taking no argument or one.</summary>
    public static MethodInfo? FindMessage(Type type, string name)
    {
        lock (s_messages)
        {
            if (s_messages.TryGetValue((type, name), out var m)) return m;
            for (var t = type; t != null && m == null; t = t.BaseType)
                foreach (var candidate in t.GetMethods(All | BindingFlags.DeclaredOnly))
                    if (candidate.Name == name && candidate.GetParameters().Length <= 1
                        && candidate.GetCustomAttribute<MessageAttribute>(true) != null)
                    { m = candidate; break; }
            s_messages[(type, name)] = m;
            return m;
        }
    }

    public static IEnumerator? InvokeRoutine(Behaviour b, string name)
    {
        var m = Find(b.GetType(), name);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) return null;
        return m.Invoke(b, null) as IEnumerator;
    }
}

/// <summary>Messages by method name: only methods marked <see cref="MessageAttribute"/> can be reached.</summary>
public static class Messages
{
    /// <summary>Calls the marked method of that name on every live component of the object. True when one was found.</summary>
    public static bool Send(GameObject target, string methodName, object? argument = null)
    {
        if (!target.Exists()) return false;
        bool found = false;
        // A snapshot, as receivers may add or remove components; a rented one, as animation events send every frame.
        using var snapshot = new ListSnapshot<Component>(target.components);
        for (int i = 0; i < snapshot.Count; i++)
        {
            var c = snapshot[i];
            if (c.IsDestroyed) continue;
            if (Invoke(c, methodName, argument)) found = true;
        }
        return found;
    }

    /// <summary>Calls the marked method on one component.</summary>
    public static bool Invoke(Component c, string methodName, object? argument = null)
    {
        var m = MethodCache.FindMessage(c.GetType(), methodName);
        if (m == null) return false;
        var ps = m.GetParameters();
        object?[]? args = null;
        if (ps.Length == 1)
        {
            if (argument != null && !ps[0].ParameterType.IsInstanceOfType(argument))
            {
                Log.Warning($"{c.GetType().Name}.{methodName}: argument of type {argument.GetType().Name} does not fit");
                return false;
            }
            args = [argument ?? (ps[0].ParameterType.IsValueType ? Activator.CreateInstance(ps[0].ParameterType) : null)];
        }
        try { m.Invoke(c, args); }
        catch (TargetInvocationException e) { Log.Exception($"{c.GetType().Name}.{methodName} failed", e); }
        return true;
    }
}
