/*
 * Checks that names dispatched by string land on [Message] methods, from two sides. CodeSites
 * scans the C# sources of the engine and game folders with the Dispatch pattern, and the tests
 * resolve what it finds by reflection over AllTypes. The content test instead opens the archives
 * that the BuiltContent fixture produced and gathers clip event names through Collect. Both sides
 * end in IsMessage, which decides what counts as a receiver.
 */
using System.IO.Compression;
using System.Reflection;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Game.Tests.Content;

namespace Orrinet.Game.Tests.Core;

/// <summary>
/// Names dispatched by string reach only [Message] methods: every name the code sends or puts into a clip
/// event, and every event of the built content's clips, resolves to one.
/// </summary>
public partial class MessageNameTests(BuiltContent content) : IClassFixture<BuiltContent>
{
    // Names sent to templates the content does not build yet; each receiver comes with its template.
    private static readonly string[] WithoutReceiverYet = [];

    /// <summary>
    /// Reflection covers just the assemblies that hold Runtime and Managers, so a receiver declared
    /// elsewhere, such as in this test project, does not count.
    /// </summary>
    private static readonly Type[] AllTypes = [.. typeof(Runtime).Assembly.GetTypes(), .. typeof(Managers).Assembly.GetTypes()];

    // SendMessage(name, ...), Messages.Send(target, name, ...), Messages.Invoke(c, name, ...), clip.AddEvent(time, name, ...)
    [GeneratedRegex("""(?:\bSendMessage\(\s*|\bMessages\.(?:Send|Invoke)\([^,()]+,\s*|\bAddEvent\([^,()]+,\s*)(?<arg>nameof\((?<nameof>[\w.]+)\)|"(?<literal>[^"]*)"|[^,)]+)""")]
    private static partial Regex Dispatch();

    /// <summary>
    /// Takes the parent of the content folder as the root, so the engine and game folders must lie
    /// beside the content folder.
    /// </summary>
    private static string Repository => Path.GetDirectoryName(BuiltContent.ContentDir)!;

