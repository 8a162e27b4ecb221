using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

/// <summary>
/// Wallet changes live in the profile document in memory until someone stores it; losing the window's focus
/// or closing the game stores and writes them, so a closed game keeps what was bought and spent.
/// </summary>
public class ProfileFlushTests
{
    public static TheoryData<string, string, int> Changes => new()
    {
        // what the player did, the balance it changes, that balance on disk afterwards (a new profile's plus or minus)
        { "a store purchase of five hammers", "hammer_count", 15 },
        { "the energy of a level", "energy_count", 725 },
        { "a bomb used", "bomb_count", 9 },
        { "a wheel prize of fish", "fish_count", 150 },
        { "cookie coins", "coin_count", 112 },
    };

    private static void Do(string what)
    {
        switch (what)
        {
            case "a store purchase of five hammers": Assert.True(CurrencyOperations.SpendCoin(25)); CurrencyOperations.AddHammer(5); break;
            case "the energy of a level": Assert.True(CurrencyOperations.SpendEnergy(25)); break;
            case "a bomb used": Assert.True(CurrencyOperations.SpendBomb(1)); break;
            case "a wheel prize of fish": CurrencyOperations.AddFish(20); break;
            default: CurrencyOperations.AddCoin(12); break;
        }
    }

    private static int OnDisk(ProfileFixture p, string key) =>
        JSONNode.Parse(p.OnDisk().GetString(SettingsController.PreferenceKey))!["currency"][key].AsInt;

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_the_game_only_keeps_in_memory_reaches_the_disk_when_the_window_loses_focus(string what, string key, int expected)
    {
        using var p = new ProfileFixture(load: false);
        p.Settings.Init();
        p.Settings.Set();
        p.Settings.Save();
        int before = OnDisk(p, key);
        Do(what);
        p.Host.Step();
        Assert.Equal(before, OnDisk(p, key));

        p.Host.SetFocus(false);
        p.Host.Step();
        Assert.Equal(expected, OnDisk(p, key));
    }

    [Fact]
    public void Closing_the_game_stores_the_wallet_and_writes_it_even_while_focused()
    {
        using var p = new ProfileFixture(load: false);
        p.Settings.Init();
        p.Settings.Set();
        p.Settings.Save();
        Do("a bomb used");
        Assert.True(Preferences.Flush("the window closed"));
        Assert.Equal(9, OnDisk(p, "bomb_count"));
        // A profile that was never changed writes nothing more.
        var written = File.GetLastWriteTimeUtc(Path.Combine(p.Dir, PreferenceStore.FileName));
        Assert.True(Preferences.Flush("the window closed"));
        Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(p.Dir, PreferenceStore.FileName)));
    }
}
