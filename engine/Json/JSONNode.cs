using System.Globalization;

namespace Orrinet.Engine.Json;

public enum JSONNodeKind { Object, Array, String, Absent }

/// <summary>
/// A node of the game's JSON documents. Every leaf is a string; numbers and flags are
/// stored as their text. Reading a member that is not there gives an absent node that
/// remembers where it would live, so a later write through it creates the missing
/// sections, and reading it as a number or flag fills in "0" or "false".
/// Nodes are reference objects: storing a node stores that very node.
/// </summary>
public sealed partial class JSONNode
{
    // Objects past this many members get a key index; smaller ones are scanned.
    private const int IndexThreshold = 8;

    private JSONNodeKind _kind;
    private string _text = "";
    private List<JSONNode>? _items;
    private List<KeyValuePair<string, JSONNode>>? _members;
    private Dictionary<string, int>? _index;

    // Only for absent nodes: the node this one would be stored in, and under which key.
    // A null key means "the next array slot".
    private JSONNode? _host;
    private string? _hostKey;

    /// <summary>A string leaf; null stands for the text "null".</summary>
    public JSONNode(string value)
    {
        _kind = JSONNodeKind.String;
        _text = value ?? "null";
    }

    private JSONNode(JSONNodeKind kind, int capacity = 0)
    {
        _kind = kind;
        if (kind == JSONNodeKind.Object) _members = new(capacity);
        else if (kind == JSONNodeKind.Array) _items = new(capacity);
    }

    public static JSONNode NewObject() => new(JSONNodeKind.Object);
    public static JSONNode NewArray() => new(JSONNodeKind.Array);

    public static implicit operator JSONNode(string? value) => new(value ?? "null");

    private static JSONNode AbsentAt(JSONNode? host, string? key) =>
        new(JSONNodeKind.Absent) { _host = host, _hostKey = key };

    public JSONNodeKind Kind => Live()._kind;
    public bool IsAbsent => Kind == JSONNodeKind.Absent;
    public bool IsObject => Kind == JSONNodeKind.Object;
    public bool IsArray => Kind == JSONNodeKind.Array;
    public bool IsString => Kind == JSONNodeKind.String;

    /// <summary>Members of an object or items of an array; 0 for anything else.</summary>
    public int Count
    {
        get
        {
            var n = Live();
            return n._kind switch
            {
                JSONNodeKind.Object => n._members!.Count,
                JSONNodeKind.Array => n._items!.Count,
                _ => 0,
            };
        }
    }

    public JSONNode this[string key]
    {
        get
        {
            var n = Live();
            if (key is null) return AbsentAt(null, null);
            if (n._kind == JSONNodeKind.Object && n.TryFind(key, out int i)) return n._members![i].Value;
            return AbsentAt(n, key);
        }
        set
        {
            if (key is null)
            {
                Log.Warning("JSON: a member without a name was not stored");
                return;
            }
            var n = Materialise(JSONNodeKind.Object);
            if (n._kind != JSONNodeKind.Object)
            {
                Log.Warning($"JSON: cannot store member \"{key}\" in {KindName(n._kind)}");
                return;
            }
            var v = n.Adopt(value);
            if (v is not null) n.SetMember(key, v);
        }
    }

    /// <summary>
    /// An array item, or an object's member value by position. Past the end it reads as absent;
    /// writing past the end of an array appends.
    /// </summary>
    public JSONNode this[int index]
    {
        get
        {
            var n = Live();
            if (n._kind == JSONNodeKind.Array && (uint)index < (uint)n._items!.Count) return n._items[index];
            if (n._kind == JSONNodeKind.Object && (uint)index < (uint)n._members!.Count) return n._members[index].Value;
            return AbsentAt(n, null);
        }
        set
        {
            var n = Materialise(JSONNodeKind.Array);
            if (n._kind == JSONNodeKind.Array)
            {
                var v = n.Adopt(value);
                if (v is null) return;
                if ((uint)index < (uint)n._items!.Count) n._items[index] = v;
                else n._items.Add(v);
            }
            else if (n._kind == JSONNodeKind.Object && (uint)index < (uint)n._members!.Count)
            {
                var v = n.Adopt(value);
                if (v is null) return;
                var key = n._members[index].Key;
                n._members[index] = new(key, v);
            }
            else
            {
                Log.Warning($"JSON: cannot store item {index} in {KindName(n._kind)}");
            }
        }
    }

    /// <summary>The text of a string leaf; "" for objects, arrays and absent nodes.</summary>
    public string Value
    {
        get
        {
            var n = Live();
            return n._kind == JSONNodeKind.String ? n._text : "";
        }
        set
        {
            var n = Materialise(JSONNodeKind.String);
            if (n._kind != JSONNodeKind.String)
            {
                Log.Warning($"JSON: cannot give {KindName(n._kind)} a text value");
                return;
            }
            n._text = value ?? "null";
        }
    }