    /// <summary>
    /// Yields one tuple per dispatch call. At most one of NameOf and Literal is set; both are null
    /// when the name is a variable or another expression. Lines are matched one at a time, so a
    /// call is seen when its name stands on the same line.
    /// </summary>
    private static IEnumerable<(string Where, string Arg, string? NameOf, string? Literal)> CodeSites()
    {
        foreach (string folder in new[] { "engine", "game" })
            foreach (string file in Directory.EnumerateFiles(Path.Combine(Repository, folder), "*.cs", SearchOption.AllDirectories))
            {
                // Build output under obj can hold generated sources, which nobody edits by hand.
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
                string[] lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                {
                    // Drops lines that are wholly a comment; a call quoted in a comment after code
                    // is still matched.
                    if (lines[i].TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
                    foreach (Match m in Dispatch().Matches(lines[i]))
                        yield return ($"{Path.GetRelativePath(Repository, file)}:{i + 1}", m.Groups["arg"].Value.Trim(),
                            m.Groups["nameof"].Success ? m.Groups["nameof"].Value : null,
                            m.Groups["literal"].Success ? m.Groups["literal"].Value : null);
                }
            }
    }

    /// <summary>
    /// Passing true also accepts an override whose base method carries the attribute. A method with
    /// two or more parameters is no message even when marked.
    /// </summary>
    private static bool IsMessage(MethodInfo m) => m.GetCustomAttribute<MessageAttribute>(true) != null && m.GetParameters().Length <= 1;

    /// <summary>
    /// DeclaredOnly is enough because every type is visited: an inherited message is found at the
    /// type that declares it, private ones included.
    /// </summary>
    private static bool AnyMessageNamed(string name) =>
        AllTypes.Any(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Any(m => m.Name == name && IsMessage(m)));

    // nameof(Type.Method) must name a message of that type; a bare nameof(Method), one of some type.
    private static bool Resolves(string nameOf)
    {
        // Only the last two parts count: A.B.Run looks for Run on a type named B.
        string[] parts = nameOf.Split('.');
        if (parts.Length == 1) return AnyMessageNamed(parts[0]);
        string type = parts[^2], method = parts[^1];
        // Types are compared by simple name, so one match among namesakes is enough. Without
        // DeclaredOnly, a message inherited from a base type also resolves through the derived
        // type's name.
        return AllTypes.Where(t => t.Name == type)
            .Any(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(m => m.Name == method && IsMessage(m)));
    }

    [Fact]
    public void EveryNameTheGameSendsIsANameofOfAMessage()
    {
        // Where starts with the path relative to the repository, so this prefix leaves out the
        // engine's own calls.
        var sites = CodeSites().Where(s => s.Where.StartsWith("game", StringComparison.Ordinal)).ToList();
        // Guards against an empty pass: if the pattern or the folders stopped matching, the loop
        // below would find nothing wrong.
        Assert.NotEmpty(sites);
        var wrong = new List<string>();
        foreach (var s in sites)
        {
            // A literal fails even when a message of that name exists, unless it is listed in
            // WithoutReceiverYet, because only nameof follows a rename.
            if (s.NameOf != null) { if (!Resolves(s.NameOf)) wrong.Add($"{s.Where}: {s.Arg} is not a [Message] method"); }
            else if (s.Literal != null && WithoutReceiverYet.Contains(s.Literal)) continue;
            else wrong.Add($"{s.Where}: {s.Arg} should be nameof(...) of its receiver");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void NamesStillWithoutAReceiverAreListedOnlyWhileTheyHaveNone()
    {
        foreach (string name in WithoutReceiverYet) Assert.False(AnyMessageNamed(name), $"{name} has a receiver now; send it with nameof");
    }

    [Fact]
    public void EveryClipEventOfTheBuiltContentResolvesToAMessage()
    {
        var events = new List<(string Where, string Name)>();
        // Packs end in .zip, the built-in bundles have bare names: every archive of the output.
        foreach (string zip in Directory.EnumerateFiles(content.Build.OutDir, "*", SearchOption.AllDirectories))
        {
            if (!IsZip(zip)) continue;
            using var archive = ZipFile.OpenRead(zip);
            foreach (var entry in archive.Entries)
            {
                using var stream = entry.Open();
                using var bytes = new MemoryStream();
                stream.CopyTo(bytes);
                var data = bytes.ToArray();
                // An empty entry has no first byte to look at, so the length is tested first. Only
                // entries whose first byte opens a JSON object are parsed.
                if (data.Length == 0 || data[0] != (byte)'{') continue; // pictures and sounds
                JsonNode? doc;
                try { doc = JsonNode.Parse(data); }
                catch (System.Text.Json.JsonException) { continue; }
                Collect(doc, $"{Path.GetFileName(zip)}/{entry.FullName}", events);
            }
        }
        Assert.NotEmpty(events);
        // One clip can fire the same event many times; Distinct reports each name once per archive
        // entry.
        var unresolved = events.Where(e => !AnyMessageNamed(e.Name)).Select(e => $"{e.Where}: {e.Name}").Distinct().ToList();
        Assert.True(unresolved.Count == 0, "Clip events without a [Message] receiver:\n" + string.Join("\n", unresolved));
    }

    /// <summary>
    /// Recognises an archive by its first four bytes rather than by its extension. A file shorter
    /// than that gives a short read and counts as no archive.
    /// </summary>
    private static bool IsZip(string file)
    {
        using var f = File.OpenRead(file);
        Span<byte> head = stackalloc byte[4];
        return f.Read(head) == 4 && head[0] == (byte)'P' && head[1] == (byte)'K' && head[2] == 3 && head[3] == 4;
    }

    /// <summary>
    /// Walks the tree depth first and passes the same where down, so each event is reported under
    /// its archive entry. A null node matches no case and ends that branch.
    /// </summary>
    private static void Collect(JsonNode? node, string where, List<(string, string)> events)
    {
        switch (node)
        {
            case JsonObject o:
                // A missing key yields null and fails the pattern, and empty function names are
                // passed over. A function that is not a string makes GetValue throw, which fails
                // the test.
                if (o["events"] is JsonArray list)
                    foreach (var e in list)
                        if (e?["function"]?.GetValue<string>() is { Length: > 0 } f) events.Add((where, f));
                // This also descends into the events list just read, but adds nothing twice: an
                // event's name is taken only through the list that holds it.
                foreach (var (_, child) in o) Collect(child, where, events);
                break;
            case JsonArray a:
                foreach (var child in a) Collect(child, where, events);
                break;
        }
    }

    [Fact]
    public void TheWalkFindsAStringNameAndAWrongNameof()
    {
        // The quoted alternative comes before the catch-all one, so the name lands in the literal
        // group without its quotes.
        var m = Dispatch().Match("""strike.SendMessage("SetPosForSecondExplosion", v);""");
        Assert.Equal("SetPosForSecondExplosion", m.Groups["literal"].Value);
        Assert.True(Resolves("HammerExplosionAnimation.SetPosForSecondExplosion"));
        m = Dispatch().Match("clip.AddEvent(t, nameof(MovableItem.OnMoveEnd));");
        Assert.Equal("MovableItem.OnMoveEnd", m.Groups["nameof"].Value);
        Assert.True(Resolves("MovableItem.OnMoveEnd"));
        Assert.False(Resolves("MovableItem.Parent")); // not a method
        Assert.False(Resolves("StaticItem.DestroyMe")); // a method, but not a message
    }
}
