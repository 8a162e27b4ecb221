namespace Orrinet.ContentBuilder;

/// <summary>The fridge popup's and the map's fridge button's pictures, drawn in the board pieces' look.</summary>
public static class FridgeContent
{
    public static void Interface(PackSource p, Art art)
    {
        p.Sprite("fridge_body", art.Template("fridge/body"), 400, 600);
        foreach (var name in (string[])["energy", "lock", "check", "button"])
            p.Sprite("fridge_" + name, Art.Fill(art.Template("fridge/" + name), ("size", 160)), 160, 160);
    }
}
