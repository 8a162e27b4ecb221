/*
 * Checks the developer file browser over FakeFiles, a file system in memory, so listing, picking,
 * overwriting and deleting happen without touching the disk. Most tests wrap the fake files in a
 * BrowserWorld, open the browser with one of its Show methods, act on it through its public
 * methods or key presses, and read back its lists, flags and dialog text. Picks arrive through
 * w.Record in w.Results, and a test that confirms a pick steps frames before reading them. The
 * window rectangle, path labels, name escaping and pattern replacement are plain functions and are
 * called without a world.
 */
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Game.DevTools;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.DevTools;

/// <summary>The file browser's logic over a file system in memory: listing, the path row, masks, opening, confirming and the dialogs.</summary>
public class FileBrowserTests
{
    /// <summary>
    /// Builds a new tree on each call, so a test may add links, refusals or files without affecting
    /// another. The names are chosen for the edge cases: b_dir is added before a_dir to show
    /// sorting, .secret is marked hidden, and Zebra.PNG differs from the *.png mask only in case.
    /// </summary>
    private static FakeFiles Home()
    {
        var files = new FakeFiles()
            .Dir("/home/dev/b_dir").Dir("/home/dev/a_dir").Dir("/home/dev/.secret")
            .File("/home/dev/cat.png").File("/home/dev/dog.jpg").File("/home/dev/notes.txt").File("/home/dev/Zebra.PNG");
        files.Hidden.Add("/home/dev/.secret");
        return files;
    }

    /// <summary>
    /// The expected sizes fit whole-number thirds: 1280 / 3 is cut to 426 and doubled to 852, and
    /// (1280 - 852) / 2 gives x = 214. The window stays centred when the minimum exceeds the
    /// screen, so a 640 wide screen gets x = (640 - 800) / 2 = -80.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 214, 120, 852, 480)]
    [InlineData(640, 400, -80, -40, 800, 480)]
    [InlineData(1920, 1080, 320, 180, 1280, 720)]
    [InlineData(801, 481, 0, 0, 800, 480)]
    public void The_default_window_is_two_thirds_of_the_screen_but_never_below_800_by_480(int w, int h, int x, int y, int width, int height) =>
        Assert.Equal(new RectF(x, y, width, height), FileBrowser.GetDefaultRect(w, h));

    /// <summary>
    /// The root is a single empty label, the text before its separator, and a trailing separator
    /// adds no further label. %%ROOT%% is the one value that is not split: it stands for the drive
    /// list.
    /// </summary>
    [Theory]
    [InlineData("%%ROOT%%", new[] { "Drives" })]
    [InlineData("/", new[] { "" })]
    [InlineData("/home/dev", new[] { "", "home", "dev" })]
    [InlineData("/home/dev/", new[] { "", "home", "dev" })]
    public void The_path_row_splits_the_directory_at_its_separators(string dir, string[] labels) =>
        Assert.Equal(labels, FileBrowser.PathLabels(dir, '/'));

    [Fact]
    public void A_listing_sorts_the_directories_under_dotdot_leaves_hidden_ones_out_and_lists_files_mask_by_mask()
    {
        // The mask list repeats *.png on purpose, to show that matches are gathered per mask and
        // not merged.
        using var w = new BrowserWorld(Home(), b => b.fileMasks = "*.png,*.jpg,*.png");
        w.Browser.ShowBrowser("Pick", w.Record);

        Assert.True(w.Browser.Active);
        Assert.Equal(["..", "a_dir", "b_dir"], w.Browser.directories);
        // "," became ";"; a file two masks match is listed twice; the test is case-sensitive as the platform's.
        Assert.Equal("*.png;*.jpg;*.png", w.Browser.fileMasks);
        // Order follows the masks first: both *.png passes would give cat.png, but the second
        // comes after dog.jpg unless the result is sorted, and here the two cat rows stand
        // together. Zebra.PNG and notes.txt match no mask.
        Assert.Equal(["cat.png", "cat.png", "dog.jpg"], w.Browser.files);
        // Rows hold the displayed text, which drops the extension by default, while files keeps
        // the full names. The two run in parallel, index by index.
        Assert.Equal(["cat", "cat", "dog"], w.Rows);
        Assert.Equal(["", "home", "dev"], w.Browser.currentDirectoryParts);

        // Both switches are set before one RefreshContents, which rebuilds the directory list and
        // the row texts from them.
        w.Browser.showHiddenFiles = true;
        w.Browser.hideExtensions = false;
        w.Browser.RefreshContents();
        Assert.Equal(["..", ".secret", "a_dir", "b_dir"], w.Browser.directories);
        Assert.Equal(["cat.png", "cat.png", "dog.jpg"], w.Rows);
    }

