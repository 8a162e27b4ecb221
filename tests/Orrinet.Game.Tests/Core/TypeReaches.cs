/*
 * Reads a compiled assembly with Mono.Cecil and reports which of its types depend on which others,
 * as pairs of short names. Of visits each type, Refs collects the raw references from its metadata
 * and method bodies, Flatten breaks these into plain types, and Key turns a plain type into a name
 * or rejects it. The helpers are lazy iterators that hold no state and are consumed while the
 * module is open. The result holds only strings, so it stays usable after the module is disposed.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Orrinet.Game.Tests.Core;

/// <summary>
/// Which top-level types of an assembly use which others: base types, interfaces, attributes, fields, properties,
/// events, signatures, locals and every type, field and method a method body names. Nested and compiler-made
/// types count as their outermost type. Names are given without the root namespace and without generic arity.
/// </summary>
public static class TypeReaches
{
    public static HashSet<(string User, string Used)> Of(string assemblyPath, string rootNamespace)
    {
        var pairs = new HashSet<(string, string)>();
        using var module = ModuleDefinition.ReadModule(assemblyPath);
        string prefix = rootNamespace + ".";
        // GetTypes includes nested types, so the closure and iterator classes the compiler makes
        // are visited too, and Key credits their references to the outermost type.
        foreach (var type in module.GetTypes())
        {
            string? user = Key(type, prefix);
            if (user == null) continue;
            // References outside the root namespace have no key and drop out, as do those between
            // parts of the same outermost type. The set merges repeats.
            foreach (var reached in Refs(type))
                foreach (var simple in Flatten(reached))
                    if (Key(simple, prefix) is { } used && used != user) pairs.Add((user, used));
        }
        return pairs;
    }

    /// <summary>"Sub.Type" for a type under the root namespace (its outermost type), else null.</summary>
    private static string? Key(TypeReference type, string prefix)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        // Metadata gives a nested type an empty namespace, so the climb to the outermost type has
        // to come first. The prefix ends in a dot, so a type directly in the root namespace gets
        // null as well.
        if (!type.Namespace.StartsWith(prefix, StringComparison.Ordinal)) return null;
        string name = type.Name;
        // Metadata names a generic type with its arity, as in List`1. Cutting at the tick gives
        // Foo and Foo`1 of one namespace the same key.
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0) name = name[..tick];
        // With the prefix "Orrinet.Game.", the type Orrinet.Game.Board.Grid becomes "Board.Grid".
        return type.Namespace[prefix.Length..] + "." + name;
    }

    /// <summary>
    /// Splits a composite type into the plain types it is made of: Dictionary&lt;string, Foo[]&gt;
    /// yields Dictionary`2, String and Foo.
    /// </summary>
    private static IEnumerable<TypeReference> Flatten(TypeReference type)
    {
        switch (type)
        {
            case GenericInstanceType generic:
                foreach (var t in Flatten(generic.ElementType)) yield return t;
                foreach (var arg in generic.GenericArguments)
                    foreach (var t in Flatten(arg)) yield return t;
                break;
            // A parameter such as T names no concrete type, so it yields nothing.
            case GenericParameter:
                break;
            default:
                // Removes one wrapper per call and recurses, so an array of arrays still ends at
                // its element type.
                if (Wrapped(type) is { } inner)
                    foreach (var t in Flatten(inner)) yield return t;
                else yield return type;
                break;
        }
    }

    // The type an array, reference, pointer or modifier is made of.
    private static TypeReference? Wrapped(TypeReference type) => type switch
    {
        ArrayType array => array.ElementType,
        ByReferenceType byRef => byRef.ElementType,
        PointerType pointer => pointer.ElementType,
        PinnedType pinned => pinned.ElementType,
        RequiredModifierType required => required.ElementType,
        OptionalModifierType optional => optional.ElementType,
        _ => null,
    };

    /// <summary>
    /// Yields references unflattened and with repeats. Nested types are left out here because Of
    /// visits them separately.
    /// </summary>
    private static IEnumerable<TypeReference> Refs(TypeDefinition type)
    {
        if (type.BaseType != null) yield return type.BaseType;
        foreach (var i in type.Interfaces) yield return i.InterfaceType;
        foreach (var a in type.CustomAttributes) yield return a.AttributeType;
        foreach (var f in type.Fields)
        {
            yield return f.FieldType;
            foreach (var a in f.CustomAttributes) yield return a.AttributeType;
        }
        foreach (var p in type.Properties) yield return p.PropertyType;
        foreach (var e in type.Events) yield return e.EventType;
        foreach (var m in type.Methods)
        {
            foreach (var t in Signature(m)) yield return t;
            foreach (var a in m.CustomAttributes) yield return a.AttributeType;
            // Abstract, interface and extern methods have no body to read.
            if (!m.HasBody) continue;
            foreach (var v in m.Body.Variables) yield return v.VariableType;
            foreach (var ins in m.Body.Instructions)
                foreach (var t in Operand(ins)) yield return t;
        }
    }

    private static IEnumerable<TypeReference> Signature(MethodReference m)
    {
        yield return m.ReturnType;
        foreach (var p in m.Parameters) yield return p.ParameterType;
    }

    /// <summary>
    /// Operands that are numbers, strings, branch targets or locals match no case and yield
    /// nothing.
    /// </summary>
    private static IEnumerable<TypeReference> Operand(Instruction ins)
    {
        switch (ins.Operand)
        {
            case TypeReference t:
                yield return t;
                break;
            case MethodReference m:
                yield return m.DeclaringType;
                foreach (var t in Signature(m)) yield return t;
                // The type arguments of a call like AddComponent<Foo>() appear only here; the
                // signature shows just the parameter T, which Flatten drops.
                if (m is GenericInstanceMethod g)
                    foreach (var arg in g.GenericArguments) yield return arg;
                break;
            case FieldReference f:
                yield return f.DeclaringType;
                yield return f.FieldType;
                break;
        }
    }
}