    /// <summary>
    /// The text a read should parse, or null for an absent node, which the read fills in with
    /// <paramref name="fill"/> on its parent.
    /// </summary>
    private string? TextForRead(string fill)
    {
        var n = Live();
        if (n._kind != JSONNodeKind.Absent) return n._text;
        n.FillOnRead(fill);
        return null;
    }

    public int AsInt
    {
        get => TextForRead("0") is { } t && int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
        set => Value = value.ToString(CultureInfo.InvariantCulture);
    }

    public long AsLong
    {
        get => TextForRead("0") is { } t && long.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : 0;
        set => Value = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Decimal text as a float; text that does not parse, NaN and infinities read 0.</summary>
    public float AsFloat
    {
        get => TextForRead("0") is { } t && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : 0;
        set => Value = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Decimal text as a double; text that does not parse, NaN and infinities read 0.</summary>
    public double AsDouble
    {
        get => TextForRead("0") is { } t && double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) ? v : 0;
        set => Value = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"false" in any letter case and "" read false; any other text reads true.</summary>
    public bool AsBool
    {
        get => TextForRead("false") is { Length: > 0 } t && !t.Equals("false", StringComparison.OrdinalIgnoreCase);
        set => Value = value ? "true" : "false";
    }

    /// <summary>Appends to an array (an absent node becomes one).</summary>
    public void Add(JSONNode item)
    {
        var n = Materialise(JSONNodeKind.Array);
        if (n._kind != JSONNodeKind.Array)
        {
            Log.Warning($"JSON: cannot append an item to {KindName(n._kind)}");
            return;
        }
        var v = n.Adopt(item);
        if (v is not null) n._items!.Add(v);
    }

    /// <summary>Stores a member of an object (an absent node becomes one); an existing key keeps its place.</summary>
    public void Add(string key, JSONNode item) => this[key] = item;

    public bool Remove(string key)
    {
        var n = Live();
        if (key is null || n._kind != JSONNodeKind.Object || !n.TryFind(key, out int i)) return false;
        n.RemoveMemberAt(i);
        return true;
    }

    public bool RemoveAt(int index)
    {
        var n = Live();
        if (n._kind == JSONNodeKind.Array && (uint)index < (uint)n._items!.Count)
        {
            n._items.RemoveAt(index);
            return true;
        }
        if (n._kind == JSONNodeKind.Object && (uint)index < (uint)n._members!.Count)
        {
            n.RemoveMemberAt(index);
            return true;
        }
        return false;
    }

    public bool HasKey(string key)
    {
        var n = Live();
        return key is not null && n._kind == JSONNodeKind.Object && n.TryFind(key, out _);
    }

    // The enumerations walk by position, so changing the node while walking it skips or
    // repeats an entry instead of throwing.

    /// <summary>An object's keys in insertion order; nothing for other nodes.</summary>
    public IEnumerable<string> Keys
    {
        get
        {
            var n = Live();
            if (n._kind != JSONNodeKind.Object) yield break;
            for (int i = 0; i < n._members!.Count; i++) yield return n._members[i].Key;
        }
    }

    /// <summary>An object's member values or an array's items, in order.</summary>
    public IEnumerable<JSONNode> Children
    {
        get
        {
            var n = Live();
            if (n._kind == JSONNodeKind.Object)
            {
                for (int i = 0; i < n._members!.Count; i++) yield return n._members[i].Value;
            }
            else if (n._kind == JSONNodeKind.Array)
            {
                for (int i = 0; i < n._items!.Count; i++) yield return n._items[i];
            }
        }
    }

    /// <summary>An object's members in insertion order; nothing for other nodes.</summary>
    public IEnumerable<KeyValuePair<string, JSONNode>> Members
    {
        get
        {
            var n = Live();
            if (n._kind != JSONNodeKind.Object) yield break;
            for (int i = 0; i < n._members!.Count; i++) yield return n._members[i];
        }
    }

    /// <summary>A deep copy; an absent node copies as a detached absent node.</summary>
    public JSONNode Clone()
    {
        var src = Live();
        if (src._kind == JSONNodeKind.Absent) return AbsentAt(null, null);
        var root = src.ShallowCopy();
        var work = new Stack<(JSONNode From, JSONNode To)>();
        work.Push((src, root));
        while (work.Count > 0)
        {
            var (from, to) = work.Pop();
            if (from._kind == JSONNodeKind.Object)
            {
                foreach (var m in from._members!)
                {
                    var c = m.Value.ShallowCopy();
                    to.SetMember(m.Key, c);
                    if (c._kind is JSONNodeKind.Object or JSONNodeKind.Array) work.Push((m.Value, c));
                }
            }
            else if (from._kind == JSONNodeKind.Array)
            {
                foreach (var item in from._items!)
                {
                    var c = item.ShallowCopy();
                    to._items!.Add(c);
                    if (c._kind is JSONNodeKind.Object or JSONNodeKind.Array) work.Push((item, c));
                }
            }
        }
        return root;
    }

    private JSONNode ShallowCopy() => _kind == JSONNodeKind.String ? new JSONNode(_text) : new JSONNode(_kind);

    /// <summary>
    /// The node this one stands for now: itself, or, for an absent node whose place has
    /// since been filled (through another absent node for the same key), the node there.
    /// </summary>
    private JSONNode Live()
    {
        if (_kind != JSONNodeKind.Absent || _host is null || _hostKey is null) return this;
        var host = _host.Live();
        if (host._kind == JSONNodeKind.Object && host.TryFind(_hostKey, out int i)) return host._members![i].Value;
        return this;
    }

    /// <summary>
    /// Makes an absent node real, of the wanted kind, and stores it in its host, making the
    /// host chain real as objects (or arrays for positional slots) on the way. Returns the node
    /// the write should go to; for a node that is already real that is the node itself.
    /// </summary>
    private JSONNode Materialise(JSONNodeKind want)
    {
        var live = Live();
        if (live._kind != JSONNodeKind.Absent) return live;

        var host = _host;
        var key = _hostKey;
        _host = null;
        _hostKey = null;
        _kind = want;
        if (want == JSONNodeKind.Object) _members = [];
        else if (want == JSONNodeKind.Array) _items = [];

        if (host is null)
        {
            Log.Warning("JSON: a value was written to a node that belongs to no document");
            return this;
        }
        var h = host.Materialise(key is null ? JSONNodeKind.Array : JSONNodeKind.Object);
        if (key is not null && h._kind == JSONNodeKind.Object) h.SetMember(key, this);
        else if (key is null && h._kind == JSONNodeKind.Array) h._items!.Add(this);
        else if (key is not null) Log.Warning($"JSON: cannot store member \"{key}\" in {KindName(h._kind)}");
        else Log.Warning($"JSON: cannot append an item to {KindName(h._kind)}");
        return this;
    }

    /// <summary>A numeric or flag read of a missing member stores the default it read.</summary>
    private void FillOnRead(string text)
    {
        if (_hostKey is not null && CanAttach()) Materialise(JSONNodeKind.String)._text = text;
    }

    private bool CanAttach()
    {
        if (_host is null) return false;
        var h = _host.Live();
        if (h._kind == JSONNodeKind.Absent) return h.CanAttach();
        return _hostKey is null ? h._kind == JSONNodeKind.Array : h._kind == JSONNodeKind.Object;
    }

    /// <summary>
    /// What storing <paramref name="value"/> in this container actually stores: the value itself,
    /// "null" for a missing or absent value, or nothing (null) when it would make a cycle.
    /// </summary>
    private JSONNode? Adopt(JSONNode? value)
    {
        if (value is null) return new JSONNode("null");
        var v = value.Live();
        if (v._kind == JSONNodeKind.Absent) return new JSONNode("null");
        if (v._kind is JSONNodeKind.Object or JSONNodeKind.Array && v.Reaches(this))
        {
            Log.Warning("JSON: a node cannot be stored inside itself");
            return null;
        }
        return v;
    }

    private bool Reaches(JSONNode target)
    {
        if (ReferenceEquals(this, target)) return true;
        var work = new Stack<JSONNode>();
        work.Push(this);
        while (work.Count > 0)
        {
            var n = work.Pop();
            if (n._kind == JSONNodeKind.Object)
            {
                foreach (var m in n._members!)
                {
                    if (ReferenceEquals(m.Value, target)) return true;
                    if (m.Value.Count > 0) work.Push(m.Value);
                }
            }
            else if (n._kind == JSONNodeKind.Array)
            {
                foreach (var c in n._items!)
                {
                    if (ReferenceEquals(c, target)) return true;
                    if (c.Count > 0) work.Push(c);
                }
            }
        }
        return false;
    }

    private bool TryFind(string key, out int index)
    {
        if (_index is not null) return _index.TryGetValue(key, out index);
        var members = _members!;
        for (int i = 0; i < members.Count; i++)
        {
            if (string.Equals(members[i].Key, key, StringComparison.Ordinal))
            {
                index = i;
                return true;
            }
        }
        index = -1;
        return false;
    }

    /// <summary>Stores or replaces a member; a replaced key keeps its place.</summary>
    private void SetMember(string key, JSONNode value)
    {
        if (TryFind(key, out int i))
        {
            _members![i] = new(key, value);
            return;
        }
        _members!.Add(new(key, value));
        if (_index is not null) _index[key] = _members.Count - 1;
        else if (_members.Count > IndexThreshold) BuildIndex();
    }

    private void RemoveMemberAt(int i)
    {
        _members!.RemoveAt(i);
        _index = null;
        if (_members.Count > IndexThreshold) BuildIndex();
    }

    private void BuildIndex()
    {
        var index = new Dictionary<string, int>(_members!.Count, StringComparer.Ordinal);
        for (int i = 0; i < _members.Count; i++) index[_members[i].Key] = i;
        _index = index;
    }

    private static string KindName(JSONNodeKind kind) => kind switch
    {
        JSONNodeKind.Object => "an object",
        JSONNodeKind.Array => "an array",
        JSONNodeKind.String => "a string value",
        _ => "a missing node",
    };
}
