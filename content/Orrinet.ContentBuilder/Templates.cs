/*
 * Builds the JSON text for object templates, animation clips and animation controllers. An Obj is
 * filled through chained calls that end in With, which checks names against ComponentTypes, and
 * Build or ToJson then takes a snapshot of it. Anim works without state: each call assembles a
 * whole clip or controller and returns it as a string, using the same serializer options as Obj. A
 * JsonNode can have only one parent, which is why nodes are cloned or built anew instead of
 * shared.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orrinet.ContentBuilder;

/// <summary>
/// Object templates as the bundle reader takes them. The component types and fields named here are the
/// ones the game registers for templates; <see cref="ComponentTypes"/> lists them all.
/// </summary>
public sealed class Obj
{
    /// <summary>Every component type a template of ours names, with the fields it sets.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> ComponentTypes = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["SpriteRenderer"] = ["sprite", "sortingOrder", "color"],
        ["BoxCollider2D"] = ["size", "offset", "isTrigger"],
        ["Animator"] = ["controller"],
        ["TextLabel"] = ["Text", "FontSize", "Color"],
        ["AudioInfoContainer"] = ["clips"],
        ["LocalizationDLC"] = ["source"],
        ["PoolObject"] = [],
        ["RecycleAfterTime"] = ["Timeout"],
        ["Ball"] = ["ballMaterial", "bodySprite", "controllers", "multySprites", "destroyEffector", "lightningTarget", "container", "ballAnimator"],
        ["Rainbow"] = ["ballAnimator", "lightningTarget", "container"],
        ["Bomb"] = ["ballAnimator", "container"],
        ["ActivatorKey"] = ["ballAnimator", "container"],
        ["BallAnimationHelp"] = ["ball"],
        ["BallDestroyEffector"] = ["explosionName"],
        ["Chain"] = ["ballMaterial", "sprite", "sprites1", "sprites2", "sprites3", "sprites4", "sprites5", "sprites6", "sprites7", "sprites8", "sprites9", "sprites10"],
        ["GiftBox"] = ["spriteTransform"],
        ["GridPoint"] = ["backlight", "areaLight", "areaDark"],
        ["ObstacleInv"] = [],
        ["ObstacleImg"] = ["spriteRenderer"],
        ["ObstacleBox"] = [],
        ["Grass"] = ["images", "spriteRenderer"],
        ["Fish"] = [],
        ["ChestKey"] = [],
        ["GoldStar"] = [],
        ["Mouse"] = ["mouseType"],
        ["Ham"] = [],
        ["AddTime"] = [],
        ["Milk"] = [],
        ["Chest"] = ["anim"],
        ["Door"] = [],
        ["DoorInv"] = [],
        ["RoadBlocker"] = ["MainAnimator", "counterLabel"],
        ["GamePackMap"] = ["mapPointIndividuality", "background", "contentSize", "pointReachedSprite", "pointNotReachedHouseSprite", "starSprite", "ringsSprite", "flagSprite", "catSprite", "localisationDLC"],
        ["TreasurySprites"] = ["localisationDLC", "sprites", "itemsCost"],
    };

    /// <summary>
    /// Holds only the header values such as name and position; components and children are kept
    /// apart and merged in by Build, so empty lists never reach the output.
    /// </summary>
    private readonly JsonObject node = new();
    private readonly JsonArray components = [];
    private readonly JsonArray children = [];

    /// <summary>
    /// Values left at their defaults are not written at all: no tag, position or scale when null,
    /// and "active" only when false. A position given as zero is still written.
    /// </summary>
    public Obj(string name, string? tag = null, Vector3? position = null, Vector3? scale = null, bool active = true)
    {
        node["name"] = name;
        if (tag != null) node["tag"] = tag;
        if (!active) node["active"] = false;
        if (position is { } p) node["position"] = new JsonArray(p.X, p.Y, p.Z);
        if (scale is { } s) node["scale"] = new JsonArray(s.X, s.Y, s.Z);
    }

    public static string Asset(string name) => "@asset:" + name;
    public static string Object(string path) => "@object:" + path;

    /// <summary>
    /// Both checks come before anything is added, so a rejected call leaves the template unchanged.
    /// Names are compared with case, so "color" fits SpriteRenderer while TextLabel wants "Color".
    /// Calling it twice with one type adds two components.
    /// </summary>
    public Obj With(string type, JsonObject? fields = null)
    {
        if (!ComponentTypes.TryGetValue(type, out var allowed)) throw new InvalidOperationException($"component type {type} is not in the list");
        foreach (var (k, _) in fields ?? []) if (!allowed.Contains(k)) throw new InvalidOperationException($"{type} has no field {k} in the list");
        var c = new JsonObject { ["type"] = type };
        // This makes the passed object part of the component, so the caller cannot give the same
        // JsonObject to a second With; that would throw because it already has a parent. Null or
        // empty fields are left out.
        if (fields != null && fields.Count > 0) c["fields"] = fields;
        components.Add(c);
        return this;
    }

    public Obj Sprite(string sprite, int order = 0, string? color = null)
    {
        // The sprite name gets the asset prefix here, so callers pass the bare name. The sorting
        // order is written even when it is 0.
        var f = new JsonObject { ["sprite"] = Asset(sprite), ["sortingOrder"] = order };
        if (color != null) f["color"] = color;
        return With("SpriteRenderer", f);
    }

    public Obj Collider(float w, float h, bool trigger = false, Vector2? offset = null)
    {
        var f = new JsonObject { ["size"] = new JsonArray(w, h), ["isTrigger"] = trigger };
        // Offset appears in the output only when the caller gives one, while size and isTrigger
        // are written on every call.
        if (offset is { } o) f["offset"] = new JsonArray(o.X, o.Y);
        return With("BoxCollider2D", f);
    }

    public Obj Animator(string controller) => With("Animator", new JsonObject { ["controller"] = Asset(controller) });

    /// <summary>Adds a finished child: later changes to it do not reach this template.</summary>
    public Obj Child(Obj child)
    {
        // The child is stored as its built JSON, so one Obj can be added to several parents, or
        // changed and added again, without the copies affecting each other.
        children.Add(child.Build());
        return this;
    }

    public JsonObject Build()
    {
        // Everything is deep-cloned because the builder keeps its own nodes and the result needs
        // free ones. Build can therefore be called repeatedly, with more components added in
        // between.
        var copy = (JsonObject)node.DeepClone();
        if (components.Count > 0) copy["components"] = components.DeepClone();
        if (children.Count > 0) copy["children"] = children.DeepClone();
        return copy;
    }

    public string ToJson() => Build().ToJsonString(Options);

    public static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>A table of sounds: one row per name, each row's clip the asset of the same name.</summary>
    public static JsonObject SoundTable(IEnumerable<(string Name, float Volume, bool Solo, bool Priority, bool Loop)> rows)
    {
        // Two levels share the name "clips": the outer array holds the rows, and each row has an
        // inner array with its single asset reference. The result matches the one field
        // AudioInfoContainer allows, so it can go straight into With.
        var clips = new JsonArray();
        foreach (var r in rows)
            clips.Add(new JsonObject
            {
                ["name"] = r.Name,
                ["clips"] = new JsonArray(Asset(r.Name)),
                ["volume"] = r.Volume,
                ["solo"] = r.Solo,
                ["priority"] = r.Priority,
                ["loop"] = r.Loop,
            });
        return new JsonObject { ["clips"] = clips };
    }
}

/// <summary>Animation clips and controllers in the engine's animation JSON: flip-book frames, scale and alpha keys, named events.</summary>
public static class Anim
{
    /// <summary>
    /// Parts passed as null are left out of the clip. Key and event times are written as given, in
    /// the same unit as length, and are not checked against it.
    /// </summary>
    public static string Clip(string name, float length, bool loop, string[]? frames = null, (float T, float V)[]? scale = null,
        (float T, float V)[]? alpha = null, (float T, string Function)[]? events = null, string alphaPath = "") =>
        ClipNode(name, length, loop, frames, scale, alpha, events, alphaPath).ToJsonString(Obj.Options);

    private static JsonObject ClipNode(string name, float length, bool loop, string[]? frames, (float T, float V)[]? scale,
        (float T, float V)[]? alpha, (float T, string Function)[]? events, string alphaPath)
    {
        var o = new JsonObject { ["name"] = name, ["length"] = length, ["loop"] = loop };
        if (frames != null)
        {
            var keys = new JsonArray();
            // Frames are spread evenly from 0, and the last one also gets its full share: 4 frames
            // over length 1 start at 0, 0.25, 0.5 and 0.75. Sprite names go in without the asset
            // prefix that Obj.Sprite adds.
            for (int i = 0; i < frames.Length; i++)
                keys.Add(new JsonObject { ["time"] = length * i / frames.Length, ["sprite"] = frames[i] });
            o["sprites"] = new JsonArray(new JsonObject { ["path"] = "", ["keys"] = keys });
        }
        var curves = new JsonArray();
        if (scale != null)
        {
            // One set of keys drives both axes, so the scale stays uniform. Curve is called twice
            // because a single node could not be added to the array two times.
            curves.Add(Curve("localScale.x", scale));
            curves.Add(Curve("localScale.y", scale));
        }
        // Only the alpha curve follows alphaPath; the frames and the scale curves keep an empty
        // path.
        if (alpha != null) curves.Add(Curve("SpriteRenderer.alpha", alpha, alphaPath));
        if (curves.Count > 0) o["curves"] = curves;
        if (events != null)
        {
            var ea = new JsonArray();
            foreach (var (t, f) in events) ea.Add(new JsonObject { ["time"] = t, ["function"] = f });
            o["events"] = ea;
        }
        return o;
    }

    /// <summary>
    /// A controller: parameters (bool, int, float, trigger) and states, each playing a clip of the same bundle;
    /// a transition fires when its condition holds ("trigger name", "bool name true", "int name 3"); "any" as the
    /// source state means from any state; "exit" leaves once the source state's clip has played through.
    /// </summary>
    public static string Controller(string name, (string Name, string Type)[] parameters, (string State, string Clip)[] states,
        (string From, string To, string When)[] transitions)
    {
        // The first state in the list is the default, so the order of states matters and an empty
        // list throws here.
        var o = new JsonObject { ["name"] = name, ["default"] = states[0].State };
        var ps = new JsonArray();
        foreach (var (n, t) in parameters) ps.Add(new JsonObject { ["name"] = n, ["type"] = t });
        o["parameters"] = ps;
        var ss = new JsonArray();
        var any = new JsonArray();
        foreach (var (s, c) in states)
        {
            var ts = new JsonArray();
            // Transitions are grouped under their source state and keep the order they were given
            // in. One whose source is neither a listed state nor "any" appears nowhere in the
            // output.
            foreach (var (f, t, w) in transitions)
                if (f == s) ts.Add(Transition(t, w));
            ss.Add(new JsonObject { ["name"] = s, ["clip"] = c, ["transitions"] = ts });
        }
        // A state that is itself named "any" would have its transitions written both under it and
        // here.
        foreach (var (f, t, w) in transitions)
            if (f == "any") any.Add(Transition(t, w));
        o["states"] = ss;
        // Written only when there is something in it, unlike "parameters" and each state's
        // "transitions", which may be empty arrays.
        if (any.Count > 0) o["anyState"] = any;
        return o.ToJsonString(Obj.Options);
    }

    private static JsonObject Transition(string to, string when)
    {
        // Handled before the parsing below, which would reject "exit" as a kind without a name.
        // The exit time of 1 stands for the whole clip, and the empty condition list adds no other
        // test.
        if (when == "exit") return new JsonObject { ["to"] = to, ["exitTime"] = 1, ["conditions"] = new JsonArray() };
        // "kind name value": the name may hold spaces ("bool is open true").
        var parts = when.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string kind = parts.Length > 0 ? parts[0] : "";
        // A trigger has no value, so all words after the kind form its name. Otherwise the last
        // word is the value: "bool is open true" splits into four parts, giving the name "is open"
        // and the value "true". Repeated spaces collapse into one.
        string name = kind == "trigger" ? string.Join(' ', parts.Skip(1)) : string.Join(' ', parts.Skip(1).SkipLast(1));
        string value = parts.Length > 2 ? parts[^1] : "";
        // "bool open" fails here: its only word after the kind is taken as the value's place,
        // which leaves the name empty. The message quotes the whole condition so the faulty entry
        // can be found.
        if (name.Length == 0 || (kind != "trigger" && value.Length == 0)) throw new ArgumentException($"unknown transition condition \"{when}\"");
        // A bool condition tests for true only when the value is exactly "true"; another word
        // gives "ifNot". An int value is parsed independently of the machine's culture, and text
        // that is not a whole number throws.
        var cond = kind switch
        {
            "trigger" => new JsonObject { ["parameter"] = name, ["mode"] = "if" },
            "bool" => new JsonObject { ["parameter"] = name, ["mode"] = value == "true" ? "if" : "ifNot" },
            "int" => new JsonObject { ["parameter"] = name, ["mode"] = "equals", ["threshold"] = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture) },
            _ => throw new ArgumentException($"unknown transition condition \"{when}\""),
        };
        return new JsonObject { ["to"] = to, ["conditions"] = new JsonArray(cond) };
    }

    /// <summary>
    /// Each key becomes a two-element array of time and value, so (0.5, 1) is written as [0.5,1].
    /// Keys keep the caller's order; nothing sorts them by time.
    /// </summary>
    private static JsonObject Curve(string property, (float T, float V)[] keys, string path = "")
    {
        var a = new JsonArray();
        foreach (var (t, v) in keys) a.Add(new JsonArray(t, v));
        return new JsonObject { ["path"] = path, ["property"] = property, ["keys"] = a };
    }
}
