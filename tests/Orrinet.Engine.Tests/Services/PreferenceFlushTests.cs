using Orrinet.Engine;
using Orrinet.Engine.Hosting;

namespace Orrinet.Engine.Tests.Services;

/// <summary>
/// The flush a host does on closing and on losing focus: the document owner stores its in-memory changes
/// first, then the store reaches the disk; a store nobody opened is left alone.
/// </summary>
[Collection(GlobalState.Name)]
public class PreferenceFlushTests
{
    private static string OnDisk(TempDir dir, string key) => new PreferenceStore(dir.Path).GetString(key, "(absent)");

    [Fact]
    public void Losing_focus_stores_the_owners_document_and_writes_the_file_once_per_loss()
    {
        using var dir = new TempDir();
        var host = new HeadlessHost();
        try
        {
            var store = new PreferenceStore(dir.Path);
            Preferences.Use(store);
            string wallet = "coins 100";
            int collected = 0;
            Preferences.Collect = () => { collected++; Preferences.SetString("wallet", wallet); };
            host.Step();
            wallet = "coins 75";
            Assert.Equal("(absent)", OnDisk(dir, "wallet"));

            host.SetFocus(false);
            host.Step(3);
            Assert.Equal("coins 75", OnDisk(dir, "wallet"));
            Assert.Equal(1, collected);

            // Changes while unfocused wait for the next loss (or the close).
            wallet = "coins 50";
            host.SetFocus(true);
            host.Step();
            Assert.Equal("coins 75", OnDisk(dir, "wallet"));
            host.SetFocus(false);
            host.Step();
            Assert.Equal("coins 50", OnDisk(dir, "wallet"));
        }
        finally { Runtime.Reset(); }
    }

    [Fact]
    public void A_flush_without_collecting_writes_only_what_was_stored_and_a_failing_owner_does_not_stop_the_write()
    {
        using var dir = new TempDir();
        try
        {
            Preferences.Use(new PreferenceStore(dir.Path));
            Preferences.SetString("stored", "yes");
            Preferences.Collect = () => Preferences.SetString("collected", "yes");
            Assert.True(Preferences.Flush("a test", collect: false));
            Assert.Equal(("yes", "(absent)"), (OnDisk(dir, "stored"), OnDisk(dir, "collected")));

            Preferences.SetString("stored", "again");
            Preferences.Collect = () => throw new InvalidOperationException("a broken document");
            using (var log = new LogCapture())
            {
                Assert.True(Preferences.Flush("a test"));
                Assert.NotEmpty(log.Containing("storing the documents before writing (a test) failed"));
            }
            Assert.Equal("again", OnDisk(dir, "stored"));
        }
        finally { Runtime.Reset(); }
    }

    [Fact]
    public void A_flush_before_anything_opened_the_store_writes_nothing()
    {
        using var dir = new TempDir();
        try
        {
            Runtime.Reset();
            DataFolder.Set(dir.Path);
            Assert.True(Preferences.Flush("the window closed"));
            Assert.Empty(dir.Names());
        }
        finally
        {
            DataFolder.Set(null);
            Runtime.Reset();
        }
    }
}
