/*
 * Exercises the cat screens without a window: the carousel's scroll arithmetic, the grid's paging,
 * the cat cards and the slots of the cat choice. The arithmetic tests are tables of inputs and
 * expected positions. The card and slot tests install a small preview pack in the shared
 * ContentWorld or write a resource record into Preferences, build the components by hand, and step
 * the host a few frames before reading them. Packs and records must be in place before those
 * frames run, since the components take their content from them.
 */
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;

namespace Orrinet.Game.Tests.Content;

/// <summary>The cat list's carousel and paging, and the cat choice's slots, over installed preview packs.</summary>
public sealed class CatScreenTests : IDisposable
{
    private readonly ContentWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Builds a list in the order it needs: the view port and strip are assigned and a frame is
    /// stepped before Init, and items are added only after it. The items start without a parent and
    /// are handed over by AddItem.
    /// </summary>
    private ItemsScrollList Strip(float view, int items)
    {
        var canvas = UiFactory.CreateCanvas("Canvas", new System.Numerics.Vector2(1280, 720));
        var port = UiFactory.CreateRect("View", canvas.Transform, new System.Numerics.Vector2(view, 300));
        var strip = UiFactory.CreateRect("Strip", port.Transform);
        var list = canvas.GameObject.AddComponent<ItemsScrollList>();
        list.viewPort = port;
        list.containerTransform = strip;
        world.Host.Step();
        list.Init();
        for (int i = 0; i < items; i++) list.AddItem(UiFactory.CreateRect("Item " + i, null).Transform);
        return list;
    }

    /// <summary>
    /// The targets fit items 350 wide: three of them in 1100 leave 50, shared by two gaps of 25,
    /// which gives a step of 375. With five items the last full view starts at index 2, so going to
    /// 4 stops the strip at -750 although item 4 is selected; going to 9 is first cut to 4.
    /// </summary>
    public static TheoryData<float, int, int, int, float> Carousel => new()
    {
        // view width, items, go to -> selected, strip target
        { 1100, 5, 0, 0, 0 },
        { 1100, 5, 4, 4, -2 * 375 },
        { 1100, 5, 9, 4, -2 * 375 },
        // Two items and room for three: the strip stands one slot to the right.
        { 1100, 2, 0, 0, 375 },
        // Room for one item: no gap, nothing divided by zero.
        { 400, 3, 2, 2, -2 * 350 },
    };

    [Theory]
    [MemberData(nameof(Carousel))]
    public void The_carousel_selects_within_its_items_and_never_runs_past_the_last_view(float view, int items, int go, int selected, float target)
    {
        var list = Strip(view, items);
        list.GoToItemgFast(go);
        Assert.Equal(selected, list.currentItem);
        Assert.Equal(target, list.currentPosX, 3);
        Assert.Equal(target, list.containerTransform!.Transform.LocalPosition.X, 3);
        // A gap worked out by dividing by the number of gaps would be infinite or not a number
        // when one item fits, so the offset is checked too.
        Assert.True(float.IsFinite(list.offset));
    }

