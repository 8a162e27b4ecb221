/*
 * Puts together the sources of the game's asset packs: Make builds one pack chosen by directory
 * and name, BuiltIn yields those that ship inside the game. The constructor loads the art, the
 * city and cat data and the sounds once, and the private methods read them to fill the PackSource
 * they are given. That only records names, keys and producers; rendering and sound making wait
 * until PackSource.Build runs the producers in parallel. Templates, clips and controllers refer to
 * assets by plain name, which is not checked here, so a sprite's name and its references must be
 * changed together. An asset name may occur once per pack, whatever its kind, or PackSource
 * throws.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orrinet.ContentBuilder;

/// <summary>What every pack holds. Art and sounds come from content/, families of art are made here from small templates.</summary>
public sealed class Packs
{
    /// <summary>
    /// The side of a board cell in pixels. Two-by-two pieces are drawn at Cell * 2 = 346, and their
    /// pivots and collider offsets are fractions of it.
    /// </summary>
    public const int Cell = 173;
    /// <summary>
    /// Sets how many sprites, sprite sets and numbered chain fields the ball packs hold; the art
    /// must be able to draw each colour index from 0 to 9.
    /// </summary>
    public const int Colours = 10;
    /// <summary>
    /// The turned pictures each prill colour has; the angle formula in ItemsCommon centres on 0 for
    /// exactly three.
    /// </summary>
    public const int PrillVariants = 3;

    private readonly Art art;
    private readonly string contentDir;
    /// <summary>
    /// Cloned from the parsed file, so they stay readable for as long as this object lives.
    /// </summary>
    private readonly JsonElement cities;
    private readonly JsonElement cats;
    private readonly (List<Sounds.Effect> Effects, List<(string Name, string Text)> Announcer, List<Sounds.Tune> Music) sounds;
    /// <summary>
    /// Handed on to Sounds.Announcer as it is, null included, when an announcer's sound is made. It
    /// is not part of the sound's key, so a changed value alone leaves the pack's hash as it was.
    /// </summary>
    private readonly string? espeak;
    /// <summary>
    /// Goes into the key of each announcer's sound, so another version gives the pack another hash
    /// and the voice is made again.
    /// </summary>
    private readonly string espeakVersion;

    public static readonly string[] StaticPacks = ["static_01", "static_02", "static_03"];

    /// <summary>The first location; its levels come from <see cref="Levels.FirstLocation"/>.</summary>
    public const string FirstCity = "new_york";
    /// <summary>
    /// Maps a static pack to the items it draws. Levels are generated with the same lists, so a
    /// level should be given the list of the pack its level_static text names. Changing a list
    /// changes both the pictures and the generated levels.
    /// </summary>
    public static readonly Dictionary<string, string[]> StaticSprites = new()
    {
        ["static_01"] = ["hydrant", "taxi", "bench", "trash_can"],
        ["static_02"] = ["flower_pot", "lamp_post", "croissant", "easel"],
        ["static_03"] = ["lantern", "bonsai", "vending", "sushi"],
    };

    /// <summary>
    /// Each string is a template's name and also the key into the look table in Explosion, so a new
    /// entry needs a row there. The spelling counts, "recicle" included, since other templates name
    /// their explosion by this text.
    /// </summary>
    public static readonly string[] Explosions =
        ["flare5 x100", "flare_bomb x50", "cross + x100", "cross x x100", "attack2 x100", "slash_straight_group x100", "flash_impact x200", "glow1 x100", "charge x100", "charge x100 recicle"];

    public Packs(string contentDir, string? espeak, string espeakVersion)
    {
        this.contentDir = contentDir;
        art = new Art(contentDir);
        var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentDir, "texts", "cities.json")));
        // Clone copies the data out of the document, so the field does not depend on the local
        // doc.
        cities = doc.RootElement.GetProperty("cities").Clone();
        cats = doc.RootElement.GetProperty("cats").Clone();
        sounds = Sounds.Load(contentDir);
        this.espeak = espeak;
        this.espeakVersion = espeakVersion;
    }

    /// <summary>The sources of pack <paramref name="directory"/>/<paramref name="name"/>.</summary>
    public PackSource Make(string directory, string name)
    {
        var p = new PackSource(directory, name);
        // The exact pairs come before the patterns with a wildcard: ("milk", "clouds") has to be
        // met before ("milk", _), which would read it as a city.
        switch (directory, name)
        {
            case ("other", "items_common"): ItemsCommon(p); break;
            case ("other", "items_gem"): Balls(p, "gem", false); break;
            case ("other", "items_donut"): Balls(p, "donut", true); break;
            case ("other", "mice"): Mice(p); break;
            case ("other", "safe"): Safe(p); break;
            case ("other", "chest"): Target(p, "chest", "chest"); break;
            case ("other", "explosion"): Explosion(p); break;
            case ("other", "cookie_won"): CookieWon(p); break;
            case ("other", "fridge"): Target(p, "fridge", "fridge"); break;
            case ("other", "sounds"): SoundTable(p); break;
            // Takes the tunes whose names do not start with "menu_"; BuiltIn takes the others, so
            // between them each tune lands in one container.
            case ("other", "music"): MusicTable(p, "music container", sounds.Music.Where(t => !t.Name.StartsWith("menu_", StringComparison.Ordinal))); break;
            case ("dictor", "dictor_01"): Dictor(p); break;
            case ("milk", "clouds"): Clouds(p); break;
            case ("static", _): Static(p, name); break;
            // Cuts the prefix by length without checking its text: "milk_paris" gives "paris", and
            // a name shorter than the prefix throws.
            case ("milk", _): Milk(p, name["milk_".Length..]); break;
            // Cuts both ends, so "milk_new_york_settings" gives "new_york", underscore and all.
            case ("milk_settings", _): MilkSettings(p, name["milk_".Length..^"_settings".Length]); break;
            case ("cat", _): Cat(p, name); break;
            // Drops the ending only, as the cats' keys hold their own prefix: "cat_felix_preview"
            // gives "cat_felix".
            case ("cat_preview", _): CatPreview(p, name[..^"_preview".Length]); break;
            case ("treasury", _): Treasury(p, name["treasury_".Length..]); break;
            // The third name is written into the pack's info as the place of its settings, which
            // the cookie_settings case fills. The count 6 must be the same in both cases, and so
            // must the static pack.
            case ("cookie", _): LevelPack(p, Levels.Kind.Cookie, name, name + "_settings", 6, withMessages: true); break;
            case ("cookie_settings", _): LevelStatic(p, 6, "static_02"); break;
            case ("cookie_messages", _): p.Text("messages", File.ReadAllText(Path.Combine(contentDir, "texts", "messages.json"))); break;
            case ("fortune", _): LevelPack(p, Levels.Kind.Fortune, name, name + "_settings", 6, withMessages: false); break;
            case ("fortune_settings", _): LevelStatic(p, 6, "static_03"); break;
            // A single level without a settings pack: the static pack is named in info instead,
            // and the level is generated from that same pack's sprites.
            case ("fatcat", _):
                p.Text("info", Json(new JsonObject { ["static"] = "static_01" }));
                p.Text("level", Levels.Make(Levels.Kind.Challenge, 1, 2, StaticSprites["static_01"]));
                break;
            // An unknown pair stops the build at once instead of giving an empty pack.
            default: throw new InvalidOperationException($"no pack {directory}/{name}");
        }
        return p;
    }

    /// <summary>Built-in resources: the board's own templates and pictures, the menu music and the global terms.</summary>
    public IEnumerable<PackSource> BuiltIn()
    {
        // As an iterator, the method does its work pack by pack while the caller enumerates: a
        // missing text or template shows up during the loop, not at the call, and enumerating
        // twice builds the lists twice.
        var gp = new PackSource("builtin", "game_play");
        BoardTemplates(gp);
        InterfacePictures(gp);
        yield return gp;
        var common = new PackSource("builtin", "common");
        common.Text("terms", File.ReadAllText(Path.Combine(contentDir, "texts", "terms.tsv")));
        common.Sprite("DefaultUserAvatar", art.Item("avatar", 256));
        MapContent.Interface(common, art);
        FridgeContent.Interface(common, art);
        SocialArt(common);
        MenuArt(common);
        DownloadOverlay(common);
        TravelArt(common);
        Splash(common);
        // The counterpart of the "music" pack: the menu tunes ship with the game under their own
        // container name.
        MusicTable(common, "music menu container", sounds.Music.Where(t => t.Name.StartsWith("menu_", StringComparison.Ordinal)));
        yield return common;
        var tutorial = new PackSource("builtin", "tutorial");
        TutorialArt(tutorial);
        yield return tutorial;
        var won = new PackSource("builtin", "won");
        // Pairs the short asset name with the template file it is drawn from, then the size in
        // pixels.
        foreach (var (asset, file, w, h) in new[] { ("gold", "won_gold", 256, 256), ("rays", "won_rays", 400, 400), ("treasury", "won_treasury", 240, 200),
                     ("sparkles", "won_sparkles", 200, 200), ("share_card", "won_share_card", 520, 520) })
            won.Sprite(asset, art.Template(file), w, h);
        yield return won;
        var dev = new PackSource("builtin", "devtools");
        DevToolsArt(dev);
        yield return dev;
    }

    // The developer screens' pictures: the file browser's row and place icons, the demo room and the backdrop.
    private void DevToolsArt(PackSource p)
    {
        foreach (string name in (string[])["folder", "file", "sound", "picture", "level"]) p.Sprite("icon_" + name, art.Template("devtools/" + name), 128, 128);
        // One place template gives four icons: the colours and the small sign in the middle are
        // filled in as text. The signs use single quotes, which are valid in SVG and need no
        // escaping in C#. Where a sign shows the plate through itself, it repeats the fill colour,
        // so change both.
        foreach (var (name, fill, dark, sign) in new[]
                 {
                     ("drives", "#8d69ad", "#3a2252", "<rect x='26' y='34' width='44' height='26' rx='6' fill='#ffffff'/><circle cx='60' cy='47' r='4' fill='#8d69ad'/>"),
                     ("desktop", "#4fb36b", "#1f6b35", "<rect x='24' y='28' width='48' height='32' rx='5' fill='#ffffff'/><path d='M40 60 L38 70 L58 70 L56 60' fill='#ffffff'/>"),
                     ("documents", "#4a8fe0", "#1f4f8a", "<path d='M32 24 L56 24 L66 34 L66 70 L32 70 Z' fill='#ffffff'/><path d='M38 44 L60 44 M38 54 L60 54' stroke='#4a8fe0' stroke-width='4'/>"),
                     ("pictures", "#f29c38", "#8a4f0e", "<rect x='24' y='28' width='48' height='38' rx='5' fill='#ffffff'/><path d='M28 62 L42 46 L52 56 L58 50 L68 62 Z' fill='#f29c38'/>"),
                 })
            p.Sprite("place_" + name, Art.Fill(art.Template("devtools/place"), ("fill", fill), ("dark", dark), ("sign", sign)), 96, 96);
        p.Sprite("demo_walls", art.Template("devtools/walls"), 256, 256);
        p.Sprite("demo_floor", art.Template("devtools/floor"), 256, 128);
        p.Sprite("demo_objects", art.Template("devtools/objects"), 128, 128);
        p.Sprite("demo_lamp", art.Template("devtools/lamp"), 160, 200);
        p.Sprite("backdrop", art.Template("devtools/backdrop"), 1280, 720);
    }

    // The tutorial's own pictures: the default instructor, the speech bubbles (tail on the left or the
    // right), the cell frame, the highlight, and the counter badge.
    private void TutorialArt(PackSource p)
    {
        p.Sprite("instructor", art.Template("instructor"), 320, 360);
        // The sizes come from the tutorial scene itself, so a bubble's picture follows when the
        // scene changes them.
        foreach (var (name, w, h) in Game.Scenes.GamePlayTutorial.BubbleSizes)
            foreach (bool right in new[] { false, true })
            {
                // The body is 16 narrower and 40 lower than the picture, the lower strip being
                // left for the tail. The tail starts at 60 for the left form and w - 90 for the
                // right: a bubble 400 wide has iw = 384 and tx = 60 or 310.
                int iw = w - 16, ih = h - 40, tx = right ? w - 90 : 60;
                // The side becomes part of the asset's name, two sprites per size. The right form
                // flips the signs of td, te and tf, which mirrors the tail instead of needing a
                // second template.
                p.Sprite(name + (right ? "_right" : "_left"), Art.Fill(art.Template("tutorial_bubble"), ("w", w), ("h", h), ("iw", iw), ("ih", ih),
                    ("bw", iw - 60), ("tx", tx), ("ty", ih + 2), ("tz", ih + 2), ("td", right ? 20 : -20), ("te", right ? 20 : -20), ("tf", right ? 40 : -40)));
            }
        p.Sprite("mask", art.Template("tutorial_mask"), 232, 232);
        p.Sprite("backlight", art.Template("tutorial_backlight"), 200, 200);
        p.Sprite("counter", art.Template("tutorial_counter"), 120, 56);
    }

    /// <summary>The first screens' backdrop, the ribbon under the game's name and the cats' card.</summary>
    private void Splash(PackSource p)
    {
        // No size is passed, so each picture is rendered at the size its own SVG states.
        foreach (string name in (string[])["back", "banner", "slot"]) p.Sprite("splash_" + name, art.Template("splash/" + name));
    }

    /// <summary>The map menu's round buttons and the pictures of the modes' rules, each with the mode's item.</summary>
    private void MenuArt(PackSource p)
    {
        // The item's markup is put into a shared badge and a shared rules card, so each mode shows
        // one item and one pair of colours in both places.
        foreach (var (mode, item, fill, dark) in new[] { ("cookie", "cookie", "#f6c945", "#9a6b12"), ("fortune", "key", "#b98ae8", "#5a3a8a"), ("fatcat", "ham", "#f26d7d", "#8e2735") })
        {
            p.Sprite("menu_" + mode, Art.Fill(art.Template("menu/badge"), ("size", 160), ("fill", fill), ("dark", dark), ("body", art.Items[item])));
            p.Sprite("rules_" + mode, Art.Fill(art.Template("menu/rules"), ("fill", fill), ("dark", dark), ("body", art.Items[item])), 320, 240);
        }
        // Shrinks the wheel's drum into a badge. SVG applies the transforms from right to left:
        // the 520 wide drum is first centred on the origin by -260, scaled by 0.3 to 156, then
        // moved to the middle of the 160 badge at 80.
        p.Sprite("menu_wheel", Art.Fill(art.Template("menu/badge"), ("size", 160), ("fill", "#4fb36b"), ("dark", "#1f6b35"),
            ("body", "<g transform=\"translate(80 80) scale(0.3) translate(-260 -260)\">" + DrumBody() + "</g>")));
        p.Sprite("wheel_drum", art.Template("wheel/drum"), 520, 520);
        p.Sprite("wheel_pointer", art.Template("wheel/pointer"), 120, 140);
        // The prizes and the menu's counters: energy is the milk the levels are paid with.
        foreach (var (prize, item) in new[] { ("coin", "coin"), ("fish", "fish"), ("cookie", "cookie"), ("energy", "milk") })
            p.Sprite("wheel_" + prize, art.Item(item, 96));
    }

    private string DrumBody()
    {
        // Nesting the drum in another picture needs its inner markup alone, without the svg
        // element around it.
        string svg = art.Template("wheel/drum");
        // Takes what follows the first comment, so the template must have one, placed after the
        // opening svg tag. Without any, IndexOf gives -1, start becomes 2 and the opening tag
        // stays in the result. A missing closing tag makes the range throw.
        int start = svg.IndexOf("-->", StringComparison.Ordinal) + 3;
        return svg[start..svg.LastIndexOf("</svg>", StringComparison.Ordinal)];
    }

    /// <summary>The download overlay's card, bar and the fish that rides the bar's end.</summary>
    private void DownloadOverlay(PackSource p)
    {
        p.Sprite("download_panel", art.Template("download/panel"));
        p.Sprite("download_track", art.Template("download/track"));
        p.Sprite("download_fill", art.Template("download/fill"));
        // The fish swims the way the bar grows.
        p.Sprite("download_fish", Art.Fill(art.Template("item"), ("size", 96), ("body", $"<g transform=\"translate(160 0) scale(-1 1)\">{art.Items["fish"]}</g>")));
    }

    /// <summary>The flight between cities and the map's next-city popups: plane, cloud bank, tickets, invitation dots, pictures.</summary>
    private void TravelArt(PackSource p)
    {
        p.Sprite("travel_plane", art.Template("travel/plane"));
        p.Sprite("travel_cloud_bank", art.Template("travel/cloud_bank"));
        // Both tickets share a template. The previous one is turned half round about (110, 72),
        // and its arrow is a slot of its own with the x values 196 and 226 swapped, so that it
        // points left.
        p.Sprite("travel_ticket_next", Art.Fill(art.Template("travel/ticket"), ("fill", "#7cc6f2"), ("dark", "#2f6f99"), ("turn", ""),
            ("arrow", "M196 58 L226 73 L196 88 Z")));
        p.Sprite("travel_ticket_prev", Art.Fill(art.Template("travel/ticket"), ("fill", "#f7a7c9"), ("dark", "#b0577c"), ("turn", "rotate(180 110 72)"),
            ("arrow", "M226 58 L196 73 L226 88 Z")));
        // The two dots differ in colour only: one template gives the lit and the unlit state.
        p.Sprite("travel_dot_on", Art.Fill(art.Template("travel/dot"), ("fill", "#ffd84d"), ("dark", "#b07c10"), ("paw", "#9a6b12")));
        p.Sprite("travel_dot_off", Art.Fill(art.Template("travel/dot"), ("fill", "#f2e9dc"), ("dark", "#c9b49a"), ("paw", "#d9c7ae")));
        foreach (string name in (string[])["locked", "load_next", "no_next", "stars", "friend_row"])
            p.Sprite("travel_" + name, art.Template("travel/" + name));
    }

    /// <summary>The sign-in screens' card, background and waiting paw, and the social stand-in's answers.</summary>
    private void SocialArt(PackSource p)
    {
        p.Text("social fixture", File.ReadAllText(Path.Combine(contentDir, "texts", "social-fixture.json")));
        p.Sprite("social_panel", art.Template("social/panel"));
        p.Sprite("social_background", art.Template("social/background"));
        p.Sprite("social_paw", art.Template("social/paw"));
    }

    // ----- board pieces -----

    private void ItemsCommon(PackSource p)
    {
        p.Sprite("gift_box", art.Item("gift"));
        // The sprite sits on a child and the component gets that child as spriteTransform, apart
        // from the root that holds the collider. The sprite is called gift_box because the name
        // gift is taken by the template.
        p.Template("gift", new Obj("gift", "Clicable").Collider(160, 160)
            .Child(new Obj("Box").Sprite("gift_box", 10))
            .With("GiftBox", new JsonObject { ["spriteTransform"] = Obj.Object("Box") }));

        p.Sprite("wrapper_body", art.Item("wrapper"));
        // A wrapper looks the same in each colour: the set is repeated ten times so that an index
        // by colour stays valid. The entries are one shared array, which is fine while
        // BallTemplate just reads them.
        p.Template("wrapper", BallTemplate("wrapper", "wrapper", Enumerable.Repeat(new[] { "wrapper_body" }, Colours).ToArray(), "ball_controller"));
        // Adds ball_controller and its clips for all four pieces of this pack. Call it once per
        // pack, as a second call would add the same names again and throw.
        BallClips(p);

        // Makes 10 * 3 = 30 sprites, prill_gem1_0 to prill_gem10_2. Variants 0, 1 and 2 are drawn
        // at -45, 0 and 45.
        for (int c = 0; c < Colours; c++)
            for (int v = 0; v < PrillVariants; v++)
                p.Sprite($"prill_gem{c + 1}_{v}", art.Prill(c, v * 45 - 45));
        // Builds the same names again, one inner array per colour, so the pattern must stay equal
        // to that of the loop above.
        var prillSets = Enumerable.Range(0, Colours).Select(c => Enumerable.Range(0, PrillVariants).Select(v => $"prill_gem{c + 1}_{v}").ToArray()).ToArray();
        p.Template("prill", BallTemplate("prill", "prill", prillSets, "ball_controller", explosion: "cross + x100"));

        p.Sprite("bomb_body", art.Item("bomb"));
        // Bomb and rainbow have no colour sets, so they use PieceTemplate; the rainbow alone gets
        // a lightning target.
        p.Template("bomb", PieceTemplate("bomb", "Bomb", "bomb_body", "ball_controller", lightning: false));
        p.Sprite("rainbow_body", art.Item("rainbow"));
        p.Template("rainbow", PieceTemplate("rainbow", "Rainbow", "rainbow_body", "ball_controller", lightning: true));
    }

    /// <summary>The ball pack of one material: ten colour sets, one controller each, and the ice chains over them.</summary>
    private void Balls(PackSource p, string material, bool donut)
    {
        // Sprite names count colours from 1, the art's index from 0: gem1 is art.Gem(0). Each
        // colour gets its ball and a matching ice picture.
        for (int c = 0; c < Colours; c++)
        {
            p.Sprite($"{material}{c + 1}", donut ? art.Donut(c) : art.Gem(c));
            p.Sprite($"ice_{material}{c + 1}", art.Ice(c));
        }
        BallClips(p);
        // One sprite per colour here, where the prill has three; the template takes either as an
        // array of arrays.
        var sets = Enumerable.Range(1, Colours).Select(c => new[] { $"{material}{c}" }).ToArray();
        p.Template(material, BallTemplate(material, donut ? "donut" : "gem", sets, "ball_controller"));

        // The chain has a separate field for each colour, sprites1 to sprites10, where a ball has
        // one array of sets. Each field holds an array, here with a single picture.
        var chain = new JsonObject { ["ballMaterial"] = donut ? "donut" : "gem", ["sprite"] = Obj.Object("Ice") };
        for (int c = 1; c <= Colours; c++) chain[$"sprites{c}"] = new JsonArray(Obj.Asset($"ice_{material}{c}"));
        p.Clip("chain_stay", Anim.Clip("chain_stay", 1f, true));
        // The animator sits on the root and the sprite on the child Ice, so the alpha track has to
        // name that child. The destroy event fires at 0.4, when the ice has faded out, so that it
        // does not vanish early.
        p.Clip("chain_break", Anim.Clip("chain_break", 0.4f, false, scale: [(0, 1), (0.4f, 1.3f)], alpha: [(0, 1), (0.4f, 0)], events: [(0.4f, "DestroyMeCallback")], alphaPath: "Ice"));
        // Starts in Stay and leaves it by the destroy trigger; there is no way back from Break,
        // whose clip ends by asking for the object's removal.
        p.Controller("chain_controller", Anim.Controller("chain_controller", [("destroy", "trigger")],
            [("Stay", "chain_stay"), ("Break", "chain_break")], [("Stay", "Break", "trigger destroy")]));
        p.Template("ice_" + material, new Obj("ice_" + material)
            .Child(new Obj("Ice").Sprite($"ice_{material}1", 20))
            .Animator("chain_controller")
            .With("Chain", chain));
    }

    // The clips every ball plays: its states (the animator grows the body from nothing), and a destroy
    // that calls the board's events. "state": 2 normal, 3 resting, 4 selected, 5 destroyed.
    private static void BallClips(PackSource p)
    {
        // Origin grows the body from 0 to 0.4 and leaves it small, Stay and Normal take it on to
        // full size from 0.6 and 0.5.
        p.Clip("ball_origin", Anim.Clip("Origin Ball", 0.25f, false, scale: [(0, 0), (0.25f, 0.4f)]));
        p.Clip("ball_normal", Anim.Clip("Normal Ball", 0.2f, false, scale: [(0, 0.5f), (0.2f, 1)]));
        p.Clip("ball_stay", Anim.Clip("Stay Ball", 0.15f, false, scale: [(0, 0.6f), (0.15f, 1)]));
        // Begins and ends at scale 1, so the swelling repeats without a jump.
        p.Clip("ball_selected", Anim.Clip("Selected Ball", 0.6f, true, scale: [(0, 1), (0.3f, 1.12f), (0.6f, 1)]));
        // EmitDestroy and the sound come at 0.05, near the start, while DestroyMe waits for 0.35,
        // when the body is transparent. The clip thus decides when the piece goes: a longer fade
        // needs the last event moved with it.
        p.Clip("ball_destroy", Anim.Clip("Destroy Ball", 0.35f, false, scale: [(0, 1), (0.35f, 1.4f)], alpha: [(0, 1), (0.35f, 0)],
            events: [(0.05f, "EmitDestroy"), (0.05f, "PlaySoundBlust"), (0.35f, "DestroyMe")]));
        // The state numbers are a contract with the code that sets the parameter: 5, 4, 3 and 2
        // are reachable from any state, and other numbers have no transition. A ball just made
        // goes through Origin by trigger and then on to Stay by another.
        p.Controller("ball_controller", Anim.Controller("ball_controller",
            [("state", "int"), ("isOrigin", "trigger"), ("goToStay", "trigger")],
            [("Normal", "ball_normal"), ("Origin", "ball_origin"), ("Stay", "ball_stay"), ("Selected", "ball_selected"), ("Destroy", "ball_destroy")],
            [("any", "Destroy", "int state 5"), ("any", "Origin", "trigger isOrigin"), ("Origin", "Stay", "trigger goToStay"),
             ("any", "Selected", "int state 4"), ("any", "Stay", "int state 3"), ("any", "Normal", "int state 2")]));
    }

    private static Obj BallTemplate(string name, string material, string[][] sets, string controller, string? explosion = null)
    {
        // The two arrays run in step: entry c of multySprites and entry c of controllers describe
        // the same colour, so they are filled in one loop. The controller's name is the same for
        // each colour.
        var multy = new JsonArray();
        var controllers = new JsonArray();
        foreach (var set in sets)
        {
            multy.Add(new JsonObject { ["sprites"] = new JsonArray(set.Select(s => (JsonNode)Obj.Asset(s)).ToArray()) });
            controllers.Add(Obj.Asset(controller));
        }
        // The references name children of this template, so Body and Lightning Target below must
        // keep these names. Sprite, animator and container all lead to the one Body.
        var fields = new JsonObject
        {
            ["ballMaterial"] = material,
            ["bodySprite"] = Obj.Object("Body"),
            ["ballAnimator"] = Obj.Object("Body"),
            ["container"] = Obj.Object("Body"),
            ["controllers"] = controllers,
            ["multySprites"] = multy,
            ["lightningTarget"] = Obj.Object("Lightning Target"),
        };
        // The body first shows the first sprite of the first set, so sets must hold at least one
        // set with one sprite. The lightning target lies at z = -1, apart from the body.
        var o = new Obj(name, "Clicable").Collider(160, 160)
            .Child(Body(sets[0][0], controller))
            .Child(new Obj("Lightning Target", position: new Vector3(0, 0, -1)));
        // The child and the field pointing to it are added together or not at all: without an
        // explosion the ball has no destroyEffector entry. The name given must be one of
        // Explosions.
        if (explosion != null)
        {
            o.Child(new Obj("Destroy Effector").With("BallDestroyEffector", new JsonObject { ["explosionName"] = explosion }));
            fields["destroyEffector"] = Obj.Object("Destroy Effector");
        }
        return o.With("Ball", fields);
    }

    // The animated body of a piece; its animation events go on to the piece.
    private static Obj Body(string sprite, string controller) =>
        new Obj("Body").Sprite(sprite, 10).Animator(controller).With("BallAnimationHelp", new JsonObject { ["ball"] = Obj.Object("") });

    // A rainbow or a bomb: one look, the piece's own component.
    private static Obj PieceTemplate(string name, string component, string sprite, string controller, bool lightning)
    {
        // A shorter form of the ball's fields: no material, no sprite sets and no controller list,
        // because the look does not change with a colour.
        var fields = new JsonObject { ["ballAnimator"] = Obj.Object("Body"), ["container"] = Obj.Object("Body") };
        var o = new Obj(name, "Clicable").Collider(160, 160).Child(Body(sprite, controller));
        // As with the ball's effector, the target's child and its field go together, so a bomb
        // holds no reference to a missing child.
        if (lightning)
        {
            o.Child(new Obj("Lightning Target", position: new Vector3(0, 0, -1)));
            fields["lightningTarget"] = Obj.Object("Lightning Target");
        }
        return o.With(component, fields);
    }

    private void Mice(PackSource p)
    {
        // One word serves as the art's name, the template's name and the mouseType value; the
        // sprite adds "_body" because a pack cannot hold two assets of one name.
        foreach (var n in new[] { "mouse_1", "mouse_2", "mouse_3" })
        {
            p.Sprite(n + "_body", art.Item(n));
            p.Template(n, new Obj(n, "Clicable").Collider(160, 160).Sprite(n + "_body", 10).With("Mouse", new JsonObject { ["mouseType"] = n }));
        }
        // The picture covers two by two cells, 346 pixels, and a pivot of 0.25 lies 86.5 from its
        // lower left corner, the middle of the lower left cell. The piece can so be placed by that
        // one cell.
        p.Sprite("ham_body", art.Item("ham", Cell * 2), pivot: new Vector2(0.25f, 0.25f));
        // The collider is 346 - 30 = 316 wide, 15 short of the area on each side, and is shifted
        // by TwoByTwoCentre because the origin is in the lower left cell, not in the middle.
        p.Template("ham", new Obj("ham").Collider(Cell * 2 - 30, Cell * 2 - 30, offset: TwoByTwoCentre).Sprite("ham_body", 10).With("Ham"));
    }

    private void Safe(PackSource p)
    {
        // The names here do not follow the art: safe_body is drawn from the milk item, and the
        // picture of the safe itself is safe_closed.
        p.Sprite("safe_body", art.Item("milk", Cell * 2), pivot: new Vector2(0.25f, 0.25f));
        p.Sprite("safe_open", art.Item("safe_open", Cell * 2), pivot: new Vector2(0.25f, 0.25f));
        p.Sprite("safe_closed", art.Item("safe", Cell * 2), pivot: new Vector2(0.25f, 0.25f));
        // Trigger size comes from the game's Milk class, so the template follows when the board
        // changes it. The target in Target and the cookie item are built the same way.
        p.Template("safe", new Obj("safe").Sprite("safe_body", 5).Collider(Game.Board.Milk.TriggerSize, Game.Board.Milk.TriggerSize, trigger: true, offset: TwoByTwoCentre).With("Milk"));
        p.Clip("clip_safe_idle", Anim.Clip("safe_idle", 1, true));
        p.Sprite("safe_broken", art.Item("safe_broken", Cell * 2), pivot: new Vector2(0.25f, 0.25f));
        // Fail and burst share a first frame and differ in the second, broken or open. Both scales
        // end at 1, so the picture is left at its normal size.
        p.Clip("clip_safe_fail", Anim.Clip("safe_fail", 0.5f, false, frames: [Obj.Asset("safe_closed"), Obj.Asset("safe_broken")], scale: [(0, 1), (0.25f, 0.9f), (0.5f, 1)]));
        p.Clip("clip_safe_burst", Anim.Clip("safe_burst", 0.6f, false, frames: [Obj.Asset("safe_closed"), Obj.Asset("safe_open")], scale: [(0, 1), (0.3f, 1.15f), (0.6f, 1)]));
        p.Controller("safe_controller", Anim.Controller("safe_controller", [("fail", "trigger"), ("burst", "trigger")],
            [("Idle", "clip_safe_idle"), ("Fail", "clip_safe_fail"), ("Burst", "clip_safe_burst")], [("Idle", "Fail", "trigger fail"), ("Idle", "Burst", "trigger burst")]));
        // The two templates have the same picture and controller; which ending plays depends on
        // the trigger raised on them.
        p.Template("safe_won", new Obj("safe_won").Sprite("safe_closed", 5).Animator("safe_controller"));
        p.Template("safe_fail", new Obj("safe_fail").Sprite("safe_closed", 5).Animator("safe_controller"));
    }

    /// <summary>The centre of a two-by-two item's area, seen from its anchor (its lower-left cell).</summary>
    private static readonly Vector2 TwoByTwoCentre = new(Cell / 2f, Cell / 2f);

    // A two-by-two target: anchored in its lower-left cell.
    private void Target(PackSource p, string template, string item)
    {
        // The template argument names the template and its sprite, item the art; both callers
        // happen to pass the same word for the two.
        p.Sprite(template + "_body", art.Item(item, Cell * 2), pivot: new Vector2(0.25f, 0.25f));
        var target = new Obj(template).Sprite(template + "_body", 5).Collider(Game.Board.Milk.TriggerSize, Game.Board.Milk.TriggerSize, trigger: true, offset: TwoByTwoCentre);
        // The component is added for the chest only, so the fridge's template has a picture and a
        // trigger collider and nothing more.
        p.Template(template, template == "chest" ? target.With("Chest") : target);
    }

    private void CookieWon(PackSource p)
    {
        p.Sprite("cookie_share_img", art.Item("cookie_share", 320));
        p.Sprite("cookie_popup_img", art.Item("cookie_popup", 320));
        p.Sprite("cookie_item_img", art.Item("cookie", Cell * 2), pivot: new Vector2(0.25f, 0.25f));
        p.Template("cookie_share", new Obj("cookie_share").Sprite("cookie_share_img", 100));
        p.Template("cookie_popup", new Obj("cookie_popup").Sprite("cookie_popup_img", 100));
        // Carries the Milk component and its trigger size like the safe, so the cookie takes part
        // as the same kind of target. The share and popup pictures are plain sprites with a high
        // order.
        p.Template("cookie_item", new Obj("cookie_item").Sprite("cookie_item_img", 5).Collider(Game.Board.Milk.TriggerSize, Game.Board.Milk.TriggerSize, trigger: true, offset: TwoByTwoCentre).With("Milk"));
    }

    private void Explosion(PackSource p)
    {
        // Ten effects are made from six drawings: an entry names the drawing and the scale it is
        // shown at. The loop below looks up each name in Explosions, so a name without a row here
        // throws.
        var look = new Dictionary<string, (string Art, float Scale)>
        {
            ["flare5 x100"] = ("flare", 1.2f), ["flare_bomb x50"] = ("flare", 3f), ["cross + x100"] = ("cross_plus", 1.5f),
            ["cross x x100"] = ("cross_x", 1.5f), ["attack2 x100"] = ("slash", 1.2f), ["slash_straight_group x100"] = ("slash", 2f),
            ["flash_impact x200"] = ("glow", 1.6f), ["glow1 x100"] = ("glow", 1f), ["charge x100"] = ("charge", 1f), ["charge x100 recicle"] = ("charge", 1.2f),
        };
        // Distinct is needed because flare, slash, glow and charge serve two effects each, and
        // adding fx_flare twice would throw.
        foreach (var a in look.Values.Select(v => v.Art).Distinct()) p.Sprite("fx_" + a, art.Item(a));
        p.Clip("fx_burst", Anim.Clip("fx_burst", 0.5f, false, scale: [(0, 0.3f), (0.5f, 1.4f)], alpha: [(0, 1), (0.5f, 0)]));
        p.Clip("fx_loop", Anim.Clip("fx_loop", 1f, true, scale: [(0, 0.9f), (0.5f, 1.1f), (1, 0.9f)]));
        // A single state and no transitions: the burst plays through once, the loop keeps pulsing
        // between 0.9 and 1.1.
        p.Controller("fx_controller", Anim.Controller("fx_controller", [], [("Burst", "fx_burst")], []));
        p.Controller("fx_loop_controller", Anim.Controller("fx_loop_controller", [], [("Loop", "fx_loop")], []));
        foreach (var name in Explosions)
        {
            var (a, s) = look[name];
            // The scale sits on the template's object, so one sprite and one clip serve effects of
            // different size. Names starting with "charge" take the looping controller, the others
            // the burst.
            var fx = new Obj(name, scale: new Vector3(s, s, 1)).Sprite("fx_" + a, 200)
                .Animator(name.StartsWith("charge", StringComparison.Ordinal) ? "fx_loop_controller" : "fx_controller").With("PoolObject");
            // The burst lasts 0.5, so a timeout of 0.6 lets it end before the object is recycled;
            // a charge gets 1, one round of its loop. "charge x100 recicle" gets no timer and goes
            // on until something else ends it.
            if (name != "charge x100 recicle") fx.With("RecycleAfterTime", new JsonObject { ["Timeout"] = name.StartsWith("charge", StringComparison.Ordinal) ? 1f : 0.6f });
            p.Template(name, fx);
        }
    }

    // ----- sounds -----

    private void SoundTable(PackSource p)
    {
        // The recipe is the key: an effect is rendered again when its recipe changes. The word
        // before it keeps effects, tunes and voices apart, and the producer runs later, with its
        // own e from each round of the loop.
        foreach (var e in sounds.Effects) p.Sound(e.Name, "effect " + e.Recipe, () => Sounds.Render(e));
        p.Template("sounds container", new Obj("sounds container").With("AudioInfoContainer",
            Obj.SoundTable(sounds.Effects.Select(e => (e.Name, 1f, e.Solo, e.Priority, false)))));
    }

    private static void MusicTable(PackSource p, string container, IEnumerable<Sounds.Tune> tunes)
    {
        // The tunes arrive as a deferred query and are needed twice, for the sounds and for the
        // table; the list settles them once and keeps both in the same order.
        var list = tunes.ToList();
        foreach (var t in list) p.Sound(t.Name, "tune " + t.Recipe, () => Sounds.Music(t));
        p.Template(container, new Obj(container).With("AudioInfoContainer", Obj.SoundTable(list.Select(t => (t.Name, 0.8f, false, false, false)))));
    }

    private void Dictor(PackSource p)
    {
        // The spoken text and the voice's version make up the key, so a reworded line is made
        // again under its old name.
        foreach (var (name, text) in sounds.Announcer)
            p.Sound(name, $"voice {espeakVersion} {text}", () => Sounds.Announcer(name, text, espeak));
        // Unlike effects, which bring their own solo and priority flags, each announcer's line has
        // both set to true.
        p.Template("dictor container", new Obj("dictor container").With("AudioInfoContainer",
            Obj.SoundTable(sounds.Announcer.Select(a => (a.Name, 1f, true, true, false)))));
    }

    // ----- locations, cats and levels -----

    private void Clouds(PackSource p)
    {
        p.Sprite("cloud", art.Item("cloud", 320));
        var clouds = new Obj("clouds");
        // Six clouds share one sprite: x runs from -900 to 900 in steps of 360, y repeats 260,
        // 170, 80, and each second cloud is 1.4 times as large.
        for (int i = 0; i < 6; i++)
            clouds.Child(new Obj($"Cloud {i + 1}", position: new Vector3(-900 + i * 360, 260 - (i % 3) * 90, -50), scale: new Vector3(1 + i % 2 * 0.4f, 1 + i % 2 * 0.4f, 1)).Sprite("cloud", 300));
        p.Template("clouds", clouds);
    }

    private void Static(PackSource p, string name)
    {
        // The name must be a key of StaticSprites, or the lookup throws. The list is written to
        // info and drawn in the same order, so info names just what the pack holds.
        var sprites = StaticSprites[name];
        p.Text("info", Json(new JsonObject { ["sprites"] = new JsonArray(sprites.Select(s => (JsonNode)s).ToArray()) }));
        foreach (var s in sprites) p.Sprite(s, art.Item(s));
    }

    /// <summary>
    /// Throws for a city that cities.json does not have, which is how a mistyped pack name shows
    /// itself.
    /// </summary>
    private JsonElement City(string city) => cities.GetProperty(city);

    private void Milk(PackSource p, string city)
    {
        var c = City(city);
        string sky = c.GetProperty("sky").GetString()!, ground = c.GetProperty("ground").GetString()!, accent = c.GetProperty("accent").GetString()!;
        string catName = CatOf(city);
        // Lists the level names and says where they are: the levels' texts are in the settings
        // pack, made by MilkSettings from the same LevelNames(15).
        p.Text("info", Json(new JsonObject
        {
            ["levels"] = new JsonArray(LevelNames(15).Select(n => (JsonNode)n).ToArray()),
            ["settings"] = $"milk_{city}_settings",
        }));
        // The last argument is a seed taken from the length of the city's key, 5 * 31 = 155 for
        // "paris". The houses add h to it, 156 to 158, so that each of the three differs from the
        // others and from the background.
        p.Sprite("map_background", Art.City(sky, ground, accent, 2560, 720, city.Length * 31), pivot: new Vector2(0.5f, 0.5f));
        for (int h = 1; h <= 3; h++) p.Sprite($"house_{h}", Art.City(sky, ground, accent, 240, 240, city.Length * 31 + h));
        // The map template refers to this sprite by the name "cat", so it has to be in the pack
        // along with what MapContent.Add puts there.
        p.Sprite("cat", CatSvg(catName, 0), 256, 256);
        // Pose 1 becomes the instructor's picture, pose 0 is the plain cat.
        MapContent.Add(p, art, contentDir, city, sky, ground, accent, CatSvg(catName, 1), CatSvg(catName, 0));
    }

    private void MilkSettings(PackSource p, string city)
    {
        var c = City(city);
        string stat = c.GetProperty("static").GetString()!;
        var names = LevelNames(15);
        // The first city takes its levels from FirstLocation, the others are generated from the
        // level's number and a value fixed by the city's name, 5 * 13 = 65 for "paris", so a
        // rebuild gives the same levels.
        for (int i = 0; i < names.Length; i++)
            p.Text(names[i], city == FirstCity
                ? Levels.FirstLocation(i + 1, StaticSprites[stat])
                : Levels.Make(Levels.Kind.Milk, i + 1, city.Length * 13, StaticSprites[stat]));
        // Uses the same stat as the levels above, so the pack recorded for a level is the one
        // whose sprites it was made with.
        LevelStatic(p, 15, stat);
        // The same three-column table as the map's terms, again unescaped, so texts must not hold
        // tabs or line breaks.
        var tsv = new System.Text.StringBuilder("Key\tEnglish\tRussian\n");
        foreach (var t in c.GetProperty("terms").EnumerateObject())
            tsv.Append(t.Name).Append('\t').Append(t.Value[0].GetString()).Append('\t').Append(t.Value[1].GetString()).Append('\n');
        // The tutorial is optional; a city without it gets no such rows. Frames are numbered from
        // 1 in the file's order, as "tutorial 1", "tutorial 2".
        if (c.TryGetProperty("tutorial", out var tut))
        {
            int k = 1;
            foreach (var frame in tut.EnumerateArray())
                tsv.Append("tutorial ").Append(k++).Append('\t').Append(frame[0].GetString()).Append('\t').Append(frame[1].GetString()).Append('\n');
        }
        p.Text("terms", tsv.ToString());
        // The asset named here is this pack's own "terms"; the map's texts are in another pack
        // under "map_terms".
        p.Template("localization", new Obj("localization").With("LocalizationDLC", new JsonObject { ["source"] = Obj.Asset("terms") }));
    }

    private static void LevelStatic(PackSource p, int count, string stat)
    {
        // Writes an object from level name to static pack, {"level_01": "static_02", ...}, with
        // the same pack for each level.
        var levels = new JsonObject();
        foreach (var n in LevelNames(count)) levels[n] = stat;
        p.Text("level_static", Json(new JsonObject { ["levels"] = levels }));
    }

    private static void LevelPack(PackSource p, Levels.Kind kind, string name, string settings, int count, bool withMessages)
    {
        // One array gives both the list in info and the names of the level texts, so the two
        // cannot drift apart.
        var names = LevelNames(count);
        p.Text("info", Json(new JsonObject { ["levels"] = new JsonArray(names.Select(n => (JsonNode)n).ToArray()), ["settings"] = settings }));
        // Must agree with the static pack that Make passes to LevelStatic for the matching
        // settings: static_02 for cookie, static_03 for fortune. Any kind other than Cookie gets
        // static_03.
        string stat = kind == Levels.Kind.Cookie ? "static_02" : "static_03";
        for (int i = 0; i < names.Length; i++) p.Text(names[i], Levels.Make(kind, i + 1, name.Length * 17, StaticSprites[stat]));
        // Three short messages inside the level pack itself; the cookie_messages pack is filled
        // from messages.json instead.
        if (withMessages) p.Text("messages", Json(new JsonObject { ["messages"] = new JsonArray("Sweet!", "Well played!", "One more?") }));
    }

    /// <summary>
    /// Counts from 1 and pads to two digits: level_01, level_10. Info lists, level texts and
    /// level_static all take their names from here, so the format is changed in one place.
    /// </summary>
    private static string[] LevelNames(int count) => Enumerable.Range(1, count).Select(i => $"level_{i:00}").ToArray();

    /// <summary>
    /// Cities without a row fall back to cat_saddy, so a new city works at once; each result must
    /// be a key under "cats" in cities.json.
    /// </summary>
    private string CatOf(string city) => city switch { "paris" => "cat_felix", "tokyo" => "cat_kitty", _ => "cat_saddy" };

    private string CatSvg(string cat, int pose)
    {
        // The cat's look is data: four colours and a pattern from cities.json, with the pose, 0 to
        // 2, chosen by the caller.
        var c = cats.GetProperty(cat);
        return art.Cat(c.GetProperty("fur").GetString()!, c.GetProperty("dark").GetString()!, c.GetProperty("belly").GetString()!,
            c.GetProperty("ear").GetString()!, c.GetProperty("pattern").GetString()!, pose);
    }

    // The cat's animator: the walk parameters the board writes every frame, and three idle variations.
    private static void CatAnimation(PackSource p, string prefix)
    {
        // The prefix tells which pack's sprites to use: Cat adds cat_pose_0 to 2 and CatPreview
        // preview_pose_0 to 2. A caller must add all three itself, as this method adds clips and a
        // controller but no pictures.
        string[] poses = [Obj.Asset(prefix + "_pose_0"), Obj.Asset(prefix + "_pose_1"), Obj.Asset(prefix + "_pose_2")];
        // Pose 0 is repeated so that the cat rests for three of the four frames and shows pose 2
        // briefly.
        p.Clip("cat_idle", Anim.Clip("cat_idle", 2f, true, frames: [poses[0], poses[0], poses[2], poses[0]]));
        p.Clip("cat_walk", Anim.Clip("cat_walk", 0.4f, true, frames: [poses[1], poses[2]]));
        // The stay clips end on pose 0, the pose that Idle begins with, so the return does not
        // jump.
        p.Clip("cat_stay_01", Anim.Clip("cat_stay_01", 1f, false, frames: [poses[1], poses[0]]));
        p.Clip("cat_stay_02", Anim.Clip("cat_stay_02", 1f, false, frames: [poses[2], poses[0]]));
        p.Clip("cat_stay_03", Anim.Clip("cat_stay_03", 1.2f, false, frames: [poses[1], poses[2], poses[0]], scale: [(0, 1), (0.6f, 1.08f), (1.2f, 1)]));
        // Idle is the hub: Walk begins on isMoveStart or isMove and ends on isStay, and a stay
        // variation starts from Idle by its trigger and returns by itself when its clip ends. A
        // variation cannot start while the cat walks.
        p.Controller("cat_controller", Anim.Controller("cat_controller",
            [("x", "float"), ("y", "float"), ("isStay", "bool"), ("isMoveStart", "bool"), ("isMove", "bool"), ("isMoveEnd", "bool"),
             ("stay_01", "trigger"), ("stay_02", "trigger"), ("stay_03", "trigger")],
            [("Idle", "cat_idle"), ("Walk", "cat_walk"), ("Stay 01", "cat_stay_01"), ("Stay 02", "cat_stay_02"), ("Stay 03", "cat_stay_03")],
            [("Idle", "Walk", "bool isMoveStart true"), ("Idle", "Walk", "bool isMove true"), ("Walk", "Idle", "bool isStay true"),
             ("Idle", "Stay 01", "trigger stay_01"), ("Idle", "Stay 02", "trigger stay_02"), ("Idle", "Stay 03", "trigger stay_03"),
             ("Stay 01", "Idle", "exit"), ("Stay 02", "Idle", "exit"), ("Stay 03", "Idle", "exit")]));
    }

    private void Cat(PackSource p, string cat)
    {
        // Drawn at two cells by two, 346 pixels; the names follow the prefix passed on the next
        // line.
        for (int pose = 0; pose < 3; pose++) p.Sprite($"cat_pose_{pose}", CatSvg(cat, pose), Cell * 2, Cell * 2);
        CatAnimation(p, "cat");
        // The cat's model: the board's cat piece carries it, with the colliders, over its two-by-two area.
        p.Template("cat", new Obj("cat").Child(new Obj("Body").Sprite("cat_pose_0", 30).Animator("cat_controller")));
        // A still and an animated picture of the same cat, with no Body child: here the sprite is
        // on the root, so the animator is too.
        p.Template("img_cat", new Obj("img_cat").Sprite("cat_pose_0", 100));
        p.Template("img_cat_with_animation", new Obj("img_cat_with_animation").Sprite("cat_pose_0", 100).Animator("cat_controller"));
    }

    private void CatPreview(PackSource p, string cat)
    {
        var c = cats.GetProperty(cat);
        for (int pose = 0; pose < 3; pose++) p.Sprite($"preview_pose_{pose}", CatSvg(cat, pose), 320, 320);
        CatAnimation(p, "preview");
        // The id is a number in the data but is written as a string, in the invariant culture so
        // that the text does not depend on the machine.
        p.Text("info", Json(new JsonObject { ["cat"] = cat, ["id"] = c.GetProperty("id").GetInt32().ToString(CultureInfo.InvariantCulture), ["name_default"] = c.GetProperty("name").GetString() }));
        // Only this template is animated; cat_sprite and cat_img are still pictures, in pose 0 and
        // pose 1.
        p.Template("cat_preview", new Obj("cat_preview").Sprite("preview_pose_0", 100).Animator("cat_controller"));
        p.Template("cat_sprite", new Obj("cat_sprite").Sprite("preview_pose_0", 100));
        p.Template("cat_img", new Obj("cat_img").Sprite("preview_pose_1", 100));
    }

    private void Treasury(PackSource p, string city)
    {
        p.Sprite("treasury_chest", art.Item("chest", 256));
        // Paris and Tokyo have their own item, any other city a key.
        p.Sprite("treasury_item", art.Item(city switch { "paris" => "croissant", "tokyo" => "lantern", _ => "key" }, 160));
        // The item has order 51 to the chest's 50 and lies 90 above it at z = -1, so it is drawn
        // in front.
        p.Template("treasury", new Obj("treasury").Sprite("treasury_chest", 50).Child(new Obj("Item 1", position: new Vector3(0, 90, -1)).Sprite("treasury_item", 51)));
        // Shares its name with the template MapContent adds to the location's pack, but the pack
        // and the content differ: here it is one object with one picture.
        p.Template("treasury_sprites", new Obj("treasury_sprites").Child(new Obj("Item 1").Sprite("treasury_item", 50)));
    }

    // ----- built-in board templates -----

    private void BoardTemplates(PackSource p)
    {
        p.Sprite("cell_gem_light", art.Cell("#dff1ff", "#a9cbe6"));
        p.Sprite("cell_gem_dark", art.Cell("#cbe7fb", "#a9cbe6"));
        p.Sprite("cell_donut_light", art.Cell("#fff0e0", "#e6c2a0"));
        p.Sprite("cell_donut_dark", art.Cell("#fbe3cc", "#e6c2a0"));
        // Here the sprite's name is the item's name, and the cell templates below refer to them by
        // it.
        foreach (var o in new[] { "backlight", "area_light", "area_dark" }) p.Sprite(o, art.Item(o));
        foreach (var kind in new[] { "gem", "donut" })
        {
            // The three overlays start inactive and are handed to GridPoint, which holds them by
            // reference. Their orders, 1 and 2 over the cell's 0, lift them above the cell but
            // under grass at 15 and pieces at 10 and up.
            p.Template("cell_" + kind, new Obj("cell_" + kind, "Clicable").Collider(Cell, Cell).Sprite($"cell_{kind}_light", 0)
                .Child(new Obj("backlight", active: false).Sprite("backlight", 1))
                .Child(new Obj("areaLight", active: false).Sprite("area_light", 2))
                .Child(new Obj("areaDark", active: false).Sprite("area_dark", 2))
                .With("GridPoint", new JsonObject
                {
                    ["backlight"] = Obj.Object("backlight"), ["areaLight"] = Obj.Object("areaLight"), ["areaDark"] = Obj.Object("areaDark"),
                }));
        }
        for (int g = 1; g <= 4; g++) p.Sprite($"grass_{g}", art.Item($"grass_{g}"));
        var images = new JsonArray();
        // Lists the four pictures by name, so the component can pick one by the name a level
        // gives; the template itself starts as grass_1.
        for (int g = 1; g <= 4; g++) images.Add(new JsonObject { ["name"] = $"grass_{g}", ["sprite"] = Obj.Asset($"grass_{g}") });
        p.Template("grass", new Obj("grass", "Clicable").Collider(Cell, Cell).Sprite("grass_1", 15)
            .With("Grass", new JsonObject { ["images"] = images, ["spriteRenderer"] = Obj.Object("") }));
        void Simple(string template, string sprite, string artName, string component, int order = 12, JsonObject? fields = null)
        {
            // The prefix keeps sprite and template apart: "box" is also a template's name, and a
            // pack refuses the same name twice.
            sprite = "img_" + sprite;
            p.Sprite(sprite, art.Item(artName));
            p.Template(template, new Obj(template, "Clicable").Collider(Cell, Cell).Sprite(sprite, order).With(component, fields));
        }
        Simple("box", "box", "box", "ObstacleBox");
        Simple("fish", "fish", "fish", "Fish");
        // Here template and art differ by a capital letter, and the names are compared exactly, so
        // "Key" must be written that way by whatever asks for it.
        Simple("Key", "key", "key", "ChestKey");
        Simple("Star", "star", "star", "GoldStar");
        Simple("Activator Key 0", "activator_key_0", "activator_key_0", "ActivatorKey");
        Simple("Activator Key 1", "activator_key_1", "activator_key_1", "ActivatorKey");
        Simple("AddTime", "add_time", "add_time", "AddTime");

        // The road blocker: faded while open, its counter on top.
        p.Sprite("img_road_blocker", art.Item("road_blocker"));
        // The two clips run the same range in opposite directions, alpha 1 to 0.35 and back in
        // 0.2, so each begins where the other ended.
        p.Clip("road_blocker_open", Anim.Clip("road_blocker_open", 0.2f, false, alpha: [(0, 1), (0.2f, 0.35f)]));
        p.Clip("road_blocker_closed", Anim.Clip("road_blocker_closed", 0.2f, false, alpha: [(0, 0.35f), (0.2f, 1)]));
        p.Controller("road_blocker_controller", Anim.Controller("road_blocker_controller", [("is open", "bool")],
            [("Closed", "road_blocker_closed"), ("Open", "road_blocker_open")],
            [("Closed", "Open", "bool is open false"), ("Open", "Closed", "bool is open true")]));
        // The counter's label starts without text and is filled through counterLabel; it sits at z
        // = -1, 50 below the middle of the cell.
        p.Template("Road Blocker", new Obj("Road Blocker", "Clicable").Collider(Cell, Cell).Sprite("img_road_blocker", 12).Animator("road_blocker_controller")
            .Child(new Obj("Counter", position: new Vector3(0, -50, -1)).With("TextLabel", new JsonObject { ["Text"] = "", ["FontSize"] = 56, ["Color"] = "#db0101" }))
            .With("RoadBlocker", new JsonObject { ["MainAnimator"] = Obj.Object(""), ["counterLabel"] = Obj.Object("Counter") }));

        // Takes up a cell and has a collider but no sprite, so nothing is drawn for it.
        p.Template("Obstacle Inv", new Obj("Obstacle Inv", "Clicable").Collider(Cell, Cell).With("ObstacleInv"));
        // Uses img_box, added by the "box" call above, as its first picture; the component holds
        // the child's renderer and can change it.
        p.Template("Obstacle Img", new Obj("Obstacle Img", "Clicable").Collider(Cell, Cell).Child(new Obj("Picture").Sprite("img_box", 12))
            .With("ObstacleImg", new JsonObject { ["spriteRenderer"] = Obj.Object("Picture") }));
        // The pivot puts the origin in the middle of the door's first cell: half a cell over the
        // number of cells, so 0.5 / 4 = 0.125 along four and 0.5 / 2 = 0.25 along two. The
        // drawing's size comes from the numbers given here, not from the name.
        foreach (var (name, cols, rows, pivot) in new[] { ("Door 1x1", 1, 1, new Vector2(0.5f, 0.5f)), ("Door 1x4", 1, 4, new Vector2(0.5f, 0.125f)),
                     ("Door 2x8", 2, 2, new Vector2(0.25f, 0.25f)), ("Door 4x1", 4, 1, new Vector2(0.125f, 0.5f)) })
        {
            // Drops the five characters of "Door " and turns the x into an underscore: "Door 1x4"
            // gives door_1_4.
            string sprite = "door_" + name[5..].Replace('x', '_');
            p.Sprite(sprite, art.Door(cols, rows), pivot: pivot);
            // The collider covers one cell whatever the door's length, the cell where the pivot
            // lies.
            p.Template(name, new Obj(name, "Clicable").Collider(Cell, Cell).Sprite(sprite, 14).With("Door"));
        }
        p.Template("Door Inv", new Obj("Door Inv", "Clicable").Collider(Cell, Cell).With("DoorInv"));
        // Small copies of the board's items at 96 pixels; the prefix keeps them apart from the
        // full-size sprites in this pack.
        foreach (var icon in new[] { "fish", "key", "star", "mouse_1", "mouse_2", "mouse_3", "ham", "add_time", "bomb", "hammer", "ufo", "teleport", "coin", "coin_silver", "clock", "cookie" })
            p.Sprite("icon_" + icon, art.Item(icon, 96));
        p.Sprite("gradient_gems", art.Item("gradient_gems", 64));
        p.Sprite("gradient_donut", art.Item("gradient_donut", 64));
    }

    // The interface of the level screen and its popups: one look with the board (flat shapes, rounded joins,
    // soft dark outlines, a light gloss), frames and buttons drawn to be sliced.
    private void InterfacePictures(PackSource p)
    {
        // One template gives all the frames, recoloured. In the eight-digit colours the last two
        // digits are the opacity, so ffffff22 is a faint gloss and ffffffaa a strong one.
        string Frame(string fill, string dark, string light) => Art.Fill(art.Template("ui_frame"), ("fill", fill), ("dark", dark), ("light", light));
        // Names are taken from the game's InterfaceArt, so that the builder and the screens that
        // use the pictures cannot disagree on them.
        p.Sprite(Game.Core.InterfaceArt.Frame, Frame("#fff6e6", "#8a5a2b", "#ffffffaa"));
        p.Sprite(Game.Core.InterfaceArt.TopBar, Frame("#4a8fe0", "#1f4f8a", "#ffffff44"));
        p.Sprite(Game.Core.InterfaceArt.Slot, Frame("#2a5f9e", "#173d6b", "#ffffff22"), 96, 96);
        p.Sprite(Game.Core.InterfaceArt.Tile, Frame("#fff6e6", "#8a5a2b", "#ffffffaa"), 96, 96);
        p.Sprite(Game.Core.InterfaceArt.TileActive, Frame("#ffe27a", "#b07c10", "#ffffffaa"), 96, 96);

        // Two styles in three states make six sprites. Pressed takes the dark colour as its fill
        // and moves the top from 4 to 12, so the button seems to sink by 8; the gloss stays 8
        // below the top, at 12 or 20. Disabled is the same grey in both styles.
        foreach (var (style, fill, dark) in new[] { ("green", "#4fb36b", "#1f6b35"), ("blue", "#4a8fe0", "#1f4f8a") })
            foreach (var (state, top, f, d) in new[] { ("normal", 4, fill, dark), ("pressed", 12, dark, dark), ("disabled", 4, "#b8bcc6", "#6b7080") })
                p.Sprite($"ui_button_{style}_{state}", Art.Fill(art.Template("ui_button"), ("fill", f), ("dark", d), ("light", "#ffffff55"), ("top", top), ("gloss", top + 8)));

        // Track, fill and badge share one shape, so the fill lies exactly over the track when both
        // are drawn at the same size.
        string Bar(string fill, string dark, string light) => Art.Fill(art.Template("ui_bar"), ("fill", fill), ("dark", dark), ("light", light));
        p.Sprite(Game.Core.InterfaceArt.BarTrack, Bar("#173d6b", "#0f2a4a", "#ffffff22"));
        p.Sprite(Game.Core.InterfaceArt.BarFill, Bar("#ffd84d", "#b07c10", "#fff6c8"));
        p.Sprite(Game.Core.InterfaceArt.Badge, Bar("#f26d7d", "#8e2735", "#ffffff55"));
        p.Sprite(Game.Core.InterfaceArt.Ribbon, Art.Fill(art.Template("ui_ribbon"), ("fill", "#e2564f"), ("dark", "#7a2d2d")));

        // Lit and unlit stars have the same size and outline, so one can replace the other in
        // place.
        p.Sprite(Game.Core.InterfaceArt.StarOn, Art.Fill(art.Template("ui_star"), ("size", 128), ("fill", "#ffd84d"), ("dark", "#b07c10"), ("light", "#fff6c8")));
        p.Sprite(Game.Core.InterfaceArt.StarOff, Art.Fill(art.Template("ui_star"), ("size", 128), ("fill", "#e3e6ee"), ("dark", "#9aa0ad"), ("light", "#ffffff")));
        p.Sprite(Game.Core.InterfaceArt.Pause, Art.Fill(art.Template("ui_pause"), ("fill", "#4a8fe0"), ("dark", "#1f4f8a"), ("cy", 46), ("gy", 24), ("by", 30)));
        // The pressed form moves each part down by the same 6 (46 to 52, 24 to 30, 30 to 36), so
        // the sign stays centred on its button. Its name is the normal one with "_pressed" added.
        p.Sprite(Game.Core.InterfaceArt.Pause + "_pressed", Art.Fill(art.Template("ui_pause"), ("fill", "#1f4f8a"), ("dark", "#1f4f8a"), ("cy", 52), ("gy", 30), ("by", 36)));
    }

    /// <summary>
    /// The shared options give the info texts the same JSON form throughout; the text is also the
    /// asset's key, so a change to the options changes the hash of the packs that use it.
    /// </summary>
    private static string Json(JsonObject o) => o.ToJsonString(Obj.Options);
}
