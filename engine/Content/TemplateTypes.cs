using System.Reflection;

namespace Orrinet.Engine.Content;

/// <summary>
/// Opts a field or property in to being set from a bundle's object templates. Only members so marked, or
/// named when their type is registered, can be reached from content.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class TemplateFieldAttribute(string? name = null) : Attribute
{
    /// <summary>The key in the template; the member's own name when null.</summary>
    public string? Name { get; } = name;
}

/// <summary>A member that templates may set.</summary>
public sealed class TemplateMember
{
    internal TemplateMember(string key, MemberInfo member)
    {
        Key = key;
        Member = member;
        Type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
    }

    public string Key { get; }
    public MemberInfo Member { get; }
    public Type Type { get; }

    public void Set(object target, object? value)
    {
        if (Member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)Member).SetValue(target, value);
    }
}

/// <summary>
/// The allow-list of component types that templates may name, and of the plain record types that their
/// fields hold. A template naming anything else is refused; content names never reach reflection.
/// </summary>
public static class TemplateTypes
{
    private sealed record Entry(Func<Component> Create, Type Type, IReadOnlyDictionary<string, TemplateMember> Members);

    private static readonly object Gate = new();
    [KeptAcrossRuns("the code's own types that content may name, registered once and the same in every run")]
    private static readonly Dictionary<string, Entry> components = new(StringComparer.Ordinal);
    [KeptAcrossRuns("a cache of facts about the code, the same in every run")]
    private static readonly Dictionary<Type, IReadOnlyDictionary<string, TemplateMember>> records = new();

    // The engine's own components that content may place; the game registers its own types at start-up.
    static TemplateTypes()
    {
        Register<Rendering.SpriteRenderer>("SpriteRenderer");
        Register<Physics.BoxCollider2D>("BoxCollider2D");
        Register<Physics.CircleCollider2D>("CircleCollider2D");
        Register<Animation.Animator>("Animator");
        Register<Animation.ClipPlayer>("ClipPlayer");
        Register<Audio.AudioSource>("AudioSource");
    }

    /// <summary>
    /// Lets templates add <typeparamref name="T"/> under <paramref name="typeName"/>. Its settable members
    /// are those marked <see cref="TemplateFieldAttribute"/> plus the ones named in <paramref name="members"/>
    /// (for types that cannot carry the mark).
    /// </summary>
    public static void Register<T>(string typeName, params string[] members) where T : Component, new()
    {
        if (string.IsNullOrEmpty(typeName)) return;
        var map = MembersOf(typeof(T), members);
        lock (Gate) components[typeName] = new Entry(static () => new T(), typeof(T), map);
    }

    /// <summary>
    /// Allows a plain type (a row of a table such as a sound entry) inside component fields; its members are
    /// the marked ones plus <paramref name="members"/>. Marked types need no call.
    /// </summary>
    public static void RegisterRecord<T>(params string[] members)
    {
        var map = MembersOf(typeof(T), members);
        lock (Gate) records[typeof(T)] = map;
    }

    public static void Unregister(string typeName)
    {
        lock (Gate) components.Remove(typeName);
    }

    public static bool IsRegistered(string typeName)
    {
        lock (Gate) return typeName != null && components.ContainsKey(typeName);
    }

    public static IReadOnlyList<string> RegisteredNames
    {
        get { lock (Gate) return components.Keys.Order(StringComparer.Ordinal).ToArray(); }
    }

    internal static bool TryCreate(string typeName, out Component? component, out IReadOnlyDictionary<string, TemplateMember>? members)
    {
        Entry? e;
        lock (Gate) components.TryGetValue(typeName, out e);
        component = e?.Create();
        members = e?.Members;
        return e != null;
    }

    /// <summary>Members of a record type: registered ones, else those marked; null when it has none.</summary>
    internal static IReadOnlyDictionary<string, TemplateMember>? RecordMembers(Type t)
    {
        lock (Gate)
        {
            if (records.TryGetValue(t, out var m)) return m;
        }
        var marked = MembersOf(t, []);
        if (marked.Count == 0) return null;
        lock (Gate) records[t] = marked;
        return marked;
    }

    private static Dictionary<string, TemplateMember> MembersOf(Type t, string[] named)
    {
        var map = new Dictionary<string, TemplateMember>(StringComparer.Ordinal);
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in t.GetMembers(all))
        {
            if (m is not (FieldInfo or PropertyInfo)) continue;
            var mark = m.GetCustomAttribute<TemplateFieldAttribute>(inherit: true);
            if (mark == null || !Settable(m)) continue;
            map[mark.Name ?? m.Name] = new TemplateMember(mark.Name ?? m.Name, m);
        }
        foreach (var name in named ?? [])
        {
            if (string.IsNullOrEmpty(name)) continue;
            MemberInfo? m = (MemberInfo?)FindField(t, name) ?? FindProperty(t, name);
            if (m == null || !Settable(m))
            {
                Log.Error($"Templates: {t.Name} has no settable member \"{name}\"");
                continue;
            }
            map[name] = new TemplateMember(name, m);
        }
        return map;
    }

    private static FieldInfo? FindField(Type t, string name)
    {
        for (var x = t; x != null; x = x.BaseType)
        {
            var f = x.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null) return f;
        }
        return null;
    }

    private static PropertyInfo? FindProperty(Type t, string name)
    {
        for (var x = t; x != null; x = x.BaseType)
        {
            var p = x.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (p != null) return p;
        }
        return null;
    }

    private static bool Settable(MemberInfo m) => m switch
    {
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        PropertyInfo p => p.CanWrite && p.GetIndexParameters().Length == 0,
        _ => false,
    };
}
