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
        ["Startup", "DevTools"],
        ["Scenes"],
    ];

    // Today's reaches upwards or sideways, each by the type that reaches and the type it reaches.
    private static readonly (string User, string Used)[] Exceptions =
    [
        ("Content.CatPreviewPicture", "Board.CatAnimations"),
        ("Content.ContentTemplates", "Board.BoardTemplateTypes"),
        ("Content.ContentTemplates", "Map.GamePackMap"),
        ("Content.ContentTemplates", "Map.TreasurySprites"),
        ("Content.SplashScreenLogic", "Server.LoginManager"),
        ("Core.AudioManager", "Content.DLCDictor"),
        ("Core.AudioManager", "Content.DLCOther"),
        ("Core.AudioManager", "Content.DLCPack"),
        ("Core.AudioMusicPlayer", "Content.DLCOther"),
        ("Core.AudioMusicPlayer", "Content.DLCPack"),
        ("Core.InterfaceArt", "Content.BuiltInContent"),
        ("Core.LoadingScreen", "Content.AssetbundleManager"),
        ("Core.Managers", "Server.LoginManager"),
        ("Core.Managers", "Server.ServerConnection"),
        ("Core.Managers", "Server.SocialApiManager"),
        ("Core.Managers", "Server.SyncProfileSendProgress"),
        ("Core.SettingsController", "Server.SocialApi"),
        ("Core.SettingsController", "Server.SocialApiManager"),
        ("Level.GridPointMask", "Board.Grid"),
        ("Level.PopupTutorialEnd", "Board.CatAnimations"),
        ("Level.SuperPanel", "Board.Grid"),
        ("Level.SuperPanel", "Board.GridState"),
        ("Level.TutorialController", "Board.Grid"),
        ("Server.SyncProfile", "Content.DLCCatlist"),
        ("Server.SyncProfile", "Content.DLCManager"),
        ("Server.SyncProfile", "Content.UsedItemsSaver"),
        ("Server.SyncProfileSendProgress", "Content.DLCCatlist"),
        ("Server.SyncProfileSendProgress", "Content.UsedItemsSaver"),
    ];

    private static HashSet<(string User, string Used)> GameReaches() =>
        TypeReaches.Of(typeof(Managers).Assembly.Location, Game);

    /// <summary>Every reach from a type to one on its own layer or above that is not listed.</summary>
    public static List<string> Violations(IEnumerable<(string User, string Used)> reaches, string[][] layers,
        IReadOnlyCollection<(string User, string Used)> exceptions)
    {
        int LayerOf(string key) => Array.FindIndex(layers, l => l.Contains(key.Split('.')[0]));
        return reaches
            .Where(r => r.User.Split('.')[0] != r.Used.Split('.')[0] && LayerOf(r.Used) >= LayerOf(r.User))
            .Where(r => !exceptions.Contains(r))
            .Select(r => $"{r.User} uses {r.Used}")
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    [Fact]
    public void EverySubsystemUsesOnlyTheLayersBelowIt()
    {
        var found = Violations(GameReaches(), Layers, Exceptions);
        Assert.True(found.Count == 0, "Against the directions in docs/ARCHITECTURE.md:\n" + string.Join("\n", found));
    }

    [Fact]
    public void EveryListedExceptionIsStillAReach()
    {
        // The list only shrinks: a reach that has gone must leave the list with it.
        var reaches = GameReaches();
        var stale = Exceptions.Where(e => !reaches.Contains(e)).Select(e => $"{e.User} uses {e.Used}").ToList();
        Assert.True(stale.Count == 0, "Listed but no longer a reach; remove from the list:\n" + string.Join("\n", stale));
        Assert.Equal(Exceptions.Length, Exceptions.Distinct().Count());
    }

    [Fact]
    public void EveryFolderOfTheGameHasItsLayer()
    {
        var subsystems = typeof(Managers).Assembly.GetTypes()
            .Select(t => t.Namespace ?? "")
            .Where(n => n.StartsWith(Game + ".", StringComparison.Ordinal))
            .Select(n => n[(Game.Length + 1)..].Split('.')[0])
            .Distinct();
        Assert.All(subsystems, s => Assert.True(Array.FindIndex(Layers, l => l.Contains(s)) >= 0, $"{Game}.{s} has no layer in docs/ARCHITECTURE.md"));
    }

    [Fact]
    public void TheRuleSeesAPlantedReachAndAListedTypeReachingASecondType()
    {
        const string Root = "Orrinet.Game.Tests.Core.Planted";
        var reaches = TypeReaches.Of(typeof(SubsystemDirectionTests).Assembly.Location, Root);
        string[][] layers = [["Low"], ["High"]];
        Assert.Contains(("Low.Reacher", "High.Target"), reaches);

        // Unlisted: both reaches upwards are found; the use downwards is not.
        Assert.Equal(["Low.Reacher uses High.Second", "Low.Reacher uses High.Target"], Violations(reaches, layers, []));
        // Listed for one type: the second type it reaches is still found.
        Assert.Equal(["Low.Reacher uses High.Second"], Violations(reaches, layers, [("Low.Reacher", "High.Target")]));
        Assert.Empty(Violations(reaches, layers, [("Low.Reacher", "High.Target"), ("Low.Reacher", "High.Second")]));
    }

    [Fact]
    public void TheReachesSeeBodiesLocalsAndNestedTypes()
    {
        var reaches = GameReaches();
        // Known uses of the game: a field type, a method body's call, a lambda inside a method.
        Assert.Contains(reaches, r => r.User == "Board.Grid" && r.Used.StartsWith("Level.", StringComparison.Ordinal));
        Assert.Contains(reaches, r => r.User.StartsWith("Scenes.", StringComparison.Ordinal) && r.Used == "Core.Managers");
    }
}
