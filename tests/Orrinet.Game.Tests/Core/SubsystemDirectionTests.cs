using NetArchTest.Rules;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

/// <summary>The game's folders use only the folders below them (docs/ARCHITECTURE.md), apart from the listed exceptions.</summary>
public class SubsystemDirectionTests
{
    private const string Game = "Orrinet.Game";

    // Bottom first; subsystems on one layer do not use each other.
    private static readonly string[][] Layers =
    [
        ["Core"],
        ["Server", "Content"],
        ["Level"],
        ["Board"],
        ["Modes"],
        ["Map"],
        ["DevTools"],
        ["Scenes"],
    ];

    // Today's reaches upwards or sideways: type (below the game's namespace) -> subsystem it may use.
    private static readonly (string Type, string Uses)[] Exceptions =
    [
        ("Core.AudioManager", "Content"),
        ("Core.AudioMusicPlayer", "Content"),
        ("Core.DeviceLanguage", "Content"),
        ("Core.LoadingScreen", "Content"),
        ("Core.StartSceneLogic", "Content"),
        ("Core.StartSceneLogic", "Level"),
        ("Core.StartSceneLogic", "Server"),
        ("Core.Managers", "Server"),
        ("Core.Managers", "Level"),
        ("Core.SettingsController", "Server"),
        ("Core.SettingsController", "Modes"),
        ("Core.CheckVersion", "Server"),
        ("Core.InterfaceArt", "Content"),
        ("Content.ContentTemplates", "Board"),
        ("Content.ContentTemplates", "Map"),
        ("Content.CatPreviewPicture", "Board"),
        ("Content.ChooseCatItem", "Level"),
        ("Content.DLCManager", "Level"),
        ("Content.SplashScreenLogic", "Level"),
        ("Content.SplashScreenLogic", "Server"),
        ("Level.ScoreSpawnEvent", "Board"),
        ("Level.ScoreSpawner", "Board"),
        ("Level.SuperPanel", "Board"),
        ("Level.PopupTutorialEnd", "Board"),
        ("Level.TutorialController", "Board"),
        ("Level.GridPointMask", "Board"),
        ("Level.OrrinetGame", "Modes"),
        ("Server.SyncProfileSendProgress", "Modes"),
        ("Server.SyncProfileSendProgress", "Level"),
        ("Server.ServerConnection", "Level"),
        ("Server.SyncProfile", "Content"),
        ("Server.SyncProfile", "Level"),
        ("Server.SyncProfile", "Modes"),
        ("Server.SyncProfileSendProgress", "Content"),
        ("Server.PopupVKLogin", "Level"),
    ];

    private static int LayerOf(string subsystem) => Array.FindIndex(Layers, l => l.Contains(subsystem));

    private static IEnumerable<(string From, string To)> Forbidden() =>
        from user in Layers.SelectMany(l => l)
        from used in Layers.SelectMany(l => l)
        where user != used && LayerOf(used) >= LayerOf(user)
        select (user, used);

    private static List<string> Violations()
    {
        var assembly = typeof(Managers).Assembly;
        var found = new List<string>();
        foreach (var (from, to) in Forbidden())
        {
            var result = Types.InAssembly(assembly).That().ResideInNamespace($"{Game}.{from}")
                .ShouldNot().HaveDependencyOn($"{Game}.{to}").GetResult();
            if (result.IsSuccessful) continue;
            foreach (string type in result.FailingTypeNames ?? [])
            {
                string name = type[(Game.Length + 1)..];
                string outer = name.Split('/')[0];
                if (!Exceptions.Contains((outer, to))) found.Add($"{name} uses {to}");
            }
        }
        return found;
    }

    [Fact]
    public void EverySubsystemUsesOnlyTheLayersBelowIt()
    {
        var found = Violations();
        Assert.True(found.Count == 0, "Against the directions in docs/ARCHITECTURE.md:\n" + string.Join("\n", found));
    }

    [Fact]
    public void EveryFolderOfTheGameHasItsLayer()
    {
        var subsystems = typeof(Managers).Assembly.GetTypes()
            .Select(t => t.Namespace ?? "")
            .Where(n => n.StartsWith(Game + ".", StringComparison.Ordinal))
            .Select(n => n[(Game.Length + 1)..].Split('.')[0])
            .Distinct();
        Assert.All(subsystems, s => Assert.True(LayerOf(s) >= 0, $"{Game}.{s} has no layer in docs/ARCHITECTURE.md"));
    }

    [Fact]
    public void TheRuleSeesAReachUpwards()
    {
        // The board uses the level's services, so the reverse rule must find it.
        var result = Types.InAssembly(typeof(Managers).Assembly).That().ResideInNamespace($"{Game}.Board")
            .ShouldNot().HaveDependencyOn($"{Game}.Level").GetResult();
        Assert.False(result.IsSuccessful);
        Assert.Contains(Forbidden(), p => p == ("Level", "Board"));
        Assert.DoesNotContain(Forbidden(), p => p == ("Board", "Level"));
    }
}
