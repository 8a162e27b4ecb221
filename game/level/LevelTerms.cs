/*
 * Turns localization term keys into display text through the Localization lookups, either plain or
 * with one number filled in.
 */
using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Level;

/// <summary>Terms shared by the level's result popups.</summary>
public static class LevelTerms
{
    /// <summary>
    /// The final-loss popup also formats this key, despite "Won" in its path.
    /// </summary>
    public const string LevelLabel = "Popup/GamePlay/Classic/Won/LevelLabel";
    public const string Coins = "Popup/GamePlay/Classic/Won/Coins";

    /// <summary>
    /// The number becomes culture-independent digits before insertion, so 12 goes in as "12".
    /// </summary>
    public static string Format(string term, int number) =>
        Localization.Table.FormatTerm(term, number.ToString(CultureInfo.InvariantCulture));

    public static string Get(string term) => Localization.GetTerm(term);
}
