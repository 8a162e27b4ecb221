/*
 * Builds AnimatorController and AnimationClip objects from JSON text or from nodes already parsed.
 * The text overloads go through Parse and hand the node to the overloads that do the work; a
 * controller reads its own clips with the same private ReadClip that serves standalone clips.
 * Clips and sprites the document only names are resolved through the caller's lookup functions.
 * The small readers at the end turn a node into a list, text, number or flag and give null, false
 * or an empty list when they cannot, which leaves each caller to choose between a default and
 * leaving the item out.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.Animation;

/// <summary>
/// Reads state machines and clips from JSON, as content packs carry them. Numbers may also be written as
/// text ("0.5"); an infinite tangent is "inf", "-inf" or "hold". Anything malformed is logged and left out;
/// a document that does not parse gives null.
/// <code>
/// controller: { "name": "popup", "default": "closed",
///   "parameters": [ { "name": "isOpen", "type": "bool" | "int" | "float" | "trigger", "default": 0 } ],
///   "states": [ { "name": "closed", "clip": "popup_closed" | { clip }, "speed": 1,
///       "transitions": [ { "to": "open", "exitTime": 0.9, "duration": 0,
///           "conditions": [ { "parameter": "isOpen", "mode": "if" | "ifNot" | "equals" | "notEqual" | "greater" | "less", "threshold": 0 } ] } ] } ],
///   "anyState": [ transition, ... ], "clips": [ clip, ... ] }
/// clip: { "name": "spawn", "loop": false, "length": 0.5,
///   "curves": [ { "path": "body", "property": "localScale.x" | "Component.member", "hold": false,
///       "keys": [ [time, value], [time, value, in, out], { "time": 0, "value": 1, "in": 0, "out": 0 } ] } ],
///   "sprites": [ { "path": "", "keys": [ { "time": 0, "sprite": "ball_1" } ] } ],
///   "events": [ { "time": 0.5, "function": "DestroyMe", "argument": "text" | 1.5, "int": 2 } ] }
/// </code>
/// </summary>
public static class AnimationJson
{
    /// <summary>
    /// Lets hand-written packs keep comments and trailing commas, which strict JSON parsing would
    /// reject.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static AnimatorController? ReadController(string? json, Func<string, AnimationClip?>? clips = null, Func<string, Sprite?>? sprites = null)
    {
        var node = Parse(json, "animator controller");
        return node == null ? null : ReadController(node, clips, sprites);
    }

    /// <summary>
    /// Clips are read before states because a state may refer to one by name. Validation comes
    /// last, once states, transitions and the default are in place; its findings are logged and the
    /// controller is still returned.
    /// </summary>
    public static AnimatorController? ReadController(JsonNode? node, Func<string, AnimationClip?>? clips = null, Func<string, Sprite?>? sprites = null)
    {
        if (node is not JsonObject o)
        {
            Log.Error("Animator controller: the document is not an object");
            return null;
        }
        var ctrl = new AnimatorController(Text(o["name"]) ?? "");
        string where = $"Animator controller \"{ctrl.Name}\"";

        // Clips carried by the document come first, then the caller's.
        var own = new Dictionary<string, AnimationClip>();
        foreach (var c in Items(o["clips"], where + " clips"))
        {
            var clip = ReadClip(c, sprites, where);
            // A later clip of the same name replaces an earlier one. A clip without a name lands
            // under the empty name, which no state can refer to.
            if (clip != null) own[clip.Name] = clip;
        }

        foreach (var p in Items(o["parameters"], where + " parameters"))
        {
            var name = Text(p?["name"]);
            var type = ParameterType(Text(p?["type"]));
            if (string.IsNullOrEmpty(name) || type == null)
            {
                Log.Warning($"{where}: parameter {p?.ToJsonString()} needs a name and a type (bool, int, float, trigger); left out");
                continue;
            }
            // Parameter defaults are held as floats. A bool goes through Flag because Number gives
            // null for true, which would turn a default of true into 0; with Flag, true or 5
            // becomes 1.
            float def = type == AnimatorParameterType.Bool ? (Flag(p?["default"]) ? 1f : 0f) : Number(p?["default"]) ?? 0f;
            ctrl.AddParameter(name, type.Value, def);
        }

        foreach (var s in Items(o["states"], where + " states"))
        {
            var name = Text(s?["name"]);
            if (string.IsNullOrEmpty(name))
            {
                Log.Warning($"{where}: a state without a name is left out");
                continue;
            }
            // Only a missing or unreadable speed becomes 1; a written 0 is kept.
            var state = ctrl.AddState(name, null, Number(s?["speed"]) ?? 1f);
            var clipNode = s?["clip"];
            // An inline clip belongs to this state alone: it is not added to the named clips, so
            // another state cannot refer to it.
            if (clipNode is JsonObject inline) state.Clip = ReadClip(inline, sprites, where);
            else if (Text(clipNode) is { Length: > 0 } clipName)
            {
                // The document's own clip wins over the caller's of the same name. If neither has
                // it, the state stays in the controller without a clip.
                state.Clip = own.GetValueOrDefault(clipName) ?? clips?.Invoke(clipName);
                if (state.Clip == null) Log.Warning($"{where}: state \"{name}\" names the unknown clip \"{clipName}\"");
            }
            foreach (var t in Items(s?["transitions"], $"{where} state \"{name}\" transitions"))
                if (ReadTransition(t, $"{where} state \"{name}\"") is { } tr) state.Transitions.Add(tr);
        }

        foreach (var t in Items(o["anyState"], where + " anyState"))
            if (ReadTransition(t, where + " any state") is { } tr) ctrl.AnyStateTransitions.Add(tr);

        ctrl.DefaultState = Text(o["default"]) ?? Text(o["defaultState"]);
        foreach (var problem in ctrl.Validate()) Log.Warning($"{where}: {problem}");
        return ctrl;
    }

    /// <summary>
    /// Gives null when the whole transition must be dropped; the callers add only what is not null.
    /// </summary>
    private static AnimatorTransition? ReadTransition(JsonNode? node, string where)
    {
        var to = Text(node?["to"]);
        if (string.IsNullOrEmpty(to))
        {
            Log.Warning($"{where}: a transition without \"to\" is left out");
            return null;
        }
        var t = new AnimatorTransition(to);
        // An absent or null exit time means none was asked for. One that is present but unreadable
        // drops the transition, since ignoring it would remove a restriction on when it may fire.
        if (node?["exitTime"] is { } exit)
        {
            if (Number(exit) is { } e) t.AfterExitTime(e);
            else { Log.Warning($"{where} → {to}: exit time {exit.ToJsonString()} is not a number; transition left out"); return null; }
        }
        t.WithDuration(Number(node?["duration"]) ?? 0f);
        t.CanTransitionToSelf = Flag(node?["toSelf"]);
        foreach (var c in Items(node?["conditions"], $"{where} → {to} conditions"))
        {
            var parameter = Text(c?["parameter"]);
            var mode = Mode(Text(c?["mode"]));
            if (string.IsNullOrEmpty(parameter) || mode == null)
            {
                // Dropping one condition would make the transition fire more often than meant: drop it whole.
                Log.Warning($"{where} → {to}: condition {c?.ToJsonString()} is not understood; transition left out");
                return null;
            }
            // The threshold falls back to 0, so modes that have no use for one can leave it out.
            t.When(parameter, mode.Value, Number(c?["threshold"]) ?? 0f);
        }
        return t;
    }

    public static AnimationClip? ReadClip(string? json, Func<string, Sprite?>? sprites = null)
    {
        var node = Parse(json, "animation clip");
        return node == null ? null : ReadClip(node, sprites, "Animation clip");
    }

    public static AnimationClip? ReadClip(JsonNode? node, Func<string, Sprite?>? sprites = null) => ReadClip(node, sprites, "Animation clip");

    /// <summary>
    /// The owner text only prefixes log messages, so a problem inside a controller's clip names
    /// that controller.
    /// </summary>
    private static AnimationClip? ReadClip(JsonNode? node, Func<string, Sprite?>? sprites, string owner)
    {
        if (node is not JsonObject o)
        {
            Log.Warning($"{owner}: a clip must be an object");
            return null;
        }
        var clip = new AnimationClip(Text(o["name"]) ?? "", Flag(o["loop"]) ? WrapMode.Loop : WrapMode.Once);
        string where = $"{owner}: clip \"{clip.Name}\"";

        foreach (var c in Items(o["curves"], where + " curves"))
        {
            var property = Text(c?["property"]);
            if (string.IsNullOrEmpty(property))
            {
                Log.Warning($"{where}: a curve without a property is left out");
                continue;
            }
            bool hold = Flag(c?["hold"]);
            var curve = new AnimationCurve();
            foreach (var k in Items(c?["keys"], $"{where} {property} keys"))
            {
                if (ReadKey(k) is not { } key)
                {
                    Log.Warning($"{where}: key {k?.ToJsonString()} of {property} is not understood; left out");
                    continue;
                }
                // Overrides any tangents the key carried. With keys (0, 1) and (1, 5) the curve
                // then gives 1 at 0.5 and jumps to 5 at 1, instead of easing between them.
                if (hold) key = key with { InTangent = Keyframe.Hold, OutTangent = Keyframe.Hold };
                curve.AddKey(key);
            }
            // A second curve with the same path and property replaces the first one; their keys
            // are not merged.
            clip.SetCurve(Text(c?["path"]) ?? "", property, curve);
        }

        foreach (var s in Items(o["sprites"], where + " sprites"))
        {
            // Entries with the same path share one track, so their keys are merged in time order.
            var track = clip.Sprites(Text(s?["path"]) ?? "");
            foreach (var k in Items(s?["keys"], where + " sprite keys"))
            {
                var time = Number(k?["time"]);
                var name = Text(k?["sprite"]);
                if (time == null)
                {
                    Log.Warning($"{where}: sprite key {k?.ToJsonString()} has no time; left out");
                    continue;
                }
                // A key with no sprite name, or a name that is not found, is still added with a
                // null sprite. Dropping it would leave the previous key's sprite in force past
                // this time.
                Sprite? sprite = null;
                if (!string.IsNullOrEmpty(name))
                {
                    sprite = sprites?.Invoke(name);
                    if (sprite == null) Log.Warning($"{where}: no sprite \"{name}\"; the key shows nothing");
                }
                track.Add(time.Value, sprite);
            }
        }

        foreach (var e in Items(o["events"], where + " events"))
        {
            var time = Number(e?["time"]);
            var function = Text(e?["function"]);
            if (time == null || string.IsNullOrEmpty(function))
            {
                Log.Warning($"{where}: event {e?.ToJsonString()} needs a time and a function; left out");
                continue;
            }
            object? argument = null;
            // A readable "int" takes precedence over "argument" and is passed as a rounded int, so
            // 1.6 arrives as 2. Otherwise a JSON number arrives as a float and other plain values
            // as text, so an unquoted true becomes "true".
            if (e?["int"] is { } i && Number(i) is { } iv) argument = (int)MathF.Round(iv);
            else if (e?["argument"] is JsonValue a)
                argument = a.GetValueKind() == JsonValueKind.Number ? Number(a) : Text(a);
            clip.AddEvent(time.Value, function, argument);
        }

        // Without a usable length the clip's own stays unset and is worked out from its latest key
        // or event. Zero is accepted as a set length.
        if (o["length"] is { } len)
        {
            if (Number(len) is { } l && l >= 0) clip.Length = l;
            else Log.Warning($"{where}: length {len.ToJsonString()} is not a number; the clip's keys decide it");
        }
        return clip;
    }

    /// <summary>
    /// Reads both key forms and gives null when time or value is missing or unreadable. Tangents
    /// left out are 0, so [0, 1, 2] arrives with slope 2 and leaves flat.
    /// </summary>
    private static Keyframe? ReadKey(JsonNode? k)
    {
        if (k is JsonArray a)
        {
            if (a.Count < 2) return null;
            var t = Number(a[0]);
            var v = Number(a[1]);
            if (t == null || v == null) return null;
            // NaN marks a tangent that was given but not understood, because infinity is a valid
            // result here. A null in this position also rejects the key.
            float tin = a.Count > 2 ? Tangent(a[2]) ?? float.NaN : 0f;
            float tout = a.Count > 3 ? Tangent(a[3]) ?? float.NaN : 0f;
            if (float.IsNaN(tin) || float.IsNaN(tout)) return null;
            return new Keyframe(t.Value, v.Value, tin, tout);
        }
        if (k is JsonObject o)
        {
            var t = Number(o["time"]);
            var v = Number(o["value"]);
            if (t == null || v == null) return null;
            // Here, unlike in the array form, a null tangent counts as left out and gives 0.
            float tin = o["in"] is { } i ? Tangent(i) ?? float.NaN : 0f;
            float tout = o["out"] is { } ou ? Tangent(ou) ?? float.NaN : 0f;
            if (float.IsNaN(tin) || float.IsNaN(tout)) return null;
            return new Keyframe(t.Value, v.Value, tin, tout);
        }
        return null;
    }

    // ---- lenient readers ----

    private static JsonNode? Parse(string? json, string what)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Error($"The {what} text is empty");
            return null;
        }
        try { return JsonNode.Parse(json, documentOptions: s_options); }
        catch (JsonException e)
        {
            Log.Error($"The {what} is not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A missing list is normal and gives an empty one silently; only a value of another kind is
    /// logged. Elements may be null, which is why callers index them with a null check.
    /// </summary>
    private static IEnumerable<JsonNode?> Items(JsonNode? node, string where)
    {
        if (node == null) return [];
        if (node is JsonArray a) return a;
        Log.Warning($"{where}: expected a list, found {node.ToJsonString()}");
        return [];
    }

    /// <summary>
    /// Numbers and flags are accepted as their JSON text, so a name written as 5 becomes "5".
    /// Objects, arrays and null give null.
    /// </summary>
    private static string? Text(JsonNode? node)
    {
        if (node is not JsonValue v) return null;
        if (v.TryGetValue(out string? s)) return s;
        return v.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False ? v.ToJsonString() : null;
    }

    /// <summary>A number, or number text in the invariant culture; "inf"/"hold" are +∞, "-inf" −∞.</summary>
    private static float? Number(JsonNode? node) => Number(node, allowInfinite: false);

    private static float? Tangent(JsonNode? node) => Number(node, allowInfinite: true);

    /// <summary>
    /// The infinity words count only for tangents; for a time or value "hold" gives null. Text is
    /// trimmed and read the same on every system language, so " 0.5 " is 0.5 while "0,5" gives
    /// null.
    /// </summary>
    private static float? Number(JsonNode? node, bool allowInfinite)
    {
        if (node is not JsonValue v) return null;
        if (v.GetValueKind() == JsonValueKind.Number)
            return v.TryGetValue(out double d) && double.IsFinite(d) ? (float)d : null;
        if (!v.TryGetValue(out string? s) || s == null) return null;
        s = s.Trim();
        if (allowInfinite)
            switch (s.ToLowerInvariant())
            {
                case "inf": case "+inf": case "infinity": case "+infinity": case "hold": return float.PositiveInfinity;
                case "-inf": case "-infinity": return float.NegativeInfinity;
            }
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) ? f : null;
    }

    /// <summary>
    /// Anything not clearly on is off: a missing value, an object or the text "yes" gives false.
    /// Nonzero numbers, "1" and "true" in any letter case give true.
    /// </summary>
    private static bool Flag(JsonNode? node)
    {
        if (node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number: return Number(v) is { } n && n != 0f;
        }
        return v.TryGetValue(out string? s) && (string.Equals(s, "true", StringComparison.OrdinalIgnoreCase) || s == "1");
    }

    /// <summary>
    /// An unknown or missing type gives null, and the caller then leaves the parameter out.
    /// </summary>
    private static AnimatorParameterType? ParameterType(string? text) => text?.ToLowerInvariant() switch
    {
        "bool" => AnimatorParameterType.Bool,
        "int" or "integer" => AnimatorParameterType.Int,
        "float" => AnimatorParameterType.Float,
        "trigger" => AnimatorParameterType.Trigger,
        _ => null,
    };

    /// <summary>
    /// There is no default mode: null makes the caller drop the whole transition. An unquoted true
    /// also works, since Text turns it into "true", which maps to If.
    /// </summary>
    private static ConditionMode? Mode(string? text) => text?.ToLowerInvariant() switch
    {
        "if" or "true" or "trigger" => ConditionMode.If,
        "ifnot" or "false" => ConditionMode.IfNot,
        "equals" or "equal" => ConditionMode.Equals,
        "notequal" or "notequals" => ConditionMode.NotEqual,
        "greater" => ConditionMode.Greater,
        "less" => ConditionMode.Less,
        _ => null,
    };
}
