/*
 * Turns JSON into a template tree in two passes that share one Context. BuildObject creates
 * objects and components depth first and records each component with its unread field values;
 * SetFields then converts and sets those values. Convert chooses by the type of the target member
 * and calls itself again through Items for arrays and lists and through Record for nested objects.
 * Problems are collected rather than thrown, so one run can report several, and a single entry is
 * enough for Read to destroy the tree and return null.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.Content;

/// <summary>
/// Reads an object template: a JSON tree of objects
/// <c>{"name", "tag", "layer", "active", "position", "rotation", "scale", "components": [{"type", "fields": {...}}], "children": [...]}</c>
/// into an engine template (<see cref="GameObject.CreateTemplate"/>) that the game copies with
/// <see cref="GameObject.Instantiate(GameObject, Transform?)"/>.
/// Component types come from <see cref="TemplateTypes"/> only. Field values are JSON values;
/// <c>"@asset:NAME"</c> is an asset of the same bundle, <c>"@object:PATH"</c> an object of this tree
/// (a slash path of child names from the root, "" for the root), and "@@" starts a text that begins with "@".
/// Anything the reader does not know refuses the whole template, with one log line naming it.
/// </summary>
public static class TemplateReader
{
    /// <summary>
    /// The root has depth 0 and the check is "greater than", so an object at depth 32 is accepted
    /// and one at depth 33 is refused.
    /// </summary>
    public const int MaxDepth = 32;
    public const int MaxObjects = 5000;
    /// <summary>
    /// Applies to one array or list field. Vectors, "components" and "children" do not pass through
    /// Items and are not counted here.
    /// </summary>
    public const int MaxArrayLength = 10000;
    /// <summary>Array items a whole template may hold, all arrays together.</summary>
    public const int MaxArrayItems = 50000;
    public const string AssetPrefix = "@asset:";
    public const string ObjectPrefix = "@object:";

    /// <summary>
    /// Compared by exact case, so "Name" is an unknown key and refuses the template.
    /// </summary>
    [KeptAcrossRuns("a fixed set of names")]
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
        { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    [KeptAcrossRuns("a fixed set of names")]
    private static readonly HashSet<string> ComponentKeys = new(StringComparer.Ordinal) { "type", "fields" };

    /// <summary>Reads a template asset of <paramref name="bundle"/>; null (logged) when refused.</summary>
    public static GameObject? Read(Bundle bundle, string assetName, byte[] utf8) =>
        Read(utf8, name => bundle.LoadAsset(name), $"\"{assetName}\" of bundle {bundle.Label}");

    /// <summary>Reads a template whose asset references go to <paramref name="assets"/>; null (logged) when refused.</summary>
    public static GameObject? Read(ReadOnlySpan<byte> utf8, Func<string, object?>? assets, string label)
    {
        // Only the parse is inside the try; later stages report through Problems instead of
        // JsonException.
        JsonDocument doc;
        try
        {
            // Each object level costs two JSON levels, the object and its "children" array, so an
            // object at depth 32 sits at level 65. The limit of 144 leaves the rest for
            // components, fields and nested values, so too deep a tree normally reaches the
            // clearer check in BuildObject.
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth * 4 + 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e)
        {
            Log.Error($"Template {label} refused: not JSON ({e.Message})");
            return null;
        }
        // The recorded JsonElements are views into this document, so both passes must finish
        // before it is disposed.
        using (doc)
        {
            var ctx = new Context(assets);
            var root = ctx.BuildObject(doc.RootElement, null, 0, "");
            // Runs even when BuildObject has found problems, so that structural and field errors
            // appear in the same log line.
            if (root != null) ctx.SetFields(root);
            if (ctx.Problems.Count > 0 || root == null)
            {
                // Equal messages count once: an unknown component type used on a hundred objects
                // takes one of the twelve places. With 20 distinct problems, 12 are shown,
                // followed by "; ...".
                var shown = ctx.Problems.Distinct().Take(12).ToList();
                string more = ctx.Problems.Distinct().Count() > shown.Count ? "; ..." : "";
                Log.Error($"Template {label} refused: {string.Join("; ", shown)}{more}");
                if (root != null) EngineObject.DestroyImmediate(root);
                return null;
            }
            return root;
        }
    }

    private sealed class Context(Func<string, object?>? assets)
    {
        /// <summary>
        /// Any entry refuses the template, so nothing that is merely a warning may be added here.
        /// </summary>
        public readonly List<string> Problems = [];
        /// <summary>
        /// One entry per object built, parents before their children. Fields has the kind Undefined
        /// when the component gave none.
        /// </summary>
        private readonly List<(GameObject Go, List<(Component C, IReadOnlyDictionary<string, TemplateMember> Members, JsonElement Fields, string Where)> Parts)> made = [];
        /// <summary>
        /// Counts JSON objects tried as template objects, including the one that passes the limit.
        /// </summary>
        private int objects;
        /// <summary>
        /// Running total over the whole template. Nested arrays add up: 100 inner arrays of 10
        /// items count 100 + 1000.
        /// </summary>
        private int arrayItems;
        /// <summary>
        /// The first object built. Reference resolves object paths from it and compares assets
        /// against it.
        /// </summary>
        private GameObject? root;

        /// <summary>
        /// Returns null only when the node itself is refused: not an object, too deep or one too
        /// many. Any other mistake adds a problem and building goes on, so later mistakes are found
        /// too. The path serves the messages only and leaves out the root's own name.
        /// </summary>
        public GameObject? BuildObject(JsonElement node, GameObject? parent, int depth, string path)
        {
            string where = path.Length == 0 ? "root" : $"\"{path}\"";
            if (node.ValueKind != JsonValueKind.Object) { Problems.Add($"object {where} is not a JSON object"); return null; }
            if (depth > MaxDepth) { Problems.Add($"objects nest deeper than {MaxDepth}"); return null; }
            // Further objects past the limit add the same text again, which Read folds into one.
            if (++objects > MaxObjects) { Problems.Add($"more than {MaxObjects} objects"); return null; }
            foreach (var p in node.EnumerateObject())
                if (!ObjectKeys.Contains(p.Name)) Problems.Add($"unknown key \"{p.Name}\" on object {where}");

            // A missing or non-text name falls back to "GameObject" without a problem, unlike the
            // other keys, which report a wrong type.
            string name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
            var go = GameObject.CreateTemplate(name);
            root ??= go;
            if (parent != null) go.Transform.SetParent(parent.Transform, false);
            if (node.TryGetProperty("tag", out var tag))
            {
                if (tag.ValueKind == JsonValueKind.String) go.Tag = tag.GetString()!;
                else Problems.Add($"tag of {where} is not text");
            }
            if (node.TryGetProperty("layer", out var layer))
            {
                // Text and fractions such as 1.5 fail here as well as numbers outside the range;
                // 31 passes and 32 does not.
                if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out int l) && l is >= 0 and < 32) go.Layer = l;
                else Problems.Add($"layer of {where} is not 0..31");
            }
            if (node.TryGetProperty("active", out var active))
            {
                // Only false causes a call; true leaves the object in the state CreateTemplate
                // gave it.
                if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) { if (!active.GetBoolean()) go.SetActive(false); }
                else Problems.Add($"active of {where} is not true or false");
            }
            if (node.TryGetProperty("position", out var pos))
            {
                // With two numbers z takes the default fill of 0, so [4, 5] becomes (4, 5, 0).
                if (ReadVector(pos, 3, out var v)) go.Transform.LocalPosition = new Vector3(v[0], v[1], v[2]);
                else Problems.Add($"position of {where} is not [x, y] or [x, y, z]");
            }
            if (node.TryGetProperty("rotation", out var rot))
            {
                if (ReadVector(rot, 3, out var v)) go.Transform.LocalEulerAngles = new Vector3(v[0], v[1], v[2]);
                else Problems.Add($"rotation of {where} is not [x, y] or [x, y, z] degrees");
            }
            if (node.TryGetProperty("scale", out var scale))
            {
                // The fill is 1 so that [2, 2] becomes (2, 2, 1); a z of 0 would flatten the
                // object.
                if (ReadVector(scale, 3, out var v, fill: 1f)) go.Transform.LocalScale = new Vector3(v[0], v[1], v[2]);
                else Problems.Add($"scale of {where} is not [x, y] or [x, y, z]");
            }

            var parts = new List<(Component, IReadOnlyDictionary<string, TemplateMember>, JsonElement, string)>();
            if (node.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array) Problems.Add($"components of {where} is not an array");
                else
                {
                    foreach (var c in comps.EnumerateArray())
                    {
                        // A refused component is skipped with "continue", so the remaining ones
                        // are still checked.
                        if (c.ValueKind != JsonValueKind.Object) { Problems.Add($"a component of {where} is not an object"); continue; }
                        foreach (var p in c.EnumerateObject())
                            if (!ComponentKeys.Contains(p.Name)) Problems.Add($"unknown key \"{p.Name}\" on a component of {where}");
                        string? type = c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                        if (type == null) { Problems.Add($"a component of {where} names no type"); continue; }
                        if (!TemplateTypes.TryCreate(type, out var component, out var members))
                        {
                            Problems.Add($"unknown component type \"{type}\"");
                            continue;
                        }
                        // AddComponent may refuse with InvalidOperationException, which becomes a
                        // problem. Such a component is not recorded, so its fields are never
                        // looked at.
                        try { go.AddComponent(component!); }
                        catch (InvalidOperationException e) { Problems.Add($"component {type} of {where}: {e.Message}"); continue; }
                        // A missing "fields" gives a default element of kind Undefined, which is
                        // allowed; an explicit null is not an object and is refused.
                        var fields = c.TryGetProperty("fields", out var f) ? f : default;
                        if (fields.ValueKind is not (JsonValueKind.Object or JsonValueKind.Undefined))
                        {
                            Problems.Add($"fields of {type} on {where} is not an object");
                            continue;
                        }
                        parts.Add((component!, members!, fields, $"{type} on {where}"));
                    }
                }
            }
            // Recorded before the children are built, which is what puts parents first when
            // SetFields walks the list.
            made.Add((go, parts));

            if (node.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) Problems.Add($"children of {where} is not an array");
                else
                    foreach (var ch in children.EnumerateArray())
                    {
                        // Uses the same fallback name as the call below will, so the path in
                        // messages agrees with the object. Under the root, "Arm" with a child
                        // "Hand" gives "Arm" and then "Arm/Hand".
                        string childName = ch.ValueKind == JsonValueKind.Object && ch.TryGetProperty("name", out var cn) && cn.ValueKind == JsonValueKind.String ? cn.GetString()! : "GameObject";
                        BuildObject(ch, go, depth + 1, path.Length == 0 ? childName : path + "/" + childName);
                    }
            }
            return go;
        }

        // Runs once the whole tree exists, so "@object:" references find every object and component.
        public void SetFields(GameObject rootObject)
        {
            root = rootObject;
            foreach (var (_, parts) in made)
                foreach (var (component, members, fields, where) in parts)
                {
                    // Passes over components without fields, since enumerating an Undefined
                    // element would throw.
                    if (fields.ValueKind != JsonValueKind.Object) continue;
                    foreach (var p in fields.EnumerateObject())
                    {
                        if (!members.TryGetValue(p.Name, out var member))
                        {
                            Problems.Add($"unknown field \"{p.Name}\" of {where}");
                            continue;
                        }
                        // There is no else branch because Convert has already added the problem
                        // when it returns false.
                        if (Convert(p.Value, member.Type, $"{where}.{p.Name}", out var value))
                        {
                            // A setter that rejects the value refuses the template through these
                            // two exception types; other types pass on to the caller of Read.
                            try { member.Set(component, value); }
                            catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException) { Problems.Add($"{where}.{p.Name} cannot be set ({e.Message})"); }
                        }
                    }
                }
        }

        /// <summary>
        /// Gives true with the value, which may be null, or false after a problem has been added.
        /// The order of the checks matters: references come before text, and the special types come
        /// before the general object case at the end.
        /// </summary>
        private bool Convert(JsonElement v, Type t, string where, out object? value)
        {
            value = null;
            var nullable = Nullable.GetUnderlyingType(t);
            // For int?, null is accepted as it is, and anything else is converted as a plain int.
            if (nullable != null)
            {
                if (v.ValueKind == JsonValueKind.Null) return true;
                t = nullable;
            }
            if (v.ValueKind == JsonValueKind.String && v.GetString() is { } s && s.StartsWith('@') && !s.StartsWith("@@", StringComparison.Ordinal))
                return Reference(s, t, where, out value);

            if (t == typeof(string))
            {
                if (v.ValueKind == JsonValueKind.Null) return true;
                if (v.ValueKind != JsonValueKind.String) return Fail(where, "is not text");
                var text = v.GetString()!;
                value = text.StartsWith("@@", StringComparison.Ordinal) ? text[1..] : text;
                return true;
            }
            if (t == typeof(bool))
            {
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = v.GetBoolean(); return true; }
                if (v.ValueKind == JsonValueKind.String && bool.TryParse(v.GetString(), out bool b)) { value = b; return true; }
                return Fail(where, "is not true or false");
            }
            if (t.IsEnum)
            {
                if (v.ValueKind == JsonValueKind.String)
                {
                    var name = v.GetString()!;
                    // Names are compared one by one with exact case because Enum.Parse alone would
                    // also take digits in text or a comma-separated list.
                    foreach (var n in Enum.GetNames(t))
                        if (n == name) { value = Enum.Parse(t, n); return true; }
                    return Fail(where, $"names no {t.Name} (\"{name}\")");
                }
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long lv))
                {
                    // ToObject accepts undefined numbers, hence the IsDefined check. A combination
                    // such as 3 is refused when only 1 and 2 are defined.
                    var e = Enum.ToObject(t, lv);
                    if (Enum.IsDefined(t, e)) { value = e; return true; }
                }
                return Fail(where, $"is not a {t.Name}");
            }
            if (IsNumber(t)) return Number(v, t, out value) || Fail(where, $"is not a {t.Name} in range");
            if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4))
            {
                // ReadVector accepts two or more numbers here and fills the rest with 0, so a
                // Vector4 given [1, 2] becomes (1, 2, 0, 0).
                int n = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
                if (!ReadVector(v, n, out var f)) return Fail(where, $"is not an array of {n} numbers");
                value = n == 2 ? new Vector2(f[0], f[1]) : n == 3 ? new Vector3(f[0], f[1], f[2]) : new Vector4(f[0], f[1], f[2], f[3]);
                return true;
            }
            if (t == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String && Color.FromHex(v.GetString()) is { } c) { value = c; return true; }
                // Three numbers are enough, as the fill of 1 makes the colour opaque: [1, 0.5, 0]
                // gets an alpha of 1.
                if (ReadVector(v, 4, out var f, fill: 1f, min: 3)) { value = new Color(f[0], f[1], f[2], f[3]); return true; }
                return Fail(where, "is not a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])");
            }
            if (t == typeof(RectF))
            {
                // A minimum of 4 allows no filling, so a rectangle needs all four numbers.
                if (!ReadVector(v, 4, out var f, min: 4)) return Fail(where, "is not [x, y, width, height]");
                value = new RectF(f[0], f[1], f[2], f[3]);
                return true;
            }
            // Null suits any reference type, arrays and lists included. A null for a value type
            // falls through to the refusal at the end.
            if (v.ValueKind == JsonValueKind.Null && !t.IsValueType) return true;
            if (t.IsArray && t.GetArrayRank() == 1)
            {
                var et = t.GetElementType()!;
                if (!Items(v, et, where, out var items)) return false;
                var arr = Array.CreateInstance(et, items.Count);
                for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                value = arr;
                return true;
            }
            // Matches List<T> itself only; a member declared as an interface or a derived list
            // does not enter this branch.
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                var et = t.GetGenericArguments()[0];
                if (!Items(v, et, where, out var items)) return false;
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var item in items) list.Add(item);
                value = list;
                return true;
            }
            // Engine objects can't be written inline; they are reached only by reference, so a
            // JSON object for such a member is refused below.
            if (v.ValueKind == JsonValueKind.Object && !typeof(EngineObject).IsAssignableFrom(t))
                return Record(v, t, where, out value);
            return Fail(where, $"holds a {t.Name}, which templates cannot set this way");
        }

        /// <summary>
        /// Converts the items for both arrays and lists. The two limits are checked before any item
        /// is converted, so an oversized array costs no conversion work.
        /// </summary>
        private bool Items(JsonElement v, Type et, string where, out List<object?> items)
        {
            items = [];
            if (v.ValueKind != JsonValueKind.Array) return Fail(where, "is not an array");
            if (v.GetArrayLength() > MaxArrayLength) return Fail(where, $"has more than {MaxArrayLength} items");
            if ((arrayItems += v.GetArrayLength()) > MaxArrayItems) return Fail(where, $"takes the template past {MaxArrayItems} array items");
            bool ok = true;
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // Goes on after a bad item so that each one is reported with its index; the
                // shortened list is dropped by the caller because the result is false.
                if (Convert(item, et, $"{where}[{i}]", out var x)) items.Add(x);
                else ok = false;
                i++;
            }
            return ok;
        }

        /// <summary>
        /// Builds a nested plain value. RecordMembers decides which types are allowed, and members
        /// the JSON does not name keep what creating the instance gave them.
        /// </summary>
        private bool Record(JsonElement v, Type t, string where, out object? value)
        {
            value = null;
            var members = TemplateTypes.RecordMembers(t);
            if (members == null) return Fail(where, $"holds a {t.Name}, which templates may not build");
            object? target;
            // A type without a parameterless constructor or one that is abstract becomes a problem
            // here instead of an exception.
            try { target = Activator.CreateInstance(t); }
            catch (Exception e) when (e is MissingMethodException or MemberAccessException or ArgumentException) { return Fail(where, $"holds a {t.Name}, which cannot be made empty"); }
            if (target == null) return Fail(where, $"holds a {t.Name}, which cannot be made");
            bool ok = true;
            foreach (var p in v.EnumerateObject())
            {
                if (!members.TryGetValue(p.Name, out var m)) { Problems.Add($"unknown field \"{p.Name}\" of {t.Name} in {where}"); ok = false; continue; }
                if (Convert(p.Value, m.Type, $"{where}.{p.Name}", out var x)) m.Set(target, x);
                else ok = false;
            }
            value = target;
            return ok;
        }

        private bool Reference(string s, Type t, string where, out object? value)
        {
            value = null;
            if (s.StartsWith(AssetPrefix, StringComparison.Ordinal))
            {
                string name = s[AssetPrefix.Length..];
                // Without a lookup, every asset reference counts as missing.
                var asset = assets?.Invoke(name);
                if (asset == null) return Fail(where, $"names the missing asset \"{name}\"");
                if (asset is GameObject go && ReferenceEquals(go, root)) return Fail(where, "names the template itself");
                // The asset must already be of the member's type. Nothing is converted, so a
                // texture does not stand in for a sprite here as it does for the frames of a clip.
                if (!t.IsInstanceOfType(asset)) return Fail(where, $"names asset \"{name}\", a {asset.GetType().Name}, where a {t.Name} belongs");
                value = asset;
                return true;
            }
            if (s.StartsWith(ObjectPrefix, StringComparison.Ordinal))
            {
                string path = s[ObjectPrefix.Length..];
                // Both "" and "." mean the root. Other paths start at its children, as in
                // "Arm/Hand".
                var target = path.Length == 0 || path == "." ? root : root?.Transform.Find(path)?.GameObject;
                if (target == null) return Fail(where, $"names no object \"{path}\" of this template");
                if (t == typeof(GameObject) || t == typeof(EngineObject) || t == typeof(object)) { value = target; return true; }
                if (t == typeof(Transform)) { value = target.Transform; return true; }
                if (typeof(Component).IsAssignableFrom(t))
                {
                    // Takes the first match in the object's component list, and a derived type
                    // counts as a match.
                    foreach (var c in target.components)
                        if (t.IsInstanceOfType(c)) { value = c; return true; }
                    return Fail(where, $"object \"{path}\" has no {t.Name}");
                }
                return Fail(where, $"names an object where a {t.Name} belongs");
            }
            return Fail(where, $"starts with an unknown reference \"{s}\" (write \"@@\" for a leading \"@\")");
        }

        /// <summary>
        /// Always returns false, so callers can report and leave in one expression. Whoever
        /// receives that false must not report it again.
        /// </summary>
        private bool Fail(string where, string what)
        {
            Problems.Add($"{where} {what}");
            return false;
        }
    }

    /// <summary>
    /// Types missing from this list never reach Number, so a member of type decimal or ulong is
    /// refused by Convert.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double)
        || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort);

    /// <summary>
    /// Every number passes through double first and is then narrowed to the target type. Text such
    /// as "12" is accepted as well.
    /// </summary>
    private static bool Number(JsonElement v, Type t, out object? value)
    {
        value = null;
        double d;
        if (v.ValueKind == JsonValueKind.Number) d = v.GetDouble();
        else if (v.ValueKind == JsonValueKind.String && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double sd)) d = sd;
        else return Bad(out value);
        // Stops text like "NaN" or "Infinity", which double.TryParse accepts, and numbers too
        // large for a double.
        if (!double.IsFinite(d)) return Bad(out value);
        // Checked before the cast, which would otherwise turn 1e39 into infinity.
        if (t == typeof(float)) { if (Math.Abs(d) > float.MaxValue) return Bad(out value); value = (float)d; return true; }
        if (t == typeof(double)) { value = d; return true; }
        // The remaining types are whole numbers: 2.0 passes, 2.5 is refused rather than rounded.
        if (d != Math.Floor(d)) return Bad(out value);
        try
        {
            // Two range checks in one: the checked cast throws outside the range of long, and
            // ChangeType throws when the target is narrower, as with 300 for a byte or -1 for a
            // uint.
            value = System.Convert.ChangeType(checked((long)d), t, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is OverflowException or InvalidCastException)
        {
            return Bad(out value);
        }

        static bool Bad(out object? v) { v = null; return false; }
    }

    /// <summary>
    /// Accepts from min to n numbers, with min capped at n, and leaves the fill in the places not
    /// given. When the result is false, values may be partly written and must not be used.
    /// </summary>
    private static bool ReadVector(JsonElement v, int n, out float[] values, float fill = 0f, int min = 2)
    {
        values = new float[n];
        Array.Fill(values, fill);
        if (v.ValueKind != JsonValueKind.Array) return false;
        int len = v.GetArrayLength();
        if (len < Math.Min(min, n) || len > n) return false;
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            // Numbers in text are not accepted here, unlike in Number. The finite check covers
            // values too large for a float.
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out float f) || !float.IsFinite(f)) return false;
            values[i++] = f;
        }
        return true;
    }
}
