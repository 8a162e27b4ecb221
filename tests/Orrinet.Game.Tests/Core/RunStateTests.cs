/*
 * Walks the static fields of the engine and game assemblies by reflection, so a new field is
 * checked as soon as it exists. MutableStatics picks the fields whose state can change, Kept finds
 * a mark that exempts one, and HasReset looks for a reset method on the declaring type. One test
 * demands a mark or a reset method for each field; another overwrites the unmarked ones, starts a
 * new host and looks for values that survived. TryDirty supplies those values and Same compares
 * them.
 */
using System.Globalization;
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

/// <summary>
/// Every mutable static of the engine and the game is either put back by the one reset the runtime runs, or
/// marked as kept across runs with its reason; so a fixture never needs to know the list.
/// </summary>
public sealed class RunStateTests
{
    /// <summary>
    /// DeclaredOnly ties each field and reset method to the type that declares it, so a base type's
    /// reset does not count for a derived type.
    /// </summary>
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Assembly[] Covered = [typeof(Runtime).Assembly, typeof(Managers).Assembly];

    [Fact]
    public void EveryMutableStaticIsResetOrKeptWithAReason()
    {
        // A reset method anywhere in the type is enough here. Whether it really restores each
        // field is checked by ResetPutsBackEveryStaticItCovers.
        var uncovered = MutableStatics().Where(f => Kept(f) == null && !HasReset(f.DeclaringType!))
            .Select(Describe).ToList();
        Assert.True(uncovered.Count == 0,
            "Statics that Runtime.Reset() leaves as they are; reset them in a [ResetsRunState] method of their type, "
            + "or mark them [KeptAcrossRuns(reason)]:\n" + string.Join("\n", uncovered));
    }

    [Fact]
    public void KeptStaticsSayWhy()
    {
        var bare = MutableStatics().Where(f => Kept(f) is { } k && string.IsNullOrWhiteSpace(k.Reason)).Select(Describe);
        Assert.Empty(bare);
    }

    [Fact]
    public void ResetPutsBackEveryStaticItCovers()
    {
        // The first host brings the statics to their clean state before they are dirtied; creating
        // the second one below must bring them back.
        new HeadlessHost();
        var dirtied = new List<(FieldInfo Field, object? Dirty)>();
        // Read-only fields are left out because they are not to be assigned, and fields of open
        // generic types because they have no value to read or set.
        foreach (var f in MutableStatics().Where(f => Kept(f) == null && !f.IsInitOnly && !f.DeclaringType!.ContainsGenericParameters))
        {
            if (!TryDirty(f.FieldType, f.GetValue(null), out var dirty)) continue;
            f.SetValue(null, dirty);
            dirtied.Add((f, dirty));
        }
        // A field that could not be dirtied fails the test instead of being passed over. This
        // filter does not exclude open generic types, so a writable static in one is reported here
        // too.
        var skipped = MutableStatics().Where(f => Kept(f) == null && !f.IsInitOnly && !dirtied.Exists(d => d.Field == f)).Select(Describe).ToList();
        Assert.True(skipped.Count == 0, "No way to dirty these; teach the test one:\n" + string.Join("\n", skipped));
        var errors = new List<string>();
        void Heard(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }
        // Subscribed only after the loop above, which overwrites static delegates that are not
        // marked as kept.
        Log.Written += Heard;
        try { new HeadlessHost(); }
        finally { Log.Written -= Heard; }
        var kept = dirtied.Where(d => Same(d.Field.GetValue(null), d.Dirty)).Select(d => Describe(d.Field)).ToList();
        // Errors logged during the reset are added to this message, since a failed reset method
        // may be the reason a field kept its value.
        Assert.True(kept.Count == 0, "A reset of their type leaves these as they were:\n" + string.Join("\n", kept.Concat(errors)));
        Assert.Empty(errors);
    }

    /// <summary>
    /// Tries the helpers on a static known to be uncovered, so the sweep cannot pass merely because
    /// they find nothing.
    /// </summary>
    [Fact]
    public void AStaticOutsideTheResetIsFound()
    {
        var f = typeof(Uncovered).GetField(nameof(Uncovered.Count), Statics)!;
        Assert.True(IsMutable(f));
        Assert.Null(Kept(f));
        Assert.False(HasReset(typeof(Uncovered)));
        Assert.True(HasReset(typeof(Managers)));
    }

    /// <summary>
    /// Lives in the test assembly, which Covered leaves out, so the sweep itself does not report
    /// it.
    /// </summary>
    private static class Uncovered
    {
        public static int Count = 1;
    }

    // ---- the walk ----

    private static IEnumerable<FieldInfo> MutableStatics() =>
        Covered.SelectMany(a => a.GetTypes())
            .Where(t => !Generated(t) && t.GetCustomAttribute<KeptAcrossRunsAttribute>() == null)
            .SelectMany(t => t.GetFields(Statics))
            .Where(IsMutable);