    /// <summary>
    /// Columns are children divided by rows, and the bar moves by 1 / (columns - visible). Five
    /// columns with three visible give a step of 0.5, so 0 goes to 0.5, then to 1, where it stays.
    /// Ten children in two rows are five columns as well. Null means there is no page to go to.
    /// </summary>
    public static TheoryData<int, int, int, float, int, float?> Pages => new()
    {
        // children, rows, visible, bar, direction -> target
        { 5, 1, 3, 0f, 1, 0.5f },
        { 5, 1, 3, 0.5f, 1, 1f },
        { 5, 1, 3, 1f, 1, 1f },
        { 5, 1, 3, 0.5f, -1, 0f },
        { 10, 2, 3, 0f, 1, 0.5f },
        // No more columns than fit, or fewer than two: no paging and no division by zero.
        { 3, 1, 3, 0f, 1, null },
        { 1, 1, 3, 0f, 1, null },
        { 0, 1, 3, 0f, 1, null },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_grid_pages_one_step_of_its_columns_at_a_time(int children, int rows, int visible, float bar, int direction, float? target) =>
        Assert.Equal(target, CatListScroll.Target(children, rows, visible, bar, direction));

    private static void Preview(BundleWriter w, string cat, string name) => w
        .AddTemplate("cat_preview", """{"name": "cat_preview"}""")
        .AddText("info", $$"""{"cat": "{{cat}}", "id": "3", "name_default": "{{name}}"}""");

    [Fact]
    public void The_carousel_puts_the_current_cat_first_and_an_empty_list_leaves_it_empty()
    {
        var menu = new GameObject("Menu").AddComponent<CatListMenu>();
        var list = Strip(1100, 0);
        menu.itemsScrollList = list;
        var made = new List<CatListMenuItem>();
        menu.catPrefab = parent =>
        {
            var item = UiFactory.CreateRect("Cat", parent).GameObject.AddComponent<CatListMenuItem>();
            made.Add(item);
            return item;
        };
        // No cat list has been saved yet, so this Init makes no cards and leaves the strip at
        // zero.
        menu.Init("b_preview");
        Assert.Empty(made);
        Assert.Equal(0, list.containerTransform!.Transform.LocalPosition.X);

        var second = new GameObject("Menu 2").AddComponent<CatListMenu>();
        second.itemsScrollList = Strip(1100, 0);
        // Both menus share one factory and so one list of made cards; it is still empty here, so
        // what it holds later comes from the second menu.
        second.catPrefab = menu.catPrefab;
        var preview = JSONNodeList("a_preview", "b_preview", "c_preview");
        Preferences.SetString("resource_cat_preview", preview);
        second.Init("b_preview");
        Assert.Equal(["b_preview", "a_preview", "c_preview"], made.Select(m => m._catPreviewPack));
        // A second Init with another current cat must not make the cards again, so the count stays
        // at three.
        second.Init("a_preview");
        Assert.Equal(3, made.Count);
    }

    private static string JSONNodeList(params string[] packages) =>
        "{\"data\":{\"list\":[" + string.Join(",", packages.Select(p => $"{{\"directory\":\"cat_preview\",\"package\":\"{p}\"}}")) + "]}}";

    [Fact]
    public void An_item_shows_an_opened_cat_by_name_and_only_an_opened_one_is_chosen()
    {
        world.Install("cat_preview", "cat_felix_preview", w => Preview(w, "cat_felix", "Felix"));
        var card = UiFactory.CreateRect("Cat", null);
        var item = card.GameObject.AddComponent<CatListMenuItem>();
        item.nameTextMesh = UiFactory.CreateText("Name", card.Transform, "");
        item.SetCat("cat_felix_preview");
        for (int i = 0; i < 4; i++) world.Host.Step();
        // The cat's name comes from the pack's info text, not from the package name, and its id is
        // text there but a number here.
        Assert.Equal("cat_felix", item._catPack);
        Assert.Equal(3, item._id_cat);
        Assert.False(item._isOpen);
        Assert.Equal("? ? ?", item.nameTextMesh.Content);

        DLCCatlist.AddOpenedCat("cat_felix");
        // The card hides the name until the cat is opened; this call makes it read the opened list
        // again.
        item.UpdateOpenStatus();
        Assert.True(item._isOpen);
        Assert.Equal("Felix", item.nameTextMesh.Content);
    }

    [Fact]
    public void The_cat_choice_shows_one_slot_per_location_and_hides_the_rest()
    {
        world.Install("cat_preview", "cat_saddy_preview", w => Preview(w, "cat_saddy", "Saddy"));
        Preferences.SetString("resource_milk", """{"resource":"milk","data":{"portions":[{"portion":[{"directory":"milk","package":"milk_paris"},{"directory":"cat","package":"cat_saddy"},{"directory":"cat_preview","package":"cat_saddy_preview"}]}]}}""");
        var logic = new GameObject("Choose").AddComponent<ChooseCatLogic>();
        var slots = new List<ChooseCatItem>();
        for (int i = 0; i < 3; i++)
        {
            var rect = UiFactory.CreateRect("Slot " + i, null);
            // The slots start at -300, 0 and 300, so the first must move 300 to the right to be
            // centred once the other two are hidden.
            rect.AnchoredPosition = new System.Numerics.Vector2((i - 1) * 300, 0);
            var slot = rect.GameObject.AddComponent<ChooseCatItem>();
            slot.nameTextMesh = UiFactory.CreateText("Name", rect.Transform, "");
            slots.Add(slot);
        }
        // The slots are assigned after the component is added but before the first frame is
        // stepped, so they are there when the frames run.
        logic.catItems = slots.ToArray();
        for (int i = 0; i < 4; i++) world.Host.Step();

        Assert.True(slots[0].GameObject.ActiveSelf);
        Assert.False(slots[1].GameObject.ActiveSelf);
        Assert.False(slots[2].GameObject.ActiveSelf);
        // The one slot stands in the middle of the row.
        Assert.Equal(0, slots[0].GetComponent<RectTransform>()!.AnchoredPosition.X, 3);
        Assert.True(slots[0]._isLoaded);
        Assert.Equal("cat_saddy", slots[0]._catPack);
        Assert.Equal("milk_paris", slots[0]._milkPack);
        Assert.Equal("Saddy", slots[0].nameTextMesh!.Content);
    }

    /// <summary>
    /// A known city's settings pack is its own name plus "_settings"; an unknown city such as
    /// milk_rome, or null, falls back to New York's.
    /// </summary>
    [Theory]
    [InlineData("milk_new_york", "milk_new_york_settings")]
    [InlineData("milk_paris", "milk_paris_settings")]
    [InlineData("milk_tokyo", "milk_tokyo_settings")]
    [InlineData("milk_rome", "milk_new_york_settings")]
    [InlineData(null, "milk_new_york_settings")]
    public void A_starting_city_takes_its_own_settings_pack_or_new_yorks(string? milk, string settings) =>
        Assert.Equal(settings, ChooseCatLogic.MilkSettingsOf(milk));
}
