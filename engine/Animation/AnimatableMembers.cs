/*
 * Turns fields and properties that clips may drive by name into compiled float getters and
 * setters, kept in two tables keyed by type. One table is filled from code through Register, the
 * other by reflecting over a type the first time a lookup reaches it. Find and Of walk from the
 * given type up through its bases, taking registered entries before marked ones at each level. A
 * single lock guards both tables, and the reflection and compiling run while it is held.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Orrinet.Engine.Animation;

/// <summary>The explicit registry of animatable members, per component type.</summary>
public static class AnimatableMembers
{
    /// <summary>
    /// An entry is final once stored, even when it is empty, so a type is reflected over once and
    /// its warnings are not repeated on later lookups.
    /// </summary>
    [KeptAcrossRuns("a cache of facts about the code, the same in every run")]
    private static readonly Dictionary<Type, Dictionary<string, AnimatableMember>> s_declared = new();
    [KeptAcrossRuns("the code's own types that content may name, registered once and the same in every run")]
    private static readonly Dictionary<Type, Dictionary<string, AnimatableMember>> s_registered = new();
    private static readonly object s_lock = new();

    /// <summary>Opts a member in from code, for types that cannot carry the attribute.</summary>
    public static void Register<T>(string name, Func<T, float> get, Action<T, float> set) where T : class
    {
        lock (s_lock)
        {
            if (!s_registered.TryGetValue(typeof(T), out var map)) s_registered[typeof(T)] = map = new();
            // Registering a name again for the same type replaces the earlier entry. The wrappers
            // cast the object to T, so passing an object of another type throws.
            map[name] = new AnimatableMember(typeof(T), name, o => get((T)o), (o, v) => set((T)o, v));
        }
    }

    /// <summary>The member of that name on the type or one of its bases, or null.</summary>
    public static AnimatableMember? Find(Type type, string name)
    {
        lock (s_lock)
        {
            // The nearest type wins: a name on a derived class hides the same name on its base,
            // and at one level a registration hides a marked member.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                if (s_registered.TryGetValue(t, out var reg) && reg.TryGetValue(name, out var r)) return r;
                if (Declared(t).TryGetValue(name, out var d)) return d;
            }
            return null;
        }
    }

    /// <summary>Every animatable member of the type and its bases.</summary>
    public static IReadOnlyList<AnimatableMember> Of(Type type)
    {
        // Names may repeat here, since hidden entries are not filtered out. The order matches
        // Find, so the first entry of a name is the one Find returns.
        var list = new List<AnimatableMember>();
        lock (s_lock)
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                if (s_registered.TryGetValue(t, out var reg)) list.AddRange(reg.Values);
                list.AddRange(Declared(t).Values);
            }
        return list;
    }

    /// <summary>
    /// Call only with s_lock held, because it reads and fills s_declared without locking.
    /// </summary>
    private static Dictionary<string, AnimatableMember> Declared(Type t)
    {
        if (s_declared.TryGetValue(t, out var map)) return map;
        map = new Dictionary<string, AnimatableMember>();
        // DeclaredOnly leaves inherited members to the callers' walk up the bases, which also
        // reaches private members of a base class.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in t.GetMembers(flags))
        {
            if (m is not (FieldInfo or PropertyInfo)) continue;
            var mark = m.GetCustomAttribute<AnimatableAttribute>();
            if (mark == null) continue;
            var name = mark.Name ?? m.Name;
            var member = Build(t, m, name);
            if (member != null) map[name] = member;
        }
        s_declared[t] = map;
        return map;
    }

    /// <summary>
    /// Gives null, after a warning, for a marked member that cannot be written or has an
    /// unsupported type; Declared then leaves it out.
    /// </summary>
    private static AnimatableMember? Build(Type owner, MemberInfo m, string name)
    {
        Type valueType;
        switch (m)
        {
            case FieldInfo f when f.IsInitOnly || f.IsLiteral:
                Log.Warning($"{owner.Name}.{m.Name} is marked animatable but cannot be written");
                return null;
            case FieldInfo f: valueType = f.FieldType; break;
            case PropertyInfo p when p.GetMethod == null || p.SetMethod == null || p.GetIndexParameters().Length > 0:
                Log.Warning($"{owner.Name}.{m.Name} is marked animatable but needs a getter and a setter");
                return null;
            case PropertyInfo p: valueType = p.PropertyType; break;
            default: return null;
        }
        if (valueType != typeof(float) && valueType != typeof(double) && valueType != typeof(int) && valueType != typeof(bool))
        {
            Log.Warning($"{owner.Name}.{m.Name} is marked animatable but is a {valueType.Name}, not a number or a flag");
            return null;
        }

        var obj = Expression.Parameter(typeof(object), "o");
        var value = Expression.Parameter(typeof(float), "v");
        var access = Expression.MakeMemberAccess(Expression.Convert(obj, owner), m);

        Expression read = valueType == typeof(bool)
            ? Expression.Condition(access, Expression.Constant(1f), Expression.Constant(0f))
            : Expression.Convert(access, typeof(float));
        // Flags turn on from 0.5, so 0.49 writes false. Ints are rounded first because a plain
        // conversion truncates: 2.9 would become 2 instead of 3. Exact halves go to the even
        // number, so 2.5 gives 2.
        Expression write = valueType == typeof(bool)
            ? Expression.GreaterThanOrEqual(value, Expression.Constant(0.5f))
            : valueType == typeof(int)
                ? Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!, value), typeof(int))
                : Expression.Convert(value, valueType);

        var get = Expression.Lambda<Func<object, float>>(read, obj).Compile();
        var set = Expression.Lambda<Action<object, float>>(Expression.Assign(access, write), obj, value).Compile();
        return new AnimatableMember(owner, name, get, set);
    }
}