    private static bool Generated(Type t)
    {
        // Outer types are checked too, because a type nested in a generated one need not carry the
        // mark itself.
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.IsDefined(typeof(CompilerGeneratedAttribute)) || x.IsDefined(typeof(System.CodeDom.Compiler.GeneratedCodeAttribute))
                || x.Name.StartsWith('<'))
                return true;
        return false;
    }

    private static bool IsMutable(FieldInfo f)
    {
        if (f.IsLiteral) return false;
        // Names starting with '<' belong to the compiler, such as cached lambdas. Auto-property
        // backing fields are the exception, as they hold the property's real state.
        if (f.Name.StartsWith('<') && !f.Name.EndsWith("k__BackingField", StringComparison.Ordinal)) return false;
        if (f.FieldType.GetCustomAttribute<KeptAcrossRunsAttribute>() != null) return false;
        if (!f.IsInitOnly) return true;
        return MutableCollection(f.FieldType);
    }

    // A read-only field can still hold state that grows: a list, a set, a dictionary.
    private static bool MutableCollection(Type t)
    {
        // Arrays implement IList and would match below, so they are ruled out first; the
        // immutable, frozen and read-only types are excluded for the same reason.
        if (t.IsArray) return false;
        if (t.Namespace is { } ns && (ns.StartsWith("System.Collections.Immutable", StringComparison.Ordinal)
                                      || ns.StartsWith("System.Collections.Frozen", StringComparison.Ordinal))) return false;
        if (t.Name.StartsWith("ReadOnly", StringComparison.Ordinal)) return false;
        // Lists and dictionaries match by their non-generic interfaces, HashSet by ISet, and
        // concurrent queues, stacks and bags by interface name.
        return typeof(IList).IsAssignableFrom(t) || typeof(IDictionary).IsAssignableFrom(t)
            || t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ISet<>))
            || typeof(System.Collections.Concurrent.IProducerConsumerCollection<>).Name is var pc && t.GetInterfaces().Any(i => i.Name == pc);
    }

    private static KeptAcrossRunsAttribute? Kept(FieldInfo f)
    {
        if (f.GetCustomAttribute<KeptAcrossRunsAttribute>() is { } own) return own;
        var t = f.DeclaringType!;
        string name = f.Name;
        // Turns "<Current>k__BackingField" into "Current", so a mark placed on the property is
        // found from its field. An ordinary event's field already has the event's name.
        if (name.StartsWith('<') && name.IndexOf('>') is var end and > 0) name = name[1..end];
        return t.GetProperty(name, Statics)?.GetCustomAttribute<KeptAcrossRunsAttribute>()
            ?? t.GetEvent(name, Statics)?.GetCustomAttribute<KeptAcrossRunsAttribute>();
    }

    private static bool HasReset(Type t) =>
        t.GetMethods(Statics).Any(m => m.IsDefined(typeof(ResetsRunStateAttribute)) && m.GetParameters().Length == 0);

    private static string Describe(FieldInfo f) => $"{f.DeclaringType!.FullName}.{f.Name} ({f.FieldType.Name})";

    // ---- dirty values ----

    private static bool TryDirty(Type t, object? now, out object? dirty)
    {
        // Returning false means no differing value is known for the type, and the caller then
        // lists the field as skipped.
        dirty = null;
        if (t == typeof(bool)) { dirty = !(bool)now!; return true; }
        if (t == typeof(string)) { dirty = (now as string) + "dirty"; return true; }
        if (t.IsEnum)
        {
            var values = Enum.GetValues(t);
            foreach (var v in values) if (!v.Equals(now)) { dirty = v; return true; }
            return false;
        }
        if (t.IsPrimitive)
        {
            // An int of 0 becomes 7. Types that Convert cannot take through double, such as char,
            // end in the catch.
            try { dirty = Convert.ChangeType(Convert.ToDouble(now, CultureInfo.InvariantCulture) + 7, t, CultureInfo.InvariantCulture); return true; }
            catch (InvalidCastException) { return false; }
        }
        if (t.IsValueType)
        {
            if (Nullable.GetUnderlyingType(t) is { } inner)
            {
                // A set nullable is dirtied with null; an empty one gets a dirtied default of its
                // inner type, so an empty int? becomes 7.
                if (now != null) { dirty = null; return true; }
                return TryDirty(inner, Activator.CreateInstance(inner), out dirty);
            }
            return false;
        }
        // Null already differs from any existing object, so everything below deals only with
        // fields that are null now.
        if (now != null) { dirty = null; return true; }
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            var invoke = t.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            // Builds a delegate of the exact signature that does nothing and returns the default,
            // so it can be called harmlessly if the reset raises it.
            Expression body = invoke.ReturnType == typeof(void) ? Expression.Empty() : Expression.Default(invoke.ReturnType);
            dirty = Expression.Lambda(t, body, parameters).Compile();
            return true;
        }
        if (t.IsArray) { dirty = Array.CreateInstance(t.GetElementType()!, 1); return true; }
        var concrete = t.IsAbstract || t.IsInterface
            ? Covered.SelectMany(a => a.GetTypes()).FirstOrDefault(c => !c.IsAbstract && !c.IsInterface && !c.ContainsGenericParameters && t.IsAssignableFrom(c))
            : t;
        if (concrete == null || concrete.ContainsGenericParameters) return false;
        // A real instance where the type can make one, so a reset may treat it as it would any other.
        dirty = concrete.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } make
                && !typeof(Component).IsAssignableFrom(concrete)
            ? make.Invoke(null)
            : RuntimeHelpers.GetUninitializedObject(concrete);
        return true;
    }

    /// <summary>
    /// Reflection boxes a value type anew on each read, so those need Equals. Objects are compared
    /// by identity: a new instance counts as reset even if its content is equal.
    /// </summary>
    private static bool Same(object? a, object? b) =>
        a == null ? b == null : a.GetType().IsValueType ? a.Equals(b) : ReferenceEquals(a, b);
}
