using System.Reflection;

namespace Orrinet.Engine;

/// <summary>
/// Marks a static method, taking nothing, that returns its type's mutable statics to their start values.
/// <see cref="Runtime.Reset"/> runs every one, so no host or test needs to know the list.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class ResetsRunStateAttribute : Attribute { }

/// <summary>
/// Marks a static that outlives <see cref="Runtime.Reset"/> on purpose, with the reason: the process's own
/// wiring (the log, the command line), caches of facts that never change, counters of which only changes matter.
/// On a type: every static of the type, and every static field that holds a value of it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event | AttributeTargets.Class | AttributeTargets.Struct,
    AllowMultiple = false, Inherited = false)]
public sealed class KeptAcrossRunsAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}

/// <summary>Finds and runs the reset methods of every loaded assembly built on the engine.</summary>
[KeptAcrossRuns("a cache of the reset methods of loaded assemblies, which never change")]
public static class RunState
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Assembly, MethodInfo[]> s_byAssembly = new();

    /// <summary>Every reset method of the loaded assemblies, engine first.</summary>
    public static IReadOnlyList<MethodInfo> ResetMethods()
    {
        var engine = typeof(RunState).Assembly;
        var all = new List<MethodInfo>(Of(engine));
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            if (assembly != engine) all.AddRange(Of(assembly));
        return all;
    }

    /// <summary>Runs every reset method; a failing one is logged and the rest still run.</summary>
    internal static void ResetAll()
    {
        foreach (var m in ResetMethods())
        {
            try { m.Invoke(null, null); }
            catch (TargetInvocationException e) { Log.Exception($"Resetting the statics of {m.DeclaringType?.Name} failed", e); }
        }
    }

    private static MethodInfo[] Of(Assembly assembly)
    {
        lock (Gate)
        {
            if (s_byAssembly.TryGetValue(assembly, out var found)) return found;
            found = BuiltOnEngine(assembly) ? Find(assembly) : [];
            s_byAssembly[assembly] = found;
            return found;
        }
    }

    private static bool BuiltOnEngine(Assembly assembly)
    {
        if (assembly.IsDynamic) return false;
        string engine = typeof(RunState).Assembly.GetName().Name!;
        if (assembly.GetName().Name == engine) return true;
        foreach (var r in assembly.GetReferencedAssemblies())
            if (r.Name == engine) return true;
        return false;
    }

    private static MethodInfo[] Find(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        var list = new List<MethodInfo>();
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in types)
        {
            if (t.ContainsGenericParameters) continue;
            foreach (var m in t.GetMethods(flags))
                if (m.GetParameters().Length == 0 && m.IsDefined(typeof(ResetsRunStateAttribute), false)) list.Add(m);
        }
        list.Sort((a, b) => string.CompareOrdinal(a.DeclaringType!.FullName + "." + a.Name, b.DeclaringType!.FullName + "." + b.Name));
        return list.ToArray();
    }
}
