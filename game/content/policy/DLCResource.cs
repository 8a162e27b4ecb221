using Orrinet.Engine;
using Orrinet.Engine.Json;

namespace Orrinet.Game.Content;

/// <summary>Content resource types; a member's name is the meta file's name, the record's key suffix and the directory looked for.</summary>
public enum DLCResourceType
{
    milk = 0,
    cookie = 1,
    cookie_messages = 2,
    fortune = 3,
    zero = 4,
    cat = 5,
    cat_preview = 6,
    fatcat = 7,
    update = 8,
}

/// <summary>
/// The client records of what has arrived, one per resource type under "resource_" followed by the type:
/// portion records {"resource", "data": {"portions": [{"portion": [{"directory", "package"}]}]}} and the preview
/// list {"data": {"list": [{"directory": "cat_preview", "package"}]}}. Records only grow.
/// </summary>
public static class DLCResource
{
    public const string KeyPrefix = "resource_";

    public static string KeyOf(DLCResourceType type) => KeyPrefix + type;

    /// <summary>The parsed record of <paramref name="type"/>, or null when there is none (a damaged one reads as none, logged).</summary>
    public static JSONNode? GetDlcResource(DLCResourceType type) => ReadRecord(KeyOf(type));

    /// <summary>Applies a finished command to the records of its type and stores them.</summary>
    public static void SetDLCCommand(DLCCommand command)
    {
        var type = command.Resource;
        var record = GetDlcResource(type);
        switch (type)
        {
            case DLCResourceType.milk:
                var milk = SetPortion(type, record, command);
                SetCat(type, milk, command);
                SetDlcResource(DLCResourceType.milk, milk);
                var previews = SetCatPreview(DLCResourceType.cat_preview, GetDlcResource(DLCResourceType.cat_preview), command);
                SetDlcResource(DLCResourceType.cat_preview, previews);
                break;
            case DLCResourceType.cookie:
            case DLCResourceType.cookie_messages:
            case DLCResourceType.fortune:
            case DLCResourceType.zero:
                SetDlcResource(type, SetPortion(type, record, command));
                break;
            case DLCResourceType.cat:
                SetCat(type, record, command);
                break;
            case DLCResourceType.cat_preview:
                SetDlcResource(type, SetCatPreview(type, record, command));
                break;
            case DLCResourceType.fatcat:
                SetFatCat(type, record, command);
                break;
            case DLCResourceType.update:
                SetDlcResource(type, record);
                break;
        }
    }

    /// <summary>The package of the type's own directory in the last portion of its record, or "none".</summary>
    public static string GetLastUploadedPack(DLCResourceType type)
    {
        var record = GetDlcResource(type);
        if (record == null) return "none";
        var portions = record["data"]["portions"];
        if (portions.Count == 0) return "none";
        var last = portions[portions.Count - 1]["portion"];
        string directory = type.ToString();
        foreach (var entry in last.Children)
            if (entry["directory"].Value == directory) return entry["package"].Value;
        return "none";
    }

    /// <summary>Appends one portion holding the command's packs, creating the record when there is none.</summary>
    public static JSONNode SetPortion(DLCResourceType type, JSONNode? record, DLCCommand command)
    {
        if (record == null)
        {
            record = JSONNode.NewObject();
            record["resource"] = type.ToString();
        }
        if (command.Packs.Count == 0) return record;
        int index = record["data"]["portions"].Count;
        // A portion already recorded (or one out of order) would make the record claim more than the device holds.
        if (command.PortionIndex >= 0 && command.PortionIndex != index)
        {
            Log.Warning($"Content: {type} portion {command.PortionIndex} not recorded; the record holds {index}");
            return record;
        }
        for (int j = 0; j < command.Packs.Count; j++)
        {
            var entry = JSONNode.NewObject();
            entry["directory"] = command.Packs[j].Directory;
            entry["package"] = command.Packs[j].Name;
            record["data"]["portions"][index]["portion"][j] = entry;
        }
        return record;
    }

    /// <summary>Enters every "cat" pack of the command in the catalogue's downloaded list; the record is returned unchanged.</summary>
    public static JSONNode? SetCat(DLCResourceType type, JSONNode? record, DLCCommand command)
    {
        foreach (var pack in command.Packs)
            if (pack.Directory == "cat") DLCCatlist.AddUploadedCat(pack.Name);
        return record;
    }

    /// <summary>Appends every new "cat_preview" pack of the command, creating the record when there is none.</summary>
    public static JSONNode? SetCatPreview(DLCResourceType type, JSONNode? record, DLCCommand command)
    {
        foreach (var pack in command.Packs)
        {
            if (pack.Directory != "cat_preview") continue;
            if (record == null)
            {
                record = JSONNode.NewObject();
                record["data"]["list"][0] = PreviewEntry(pack.Name);
                continue;
            }
            var list = record["data"]["list"];
            bool known = false;
            foreach (var e in list.Children)
                if (e["package"].Value == pack.Name) { known = true; break; }
            if (!known) list.Add(PreviewEntry(pack.Name));
        }
        return record;
    }

    /// <summary>Enters every "fatcat" pack of the command in the fat-cat downloaded list; the record is returned unchanged.</summary>
    public static JSONNode? SetFatCat(DLCResourceType type, JSONNode? record, DLCCommand command)
    {
        foreach (var pack in command.Packs)
            if (pack.Directory == "fatcat") DLCFatCat.AddUploadedFatCat(pack.Name);
        return record;
    }

    /// <summary>Stores the record and flushes the store; nothing for none.</summary>
    public static void SetDlcResource(DLCResourceType type, JSONNode? record)
    {
        if (record == null) return;
        Preferences.SetString(KeyOf(type), record.ToString());
        Preferences.Save();
    }

    private static JSONNode PreviewEntry(string package)
    {
        var e = JSONNode.NewObject();
        e["directory"] = "cat_preview";
        e["package"] = package;
        return e;
    }

    /// <summary>A stored JSON object record; none when absent, and none with a warning when it does not parse as one.</summary>
    internal static JSONNode? ReadRecord(string key)
    {
        if (!Preferences.HasKey(key)) return null;
        var node = JSONNode.Parse(Preferences.GetString(key));
        if (node is { IsObject: true }) return node;
        Log.Warning($"Content: the record \"{key}\" is damaged; read as none");
        return null;
    }
}
