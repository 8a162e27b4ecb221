/*
 * Turns SVG templates and small drawing fragments into finished SVG text, and SVG text into PNG
 * bytes. The constructor loads the item and static fragments from items.json, while whole
 * templates are read from disk when first asked for. The instance methods pick colours or compute
 * sizes and pass them to Fill, which puts them in place of the {{key}} marks. City writes its SVG
 * directly and needs no template. The methods that draw return SVG text; a caller passes that to
 * Render as a separate step.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using SkiaSharp;
using Svg.Skia;

namespace Orrinet.ContentBuilder;

/// <summary>
/// The art: SVG templates from content/art with {{placeholders}}, filled per family member here, and
/// rendered to PNG. One look throughout: flat shapes, rounded joins, soft dark outlines.
/// </summary>
public sealed class Art
{
    /// <summary>The ball colours gem1..gem10. Each has a marking of its own, so colour is never the only cue.</summary>
    public static readonly (string Fill, string Dark, string Mark, string Marking)[] Colours =
    [
        ("#f26d5f", "#8a2b22", "#ffffff", "<circle r=\"14\"/>"),                                                   // gem1 red: dot
        ("#4a8fe0", "#1f4f8a", "#ffffff", "<rect x=\"-13\" y=\"-13\" width=\"26\" height=\"26\" rx=\"4\"/>"),      // gem2 blue: square
        ("#4fb36b", "#1f6b35", "#ffffff", "<path d=\"M0 -17 L16 12 L-16 12 Z\"/>"),                                 // gem3 green: triangle
        ("#ffd84d", "#8a6a10", "#8a6a10", "<path d=\"M0 -18 L5 -6 L18 -6 L8 2 L12 15 L0 7 L-12 15 L-8 2 L-18 -6 L-5 -6 Z\"/>"), // gem4 yellow: star
        ("#a77be0", "#4f2f8a", "#ffffff", "<path d=\"M0 -18 L16 0 L0 18 L-16 0 Z\"/>"),                             // gem5 purple: diamond
        ("#ff9f45", "#8a4a10", "#ffffff", "<path d=\"M0 14 C-22 0 -14 -18 0 -8 C14 -18 22 0 0 14 Z\"/>"),           // gem6 orange: heart
        ("#45c8d8", "#16707a", "#ffffff", "<path d=\"M-5 -17 H5 V-5 H17 V5 H5 V17 H-5 V5 H-17 V-5 H-5 Z\"/>"),      // gem7 cyan: plus
        ("#f59ad0", "#93306b", "#ffffff", "<circle r=\"14\" fill=\"none\" stroke-width=\"8\"/>"),                    // gem8 pink: ring (also the wrapper's look)
        ("#9a6b4a", "#4a2f1c", "#ffffff", "<path d=\"M-14 -10 L-10 -14 L0 -4 L10 -14 L14 -10 L4 0 L14 10 L10 14 L0 4 L-10 14 L-14 10 L-4 0 Z\"/>"), // gem9 brown: cross
        ("#e6e9ef", "#5c6270", "#5c6270", "<circle cx=\"-9\" r=\"8\"/><circle cx=\"9\" r=\"8\"/>"),                     // gem10 white: two dots
    ];

    private readonly string artDir;
    /// <summary>
    /// Template texts by name, kept for the life of this instance, so an .svg edited after its
    /// first use is not read again.
    /// </summary>
    private readonly Dictionary<string, string> templates = new(StringComparer.Ordinal);
    public IReadOnlyDictionary<string, string> Items { get; }
    public IReadOnlyDictionary<string, string> Statics { get; }

    public Art(string contentDir)
    {
        artDir = Path.Combine(contentDir, "art");
        // The document is disposed when the constructor returns; the dictionaries outlive it
        // because GetString gives them strings of their own. A repeated name within one section
        // makes ToDictionary throw.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(artDir, "items.json")));
        Items = Read(doc.RootElement.GetProperty("items"));
        Statics = Read(doc.RootElement.GetProperty("statics"));

        static Dictionary<string, string> Read(JsonElement e) =>
            e.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!, StringComparer.Ordinal);
    }

    public string Template(string name)
    {
        if (!templates.TryGetValue(name, out var t))
            templates[name] = t = File.ReadAllText(Path.Combine(artDir, name + ".svg"));
        return t;
    }

    /// <summary>
    /// Replaces the keys in the order given, each over the result so far, so an inserted value may
    /// itself hold a mark that a later key fills, but not one for an earlier key. A key the
    /// template lacks has no effect, and a mark without a value stays in the text. The invariant
    /// culture keeps number formatting the same on every machine.
    /// </summary>
    public static string Fill(string template, params (string Key, object Value)[] values)
    {
        var sb = new StringBuilder(template);
        foreach (var (k, v) in values)
            sb.Replace("{{" + k + "}}", Convert.ToString(v, CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>
    /// Colour numbers here and in the methods below are zero-based indexes into Colours: 0 is gem1
    /// and 9 is gem10. Other values throw.
    /// </summary>
    public string Gem(int colour) => Ball("gem", colour);
    public string Donut(int colour) => Ball("donut", colour);

    public string Prill(int colour, int angle)
    {
        var c = Colours[colour];
        return Fill(Template("prill"), ("fill", c.Fill), ("dark", c.Dark), ("mark", c.Mark), ("marking", c.Marking), ("angle", angle));
    }

    public string Ice(int colour) => Fill(Template("ice"), ("fill", Colours[colour].Fill));

    private string Ball(string template, int colour)
    {
        var c = Colours[colour];
        return Fill(Template(template), ("fill", c.Fill), ("dark", c.Dark), ("mark", c.Mark), ("marking", c.Marking));
    }

    public string Cell(string fill, string dark) => Fill(Template("cell"), ("fill", fill), ("dark", dark));

    /// <summary>A door of <paramref name="cols"/> × <paramref name="rows"/> cells of 173 units.</summary>
    public string Door(int cols, int rows)
    {
        // Plank lines stand half a cell apart, with none on the door's outer edges. For 2 × 1
        // cells, w is 346 and h is 173, so x runs from 1 to 3 and the lines fall at 86, 173 and
        // 259 (integer division), each from y 20 to y 153.
        int w = cols * 173, h = rows * 173;
        var planks = new StringBuilder();
        for (int x = 1; x < cols * 2; x++) planks.Append(CultureInfo.InvariantCulture, $"<path d=\"M{x * w / (cols * 2)} 20 L{x * w / (cols * 2)} {h - 20}\"/>");
        return Fill(Template("door"), ("w", w), ("h", h), ("iw", w - 12), ("ih", h - 12), ("planks", planks.ToString()), ("kx", w / 2), ("ky", h / 2));
    }

    /// <summary>A board item of items.json (or a static picture) on a square of <paramref name="size"/> pixels.</summary>
    public string Item(string name, int size = 160)
    {
        // A name found in both dictionaries resolves to the one in Items; a name in neither throws
        // KeyNotFoundException.
        string body = Items.TryGetValue(name, out var b) ? b : Statics[name];
        return Fill(Template("item"), ("size", size), ("body", body));
    }

    /// <summary>A cat in one pose: 0 sitting, 1 happy (eyes closed, tail up), 2 looking around.</summary>
    public string Cat(string fur, string dark, string belly, string ear, string pattern, int pose)
    {
        // A pose other than 1 or 2 gets the sitting eyes, and the tail value below falls back to 0
        // in the same way.
        string eyes = pose switch
        {
            1 => $"<path d=\"M114 122 Q126 110 138 122 M182 122 Q194 110 206 122\" fill=\"none\" stroke=\"{dark}\" stroke-width=\"7\" stroke-linecap=\"round\"/>",
            2 => $"<ellipse cx=\"130\" cy=\"124\" rx=\"14\" ry=\"18\" fill=\"#ffffff\" stroke=\"{dark}\" stroke-width=\"4\"/><ellipse cx=\"190\" cy=\"124\" rx=\"14\" ry=\"18\" fill=\"#ffffff\" stroke=\"{dark}\" stroke-width=\"4\"/><circle cx=\"136\" cy=\"126\" r=\"7\" fill=\"{dark}\"/><circle cx=\"196\" cy=\"126\" r=\"7\" fill=\"{dark}\"/>",
            _ => $"<ellipse cx=\"130\" cy=\"124\" rx=\"14\" ry=\"18\" fill=\"#ffffff\" stroke=\"{dark}\" stroke-width=\"4\"/><ellipse cx=\"190\" cy=\"124\" rx=\"14\" ry=\"18\" fill=\"#ffffff\" stroke=\"{dark}\" stroke-width=\"4\"/><circle cx=\"130\" cy=\"128\" r=\"8\" fill=\"{dark}\"/><circle cx=\"190\" cy=\"128\" r=\"8\" fill=\"{dark}\"/>",
        };
        // Unknown pattern names draw nothing, just as "tuxedo" does, so a misspelt name shows up
        // only as a plain cat.
        string pat = pattern switch
        {
            "stripes" => "<path d=\"M140 52 L146 82 L154 52 Z M166 52 L174 82 L180 52 Z\"/><path d=\"M92 200 L124 208 L92 216 Z M228 200 L196 208 L228 216 Z\"/>",
            "tuxedo" => "",
            "spots" => "<circle cx=\"112\" cy=\"94\" r=\"16\"/><circle cx=\"214\" cy=\"180\" r=\"20\"/><circle cx=\"104\" cy=\"232\" r=\"14\"/>",
            _ => "",
        };
        return Fill(Template("cat"), ("fur", fur), ("dark", dark), ("belly", belly), ("ear", ear), ("pattern", pat), ("eyes", eyes), ("tail", pose == 1 ? -25 : pose == 2 ? 10 : 0));
    }

    /// <summary>A skyline card for a city's map and preview: sky, ground and a row of rounded houses.</summary>
    public static string City(string sky, string ground, string accent, int width, int height, int seed)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\">");
        sb.Append(CultureInfo.InvariantCulture, $"<rect width=\"{width}\" height=\"{height}\" fill=\"{sky}\"/>");
        // The seed fixes the whole row of houses. Each house draws its width, height and wall
        // colour in that order, so adding, removing or reordering a draw changes the houses that
        // follow for existing seeds.
        var rnd = new Random(seed);
        int x = 0;
        while (x < width)
        {
            // Widths run from 80 to 169, and heights from a quarter of the card to just under
            // seven twelfths of it: a card 600 high gives 150 to 349. The last house may run past
            // the right edge, where the view box ends.
            int w = 80 + rnd.Next(90), h = height / 4 + rnd.Next(height / 3);
            string wall = rnd.Next(3) switch { 0 => "#ffffff", 1 => accent, _ => "#e8edf3" };
            // The wall reaches down to height - 40, which is 20 below the ground's top edge. The
            // ground is drawn after the houses and covers that strip, hiding the rounded lower
            // corners, whose radius is 18.
            sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x + 6}\" y=\"{height - 60 - h}\" width=\"{w - 12}\" height=\"{h + 20}\" rx=\"18\" fill=\"{wall}\" stroke=\"#5c6270\" stroke-width=\"6\"/>");
            // The limits keep windows inside the wall: a window 22 high that starts above height -
            // 90 ends above height - 68, clear of the ground at height - 60. A house 80 wide fits
            // one column, at x + 22, since the next at x + 56 is past the limit of x + 46.
            for (int wy = height - 40 - h; wy < height - 90; wy += 46)
                for (int wx = x + 22; wx < x + w - 34; wx += 34)
                    sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{wx}\" y=\"{wy}\" width=\"18\" height=\"22\" rx=\"5\" fill=\"#9fd3f5\" stroke=\"#5c6270\" stroke-width=\"3\"/>");
            x += w;
        }
        sb.Append(CultureInfo.InvariantCulture, $"<rect y=\"{height - 60}\" width=\"{width}\" height=\"60\" fill=\"{ground}\"/>");
        sb.Append("</svg>");
        return sb.ToString();
    }

    /// <summary>Renders SVG text to PNG bytes at its own size, or scaled to <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static byte[] Render(string svg, int? width = null, int? height = null)
    {
        using var doc = new SKSvg();
        using var input = new MemoryStream(Encoding.UTF8.GetBytes(svg));
        var picture = doc.Load(input) ?? throw new InvalidDataException("the SVG does not render");
        var bounds = picture.CullRect;
        // Without a given size, the picture's own bounds are rounded up and held to at least one
        // pixel. Each side is decided alone, so passing only a width keeps the natural height and
        // stretches the picture.
        int w = width ?? Math.Max(1, (int)Math.Ceiling(bounds.Width));
        int h = height ?? Math.Max(1, (int)Math.Ceiling(bounds.Height));
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // The two axes scale separately to fill the bitmap exactly, including the fraction
            // added by rounding up. A picture with empty bounds skips this, which avoids a
            // division by zero.
            if (bounds.Width > 0 && bounds.Height > 0) canvas.Scale(w / bounds.Width, h / bounds.Height);
            canvas.DrawPicture(picture);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