    [Fact]
    public void The_root_has_one_empty_label_and_no_dotdot_and_the_drive_list_has_no_files()
    {
        var files = new FakeFiles().Dir("/etc").File("/top.png");
        using var w = new BrowserWorld(files);
        // The start directory is given explicitly because the tree has no /home/dev for the
        // browser to open in.
        w.Browser.ShowBrowser("Pick", w.Record, "/", FileBrowser.GetDefaultRect(1280, 720), "Select");
        Assert.Equal([""], w.Browser.currentDirectoryParts);
        // At the root there is no parent, so index 0 is a real directory here and not "..".
        Assert.Equal(["etc"], w.Browser.directories);
        Assert.Equal(["top.png"], w.Browser.files);

        w.Browser.PlaceButton(0);
        w.Browser.SwitchDirectory();
        Assert.Equal(["Drives"], w.Browser.currentDirectoryParts);
        // The drive list holds one entry whose text is empty, so code that goes through
        // directories must accept an empty name.
        Assert.Equal([""], w.Browser.directories);
        Assert.Empty(w.Browser.files);
    }

    [Fact]
    public void The_path_row_buttons_and_dotdot_go_up_and_a_directory_row_goes_down()
    {
        var files = Home().Dir("/home/dev/a_dir/deep").File("/home/dev/a_dir/deep/x.png");
        using var w = new BrowserWorld(files);
        w.Browser.ShowBrowser("Pick", w.Record);
        // Rows are looked up by name because their index depends on sorting and on the ".." entry
        // at the front.
        w.Browser.OpenDirectory(w.Browser.directories.IndexOf("a_dir"));
        w.Browser.OpenDirectory(w.Browser.directories.IndexOf("deep"));
        Assert.Equal("/home/dev/a_dir/deep", w.Browser.currentDirectory);
        Assert.Equal(["x"], w.Rows);

        // The index counts path labels: "", home, dev, a_dir, deep. Label 1 is therefore /home,
        // three levels up in one press.
        w.Browser.PathButton(1);
        w.Browser.SwitchDirectory();
        Assert.Equal("/home", w.Browser.currentDirectory);
        // Row 0 is "..", so opening it from /home leads to the root.
        w.Browser.OpenDirectory(0);
        Assert.Equal("/", w.Browser.currentDirectory);
    }

