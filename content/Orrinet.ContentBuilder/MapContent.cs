/*
 * Draws a location's world map as SVG and describes it in JSON templates for the location's asset
 * pack. Add reads the city's entries from maps.json and cities.json, fixes the points' places with
 * PointPosition, and hands the same array to Ground for the road and to the per-point records, so
 * the picture and the data agree. Buildings, items, texts and records are tied together by names
 * and 1-based numbers. Nothing is rendered here: each SVG string goes to PackSource, which hashes
 * it and renders it in Build. Interface is a separate entry that adds the pins and the gold to the
 * built-in pack.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orrinet.ContentBuilder;

/// <summary>
/// A location's world map: the tall ground picture with its road, parks, river and trees, the points'
/// places along the road, the treasury buildings and items, the instructor, and the texts of its places.
/// </summary>
public static class MapContent
{
    /// <summary>
    /// The three numbers depend on each other: the last point (i = 14) stands 290 + 14 * 140 = 2250
    /// above the bottom edge, 410 below the top one. With this height and rise 17 points fit; an
    /// eighteenth would stand at 2670, off the picture. Packs.Milk and Packs.MilkSettings write the
    /// same 15 as a literal, so change them together.
    /// </summary>
    public const int Width = 1280, Height = 2660, Levels = 15;

    /// <summary>Point 1's height above the map's bottom edge, and the rise from one point to the next.</summary>
    public const float FirstPointAboveBottom = 290f, PointRise = 140f;

    /// <summary>Where point i (0-based) stands, from the map's centre, y up.</summary>
    public static Vector2 PointPosition(int i, int seed)
    {
        // Moves the origin from the bottom edge to the centre: point 0 gets -1330 + 290 = -1040,
        // point 1 gets -900.
        float y = -Height / 2f + FirstPointAboveBottom + i * PointRise;
        // The sine swings the road from side to side, by up to 330 for even i and 264 for odd i.
        // Only seed % 3 enters, so there are three possible roads. With seed 8 the phase is 2,
        // which gives point 0 x = 330 * sin(2) = 300 and point 1 x = 330 * sin(2.95) * 0.8 = 50.
        float x = 330f * MathF.Sin(i * 0.95f + seed % 3) * (i % 2 == 0 ? 1f : 0.8f);
        return new Vector2(MathF.Round(x), MathF.Round(y));
    }

    /// <summary>
    /// Invariant culture keeps the decimal sign a point; under a culture that writes 12,5 the comma
    /// would read as a separator in SVG path data.
    /// </summary>
    private static string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
    /// <summary>
    /// Sx and Sy turn centre-based, y-up map places into SVG pixels, counted from the top left with
    /// y down: (300, -1040) becomes (940, 2370). Ground needs both for whatever it draws or
    /// measures from a point.
    /// </summary>
    private static float Sx(Vector2 p) => p.X + Width / 2f;
    private static float Sy(Vector2 p) => Height / 2f - p.Y;

    /// <summary>Adds the map's pictures, texts and the "map" and "treasury_sprites" templates to the location pack.</summary>
    public static void Add(PackSource p, Art art, string contentDir, string city, string sky, string ground, string accent, string catSvgHappy, string catSvg)
    {
        // The elements read from maps.json below stay tied to this document, which is disposed
        // when the method ends, so they must not be kept or captured for later use. The strings
        // taken from them are independent.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentDir, "texts", "maps.json")));
        var root = doc.RootElement;
        // These are 1-based point numbers, hence the comparison with i + 1 in the record loop. The
        // k-th treasury point on the road is given building k, so there should be no more treasury
        // points than places.
        int[] treasury = root.GetProperty("treasury_points").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        var c = root.GetProperty("cities").GetProperty(city);
        var places = c.GetProperty("places").EnumerateArray().ToArray();
        // Runs parallel to places: the loop below reads items[k] for each place, so a shorter list
        // throws.
        var items = c.GetProperty("items").EnumerateArray().Select(e => e.GetString()!).ToArray();
        // The seed is just the length of the city's key, 5 for "paris" and 8 for "new_york", so it
        // is the same in each build and the pictures' hash keys stay stable.
        int seed = city.Length;
        var pts = Enumerable.Range(0, Levels).Select(i => PointPosition(i, seed)).ToArray();

        // Drawn at the same Width and Height that the map template gives as contentSize, so one
        // picture pixel matches one unit of the points' positions.
        p.Sprite("map_ground", Ground(pts, sky, ground, accent, seed), Width, Height);
        p.Sprite("point_reached", Plate("#ffd84d", "#b07c10", "#fff6c8"), 160, 160);
        p.Sprite("point_not_reached", Plate("#d5d9e0", "#7a808c", "#f4f6f9"), 160, 160);
        p.Sprite("point_star", art.Item("star", 96));
        p.Sprite("point_rings", Rings(accent), 200, 200);
        p.Sprite("map_flag", Flag(accent), 160, 200);
        p.Sprite("instructor", catSvgHappy, 150, 150);
        for (int k = 0; k < places.Length; k++)
        {
            // Sprite names count from 1 while the building's kind counts from 0: building_1 is
            // kind 0. From the fifth place on, Building falls to its default shape.
            p.Sprite($"building_{k + 1}", Building(k, accent, seed), 220, 220);
            p.Sprite($"treasure_item_{k + 1}", art.Item(items[k], 160));
        }

        // The location's texts: its treasury places and items, and the first level's greeting.
        var tsv = new StringBuilder("Key\tEnglish\tRussian\n");
        // Writes one row of the key, the English and the Russian text. Nothing is escaped, so a
        // text holding a tab or a line break would break the table's columns. A JSON null gives an
        // empty cell.
        void Term(string key, JsonElement pair) => tsv.Append(key).Append('\t').Append(pair[0].GetString()).Append('\t').Append(pair[1].GetString()).Append('\n');
        // City terms come from cities.json, shared with the location's settings pack, whereas the
        // places and the greeting come from maps.json.
        var cities = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentDir, "texts", "cities.json"))).RootElement.GetProperty("cities").GetProperty(city).GetProperty("terms");
        Term("city", cities.GetProperty("city"));
        Term("common level description", cities.GetProperty("common level description"));
        Term("Tutorial/Start/level_01", c.GetProperty("greeting"));
        for (int k = 0; k < places.Length; k++)
        {
            var pl = places[k];
            // The number in "point n" counts the treasury places, not the map's fifteen points,
            // and so follows building_n and treasure_item_n.
            string n = (k + 1).ToString(CultureInfo.InvariantCulture);
            Term($"point {n}", pl.GetProperty("house"));
            Term($"point {n} place name", pl.GetProperty("place"));
            Term($"point {n} place info", pl.GetProperty("place info"));
            // Facts are numbered from 1 in the order of the JSON array, however many there are; an
            // item has a single fact, with its number written into the key.
            int f = 1;
            foreach (var fact in pl.GetProperty("place facts").EnumerateArray()) Term($"point {n} place fact {f++}", fact);
            Term($"point {n} item name", pl.GetProperty("item"));
            Term($"point {n} item info", pl.GetProperty("item info"));
            Term($"point {n} item fact 1", pl.GetProperty("item fact"));
        }
        // Both templates below name this asset as the source of their localization child, so
        // renaming it means changing both.
        p.Text("map_terms", tsv.ToString());

        var records = new JsonArray();
        // Counts the treasury points met so far, which makes the order of the loop matter: walking
        // up the road gives the first treasury point item 1, the next item 2.
        int item = 0;
        for (int i = 0; i < Levels; i++)
        {
            bool isTreasury = treasury.Contains(i + 1), isTutorial = i == 0;
            var pos = pts[i];
            // Points towards the map's centre, so that what stands beside the point does not run
            // over the near edge: a point at x = 300 gets side -1 and a building offset of -190. A
            // point at exactly 0 gets -1 too.
            float side = pos.X >= 0 ? -1 : 1;
            // The initializer also advances item, so the building's name must be read after it.
            // The road coordinate spreads the points evenly over 0 to 1 by index, not by length: i
            // = 1 gives 0.071, i = 7 gives 0.5 and i = 14 gives 1. The capital С in that key is a
            // Cyrillic letter; retyped in Latin it would be a different key.
            var r = new JsonObject
            {
                ["pointLocalPosition"] = new JsonArray(pos.X, pos.Y, 0),
                ["isPointWithTreasuryItem"] = isTreasury,
                ["isTutorialPoint"] = isTutorial,
                ["itemIndex"] = isTreasury ? ++item : -1,
                ["roadСoordinate"] = MathF.Round(i / (float)(Levels - 1), 3),
            };
            // Points without a treasury leave the building fields out altogether and carry
            // itemIndex -1.
            if (isTreasury)
            {
                r["buildingSprite"] = Obj.Asset($"building_{item}");
                r["buildingLocalPosition"] = new JsonArray(side * 190, 40, 0);
                r["buildingSizeDelta"] = new JsonArray(220, 220);
            }
            if (isTutorial)
            {
                r["instructorSprite"] = Obj.Asset("instructor");
                r["instructorLocalPosition"] = new JsonArray(side * 150, 30, 0);
                r["instructorSizeDelta"] = new JsonArray(150, 150);
            }
            records.Add(r);
        }
        // The template refers to the sprite "cat", which Add does not make: Packs.Milk puts it
        // into the same pack before calling here. The localization child exists so that the
        // localisationDLC field has an object to point to.
        var map = new Obj("map")
            .Child(new Obj("localization").With("LocalizationDLC", new JsonObject { ["source"] = Obj.Asset("map_terms") }))
            .With("GamePackMap", new JsonObject
            {
                ["mapPointIndividuality"] = records,
                ["background"] = Obj.Asset("map_ground"),
                ["contentSize"] = new JsonArray(Width, Height),
                ["pointReachedSprite"] = Obj.Asset("point_reached"),
                ["pointNotReachedHouseSprite"] = Obj.Asset("point_not_reached"),
                ["starSprite"] = Obj.Asset("point_star"),
                ["ringsSprite"] = Obj.Asset("point_rings"),
                ["flagSprite"] = Obj.Asset("map_flag"),
                ["catSprite"] = Obj.Asset("cat"),
                ["localisationDLC"] = Obj.Object("localization"),
            });
        p.Template("map", map);

        // One price per level, rising evenly: 100, 125 and so on to 450 for the fifteenth.
        var cost = new JsonArray(Enumerable.Range(0, Levels).Select(i => (JsonNode)(100 + 25 * i)).ToArray());
        // Carries its own localization child, since object references are resolved by name inside
        // a template. The sprites are listed in the order of the places, the levels as the 1-based
        // numbers from maps.json.
        p.Template("treasury_sprites", new Obj("treasury_sprites")
            .Child(new Obj("localization").With("LocalizationDLC", new JsonObject { ["source"] = Obj.Asset("map_terms") }))
            .With("TreasurySprites", new JsonObject
            {
                ["localisationDLC"] = Obj.Object("localization"),
                ["sprites"] = new JsonArray(Enumerable.Range(1, places.Length).Select(k => (JsonNode)Obj.Asset($"treasure_item_{k}")).ToArray()),
                ["itemsCost"] = new JsonObject { ["cost"] = cost, ["treasuryItemsLevels"] = new JsonArray(treasury.Select(t => (JsonNode)t).ToArray()) },
            }));
    }

    /// <summary>The map's interface pictures in the game's own bundle: the player's and the friends' pins, the gold.</summary>
    public static void Interface(PackSource p, Art art)
    {
        // Both pins share one drawing and differ in colour alone; the sizes repeat the SVG's own,
        // so nothing is stretched.
        p.Sprite("map_marker_pin", Pin("#ffd84d", "#b07c10"), 192, 236);
        p.Sprite("map_friend_pin", Pin("#7cc6f2", "#2f6f99"), 192, 236);
        p.Sprite("map_gold", Gold(), 220, 180);
    }

    // A map pin with a round window for the picture.
    private static string Pin(string fill, string dark) =>
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"192\" height=\"236\" viewBox=\"0 0 192 236\">" +
        "<ellipse cx=\"96\" cy=\"226\" rx=\"40\" ry=\"9\" fill=\"#00000035\"/>" +
        $"<path d=\"M96 224 C70 180 14 150 14 92 A82 82 0 0 1 178 92 C178 150 122 180 96 224 Z\" fill=\"{fill}\" stroke=\"{dark}\" stroke-width=\"8\" stroke-linejoin=\"round\"/>" +
        $"<circle cx=\"96\" cy=\"92\" r=\"60\" fill=\"#ffffff\" stroke=\"{dark}\" stroke-width=\"6\"/>" +
        "<path d=\"M40 58 Q56 28 90 22\" fill=\"none\" stroke=\"#ffffff\" stroke-opacity=\"0.7\" stroke-width=\"8\" stroke-linecap=\"round\"/></svg>";

    // A stack of gold bars.
    private static string Gold()
    {
        // Takes the lower left corner of a bar 100 wide and 34 high, whose top is drawn in by 18
        // on each side.
        string Bar(int x, int y) => $"<path d=\"M{x} {y} L{x + 18} {y - 34} L{x + 82} {y - 34} L{x + 100} {y} Z\" fill=\"#ffd84d\" stroke=\"#9a6b12\" stroke-width=\"6\" stroke-linejoin=\"round\"/><path d=\"M{x + 24} {y - 26} L{x + 76} {y - 26}\" stroke=\"#fff6c8\" stroke-width=\"6\" stroke-linecap=\"round\"/>";
        // The lower bars span 8 to 108 and 112 to 212, with tops at 126. The third, over the gap,
        // has its base at 122, and the outlines, 6 wide, close the 4 left between them. It comes
        // last so that it lies over the others.
        return "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"220\" height=\"180\" viewBox=\"0 0 220 180\">" +
            "<ellipse cx=\"110\" cy=\"166\" rx=\"96\" ry=\"12\" fill=\"#00000030\"/>" + Bar(8, 160) + Bar(112, 160) + Bar(60, 122) + "</svg>";
    }

    // A round plate on a soft shadow, with a light rim: the point's button.
    private static string Plate(string fill, string dark, string light) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"160\" height=\"160\" viewBox=\"0 0 160 160\">" +
        $"<ellipse cx=\"80\" cy=\"128\" rx=\"56\" ry=\"16\" fill=\"#00000030\"/>" +
        $"<circle cx=\"80\" cy=\"76\" r=\"60\" fill=\"{dark}\"/>" +
        $"<circle cx=\"80\" cy=\"70\" r=\"60\" fill=\"{fill}\" stroke=\"{dark}\" stroke-width=\"7\"/>" +
        $"<circle cx=\"80\" cy=\"70\" r=\"44\" fill=\"none\" stroke=\"{light}\" stroke-width=\"6\"/>" +
        $"<path d=\"M46 46 Q60 30 82 28\" fill=\"none\" stroke=\"#ffffff\" stroke-opacity=\"0.7\" stroke-width=\"8\" stroke-linecap=\"round\"/></svg>";

    private static string Rings(string accent) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"200\" height=\"200\" viewBox=\"0 0 200 200\">" +
        $"<circle cx=\"100\" cy=\"100\" r=\"90\" fill=\"none\" stroke=\"#ffffff\" stroke-opacity=\"0.55\" stroke-width=\"8\"/>" +
        $"<circle cx=\"100\" cy=\"100\" r=\"74\" fill=\"{accent}\" fill-opacity=\"0.35\" stroke=\"#ffffff\" stroke-width=\"6\"/></svg>";

    private static string Flag(string accent) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"160\" height=\"200\" viewBox=\"0 0 160 200\">" +
        $"<ellipse cx=\"46\" cy=\"188\" rx=\"30\" ry=\"8\" fill=\"#00000030\"/>" +
        $"<rect x=\"40\" y=\"20\" width=\"12\" height=\"170\" rx=\"6\" fill=\"#8a6a4a\" stroke=\"#4a2f1c\" stroke-width=\"4\"/>" +
        $"<path d=\"M52 28 C90 14 110 50 148 36 L148 96 C110 110 90 74 52 88 Z\" fill=\"{accent}\" stroke=\"#5c3a20\" stroke-width=\"6\" stroke-linejoin=\"round\"/>" +
        $"<circle cx=\"46\" cy=\"18\" r=\"10\" fill=\"#ffd84d\" stroke=\"#b07c10\" stroke-width=\"4\"/></svg>";

    // Five kinds of treasury buildings: a house, a tower, a shop with an awning, a domed hall, a tall block.
    private static string Building(int kind, string accent, int seed)
    {
        // Neighbouring kinds alternate: even ones have a cream wall and a roof in the city's
        // accent, odd ones a grey wall and a fixed red roof.
        string wall = kind % 2 == 0 ? "#fff3df" : "#e8edf3", roof = kind % 2 == 0 ? accent : "#e2564f", dark = "#5c4a3a";
        var sb = new StringBuilder($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"220\" height=\"220\" viewBox=\"0 0 220 220\">");
        sb.Append("<ellipse cx=\"110\" cy=\"206\" rx=\"84\" ry=\"12\" fill=\"#00000030\"/>");
        // The window's x and y are its top left corner; at 22 wide, x = 99 centres it on the
        // building's axis at 110.
        string Win(int x, int y) => $"<rect x=\"{x}\" y=\"{y}\" width=\"22\" height=\"26\" rx=\"6\" fill=\"#9fd3f5\" stroke=\"{dark}\" stroke-width=\"4\"/>";
        // Each wall ends at y = 202, just above the middle of the shadow at 206, so the kinds
        // stand on one ground line. Within a case later shapes cover earlier ones: wall first,
        // then roof, then windows and door.
        switch (kind)
        {
            case 0:
                sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"40\" y=\"96\" width=\"140\" height=\"106\" rx=\"12\" fill=\"{wall}\" stroke=\"{dark}\" stroke-width=\"6\"/>");
                sb.Append(CultureInfo.InvariantCulture, $"<path d=\"M28 102 L110 36 L192 102 Z\" fill=\"{roof}\" stroke=\"{dark}\" stroke-width=\"6\" stroke-linejoin=\"round\"/>");
                sb.Append(Win(58, 120)).Append(Win(140, 120));
                sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"94\" y=\"138\" width=\"32\" height=\"64\" rx=\"10\" fill=\"#c9823f\" stroke=\"{dark}\" stroke-width=\"5\"/>");
                break;
            case 1:
                sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"72\" y=\"52\" width=\"76\" height=\"150\" rx=\"12\" fill=\"{wall}\" stroke=\"{dark}\" stroke-width=\"6\"/>");
                sb.Append(CultureInfo.InvariantCulture, $"<path d=\"M62 58 L110 10 L158 58 Z\" fill=\"{roof}\" stroke=\"{dark}\" stroke-width=\"6\" stroke-linejoin=\"round\"/>");
                sb.Append(Win(99, 72)).Append(Win(99, 114)).Append(Win(99, 156));
                break;
            case 2:
                sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"30\" y=\"90\" width=\"160\" height=\"112\" rx=\"12\" fill=\"{wall}\" stroke=\"{dark}\" stroke-width=\"6\"/>");
                sb.Append(CultureInfo.InvariantCulture, $"<path d=\"M22 82 L198 82 L186 118 L34 118 Z\" fill=\"{roof}\" stroke=\"{dark}\" stroke-width=\"6\" stroke-linejoin=\"round\"/>");
                // The stripes lean outwards to follow the awning's slanted sides, and must come
                // after it to be seen.
                sb.Append("<path d=\"M62 84 L56 116 M98 84 L96 116 M134 84 L134 116 M170 84 L174 116\" stroke=\"#ffffff\" stroke-width=\"10\"/>");
                sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"48\" y=\"134\" width=\"70\" height=\"44\" rx=\"8\" fill=\"#9fd3f5\" stroke=\"{dark}\" stroke-width=\"5\"/>");
                sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"136\" y=\"134\" width=\"34\" height=\"68\" rx=\"8\" fill=\"#c9823f\" stroke=\"{dark}\" stroke-width=\"5\"/>");
                break;
            case 3:
                sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"36\" y=\"110\" width=\"148\" height=\"92\" rx=\"12\" fill=\"{wall}\" stroke=\"{dark}\" stroke-width=\"6\"/>");
                sb.Append(CultureInfo.InvariantCulture, $"<path d=\"M52 112 C52 40 168 40 168 112 Z\" fill=\"{roof}\" stroke=\"{dark}\" stroke-width=\"6\" stroke-linejoin=\"round\"/>");
                sb.Append(CultureInfo.InvariantCulture, $"<circle cx=\"110\" cy=\"46\" r=\"9\" fill=\"#ffd84d\" stroke=\"#b07c10\" stroke-width=\"4\"/>");
                // Gives four columns, at 52, 84, 116 and 148; the last ends at 164, inside the
                // wall's right side at 184.
                for (int x = 52; x < 170; x += 32) sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x}\" y=\"130\" width=\"16\" height=\"72\" rx=\"6\" fill=\"#ffffff\" stroke=\"{dark}\" stroke-width=\"4\"/>");
                break;
            default:
                sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"56\" y=\"24\" width=\"108\" height=\"178\" rx=\"14\" fill=\"{wall}\" stroke=\"{dark}\" stroke-width=\"6\"/>");
                sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"50\" y=\"18\" width=\"120\" height=\"22\" rx=\"8\" fill=\"{roof}\" stroke=\"{dark}\" stroke-width=\"6\"/>");
                // Gives four rows of two windows, at 52, 90, 128 and 166; the lowest ends at 192,
                // above the wall's foot at 202. The columns at 72 and 126 lie evenly about the
                // axis.
                for (int y = 52; y < 170; y += 38) sb.Append(Win(72, y)).Append(Win(126, y));
                break;
        }
        sb.Append("</svg>");
        return sb.ToString();
    }

    // The ground: parks, a river with a bridge under the road, trees and little houses, and the sandy road through every point.
    private static string Ground(Vector2[] pts, string sky, string ground, string accent, int seed)
    {
        // A fixed seed repeats the same numbers, so an unchanged city gives the same SVG text and
        // the same pack hash. All scattered shapes draw from this one sequence: adding, removing
        // or moving a call to rnd changes everything placed after it.
        var rnd = new Random(seed * 7919);
        var sb = new StringBuilder($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{Height}\" viewBox=\"0 0 {Width} {Height}\">");
        // SVG paints in document order, so the order of the blocks is the order of the layers:
        // ground, pale patches, river, houses, road, trees.
        sb.Append(CultureInfo.InvariantCulture, $"<rect width=\"{Width}\" height=\"{Height}\" fill=\"{ground}\"/>");
        for (int i = 0; i < 14; i++)
        {
            int x = rnd.Next(Width), y = rnd.Next(Height), rx = 120 + rnd.Next(180), ry = 80 + rnd.Next(120);
            sb.Append(CultureInfo.InvariantCulture, $"<ellipse cx=\"{x}\" cy=\"{y}\" rx=\"{rx}\" ry=\"{ry}\" fill=\"#ffffff\" fill-opacity=\"0.16\"/>");
        }
        // The river crosses the map twice.
        foreach (int ry in new[] { 1560, 620 })
            sb.Append(CultureInfo.InvariantCulture, $"<path d=\"M-40 {ry} C300 {ry - 120} 520 {ry + 140} 820 {ry + 20} S1200 {ry - 80} 1320 {ry - 10}\" fill=\"none\" stroke=\"#3f8fc0\" stroke-width=\"96\" stroke-linecap=\"round\"/>" +
                      $"<path d=\"M-40 {ry} C300 {ry - 120} 520 {ry + 140} 820 {ry + 20} S1200 {ry - 80} 1320 {ry - 10}\" fill=\"none\" stroke=\"{sky}\" stroke-width=\"76\" stroke-linecap=\"round\"/>" +
                      $"<path d=\"M120 {ry - 30} q30 -14 60 0 M620 {ry + 40} q30 -14 60 0 M1000 {ry - 30} q30 -14 60 0\" fill=\"none\" stroke=\"#ffffff\" stroke-width=\"6\" stroke-linecap=\"round\"/>");

        // Houses along the edges, away from the road.
        for (int y = 80; y < Height - 80; y += 170)
            foreach (int edge in new[] { 0, 1 })
            {
                // Left houses start at 20 to 79, right ones at 1071 to 1130; at 120 wide, the
                // rightmost ends at 1250, inside the 1280 of the map.
                int x = edge == 0 ? 20 + rnd.Next(60) : Width - 150 - rnd.Next(60);
                // Compares the house's middle, x + 60, with each point in SVG pixels. Point (940,
                // 2370) drops a right house at x = 1090, y = 2290, whose middle is 210 away, but
                // not one at x = 1100, which is exactly 220 away. A dropped house has used one
                // random number instead of three, so the points also steer what follows.
                if (pts.Any(q => Math.Abs(Sx(q) - (x + 60)) < 220 && Math.Abs(Sy(q) - y) < 140)) continue;
                string wall = rnd.Next(3) switch { 0 => "#ffffff", 1 => "#fff3df", _ => "#e8edf3" };
                string roof = rnd.Next(2) == 0 ? accent : "#e2564f";
                sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x + 10}\" y=\"{y + 40}\" width=\"100\" height=\"76\" rx=\"10\" fill=\"{wall}\" stroke=\"#5c6270\" stroke-width=\"5\"/>");
                // The eaves reach y + 46, 6 below the top of the wall, and hide the joint.
                sb.Append(CultureInfo.InvariantCulture, $"<path d=\"M{x} {y + 46} L{x + 60} {y} L{x + 120} {y + 46} Z\" fill=\"{roof}\" stroke=\"#5c6270\" stroke-width=\"5\" stroke-linejoin=\"round\"/>");
                sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x + 26}\" y=\"{y + 60}\" width=\"20\" height=\"22\" rx=\"5\" fill=\"#9fd3f5\" stroke=\"#5c6270\" stroke-width=\"3\"/>");
                sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x + 70}\" y=\"{y + 76}\" width=\"24\" height=\"40\" rx=\"6\" fill=\"#c9823f\" stroke=\"#5c6270\" stroke-width=\"3\"/>");
            }

        // The road, as a smooth curve through the points.
        var d = new StringBuilder($"M{F(Sx(pts[0]))} {F(Sy(pts[0]) + 160)} L{F(Sx(pts[0]))} {F(Sy(pts[0]))}");
        // Adds one cubic curve per pair of neighbouring points, each beginning where the last one
        // ended; the path starts 160 below the first point so that the road enters from beneath
        // it.
        for (int i = 0; i < pts.Length - 1; i++)
        {
            // The curve from b to c also needs the points before and after; at the road's ends
            // there are none, so the end point stands in for its missing neighbour.
            Vector2 a = pts[Math.Max(0, i - 1)], b = pts[i], c = pts[i + 1], e = pts[Math.Min(pts.Length - 1, i + 2)];
            // Control points in the Catmull-Rom manner: the handle before c is c - (e - b) / 6 and
            // the next curve leaves c by c + (e - b) / 6, so the two are in line and the road has
            // no kink. For the first curve from (300, -1040) to (50, -900), a equals b and c1 is
            // about (258.3, -1016.7).
            Vector2 c1 = b + (c - a) / 6f, c2 = c - (e - b) / 6f;
            d.Append(CultureInfo.InvariantCulture, $" C{F(Sx(c1))} {F(Sy(c1))} {F(Sx(c2))} {F(Sy(c2))} {F(Sx(c))} {F(Sy(c))}");
        }
        // The same path is stroked three times, widest first: 74 under 58 leaves an 8 wide border
        // on each side, and the dashes go on top.
        string road = d.ToString();
        sb.Append(CultureInfo.InvariantCulture, $"<path d=\"{road}\" fill=\"none\" stroke=\"#8d7b5e\" stroke-width=\"74\" stroke-linecap=\"round\" stroke-linejoin=\"round\"/>");
        sb.Append(CultureInfo.InvariantCulture, $"<path d=\"{road}\" fill=\"none\" stroke=\"#f3dfb0\" stroke-width=\"58\" stroke-linecap=\"round\" stroke-linejoin=\"round\"/>");
        sb.Append(CultureInfo.InvariantCulture, $"<path d=\"{road}\" fill=\"none\" stroke=\"#ffffff\" stroke-width=\"6\" stroke-dasharray=\"18 22\" stroke-linecap=\"round\"/>");

        // Trees, kept off the road and the points.
        for (int i = 0; i < 90; i++)
        {
            int x = 30 + rnd.Next(Width - 60), y = 30 + rnd.Next(Height - 60);
            // Distance is measured to the points, under 190 pixels from any of which the tree is
            // dropped. A dropped tree is not tried again, so 90 is the upper limit, not the number
            // drawn.
            if (pts.Any(q => Vector2.Distance(new Vector2(Sx(q), Sy(q)), new Vector2(x, y)) < 190)) continue;
            // The radius runs from 22 to 37. The divisions below are whole-number ones, so r = 22
            // gives r / 3 = 7; as that stays positive, the minus signs written before it in the
            // path are valid.
            int r = 22 + rnd.Next(16);
            sb.Append(CultureInfo.InvariantCulture, $"<ellipse cx=\"{x}\" cy=\"{y + r}\" rx=\"{r}\" ry=\"{r / 3}\" fill=\"#00000022\"/>");
            sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x - 5}\" y=\"{y}\" width=\"10\" height=\"{r}\" rx=\"4\" fill=\"#8a5a2b\"/>");
            sb.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{x}\" cy=\"{y - r / 2}\" r=\"{r}\" fill=\"#5fae4f\" stroke=\"#2f6b2a\" stroke-width=\"5\"/>");
            sb.Append(CultureInfo.InvariantCulture, $"<path d=\"M{x - r / 2} {y - r} q{r / 3} -{r / 3} {r / 2} -{r / 3}\" fill=\"none\" stroke=\"#a6e08c\" stroke-width=\"5\" stroke-linecap=\"round\"/>");
        }
        sb.Append("</svg>");
        return sb.ToString();
    }
}