    [Fact]
    public void A_missing_start_directory_never_opens_and_never_calls_back()
    {
        using var w = new BrowserWorld(Home());
        using var log = new LogCapture();
        w.Browser.ShowBrowser("Pick", w.Record, "/no/such", FileBrowser.GetDefaultRect(1280, 720), "Select");
        // The extra frames give a late opening or callback the chance to show itself before the
        // asserts.
        w.Step(3);
        Assert.False(w.Browser.Active);
        Assert.Empty(w.Results);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text == "Starting FileBrowser directory /no/such does not exist");
    }

    [Theory]
    [InlineData(true, "Access denied to directory /home/dev/a_dir")]
    [InlineData(false, "Unable to access drive /home/dev/a_dir")]
    public void A_directory_that_cannot_be_listed_shows_why_and_keeps_the_rows(bool denied, string message)
    {
        var files = Home();
        // FakeFiles throws the stored exception for this directory. The exception's type decides
        // the message: UnauthorizedAccessException reads as denied access, IOException as a drive
        // that cannot be reached.
        files.Refusing["/home/dev/a_dir"] = denied ? new UnauthorizedAccessException() : new IOException();
        using var w = new BrowserWorld(files);
        using var log = new LogCapture();
        w.Browser.ShowBrowser("Pick", w.Record);
        // A copy is needed: if the browser refilled the same list, comparing it with itself would
        // prove nothing.
        var before = w.Browser.directories.ToList();
        w.Browser.OpenDirectory(before.IndexOf("a_dir"));

        Assert.Equal(message, w.Browser.userError);
        Assert.True(w.Browser.Modal);
        // A failed listing must leave the old rows in place, so the user can dismiss the message
        // and go on from where they were.
        Assert.Equal(before, w.Browser.directories);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text == message);
        w.Browser.DialogCancel();
        Assert.False(w.Browser.Modal);
    }

    [Fact]
    public void Cancel_closes_first_then_calls_back_with_nothing_and_a_pick_calls_back_first_then_closes()
    {
        using var w = new BrowserWorld(Home());
        w.Browser.ShowBrowser("Pick", w.Record);
        // The first round ends in Cancel and the second in a pick, on the same browser, which also
        // shows that it can be opened again after a cancel.
        w.Browser.Cancel();
        w.Browser.ShowBrowser("Pick", w.Record);
        w.Browser.FileSingleClickCallback(0);
        w.Browser.FileDoubleClickCallback(0);
        w.Step(2);

        // Cancel reports null, so a callback must expect it. The double click reports the full
        // path of row 0.
        Assert.Equal([null, "/home/dev/cat.png"], w.Results);
        // OpenAtCallback lines up with Results: the window was already closed when null arrived
        // and still open when the path did. A callback that opens the browser again would
        // therefore behave differently in the two cases.
        Assert.Equal([false, true], w.OpenAtCallback);
        Assert.False(w.Browser.Active);
        // The directory of a successful pick is remembered; the save browser later uses it as its
        // starting place.
        Assert.Equal("/home/dev", w.Browser.lastOkDirectory);
    }

    // (acceptsDirectories, inputMustExist, typed, file selected) -> OK enabled
    [Theory]
    [InlineData(false, true, "", false, false)]
    [InlineData(true, true, "", false, true)]
    [InlineData(true, true, "x", false, false)]
    [InlineData(false, true, "nothing.png", false, false)]
    [InlineData(false, false, "new.png", false, true)]
    [InlineData(false, true, "", true, true)]
    public void The_OK_button_needs_a_listed_file_a_typed_name_where_free_typing_is_allowed_or_an_accepted_directory(bool dirs, bool mustExist, string typed, bool selected, bool ok)
    {
        using var w = new BrowserWorld(Home(), b => { b.acceptsDirectories = dirs; b.inputMustExist = mustExist; });
        w.Browser.ShowBrowser("Pick", w.Record);
        if (selected) w.Browser.FileSingleClickCallback(0);
        else w.Browser.TypeFilename(typed);
        // The third case is the subtle one: "x" matches no row and free typing is off, so OK stays
        // disabled even though directories are accepted. With the name left empty, the same
        // settings enable it.
        Assert.Equal(ok, w.Browser.OkEnabled);
    }

    [Fact]
    public void An_empty_directory_says_no_entries_and_allows_OK_only_for_a_directory_or_free_typing()
    {
        var files = new FakeFiles().Dir("/home/dev");
        using var w = new BrowserWorld(files);
        w.Browser.ShowBrowser("Pick", w.Record);
        Assert.Empty(w.Browser.filesWithImages);
        Assert.False(w.Browser.OkEnabled);
        // Nothing is refreshed or stepped between the two reads, so OkEnabled has to follow the
        // flag's present value.
        w.Browser.acceptsDirectories = true;
        Assert.True(w.Browser.OkEnabled);
    }

    [Fact]
    public void Typing_a_name_selects_the_last_row_that_shows_it_ignoring_case()
    {
        var files = new FakeFiles().File("/home/dev/Cat.png").File("/home/dev/cat.jpg").File("/home/dev/dog.png");
        using var w = new BrowserWorld(files);
        w.Browser.ShowBrowser("Pick", w.Record);
        w.Browser.TypeFilename("CAT");
        // Rows show names without extensions, so "CAT" fits both Cat.png at 0 and cat.jpg at 1.
        // The later one wins, and the typed text is replaced by its full file name.
        Assert.Equal((1, "cat.jpg"), (w.Browser.selectedFile, w.Browser.typedFilename));
    }

    [Fact]
    public void Up_and_down_move_the_selection_and_stop_at_the_ends()
    {
        using var w = new BrowserWorld(Home());
        w.Browser.ShowBrowser("Pick", w.Record);
        int last = w.Browser.files.Count - 1;
        // Starting on the last row makes Down a press past the end, which must neither wrap nor
        // clear the selection.
        w.Browser.FileSingleClickCallback(last);
        w.Profile.Host.PressKey(Key.Down);
        Assert.Equal(last, w.Browser.selectedFile);
        w.Profile.Host.PressKey(Key.Up);
        Assert.Equal(last - 1, w.Browser.selectedFile);

        // With no file selected, the arrow keys act on the directory selection. It is set to the
        // first row, so Up has nowhere to go and must stay at 0.
        w.Browser.selectedFile = -1;
        w.Browser.selectedDirectory = 0;
        w.Profile.Host.PressKey(Key.Up);
        Assert.Equal(0, w.Browser.selectedDirectory);
    }

    [Fact]
    public void Delete_asks_first_and_deletes_only_on_confirm()
    {
        using var w = new BrowserWorld(Home());
        w.Browser.ShowBrowser("Pick", w.Record);
        // Nothing is selected yet, so the key must not start a deletion.
        w.Profile.Host.PressKey(Key.Delete);
        Assert.False(w.Browser.deleteSelected);
        w.Browser.FileSingleClickCallback(0);
        w.Profile.Host.PressKey(Key.Delete);
        Assert.True(w.Browser.Modal);
        w.Browser.DialogCancel();
        Assert.Empty(w.Files.Deleted);

        // No row is clicked again: cancelling the dialog keeps the selection, and this press asks
        // about the same file.
        w.Profile.Host.PressKey(Key.Delete);
        w.Browser.DialogConfirm();
        Assert.Equal(["/home/dev/cat.png"], w.Files.Deleted);
        // Confirming also updates the listing, so no row is left pointing at the deleted file.
        Assert.DoesNotContain("cat.png", w.Browser.files);
    }

    [Fact]
    public void A_pick_of_an_existing_file_with_the_overwrite_warning_waits_for_the_dialog()
    {
        // This has to be set before the browser opens, because opening with input that must exist
        // turns the overwrite warning off.
        using var w = new BrowserWorld(Home(), b => b.inputMustExist = false);
        w.Browser.ShowBrowser("Pick", w.Record);
        Assert.True(w.Browser.overwriteWarn);
        w.Browser.FileSingleClickCallback(0);
        w.Browser.PressOk();
        // The pick is held back while the dialog is up; three frames show that it does not slip
        // through.
        w.Step(3);
        Assert.Equal("Overwrite /home/dev/cat.png?", w.Browser.userError);
        Assert.Empty(w.Results);

        CancelThenConfirm(w);
        Assert.Equal(["/home/dev/cat.png"], w.Results);
        // The browser itself deletes the old file on confirm, so by the time a caller writes to
        // the returned path the previous content is gone.
        Assert.Equal(["/home/dev/cat.png"], w.Files.Deleted);
    }

    // Cancel on the overwrite dialog calls nothing back and keeps the window; OK again and Confirm go through.
    private static void CancelThenConfirm(BrowserWorld w)
    {
        // Callers must already have the overwrite dialog open and no result recorded.
        w.Browser.DialogCancel();
        w.Step(2);
        Assert.Empty(w.Results);
        Assert.True(w.Browser.Active);
        // The selection or typed name survives the cancel, so OK alone raises the dialog again.
        // The step after it lets the dialog appear before it is confirmed.
        w.Browser.PressOk();
        w.Step();
        w.Browser.DialogConfirm();
        w.Step(2);
    }

    [Fact]
    public void Opening_with_input_that_must_exist_switches_the_overwrite_warning_off_for_good()
    {
        using var w = new BrowserWorld(Home());
        w.Browser.ShowBrowser("Pick", w.Record);
        Assert.False(w.Browser.overwriteWarn);
        // Allowing free input again does not bring the warning back: opening only ever clears it
        // here. A caller that reuses the browser and wants the warning must set overwriteWarn
        // itself.
        w.Browser.inputMustExist = false;
        w.Browser.ShowBrowser("Pick", w.Record);
        Assert.False(w.Browser.overwriteWarn);
    }

    [Fact]
    public void The_load_browser_returns_the_data_path_of_the_slot_not_its_screenshot()
    {
        // A slot is two files: a screenshot in the saves folder, and a data file of the same name
        // without extension in its data subfolder.
        var files = new FakeFiles().File("/home/dev/saves/Slot One.PNG").File("/home/dev/saves/data/Slot One");
        using var w = new BrowserWorld(files);
        w.Browser.ShowLoadBrowser("Load", w.Record);
        Assert.Equal(("Load", "/home/dev/saves"), (w.Browser.okButtonString, w.Browser.currentDirectory));
        // Masks are case-sensitive, so an upper-case mask is set to list this slot.
        w.Browser.fileMasks = "*.PNG";
        w.Browser.RefreshContents();
        w.Browser.FileSingleClickCallback(0);
        w.Browser.PressOk();
        w.Step(2);
        // The returned path is built from the picked row: .PNG is removed whatever its case, and
        // the rest is looked for under data.
        Assert.Equal(["/home/dev/saves/data/Slot One"], w.Results);
    }

    [Fact]
    public void A_save_over_a_slot_asks_by_name_then_replaces_its_data_and_screenshot_and_cancel_keeps_the_window()
    {
        var files = new FakeFiles().File("/home/dev/saves/level.png").File("/home/dev/saves/data/level");
        using var w = new BrowserWorld(files);
        var shot = Texture2D.Solid(4, 2, Color.Red);
        w.Browser.ShowSaveBrowser("Save", w.Record, "/home/dev/saves", "/home/dev/saves/data", FileBrowser.GetDefaultRect(1280, 720), shot);
        Assert.Equal(("Save", false, true), (w.Browser.okButtonString, w.Browser.dirExplorer, w.Browser.overwriteWarn));
        // The typed "Level" differs in case from the slot. It selects the row "level", so the
        // question, the data path and the screenshot all use the existing spelling and no second
        // slot arises.
        w.Browser.TypeFilename("Level");
        w.Browser.PressOk();
        w.Step(2);
        Assert.Equal("Overwrite level?", w.Browser.userError);
        CancelThenConfirm(w);
        Assert.Equal(["/home/dev/saves/data/level"], w.Results);
        // Only the data file is deleted; the screenshot is replaced by writing over it.
        Assert.Equal(["/home/dev/saves/data/level"], w.Files.Deleted);
        Assert.Equal(["/home/dev/saves/level.png"], w.Files.Written);
        // Decoding the stored bytes shows that the picture passed to ShowSaveBrowser was written,
        // and not the old file kept.
        Assert.Equal(shot.Width, Png.Decode(w.Files.Files["/home/dev/saves/level.png"].Bytes)!.Width);
    }

    [Fact]
    public void A_save_browser_after_a_plain_pick_starts_where_the_pick_was_once_and_then_in_its_base()
    {
        var files = Home().Dir("/home/dev/a_dir").File("/home/dev/a_dir/p.png");
        using var w = new BrowserWorld(files);
        w.Browser.ShowBrowser("Pick", w.Record, "/home/dev/a_dir", FileBrowser.GetDefaultRect(1280, 720), "Select");
        w.Browser.FileSingleClickCallback(0);
        // This pick sets the remembered directory to a_dir, which the next save browser takes
        // over.
        w.Browser.FileDoubleClickCallback(0);
        w.Step(2);
        var shot = Texture2D.Solid(2, 2, Color.Blue);
        w.Browser.ShowSaveBrowser("Save", w.Record, "/home/dev/saves", "/home/dev/saves/data", FileBrowser.GetDefaultRect(1280, 720), shot);
        // The remembered directory wins over the base passed in, but for one opening only; the
        // cancel and second opening below land in the base.
        Assert.Equal("/home/dev/a_dir", w.Browser.currentDirectory);
        w.Browser.Cancel();
        w.Browser.ShowSaveBrowser("Save", w.Record, "/home/dev/saves", "/home/dev/saves/data", FileBrowser.GetDefaultRect(1280, 720), shot);
        Assert.Equal("/home/dev/saves", w.Browser.currentDirectory);
    }

    [Fact]
    public void Relative_paths_put_a_dot_for_the_working_directory()
    {
        using var w = new BrowserWorld(Home(), b => b.relativizePaths = true);
        w.Browser.ShowBrowser("Pick", w.Record);
        w.Browser.FileSingleClickCallback(w.Browser.files.IndexOf("dog.jpg"));
        w.Browser.PressOk();
        w.Step(2);
        // The working directory's part of the path, /home/dev, is replaced by a dot.
        Assert.Equal(["./dog.jpg"], w.Results);
    }

    [Fact]
    public void A_link_out_of_the_opened_place_is_shown_with_where_it_leads_and_entered_there()
    {
        var files = Home().Dir("/srv/elsewhere").File("/srv/elsewhere/far.png").File("/home/dev/out.png").Dir("/home/dev/inside");
        // Two links lead outside /home/dev and one stays inside it. Only the outside ones get an
        // arrow, so a_dir is shown as a plain name.
        files.Links["/home/dev/b_dir"] = "/srv/elsewhere";
        files.Links["/home/dev/out.png"] = "/srv/elsewhere/far.png";
        files.Links["/home/dev/a_dir"] = "/home/dev/inside";
        using var w = new BrowserWorld(files);
        w.Browser.ShowBrowser("Pick", w.Record);

        Assert.Equal(["..", "a_dir", "b_dir -> /srv/elsewhere", "inside"], w.Browser.directoriesWithImages.Select(r => r.Text));
        // The link's own name loses its extension as usual, while the target is shown in full.
        Assert.Contains("out -> /srv/elsewhere/far.png", w.Rows);
        w.Browser.OpenDirectory(w.Browser.directories.IndexOf("b_dir"));
        // Entering the link moves to its target, so the path row and ".." follow the real location
        // and not /home/dev/b_dir.
        Assert.Equal("/srv/elsewhere", w.Browser.currentDirectory);
        Assert.Equal(["", "srv", "elsewhere"], w.Browser.currentDirectoryParts);
    }

    /// <summary>
    /// A backslash is doubled so that a name containing the characters \n cannot be mistaken for an
    /// escaped line break. U+202E is escaped too because it reverses the order in which the
    /// following text is drawn.
    /// </summary>
    [Theory]
    [InlineData("plain name.png", "plain name.png")]
    [InlineData("bad\u001b[31mred\n.png", "bad\\x1B[31mred\\n.png")]
    [InlineData("tab\there\r.txt", "tab\\there\\r.txt")]
    [InlineData("a\\b", "a\\\\b")]
    [InlineData("rtl\u202Eexe.png", "rtl\\u202Eexe.png")]
    public void A_name_with_control_characters_is_shown_escaped(string name, string shown) =>
        Assert.Equal(shown, FileNames.Escape(name));

    [Fact]
    public void File_rows_show_control_characters_escaped()
    {
        var files = new FakeFiles().File("/home/dev/evil\u001b[2J\n.png");
        using var w = new BrowserWorld(files);
        w.Browser.ShowBrowser("Pick", w.Record);
        // The extension is dropped and the remaining name escaped, so a row stays on one line.
        Assert.Equal(["evil\\x1B[2J\\n"], w.Rows);
    }

    /// <summary>
    /// The dot matches any character: in "axpng" the pattern ".png" takes "xpng" and leaves "a".
    /// Upper and lower case are treated alike.
    /// </summary>
    [Theory]
    [InlineData("a.PNG", ".png", "", "a")]
    [InlineData("axpng", ".png", "", "a")]
    [InlineData("Shot.JPEG", ".jpeg", "", "Shot")]
    public void ReplaceInsensitive_treats_its_pattern_as_a_pattern(string s, string from, string to, string result) =>
        Assert.Equal(result, FileBrowserExtensions.ReplaceInsensitive(s, from, to));
}
